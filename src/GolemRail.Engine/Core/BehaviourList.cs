namespace GolemRail.Engine.Core;

/// <summary>
/// An ordered list of components that tolerates additions and removals while it is being iterated: removed
/// entries become holes that are compacted after the pass, additions go at the end and are reached by a pass only
/// if it started after them.
/// </summary>
internal sealed class BehaviourList(Func<Component, int> getSlot, Action<Component, int> setSlot)
{
    // Room for a full scene's behaviours from the start: a list that first reaches a new size while a screen or a
    // cart blade switches on in play would otherwise grow its array in that frame.
    private const int InitialCapacity = 256;

    private readonly List<Component?> _items = new(InitialCapacity);
    private int _holes;
    private int _iterating;

    public int Count => _items.Count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        setSlot(c, _items.Count);
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        setSlot(c, -1);
        _holes++;
        if (_iterating == 0) Compact();
    }

    public void BeginPass() => _iterating++;

    public void EndPass()
    {
        _iterating--;
        if (_iterating == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            setSlot(c, w);
            w++;
        }

        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
