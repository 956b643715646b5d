/*
 * Checks how tweens and direct moves act on a kinematic Rigidbody. A move is first stored on the
 * body, where PositionAfterMove and RotationAfterMove already show it, and reaches the Transform
 * when the scene's frames run the physics step. The tests therefore request a move, step frames,
 * then read the Transform. The last test covers a body that is destroyed while its tween is
 * running.
 */
using System.Numerics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Tweens;

namespace GolemRail.Engine.Tests.Physics;

/// <summary>Tweens drive rigid bodies through their physics-step moves.</summary>
public class BodyTweenTests
{
    [Fact]
    public void AKinematicBody_IsTweenedInThePhysicsStep_AndPushesWhatItCarries()
    {
        using var scene = new PhysicsScene();
        var platform = scene.Box("platform", Vector3.Zero, new Vector3(4, 0.5f, 4), kinematic: true);
        var box = scene.Box("box", new Vector3(0, 0.76f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = platform.GetComponent<Rigidbody>()!;
        bool done = false;
        Tween.Move(rb, new Vector3(2f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => done = true);

        scene.FramesUntil(() => done, 200);
        // The tween's last move may still be pending when the callback sets the flag, so one more
        // frame lets the physics step carry it out.
        scene.Frames(1);
        Assert.Equal(new Vector3(2f, 0f, 0f), platform.Transform.Position);
        // The box has no tween of its own and moves through contact with the platform, so it may
        // lag a little behind the full 2 units.
        Assert.True(box.Transform.Position.X > 1.5f, $"the carried box rode along to {box.Transform.Position}");
    }

    [Fact]
    public void APendingMove_IsWhereTheBodyStands_UntilTheStepMakesIt()
    {
        using var scene = new PhysicsScene();
        var rb = scene.Box("mover", Vector3.Zero, kinematic: true).GetComponent<Rigidbody>()!;
        scene.Frames(1);
        Assert.Equal(Vector3.Zero, rb.PositionAfterMove);

        rb.MovePosition(new Vector3(0f, 0f, 3f));
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 3f), rb.PositionAfterMove);
        // A dot product near 1 means two unit quaternions describe the same rotation, which avoids
        // comparing rounded components exactly.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), rb.RotationAfterMove) > 0.99999f);

        scene.Frames(2);
        Assert.Equal(new Vector3(0f, 0f, 3f), rb.Transform.Position);
        Assert.Equal(rb.Transform.Position, rb.PositionAfterMove);
    }

    [Fact]
    public void ADestroyedBody_DropsItsTweenWithoutCompleting()
    {
        using var scene = new PhysicsScene();
        var mover = scene.Box("mover", Vector3.Zero, kinematic: true);
        bool done = false;
        Tween.Move(mover.GetComponent<Rigidbody>()!, Vector3.One, 0.2f).OnComplete(() => done = true);
        scene.Frames(2);
        // Destruction comes while the tween is still running, so the completion callback must stay
        // silent for the remaining frames.
        Engine.Core.Component.Destroy(mover);
        scene.Frames(30);
        Assert.False(done);
        Assert.Empty(scene.Log.Errors);
    }
}
