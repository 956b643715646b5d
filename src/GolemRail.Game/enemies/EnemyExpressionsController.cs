using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Game.Enemies;

/// <summary>The expressions an enemy's face can show.</summary>
public enum EnemyFaceExpressionTypes
{
    Normal = 0,
    GotHit = 1,
    KilledPlayer = 2,
    Died = 3,
}

/// <summary>One face object.</summary>
public sealed class EnemyFaceExpressionSingle
{
    public SceneObject? obj;

    public void SetActive(bool shouldActivate)
    {
        if (obj is { IsDestroyed: false } o) o.SetActive(shouldActivate);
    }
}

/// <summary>One variant of an expression: the objects shown together, and an optional fixed hit duration.</summary>
public sealed class EnemyFaceExpressionList
{
    public List<EnemyFaceExpressionSingle> expressions = new();
    public bool overrideDur;

    /// <summary>Seconds of real time a hit face stays when <see cref="overrideDur"/> is set.</summary>
    public float dur;

    public void SetActive(bool shouldActive)
    {
        for (int i = 0; i < expressions.Count; i++) expressions[i]?.SetActive(shouldActive);
    }
}

/// <summary>One expression with its variants.</summary>
public sealed class EnemyFaceExpressionHolder
{
    public EnemyFaceExpressionTypes expressionType;
    public List<EnemyFaceExpressionList> expressionObjects = new();

    /// <summary>One of the variants, drawn uniformly; none when there are none.</summary>
    public EnemyFaceExpressionList? GetRandomFaceExpression() =>
        expressionObjects.Count == 0 ? null : expressionObjects[World.Current!.Random.Range(0, expressionObjects.Count)];

    public void CloseAllObjects()
    {
        for (int i = 0; i < expressionObjects.Count; i++) expressionObjects[i]?.SetActive(false);
    }
}

/// <summary>
/// Shows one face expression at a time: hides every face object, then shows a random variant of the requested
/// expression. A hit face returns to a normal one after a while of real time.
/// </summary>
public sealed class EnemyExpressionsController : Component
{
    /// <summary>Shortest and longest time a hit face stays, seconds of real time.</summary>
    public Vector2 gotHitExpressionDurationRange = new(1f, 3f);

    public List<EnemyFaceExpressionHolder> expressionHolders = new();

    [RuntimeOnly] private readonly Dictionary<EnemyFaceExpressionTypes, EnemyFaceExpressionHolder> ExpressionTypesToHolders = new();
    [RuntimeOnly] private readonly WaitRealSeconds hitWait = new(0f);

    // The hit face's return to normal, kept: a golem is hit many times a level.
    [RuntimeOnly] private DelayedCall? faceExpressionRoutine;

    protected override void Awake()
    {
        faceExpressionRoutine ??= new DelayedCall(ToNormalExpression) { Wait = hitWait };
        for (int i = 0; i < expressionHolders.Count; i++)
            if (expressionHolders[i] is { } h) ExpressionTypesToHolders[h.expressionType] = h;
    }

    public void ToNormalExpression() => Show(EnemyFaceExpressionTypes.Normal);

    public void ToHitExpression()
    {
        if (Show(EnemyFaceExpressionTypes.GotHit) is not { } variant) return;
        float duration = variant.overrideDur
            ? variant.dur
            : World!.Random.Range(gotHitExpressionDurationRange.X, gotHitExpressionDurationRange.Y);
        hitWait.Seconds = duration;
        var back = faceExpressionRoutine ??= new DelayedCall(ToNormalExpression) { Wait = hitWait };
        StartRoutine(back);
    }

    public void ToKillPlayerExpression() => Show(EnemyFaceExpressionTypes.KilledPlayer);

    public void ToDeathExpression() => Show(EnemyFaceExpressionTypes.Died);

    private EnemyFaceExpressionList? Show(EnemyFaceExpressionTypes type)
    {
        faceExpressionRoutine?.Stop();
        for (int i = 0; i < expressionHolders.Count; i++) expressionHolders[i]?.CloseAllObjects();
        if (!ExpressionTypesToHolders.TryGetValue(type, out var holder) || holder.GetRandomFaceExpression() is not { } variant) return null;
        variant.SetActive(true);
        return variant;
    }
}
