/*
 * Plays the shipped gun controller on a two-object rig and measures the body's movement from rest,
 * through a shot, back to rest.
 */
using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Content;

public sealed class GunAnimationContentTests
{
    [Fact]
    public void TheShippedGunController_RecoilsVisiblyOnAShot_AndSettlesBackToIdle()
    {
        using var w = new BareWorld();
        var controller = new ContentLibrary(Repo.Content, LayerNames.Lookup).LoadAsset<AnimatorController>("Animations/Gun");
        var gun = w.Object("Gun");
        // The gun stays inactive until its body and controller are in place, so the animator first
        // runs with both present.
        gun.SetActive(false);
        var body = w.Object("Body", gun).Transform;
        body.LocalPosition = new Vector3(0f, 0.1f, 0.3f);
        var animator = gun.AddComponent<Animator>();
        animator.controller = controller;
        gun.SetActive(true);
        w.Frames(5);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(new Vector3(0f, 0.1f, 0.3f), body.LocalPosition);

        animator.CrossFadeInFixedTime(Animator.StringToHash("Shoot"), 0.15f);
        // Both extremes start at the rest pose, so they change only if a frame moves the body
        // below z 0.3 or tilts it. The recoil must reach below z 0.25.
        float deepest = 0.3f, steepest = 0f;
        for (int i = 0; i < 12; i++)
        {
            w.Frame();
            deepest = MathF.Min(deepest, body.LocalPosition.Z);
            steepest = MathF.Max(steepest, Angle(body.LocalRotation));
        }

        Assert.True(deepest < 0.3f - 0.05f, $"the body only went back to z {deepest}");
        Assert.True(steepest > 4f, $"the body only tilted {steepest} degrees");

        w.Seconds(0.6f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.False(animator.IsInTransition);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.1f, 0.3f), body.LocalPosition) < 1e-4f);
        Assert.True(Angle(body.LocalRotation) < 0.01f);
        Assert.Empty(w.Capture.Errors);
        Assert.Empty(w.Capture.Warnings);
    }

    /// <summary>
    /// The sign of W is dropped because q and -q are the same rotation. The clamp keeps a W rounded
    /// just above 1 from giving NaN. For example, W = 0.99939 gives about 4 degrees.
    /// </summary>
    private static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
}
