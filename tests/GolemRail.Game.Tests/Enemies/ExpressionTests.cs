/*
 * Checks how a golem's face switches between its hit, death and normal objects. Two tests build a
 * face by hand through Face, which gives each expression type a child object, and read the result
 * through Shown. The last one instantiates a golem template and drives its face through the
 * golem's own hit event and death.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Game.Enemies;
using GolemRail.Game.Tests.Shooting;

namespace GolemRail.Game.Tests.Enemies;

public sealed class ExpressionTests
{
    /// <summary>
    /// The object stays inactive until its holders are filled, so the component first becomes
    /// active with its full list. Each variant overrides its duration with 0.5 s, the figure the
    /// waits in the tests are measured against.
    /// </summary>
    private static (EnemyExpressionsController Face, Dictionary<EnemyFaceExpressionTypes, SceneObject> Objects) Face(CombatRig rig, bool withHit = true)
    {
        var o = rig.Bare.Object("Face");
        o.SetActive(false);
        var face = o.AddComponent<EnemyExpressionsController>();
        var objects = new Dictionary<EnemyFaceExpressionTypes, SceneObject>();
        foreach (var t in Enum.GetValues<EnemyFaceExpressionTypes>())
        {
            if (t == EnemyFaceExpressionTypes.GotHit && !withHit) continue;
            var part = rig.Bare.Object(t.ToString(), o);
            objects[t] = part;
            var variant = new EnemyFaceExpressionList { overrideDur = true, dur = 0.5f };
            variant.expressions.Add(new EnemyFaceExpressionSingle { obj = part });
            var holder = new EnemyFaceExpressionHolder { expressionType = t };
            holder.expressionObjects.Add(variant);
            face.expressionHolders.Add(holder);
        }

        o.SetActive(true);
        return (face, objects);
    }

    /// <summary>
    /// Gives the one visible expression, or null when none is active; a second active object fails
    /// the assert inside the loop.
    /// </summary>
    private static EnemyFaceExpressionTypes? Shown(Dictionary<EnemyFaceExpressionTypes, SceneObject> objects)
    {
        EnemyFaceExpressionTypes? shown = null;
        foreach (var (t, o) in objects)
        {
            if (!o.ActiveSelf) continue;
            Assert.Null(shown);
            shown = t;
        }

        return shown;
    }

    [Fact]
    public void AHitFace_ReturnsToNormalAfterItsRealTimeDuration_EvenWhileTimeStands_AndASecondHitRestartsIt()
    {
        using var rig = new CombatRig();
        var (face, objects) = Face(rig);
        rig.World.Time.TimeScale = 0f;
        face.ToHitExpression();
        Assert.Equal(EnemyFaceExpressionTypes.GotHit, Shown(objects));
        // The second hit comes 0.3 s into the first one's 0.5 s. At 0.65 s the first would have
        // run out, but only 0.35 s have passed since the second, so the hit face still shows.
        rig.Seconds(0.3f);
        face.ToHitExpression();
        rig.Seconds(0.35f);
        Assert.Equal(EnemyFaceExpressionTypes.GotHit, Shown(objects));
        rig.Seconds(0.25f);
        Assert.Equal(EnemyFaceExpressionTypes.Normal, Shown(objects));
    }

    [Fact]
    public void ADeathFaceDuringAPendingReturn_Stays_AndAMissingExpressionHidesEverything()
    {
        using var rig = new CombatRig();
        var (face, objects) = Face(rig);
        face.ToHitExpression();
        face.ToDeathExpression();
        // One second outlasts the 0.5 s of the hit face, so a return left pending would have shown
        // Normal by now.
        rig.Seconds(1f);
        Assert.Equal(EnemyFaceExpressionTypes.Died, Shown(objects));

        using var rig2 = new CombatRig();
        var (bare, objects2) = Face(rig2, withHit: false);
        bare.ToNormalExpression();
        // Normal is shown first, so the null at the end proves that the hit hid it and nothing
        // brought it back.
        bare.ToHitExpression();
        rig2.Seconds(1f);
        Assert.Null(Shown(objects2));
    }

    [Fact]
    public void AShippedGolem_ShowsAHitFaceWhenShot_AndADeadFaceWhenItDies()
    {
        using var rig = new CombatRig();
        rig.AddHub();
        var golem = rig.Instantiate("Enemies/GolemNormal", new Vector3(0f, 0f, 8f)).GetComponent<EnemyGolem>()!;
        rig.Frame();
        var face = golem.enemyRagdoll!.GetMuscle(Engine.Ragdoll.HumanoidBone.Head)!.target.GetChild(1);
        Assert.Equal("Face", face.SceneObject.Name);
        bool Active(string n)
        {
            for (int i = 0; i < face.ChildCount; i++)
                if (face.GetChild(i).SceneObject.Name == n) return face.GetChild(i).SceneObject.ActiveSelf;
            // An absent name throws, so it cannot pass for an inactive face in the False asserts.
            throw new InvalidOperationException(n);
        }

        Assert.True(Active("Normal"));
        golem.onGotHit.Invoke();
        Assert.True(Active("GotHit"));
        Assert.False(Active("Normal"));
        golem.Die();
        Assert.True(Active("Died"));
        Assert.False(Active("GotHit"));
        rig.AssertNoErrors();
    }
}
