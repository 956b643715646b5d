using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Engine.Splines;
using GolemRail.Engine.Tweens;
using GolemRail.Game.Enemies;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Themes;
using GolemRail.Game.Track;
using GolemRail.Game.UI;

namespace GolemRail.Game.Levels;

/// <summary>
/// The root component of a level instance. Before its first frame it lays out the level's track: the start piece, the
/// pieces of the level matrix's row and the end piece, each attached to the exit of the one before, all their splines
/// joined into the start piece's. A short routine later it puts the player on the track, hands the joined spline to the
/// rider, releases the platforms, switches play off until the start button, applies the theme and becomes ready.
/// </summary>
public sealed class LevelScript : Component, IStateContributor
{
    /// <summary>Where the start piece stands, whatever the level root's pose: just above the ground.</summary>
    public static readonly Vector3 StartPosition = Vector3.UnitY * 0.14f;

    public Transform? _start;
    public Transform? levelEnd;
    public Transform? _player;

    /// <summary>Parent of the placed pieces; its own parent is the level root.</summary>
    public Transform? _levelRoadParent;

    /// <summary>Number of middle pieces placed.</summary>
    public int _levelLenght;

    /// <summary>True once the level is ready to play.</summary>
    public bool _levelIsDone;

    /// <summary>The level's rider, known once the level is ready.</summary>
    [RuntimeOnly] public PlayerController? currentPlayerController;

    /// <summary>The start piece's spline, which becomes the whole track.</summary>
    [RuntimeOnly] public SplineComputer? currentSplineComputer;

    [RuntimeOnly] public ThemeList? currentTheme;

    /// <summary>A palette laid over the theme's for this level alone (the bonus levels' gold and sky); none on others.</summary>
    public ThemeScriptable? bonusLook;

    /// <summary>The matrix row this level was built from.</summary>
    [RuntimeOnly] public List<SceneObject> levelData = new();

    /// <summary>Platforms of the placed pieces, in placement order.</summary>
    [RuntimeOnly] public List<PlatformScript> platformScripts = new();

    /// <summary>The placed pieces, start to end, for reports.</summary>
    [RuntimeOnly] public List<SceneObject> placedPieces = new();

    /// <summary>The golems of the middle pieces, readied with the level.</summary>
    [RuntimeOnly] public List<EnemyGolem> tempBots = new();

    [RuntimeOnly] private readonly List<EnemyGolem> _golemScratch = new();

    /// <summary>The largest distance, over all joins, between a piece's first point and the track's end it joined.</summary>
    [RuntimeOnly] public float largestJoinGap;

    // The follower carries one end-of-track handler at a time: registering a level's handler removes the last one.
    private static GameEvent? _registeredEndEvent;
    private static Action? _registeredEndHandler;

    [RuntimeOnly] private Action? _endHandler;
    [RuntimeOnly] private bool _winSent;

    private static readonly WaitSeconds FirstWait = new(0.05f);

    protected override void Start()
    {
        currentTheme = Assigned.Need(LevelManager.Instance, "LevelManager").GetLevelTheme();
        currentTheme.GetThemeList();
        if (!_levelIsDone) GenerateLevel();
    }

    /// <summary>The designer's command: generates the level when it is not generated yet.</summary>
    public void GenerateLevelButton()
    {
        if (!_levelIsDone) GenerateLevel();
    }

    public ThemeList? GetLevelTheme() => currentTheme;

    /// <summary>
    /// Clears what the last level left (tweens, pooled effects, the pieces under the level root), lays out the track
    /// and starts the routine that readies the level. A missing piece, anchor, element or manager stops it at that
    /// step with the error logged; the pieces placed so far stay and the level does not become ready.
    /// </summary>
    public void GenerateLevel()
    {
        var road = Assigned.Need(_levelRoadParent, "level's road parent");
        var root = road.Parent ?? throw new MissingObjectException($"The road parent '{road.SceneObject.Name}' of the level has no level root above it.");

        var old = new List<Transform>();
        CollectActive(root, old);
        Tween.KillAll();
        var catalogue = Assigned.Need(LevelManager.Instance, "LevelManager");
        currentTheme = catalogue.GetLevelTheme();
        currentTheme.GetThemeList();
        Assigned.Need(ObjectPooler.I, "ObjectPooler").ResetPooler();
        // Destruction waits for the end of the frame: the old pieces are still there while the new ones are laid out.
        foreach (var t in old)
            if (t != road && t != root) SafeDestroyGeneric.SafeDestroy(t.SceneObject);

        levelData = catalogue.GetLevelPrefabs();
        _levelLenght = levelData.Count;
        var pool = Assigned.Need(ProceduralPool.Instance, "ProceduralPool");
        LayOutTrack(
            Assigned.Need(pool.Start, "start piece template of the ProceduralPool"),
            levelData,
            Assigned.Need(pool.End, "end piece template of the ProceduralPool"));

        StartRoutine(DelayLevel());
    }

