namespace GolemRail.Engine.Core;

/// <summary>
/// An event that content can bind and code can listen to. Run-time listeners are never copied by instantiation.
/// Invoking is allocation-free; an exception in a listener is logged and the next listener still runs.
/// </summary>
public sealed class GameEvent
{
    [RuntimeOnly] private List<Action>? _listeners;

    public void AddListener(Action listener) => (_listeners ??= new List<Action>()).Add(listener);

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    public int ListenerCount => _listeners?.Count ?? 0;

    public void Invoke()
    {
        if (_listeners is null) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, "Event listener failed"); }
        }
    }
}
