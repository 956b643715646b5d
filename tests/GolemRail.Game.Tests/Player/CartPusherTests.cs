using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Physics;
using GolemRail.Game.Enemies;
using GolemRail.Game.Player;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Player;

/// <summary>The cart's plough: what lies dead on the rail is pushed aside, and nothing is pushed while the cart stands.</summary>
public sealed class CartPusherTests
{
    [Fact]
    public void ADeadCubeOnTheRailAhead_IsPushedOffToTheSide_AndThePloughRestsDuringAFight()
    {
        using var game = new GameFixture();
        var bot = new GolemRail.Game.Hosting.PlayBot();
        var plough = game.World.FindFirst<CartPusher>()!;
        void Play(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                bot.Apply(game.World);
                game.Frame();
            }
        }

        // The bot plays the first platform's fight; while the cart stands there the plough rests.
        for (int i = 0; i < 60 * 30 && Engagement.ActiveGroup(game.World) is null; i++) Play(1f / 60f);
        Assert.NotNull(Engagement.ActiveGroup(game.World));
        Play(1.5f);
        Assert.False(plough.IsPushing);
        for (int i = 0; i < 60 * 30 && !(Engagement.ActiveGroup(game.World) is null && plough.IsPushing); i++) Play(1f / 60f);
        Assert.True(plough.IsPushing, "the cart did not roll on after the fight");
        var rider = PlayerController.I!.Transform;

        // A dead cube lying on the rail a few metres ahead, on the platform's floor.
        var cubeObject = game.World.Instantiate(game.World.Content!.LoadTemplate("Enemies/Cube"), rider.Position + rider.Forward * 4f + new Vector3(0.1f, 0.4f, 0f), rider.Rotation);
        game.Frame();
        cubeObject.GetComponent<EnemyCube>()!.Die();
        var body = cubeObject.GetComponent<Rigidbody>()!;
        var right = rider.Right;
        var along = rider.Forward;
        var start = rider.Position;
        Play(1.5f);

        Vector3 d = body.Position - start;
        float aside = MathF.Abs(Vector3.Dot(d, right));
        Assert.True(aside > 0.9f, $"the cube is {aside:0.##} m beside the rail, {Vector3.Dot(d, along):0.##} m along it, {d.Y:0.##} m up");
        game.AssertNoErrors();
    }
}