    /// <summary>
    /// Lays the track out under the road parent: <paramref name="startTemplate"/> at <see cref="StartPosition"/>
    /// unrotated, then each of <paramref name="middle"/> and <paramref name="endTemplate"/> attached to the exit of the
    /// piece before, every piece's spline joined into the start piece's. Collects the platforms in placement order.
    /// </summary>
    public void LayOutTrack(SceneObject startTemplate, IReadOnlyList<SceneObject> middle, SceneObject endTemplate)
    {
        var road = Assigned.Need(_levelRoadParent, "level's road parent");
        platformScripts.Clear();
        placedPieces.Clear();
        largestJoinGap = 0f;

        var start = World!.Instantiate(startTemplate, StartPosition, Quaternion.Identity, road);
        placedPieces.Add(start);
        var track = ElementOf(start, startTemplate);
        currentSplineComputer = SplineOf(track, startTemplate);
        _start = start.Transform;
        if (start.GetComponent<PlatformScript>() is { } startPlatform) platformScripts.Add(startPlatform);

        tempBots = new List<EnemyGolem>();
        var last = start;
        for (int i = 0; i < middle.Count; i++)
        {
            var template = Assigned.Need(middle[i], $"piece template in slot {i} of the level's matrix row");
            var piece = PlaceAfter(last, template, road, CollectGolems);
            LevelGenerationElement element;
            if (piece.GetComponent<PlatformScript>() is { } platform)
            {
                platformScripts.Add(platform);
                element = platform;
            }
            else
            {
                element = ElementOf(piece, template);
            }

            Join(track, SplineOf(element, template));
            last = piece;
        }

        var end = PlaceAfter(last, endTemplate, road);
        Join(track, SplineOf(ElementOf(end, endTemplate), endTemplate));
        if (end.GetComponent<PlatformScript>() is { } endPlatform) platformScripts.Add(endPlatform);
        levelEnd = end.Transform;
    }

    /// <summary>
    /// Instantiates <paramref name="template"/> at the exit anchor (child 0) of <paramref name="previous"/> and moves
    /// it so that its entry anchor (child 1) meets that exit: forward and up by the entry's offset times the piece's
    /// scale, sideways by the entry's offset alone.
    /// </summary>
    private SceneObject PlaceAfter(SceneObject previous, SceneObject template, Transform road, Action<SceneObject>? placed = null)
    {
        if (previous.Transform.ChildCount < 1)
            throw new MissingObjectException($"The piece '{previous.Name}' has no exit anchor (child 0) for the next piece to attach to.");
        if (template.Transform.ChildCount < 2)
            throw new MissingObjectException($"The piece template '{TemplateName(template)}' has no entry anchor (child 1).");
        var exit = previous.Transform.GetChild(0);
        var piece = World!.Instantiate(template, exit.Position, exit.Rotation, road);
        placedPieces.Add(piece);
        placed?.Invoke(piece);
        AlignEntry(piece.Transform);
        return piece;
    }

    /// <summary>Takes the golems of a middle piece into <see cref="tempBots"/>, their bodies fixed to their pose.</summary>
    private void CollectGolems(SceneObject piece)
    {
        _golemScratch.Clear();
        piece.GetComponentsInChildren(_golemScratch);
        foreach (var golem in _golemScratch)
        {
            tempBots.Add(golem);
            golem.enemyRagdoll?.FixMusclePositionsAndRotations();
        }

        _golemScratch.Clear();
    }

    /// <summary>Moves a piece placed at an exit anchor so that its entry anchor lies there.</summary>
    internal static void AlignEntry(Transform piece)
    {
        Vector3 e = piece.GetChild(1).LocalPosition;
        Vector3 s = piece.LocalScale;
        piece.Position -= piece.Forward * (e.Z * s.Z) + piece.Right * e.X;
        piece.Position -= piece.Up * (e.Y * s.Y);
    }

    private void Join(LevelGenerationElement track, SplineComputer next)
    {
        var own = currentSplineComputer!;
        if (own.PointCount > 0 && next.PointCount > 0)
        {
            float gap = Vector3.Distance(own.GetPoint(own.PointCount - 1).position, next.GetPoint(0).position);
            if (gap > largestJoinGap) largestJoinGap = gap;
        }

        track.MergeSplines(next, true, MergeSide.Start);
    }

