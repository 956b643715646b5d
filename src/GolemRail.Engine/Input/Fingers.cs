using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Input;

/// <summary>Where a finger is in its touch this frame; an edge phase (Began, Ended) lasts exactly one frame.</summary>
public enum FingerPhase
{
    /// <summary>Not touching.</summary>
    None,

    /// <summary>Touched down this frame.</summary>
    Began,

    /// <summary>Held, and moved this frame.</summary>
    Moved,

    /// <summary>Held without moving this frame.</summary>
    Stationary,

    /// <summary>Lifted this frame.</summary>
    Ended,
}

/// <summary>One finger as the game sees it in the current frame. Screen pixels, y down, origin top-left.</summary>
public struct Finger
{
    /// <summary>The host's id of the finger; stable from touch-down to lift (the desktop mouse is 0).</summary>
    public int Id;

    /// <summary>Where the finger is now, in screen pixels (y down).</summary>
    public Vector2 Position;

    /// <summary>Where the finger touched down, in screen pixels; drags measure from here.</summary>
    public Vector2 StartPosition;

    /// <summary>This frame's phase.</summary>
    public FingerPhase Phase;

    /// <summary>Touching now (began, moved or stationary).</summary>
    public readonly bool IsDown => Phase is FingerPhase.Began or FingerPhase.Moved or FingerPhase.Stationary;

    /// <summary>True only in the frame the finger touched down.</summary>
    public readonly bool WentDown => Phase == FingerPhase.Began;

    /// <summary>True only in the frame the finger lifted; the finger is gone the frame after.</summary>
    public readonly bool WentUp => Phase == FingerPhase.Ended;
}

/// <summary>A raw pointer edge or move, as a host reports it.</summary>
public readonly record struct PointerEvent(int FingerId, PointerEventKind Kind, Vector2 Position);

/// <summary>The kind of a raw pointer event.</summary>
public enum PointerEventKind
{
    /// <summary>The finger touched down (a mouse button was pressed).</summary>
    Down,

    /// <summary>The finger moved while down; moves of a finger that is not down are ignored.</summary>
    Move,

    /// <summary>The finger lifted.</summary>
    Up,
}

/// <summary>
/// The list of active fingers, updated once per frame in the input phase from the events the host queued. Edges are
/// never lost: a press and release that arrive in one frame show as a press in this frame and a release in the
/// next, so every reader sees the finger down for at least one frame.
/// </summary>
public sealed class InputSystem : IWorldSystem
{
    private readonly Queue<PointerEvent> _pending = new();
    private readonly List<Finger> _fingers = new(4);
    private readonly List<int> _lifted = new(4);

    /// <summary>
    /// Runs early in phase 1 (after scene loading and audio), so every later system and component of the frame reads
    /// the same fingers.
    /// </summary>
    public int Order => -1000;

    /// <summary>Screen size in pixels, set by the host (the headless host uses 1280×720).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>The fingers of this frame, including those that lifted this frame (phase Ended).</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    /// <summary>Number of fingers in <see cref="Fingers"/>, lifted ones of this frame included.</summary>
    public int FingerCount => _fingers.Count;

    /// <summary>Called by the host from any point of the frame; applied in the next input phase. Main thread only.</summary>
    public void Enqueue(PointerEvent e) => _pending.Enqueue(e);

    /// <summary>
    /// Finds the finger with <paramref name="id"/> in this frame's list (a finger lifted this frame included); false
    /// when it is not touching.
    /// </summary>
    public bool TryGetFinger(int id, out Finger finger)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Id == id) { finger = _fingers[i]; return true; }
        }

        finger = default;
        return false;
    }

    /// <summary>The first finger (the mouse on the desktop), or a finger in phase None when nothing touches.</summary>
    public Finger Primary => _fingers.Count > 0 ? _fingers[0] : default;

    /// <summary>
    /// Phase 1: drops the fingers that ended last frame and applies the queued events, holding back a second edge of a
    /// finger to the next frame.
    /// </summary>
    public void EarlyUpdate(World world)
    {
        // Fingers that ended last frame are gone now; the others become stationary until an event moves them.
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.Phase == FingerPhase.Ended) { _fingers.RemoveAt(i); continue; }
            f.Phase = FingerPhase.Stationary;
            _fingers[i] = f;
        }

        _lifted.Clear();
        while (_pending.Count > 0)
        {
            var e = _pending.Peek();
            int index = IndexOf(e.FingerId);
            // A second edge for a finger that already changed this frame waits for the next frame.
            if (index >= 0 && e.Kind != PointerEventKind.Move && _fingers[index].Phase is FingerPhase.Began or FingerPhase.Ended) break;
            if (index < 0 && e.Kind == PointerEventKind.Down && _lifted.Contains(e.FingerId)) break;
            _pending.Dequeue();
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    if (index >= 0) break;
                    _fingers.Add(new Finger { Id = e.FingerId, Position = e.Position, StartPosition = e.Position, Phase = FingerPhase.Began });
                    break;
                case PointerEventKind.Move:
                    if (index < 0) break;
                    var m = _fingers[index];
                    m.Position = e.Position;
                    if (m.Phase == FingerPhase.Stationary) m.Phase = FingerPhase.Moved;
                    _fingers[index] = m;
                    break;
                case PointerEventKind.Up:
                    if (index < 0) break;
                    var u = _fingers[index];
                    u.Position = e.Position;
                    u.Phase = FingerPhase.Ended;
                    _fingers[index] = u;
                    _lifted.Add(e.FingerId);
                    break;
            }
        }
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _fingers.Count; i++)
            if (_fingers[i].Id == id) return i;
        return -1;
    }
}
