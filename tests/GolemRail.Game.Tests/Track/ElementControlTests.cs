/*
 * Exercises the speed and tilt operations that a track piece performs on the rider, first by
 * direct call and then through the triggers of real piece templates. The piece is never handed the
 * rider; it reaches the one that exists in the world, so a test creates the rider before the call
 * or leaves it out on purpose. Values on the rider and the two rotation flags on the piece are
 * then compared with the expected state.
 */
using GolemRail.Engine.Content;
using GolemRail.Engine.Splines;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Track;

namespace GolemRail.Game.Tests.Track;

/// <summary>The operations the pieces' spline triggers call, and that they reach the one rider.</summary>
public sealed class ElementControlTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each case, so no rider is carried
    /// over from one case to the next.
    /// </summary>
    private readonly BareWorld _w = new();

    /// <summary>
    /// Columns an operation does not touch repeat the starting values: speed 1.6, lerp 6, tilt x 5
    /// and z 7. ActivateRotX(-12), for example, changes the x tilt and the x flag and leaves the
    /// other four columns as they were.
    /// </summary>
    public static TheoryData<string, Action<LevelGenerationElement>, float, float, float, float, bool, bool> Operations => new()
    {
        // operation, call, then the rider's targetSpeed, targetVelocityLerpSpeed, offsetRot.x, offsetRot.z and the element's flags
        { "SetTargetSpeed", e => e.SetTargetSpeed(9f), 9f, 6f, 5f, 7f, false, false },
        { "SetVelocityLerpSpeed", e => e.SetVelocityLerpSpeed(2f), 1.6f, 2f, 5f, 7f, false, false },
        { "ActivateRotX", e => e.ActivateRotX(-12f), 1.6f, 6f, -12f, 7f, true, false },
        { "ActivateRotZ", e => e.ActivateRotZ(18f), 1.6f, 6f, 5f, 18f, false, true },
        { "DeactivateRotX", e => e.DeactivateRotX(), 1.6f, 6f, 0f, 7f, false, false },
        { "DeactivateRotZ", e => e.DeactivateRotZ(), 1.6f, 6f, 5f, 0f, false, false },
        { "DeactivateAllRot", e => e.DeactivateAllRot(), 1.6f, 6f, 0f, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperation_ActsOnTheRider(string name, Action<LevelGenerationElement> call, float speed, float lerp, float rotX, float rotZ, bool flagX, bool flagZ)
    {
        var rider = Rider(_w);
        // The three parts differ and none is zero, so a reset or a mix-up of axes shows. Y belongs
        // to no operation and has to stay 3.
        rider.offsetRot = new System.Numerics.Vector3(5f, 3f, 7f);
        var element = _w.Add<PlatformlessScript>("Piece");

        call(element);

        Assert.True((speed, lerp, rotX, rotZ) == (rider.targetSpeed, rider.targetVelocityLerpSpeed, rider.offsetRot.X, rider.offsetRot.Z), name);
        Assert.Equal(3f, rider.offsetRot.Y);
        Assert.Equal((flagX, flagZ), (element.isRotXActive, element.isRotZActive));
    }

    [Fact]
    public void Deactivating_ClearsTheFlagsThatActivatingSet()
    {
        // The table calls the deactivating operations on a fresh piece whose flags are already
        // false, so here both flags are raised first.
        Rider(_w);
        var element = _w.Add<PlatformlessScript>("Piece");
        element.ActivateRotX(5f);
        element.ActivateRotZ(5f);
        element.DeactivateAllRot();
        Assert.Equal((false, false), (element.isRotXActive, element.isRotZActive));
    }

    [Fact]
    public void WithoutARider_EveryOperationIsSkipped()
    {
        var element = _w.Add<PlatformScript>("Piece");
        element.StartHopping();
        element.StopHopping();
        element.SetTargetSpeed(3f);
        element.SetVelocityLerpSpeed(3f);
        element.ActivateRotX(3f);
        element.ActivateRotZ(3f);
        element.DeactivateRotX();
        element.DeactivateRotZ();
        element.DeactivateAllRot();
        Assert.False(element.isRotXActive || element.isRotZActive);
        // A missing rider is a normal state for a piece: nothing is thrown and nothing is logged
        // as an error.
        Assert.Equal(0, _w.World.Log.ErrorCount);
    }

    [Fact]
    public void ThePieceTemplatesTriggers_CallTheOperationsOnTheRider()
    {
        // The game's component types are registered before a template is loaded, since the piece
        // templates carry such components.
        ContentTypes.Register(typeof(GameManager).Assembly);
        var content = new ContentLibrary(Repo.Content, LayerNames.Lookup);
        var rider = Rider(_w);
        var fast = _w.World.Instantiate(content.LoadTemplate("Pieces/Fast"));
        var spline = fast.GetComponent<PlatformlessScript>()!.splineComputer!;

        // CheckTriggers fires what lies in the stretch between two percents. The first half of the
        // piece speeds the rider up to 11 and the second half brings it down to 6, so the order of
        // the two calls matters.
        spline.CheckTriggers(0.0, 0.5);
        Assert.Equal((11f, 3f), (rider.targetSpeed, rider.targetVelocityLerpSpeed));
        spline.CheckTriggers(0.5, 1.0);
        Assert.Equal((6f, 2f), (rider.targetSpeed, rider.targetVelocityLerpSpeed));

        var tilt = _w.World.Instantiate(content.LoadTemplate("Pieces/Tilt"));
        var tiltSpline = tilt.GetComponent<SplineComputer>()!;
        tiltSpline.CheckTriggers(0.0, 0.5);
        Assert.Equal(18f, rider.offsetRot.Z);
        Assert.True(tilt.GetComponent<PlatformlessScript>()!.isRotZActive);
        tiltSpline.CheckTriggers(0.5, 1.0);
        Assert.Equal(0f, rider.offsetRot.Z);
        Assert.Equal(0, _w.World.Log.ErrorCount);
    }

    /// <summary>A rider with its follower, at the speeds the table starts from.</summary>
    internal static PlayerController Rider(BareWorld w)
    {
        var o = w.Object("Rider");
        o.SetActive(false);
        var follower = o.AddComponent<SplineFollower>();
        var rider = o.AddComponent<PlayerController>();
        rider.splineFollower = follower;
        o.SetActive(true);
        // These are set after activation, so nothing that runs on activation can replace the
        // values the table relies on.
        rider.targetSpeed = 1.6f;
        rider.targetVelocityLerpSpeed = 6f;
        return rider;
    }

    public void Dispose() => _w.Dispose();
}
