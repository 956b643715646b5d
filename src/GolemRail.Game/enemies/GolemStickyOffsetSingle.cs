using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Core;

namespace GolemRail.Game.Enemies;

/// <summary>One pose entry: how far a body part is pushed at 100 %.</summary>
public sealed class GolemStickyOffsetInitializer
{
    public GolemOffsetTypes offsetType;

    /// <summary>The effector offset of this body part at 100 %, in the golem's frame.</summary>
    public Vector3 lastOffset;

    /// <summary>A shaping curve for previewing the pose while authoring; play places the part linearly.</summary>
    public AnimationCurve? offsetAnimCurve;
}

/// <summary>The full offsets of every body part of a golem kind, shared by all golems of that kind.</summary>
public sealed class GolemStickyPoseScriptable : DataAsset
{
    public List<GolemStickyOffsetInitializer> golemOffsetInit = new();

    /// <summary>A fresh channel per pose entry, in entry order.</summary>
    public List<GolemStickyOffsetSingle> GetGolems()
    {
        var list = new List<GolemStickyOffsetSingle>(golemOffsetInit.Count);
        for (int i = 0; i < golemOffsetInit.Count; i++) list.Add(new GolemStickyOffsetSingle(golemOffsetInit[i]));
        return list;
    }

    /// <summary>Authoring aid: a new entry (not added) for the body part after the last entry's, wrapping to the first.</summary>
    internal GolemStickyOffsetInitializer CustomAdd()
    {
        var type = golemOffsetInit.Count == 0
            ? GolemOffsetTypes.Body
            : (GolemOffsetTypes)(((int)golemOffsetInit[^1].offsetType + 1) % GolemStickyController.OffsetTypeCount);
        return new GolemStickyOffsetInitializer { offsetType = type };
    }
}

/// <summary>
/// The load of one body part of one golem: a percentage that eases toward the sum of accepted hits, turned into an
/// offset between zero and the part's full offset. Every easing step reports its increase to the owning controller.
/// </summary>
public sealed class GolemStickyOffsetSingle
{
    public GolemOffsetTypes offsetType;
    public Vector3 lastOffset;
    public AnimationCurve? offsetAnimCurve;
    private float currentPercentage;
    private float targetPercentage;
    private Easing? increaseRoutine;
    private bool routineRunning;
    public GolemStickyController? controller;
    public bool isDead;

    public GolemStickyOffsetSingle()
    {
    }

    public GolemStickyOffsetSingle(GolemStickyOffsetInitializer newInit)
    {
        offsetType = newInit.offsetType;
        lastOffset = newInit.lastOffset;
        offsetAnimCurve = newInit.offsetAnimCurve;
        increaseRoutine = new Easing(this);
    }

    public float GetCurrentPercentage() => currentPercentage;

    /// <summary>The target the percentage eases toward (the sum of accepted increases).</summary>
    public float TargetPercentage => targetPercentage;

    /// <summary>The part's offset now: the linear blend from zero to the full offset by the clamped percentage.</summary>
    public Vector3 GetCurrentOffset() => lastOffset * Math.Clamp(currentPercentage, 0f, 1f);

    /// <summary>Raises the target by <paramref name="offsetPercentage"/>; the first easing step runs at once.</summary>
    public void IncreaseOffset(float offsetPercentage)
    {
        if (isDead) return;
        targetPercentage += offsetPercentage;
        if (routineRunning && increaseRoutine is { IsRunning: true }) return;
        var owner = controller ?? throw new InvalidOperationException($"The {offsetType} channel has no controller.");
        routineRunning = true;
        owner.StartRoutine(increaseRoutine ??= new Easing(this));
    }

    /// <summary>
    /// Eases the percentage toward its target, one step at the end of each frame, until it arrives or the part dies.
    /// Kept by the channel and started again at the next hit after it arrives.
    /// </summary>
    private sealed class Easing(GolemStickyOffsetSingle channel) : RoutineBody
    {
        public override bool MoveNext()
        {
            try
            {
                if (!channel.isDead && MathF.Abs(channel.targetPercentage - channel.currentPercentage) > float.Epsilon)
                {
                    float dt = channel.controller?.World?.Time.FrameDeltaTime ?? 0f;
                    float k = Math.Clamp(dt * 6f, 0f, 1f);
                    channel.SetCurrentPercentage(channel.currentPercentage + (channel.targetPercentage - channel.currentPercentage) * k);
                    Current = Wait.EndOfFrame;
                    return true;
                }
            }
            catch
            {
                channel.routineRunning = false;
                throw;
            }

            channel.routineRunning = false;
            return false;
        }
    }

    private void SetCurrentPercentage(float newCurrent)
    {
        float old = currentPercentage;
        currentPercentage = newCurrent;
        if (newCurrent >= 1f)
        {
            currentPercentage = 1f;
            isDead = true;
        }

        controller?.OnSingleValChanged(this, MathF.Max(newCurrent - old, 0f));
    }
}