    private static LevelGenerationElement ElementOf(SceneObject piece, SceneObject template) =>
        piece.GetComponent<LevelGenerationElement>()
        ?? throw new MissingObjectException($"The piece template '{TemplateName(template)}' has no LevelGenerationElement.");

    private static SplineComputer SplineOf(LevelGenerationElement element, SceneObject template) =>
        element.splineComputer is { IsDestroyed: false } s
            ? s
            : throw new MissingObjectException($"The track element of the piece template '{TemplateName(template)}' has no spline.");

    private static string TemplateName(SceneObject template) =>
        string.IsNullOrEmpty(template.TemplatePath) ? template.Name : template.TemplatePath;

    private static void CollectActive(Transform t, List<Transform> into)
    {
        if (!t.SceneObject.ActiveSelf) return;
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) CollectActive(t.GetChild(i), into);
    }

    /// <summary>Waits for the placed pieces to settle (time, frames and physics steps), then readies the level.</summary>
    public IEnumerator DelayLevel()
    {
        yield return FirstWait;
        for (int i = 0; i < 3; i++) yield return Wait.EndOfFrame;
        for (int i = 0; i < 3; i++) yield return Wait.FixedStep;

        var catalogue = Assigned.Need(LevelManager.Instance, "LevelManager");
        var track = Assigned.Need(currentSplineComputer, "level's track spline");
        _player = Assigned.Need(catalogue.playerObj, "player object of the LevelManager").Transform;
        _player.Position = track.Transform.Position;

        var rider = Assigned.Need(PlayerController.I, "PlayerController");
        currentPlayerController = rider;
        rider.InitFollower(track);
        rider.shooter?.ResetGun();

        foreach (var platform in platformScripts) platform.ActivateRbs();
        var bar = Assigned.Need(ProgressBarManager.Instance, "ProgressBarManager");
        bar.SetData(Assigned.Need(_start, "start piece"), Assigned.Need(levelEnd, "end piece"), _player);
        Assigned.Need(GameManager.I, "GameManager").ChangeCanPlay(false);
        foreach (var golem in tempBots)
        {
            if (!EngineObject.Exists(golem) || golem.enemyRagdoll is not { } ragdoll) continue;
            ragdoll.FixMusclePositionsAndRotations();
            ragdoll.SetState(RagdollState.Active);
        }

        RegisterEndHandler(Assigned.Need(rider.splineFollower, "rider's spline follower"));
        var themes = Assigned.Need(ThemeChanger.I, "ThemeChanger");
        themes.ChangeTheme(Assigned.Need(currentTheme, "level theme"));
        if (bonusLook is not null) themes.ApplyOverlay(bonusLook);
        bar.SetBeforeGameProgressBar();
        _levelIsDone = true;
    }

    private void RegisterEndHandler(SplineFollower follower)
    {
        if (_registeredEndHandler is not null) _registeredEndEvent?.RemoveListener(_registeredEndHandler);
        _endHandler ??= OnTrackEndReached;
        follower.onEndReached.AddListener(_endHandler);
        _registeredEndEvent = follower.onEndReached;
        _registeredEndHandler = _endHandler;
    }

    /// <summary>The end of the track wins the level, once; the follower stops there.</summary>
    private void OnTrackEndReached()
    {
        if (IsDestroyed || _winSent) return;
        _winSent = true;
        try
        {
            Assigned.Need(GameManager.I, "GameManager").WinGame();
        }
        finally
        {
            if (currentPlayerController?.splineFollower is { IsDestroyed: false } follower) follower.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_endHandler is not null && ReferenceEquals(_registeredEndHandler, _endHandler))
        {
            _registeredEndEvent?.RemoveListener(_endHandler);
            _registeredEndEvent = null;
            _registeredEndHandler = null;
        }
    }

    /// <summary>The track of the current level: the pieces in order and the joined spline's shape.</summary>
    public void AddState(JsonObject state)
    {
        if (!ReferenceEquals(LevelManager._currentLevel, this)) return;
        var pieces = new JsonArray();
        foreach (var p in placedPieces)
            if (EngineObject.Exists(p)) pieces.Add(p.Name);
        var spline = currentSplineComputer is { IsDestroyed: false } s ? s : null;
        state["track"] = new JsonObject
        {
            ["pieces"] = pieces,
            ["middlePieces"] = _levelLenght,
            ["platforms"] = platformScripts.Count,
            ["points"] = spline?.PointCount ?? 0,
            ["triggers"] = spline?.TriggerCount ?? 0,
            ["length"] = spline is null ? 0.0 : Math.Round(spline.CalculateLength(), 4),
            ["largestJoinGap"] = Math.Round(largestJoinGap, 6),
        };
    }
}
