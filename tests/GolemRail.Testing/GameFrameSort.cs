using GolemRail.Game.Levels;
using GolemRail.Game.Shooting;

namespace GolemRail.Testing;

/// <summary>What happened in a frame of the shipped game, for measuring what each kind of frame costs.</summary>
public enum GameFrameKind
{
    /// <summary>A level was laid out or became ready (its readiness step runs in that frame), or a new one was sent.</summary>
    LevelLoad,

    /// <summary>A shot was fired.</summary>
    Shot,

    /// <summary>Neither, in the first level: it also compiles and sizes what the game uses for the first time.</summary>
    FirstLevelQuiet,

    /// <summary>Neither, from the second level on: riding, aiming, enemies walking and dying; the steady state.</summary>
    Quiet,
}

/// <summary>
/// Sorts the frames of a running game by what happened in them, the same way for the benches and the tests. Call
/// <see cref="Begin"/> once the game has warmed up, then <see cref="BeforeFrame"/> and <see cref="AfterFrame"/> around
/// every frame.
/// </summary>
public sealed class GameFrameSort
{
    private LevelScript? _level;
    private int _shots;
    private bool _pastFirstLevel;
    private bool _wasReady;

    /// <summary>Takes the level and the shot count the sorting starts from.</summary>
    public void Begin()
    {
        _level = LevelManager._currentLevel;
        _shots = PlayerShooter.I?.ShotsFired ?? 0;
        _pastFirstLevel = false;
    }

    /// <summary>Notes, before the frame, whether the level was ready: the frame in which it becomes ready belongs to the load.</summary>
    public void BeforeFrame() => _wasReady = _level is { IsDestroyed: false, _levelIsDone: true };

    /// <summary>What the frame just run was.</summary>
    public GameFrameKind AfterFrame()
    {
        int shots = PlayerShooter.I?.ShotsFired ?? 0;
        var level = LevelManager._currentLevel;
        bool sameLevel = ReferenceEquals(level, _level);
        if (!sameLevel) _pastFirstLevel = true;
        var kind = !_wasReady || !sameLevel || level is { _levelIsDone: false } ? GameFrameKind.LevelLoad
            : shots != _shots ? GameFrameKind.Shot
            : _pastFirstLevel ? GameFrameKind.Quiet
            : GameFrameKind.FirstLevelQuiet;
        _level = level;
        _shots = shots;
        return kind;
    }
}
