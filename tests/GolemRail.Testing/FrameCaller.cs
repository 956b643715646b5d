using GolemRail.Engine.Core;

namespace GolemRail.Testing;

/// <summary>Runs one action in its first Update.</summary>
public sealed class FrameCaller : Component
{
    public Action? action;

    protected override void Update()
    {
        var a = action;
        action = null;
        a?.Invoke();
    }
}
