using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using static Raylib_cs.Raylib;
using MouseButton = Raylib_cs.MouseButton;

namespace GolemRail.Desktop.Input;

/// <summary>
/// Feeds the window's pointer into the world's <see cref="InputSystem"/>: real touch points when the platform reports
/// any, else the left mouse button as finger 0. Called once per frame before the world's frame, on the main thread.
/// </summary>
/// <remarks>
/// Edges are queued, never sampled as a state, so a press and a release that fall into one frame still reach the game
/// as a press followed by a release. raylib itself drops a click whose press and release arrive between two polls;
/// <see cref="X11ButtonWatch"/> recovers those on X11 from the server's raw button events.
/// </remarks>
internal sealed class MouseInput : IDisposable
{
    private const int TouchIdBase = 100;
    private readonly X11ButtonWatch? _watch = X11ButtonWatch.TryStart();
    private readonly HashSet<int> _touchDown = new();
    private readonly HashSet<int> _touchSeen = new();
    private bool _down;
    private Vector2 _last;

    /// <summary>The pointer in window pixels, or null when it is outside the window.</summary>
    public Vector2? Hover { get; private set; }

    /// <summary>Feeds this frame's pointer; <paramref name="padHeld"/> holds the first finger down as the left button would (a gamepad's fire).</summary>
    public void Poll(World world, bool padHeld = false)
    {
        var input = world.GetSystem<InputSystem>();
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (input is not null) input.ScreenSize = new Vector2(w, h);
        var pos = GetMousePosition();
        Hover = IsCursorOnScreen() ? pos : null;
        if (input is null) return;

        int touches = GetTouchPointCount();
        if (touches > 0)
        {
            PollTouches(input, touches);
            return;
        }

        bool mouseHeld = IsMouseButtonDown(MouseButton.Left);
        bool held = mouseHeld || padHeld;
        bool pressed = IsMouseButtonPressed(MouseButton.Left) || (padHeld && !_down);
        bool released = (IsMouseButtonReleased(MouseButton.Left) && !padHeld) || (!held && _down);
        int quickClicks = _watch?.TakeClicksLostByPolling(pressed || released || held) ?? 0;
        // Raw events come from the whole screen: only clicks with the pointer over this window are its own.
        if (Hover is null) quickClicks = 0;

        if (_down && pos != _last) input.Enqueue(new PointerEvent(0, PointerEventKind.Move, pos));
        if (released && _down)
        {
            input.Enqueue(new PointerEvent(0, PointerEventKind.Up, pos));
            _down = false;
        }

        // Clicks that came and went between two polls: a press and a release each; the input system spreads them
        // over frames so every reader sees the finger down once.
        for (int i = 0; i < quickClicks && !_down; i++)
        {
            input.Enqueue(new PointerEvent(0, PointerEventKind.Down, pos));
            input.Enqueue(new PointerEvent(0, PointerEventKind.Up, pos));
        }

        if ((pressed || (held && !_down)) && !_down)
        {
            input.Enqueue(new PointerEvent(0, PointerEventKind.Down, pos));
            _down = true;
        }

        // The release can be missed when the button goes up outside the window.
        if (_down && !held && !pressed)
        {
            input.Enqueue(new PointerEvent(0, PointerEventKind.Up, pos));
            _down = false;
        }

        _last = pos;
    }

    private void PollTouches(InputSystem input, int count)
    {
        _touchSeen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = TouchIdBase + GetTouchPointId(i);
            var p = GetTouchPosition(i);
            _touchSeen.Add(id);
            input.Enqueue(new PointerEvent(id, _touchDown.Add(id) ? PointerEventKind.Down : PointerEventKind.Move, p));
        }

        foreach (int id in _touchDown)
            if (!_touchSeen.Contains(id)) input.Enqueue(new PointerEvent(id, PointerEventKind.Up, _last));
        _touchDown.IntersectWith(_touchSeen);
    }

    /// <summary>Lifts a held finger, e.g. when the window loses focus mid-press.</summary>
    public void Release(World world)
    {
        if (!_down) return;
        world.GetSystem<InputSystem>()?.Enqueue(new PointerEvent(0, PointerEventKind.Up, _last));
        _down = false;
    }

    public void Dispose() => _watch?.Dispose();
}
