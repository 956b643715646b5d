/*
 * Checks how platforms release held bodies, activate enemy groups and show their end object, and
 * how trigger volumes win or lose the level. The platform's own methods run in a BareWorld, while
 * tests that need the level, session, panels or preferences use a whole GameFixture. For the
 * trigger tests, Volume builds the trigger and returns a function that creates a body outside it.
 * The test then moves that body in and steps frames so that the physics can report the contact.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Game.Enemies;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Track;

namespace GolemRail.Game.Tests.Track;

/// <summary>Platforms release their bodies and groups; win-or-lose volumes end the level once.</summary>
public sealed class PlatformAndTriggerTests
{
    [Fact]
    public void ActivateRbs_HandsTheHeldBodiesToThePhysics_AndAnAbsentOrEmptyListDoesNothing()
    {
        using var w = new BareWorld();
        var platform = w.Add<PlatformScript>("Platform");
        var crate = w.Object("Crate", platform.GameObject);
        crate.Transform.Position = new Vector3(0f, 2f, 0f);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;

        // The list has not been set yet, so this first call covers the absent list and the next
        // one the empty list.
        platform.ActivateRbs();
        Assert.True(rb.isKinematic);

        platform.rbsToActivateWhenReady = new List<Rigidbody>();
        platform.ActivateRbs();
        Assert.True(rb.isKinematic);

        platform.rbsToActivateWhenReady.Add(rb);
        // Half a second before the release shows that the crate hangs still while it is held, so
        // the later fall comes from ActivateRbs alone.
        w.Seconds(0.5f);
        Assert.Equal(2f, crate.Transform.Position.Y, 4);
        platform.ActivateRbs();
        Assert.False(rb.isKinematic);
        Assert.True(rb.useGravity);
        w.Seconds(0.5f);
        // The crate must drop by more than 0.5 m in half a second; a free fall at 9.81 m/s² covers
        // about 1.2 m.
        Assert.True(crate.Transform.Position.Y < 1.5f, $"the released crate fell to {crate.Transform.Position.Y}");
    }

    [Fact]
    public void ActivateEnemyGroup_OutsideTheList_IsAnIndexError_NamingThePlatform()
    {
        using var w = new BareWorld();
        var platform = w.Add<PlatformScript>("Platform2");
        platform.enemyGroups.Add(w.Add<EnemyGroup>("Group0", platform.GameObject));
        platform.ActivateEnemyGroup(0);
        // Assert.Throws accepts only this exact type. A plain list indexer throws
        // ArgumentOutOfRangeException, so the platform has to check the index itself and put its
        // name in the message.
        var e = Assert.Throws<IndexOutOfRangeException>(() => platform.ActivateEnemyGroup(1));
        Assert.Contains("Platform2", e.Message);
        Assert.Throws<IndexOutOfRangeException>(() => platform.ActivateEnemyGroup(-1));
    }

    [Fact]
    public void TheEndPlatform_HidesItsEndObject_UntilTheWin()
    {
        using var game = new GameFixture();
        // The end platform is read only once the level reports that it is done, since levelEnd is
        // needed below.
        game.Until(() => game.Level is { _levelIsDone: true }, what: "the level being ready");
        var end = game.Level.levelEnd!.SceneObject.GetComponent<PlatformScriptEnd>()!;
        Assert.Same(end, game.Level.GetComponentInChildren<PlatformScriptEnd>());
        Assert.False(end.endReachedObj!.ActiveSelf);

        game.Session.WinGame();
        Assert.True(end.endReachedObj.ActiveSelf);
    }

    /// <summary>A trigger volume ahead of a kinematic body; the body is moved through it in the physics.</summary>
    private static (TriggerWinOrLose Trigger, Func<int, SceneObject> Enter) Volume(World world, bool win)
    {
        var volume = world.CreateObject("WinOrLose");
        volume.Transform.Position = new Vector3(0f, 50f, 0f);
        volume.AddComponent<BoxCollider>().isTrigger = true;
        var trigger = volume.AddComponent<TriggerWinOrLose>();
        // Lookup gives a layer's index while the mask needs the bit at that index: index 3, for
        // example, becomes 8.
        trigger.characterLayerMask = 1 << LayerNames.Lookup("Character")!.Value;
        trigger.isTriggerWin = win;

        // The body starts 5 m short of the volume, so it is the caller's later move that makes it
        // enter.
        SceneObject Enter(int layer)
        {
            var body = world.CreateObject("Body" + layer);
            body.Layer = layer;
            body.Transform.Position = new Vector3(0f, 50f, -5f);
            body.AddComponent<SphereCollider>();
            body.AddComponent<Rigidbody>().isKinematic = true;
            return body;
        }

        return (trigger, Enter);
    }

    [Fact]
    public void AWinVolume_IgnoresOtherLayers_ThenWinsOnceForACharacter()
    {
        using var game = new GameFixture();
        game.Seconds(1.5f);
        int character = LayerNames.Lookup("Character")!.Value;
        var (trigger, enter) = Volume(game.World, win: true);

        // The frames before the move let the physics see the body outside first, and those after
        // it let the contact be handled.
        var other = enter(LayerNames.Lookup("Ground")!.Value);
        game.Frames(3);
        other.Transform.Position = new Vector3(0f, 50f, 0f);
        game.Frames(3);
        Assert.False(trigger.isActivated);
        Assert.Equal(0, LevelManager.LevelCount);

        var first = enter(character);
        game.Frames(3);
        first.Transform.Position = new Vector3(0f, 50f, 0f);
        game.Frames(3);
        Assert.True(trigger.isActivated);
        Assert.Equal(1, LevelManager.LevelCount);

        // A second character enters the same volume, and the count must stay at 1 because the
        // trigger has already been used.
        var second = enter(character);
        game.Frames(3);
        second.Transform.Position = new Vector3(0f, 50f, 0.2f);
        game.Frames(3);
        Assert.Equal(1, LevelManager.LevelCount);
        // The win is also stored: the saved level equals the count in memory.
        Assert.Equal(1, game.Prefs.GetInt("Level"));
        game.AssertNoErrors();
    }

    [Fact]
    public void ALoseVolume_FailsTheLevel_AndStoresNothing()
    {
        using var game = new GameFixture();
        game.Seconds(1.5f);
        var (trigger, enter) = Volume(game.World, win: false);
        var body = enter(LayerNames.Lookup("Character")!.Value);
        game.Frames(3);
        body.Transform.Position = new Vector3(0f, 50f, 0f);
        game.Seconds(1.5f);

        Assert.True(trigger.isActivated);
        Assert.Equal(new[] { "Fail" }, game.Panels());
        Assert.False(GameManager.CanPlay);
        // The key itself must be missing, because a stored 0 could not be told from an absent
        // value by reading the number alone.
        Assert.False(game.Prefs.HasKey("Level"));
        game.AssertNoErrors();
    }
}
