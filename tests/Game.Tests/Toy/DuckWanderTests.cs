/*
 * Checks how DuckWander moves a duck: free wandering inside an area, straight and eased moves to a
 * point, and the side the duck faces. The rig scripts the random numbers and records each draw, so
 * tests can tell when a new target was chosen. Initialize sets the speed and draws a first target,
 * after which a test usually clears the record and advances the duck by calling a move with its
 * own time step. The eased move also depends on the host's clock, so its test steps the host as
 * well.
 */
using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Game.Tests.Genes;
using KIV;

namespace Game.Tests.Toy;

/// <summary>
/// The random target point is asked for through a static method that uses the active area, so these
/// tests must not overlap with others that set up a world.
/// </summary>
[Collection(nameof(WorldCollection))]
public class DuckWanderTests
{
    /// <summary>The main area (x 0..10, y -5..5) active, the wander force set and a duck mover at a point.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly WorldRig World;
        public readonly RecordingRandom Random;
        public readonly DuckWander Wander;

        public Rig(float force, float x, float y, params float[] randomFloats)
        {
            Random = new RecordingRandom(floats: randomFloats);
            World = new WorldRig(Random);
            var settings = new DuckSettings();
            settings.Load(new Dictionary<string, object?> { ["duck_wander_force"] = force });
            // The settings and the active area are in place before the mover is added, so it never
            // runs without them.
            GeneticsRun.For(World.Host).DuckSettings = settings;
            Area main = World.AddArea(AreaTags.MainArea);
            World.Areas.SetArea(main);
            var duck = new SceneObject("Duck");
            duck.Transform.Position = new Vector3(x, y, 0f);
            Wander = duck.Add<DuckWander>();
            // Drops whatever was recorded during setup, so that a test sees only the draws it
            // causes.
            Random.Calls.Clear();
        }

        public Vector2 At
        {
            get
            {
                Vector3 p = Wander.Transform.Position;
                // Checked at each read of the position, so a target with a depth, such as z = 4,
                // cannot pull the duck off its plane unnoticed.
                Assert.Equal(0f, p.Z);
                return new Vector2(p.X, p.Y);
            }
        }

        /// <summary>
        /// A target point costs two random floats, x and then y, hence half the number of calls.
        /// </summary>
        public int Draws => Random.Calls.Count / 2;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Wandering_seeks_the_target_within_the_force_and_speed_limits()
    {
        using var rig = new Rig(force: 0.5f, x: 1f, y: 0f, 6f, 2f);
        rig.Wander.Initialize(2f);
        Assert.True(rig.Wander.Initialised);
        Assert.Equal(new Vector2(6f, 2f), rig.Wander.CurrentTarget);
        rig.Wander.SetTargetPoint(new Vector3(9f, 0f, 4f));
        rig.Random.Calls.Clear();

        var speeds = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            rig.Wander.UpdateWander(0.1f);
            speeds.Add(rig.Wander.CurrentVelocity.X);
        }

        // The force of 0.5 is added per call and not scaled by the 0.1 time step, until the speed
        // limit of 2 holds it.
        Assert.Equal([0.5f, 1f, 1.5f, 2f, 2f], speeds.Select(s => MathF.Round(s, 4)));
        // Each step adds the new velocity times 0.1, so the first call already moves the duck by
        // 0.05.
        Assert.Equal(1f + 0.05f + 0.1f + 0.15f + 0.2f + 0.2f, rig.At.X, 4);
        Assert.Equal(0f, rig.At.Y);
        Assert.False(rig.Wander.IsFacingLeft);
        Assert.Equal(0, rig.Draws);
    }

    [Fact]
    public void A_duck_about_to_leave_the_area_turns_back_with_a_new_target_in_the_same_frame()
    {
        using var rig = new Rig(force: 10f, x: 9f, y: 0f, 3f, 1f);
        rig.Wander.Initialize(2f);
        rig.Random.Calls.Clear();
        rig.Wander.SetTargetPoint(new Vector2(10f, 0f));
        rig.Wander.UpdateWander(0.3f); // to 9.6 at full speed
        Assert.Equal(9.6f, rig.At.X, 4);

        rig.Wander.UpdateWander(0.3f); // 10.2 would be outside

        // The turn applies to this very step: 9.6 - 2 * 0.3 = 9.0, so the duck is never placed at
        // 10.2.
        Assert.Equal(9f, rig.At.X, 4);
        Assert.Equal(new Vector2(-2f, 0f), rig.Wander.CurrentVelocity);
        Assert.Equal(1, rig.Draws);
        Assert.True(rig.Wander.IsFacingLeft);
    }

    [Fact]
    public void A_duck_outside_the_area_keeps_steering_and_takes_a_new_target_each_frame_until_back_inside()
    {
        // The first pair of floats serves Initialize and the others the redraws. All give (5, 0),
        // so the duck keeps heading left at 0.2 per step.
        using var rig = new Rig(force: 10f, x: 10.5f, y: 0f, 5f, 0f, 5f, 0f, 5f, 0f, 5f, 0f);
        rig.Wander.Initialize(2f);
        rig.Random.Calls.Clear();
        rig.Wander.UpdateWander(0.1f); // 10.3: still outside
        rig.Wander.UpdateWander(0.1f); // 10.1: still outside
        Assert.Equal(2, rig.Draws);
        rig.Wander.UpdateWander(0.1f); // 9.9: inside
        // Back inside at 9.9, the duck keeps its target, so the count stays at 2.
        Assert.Equal(2, rig.Draws);
        Assert.Equal(9.9f, rig.At.X, 4);
    }

    /// <summary>
    /// The limits are 0.2 for wandering, 0.15 for a straight move and 0.05 for an eased one. Each
    /// is tested 0.001 to either side.
    /// </summary>
    public static TheoryData<string, float, bool> Arrivals => new()
    {
        // which move, the distance left with no speed, whether it counts as arrived
        { "wander", 0.199f, true },
        { "wander", 0.201f, false },
        { "straight", 0.149f, true },
        { "straight", 0.151f, false },
        { "eased", 0.049f, true },
        { "eased", 0.051f, false },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Each_move_has_its_own_arrival_distance(string move, float distance, bool arrives)
    {
        using var rig = new Rig(force: 0f, x: 5f, y: 0f, 2f, 2f, 3f, 3f);
        // With speed and force both 0, the distance being tested cannot change during the call.
        rig.Wander.Initialize(0f);
        rig.Random.Calls.Clear();
        var target = new Vector3(5f, distance, 0f);
        rig.Wander.SetTargetPoint(target);
        bool arrived = move switch
        {
            "wander" => Wander(rig),
            "straight" => rig.Wander.UpdateTargetedPosition(0.1f, target, 1f),
            _ => rig.Wander.ArriveAtTargetedPosition(0.1f, target, 1f),
        };
        Assert.Equal(arrives, arrived);
        // On arrival the two targeted moves place the duck exactly on the target; short of it,
        // they leave it where it was.
        if (move != "wander")
            Assert.Equal(arrives ? new Vector2(5f, distance) : new Vector2(5f, 0f), rig.At);

        static bool Wander(Rig rig)
        {
            // Wandering reports no arrival itself, so one new target draw is taken as the sign of
            // it.
            rig.Wander.UpdateWander(0.1f);
            return rig.Draws == 1;
        }
    }

    [Fact]
    public void A_straight_move_overshoots_comes_back_and_lands_exactly_on_the_target()
    {
        using var rig = new Rig(force: 0f, x: 0f, y: 0f, 5f, 0f);
        rig.Wander.Initialize(3f);
        var target = new Vector3(0.1f, 0f, 0f);
        Assert.False(rig.Wander.UpdateTargetedPosition(0.1f, target, 1f));
        // A step is 3 * 0.1 = 0.3, which passes the target and leaves 0.2 to go, more than the
        // 0.15 limit. The next step lands at 0, within 0.1 of the target, and the duck is then set
        // onto it.
        Assert.Equal(0.3f, rig.At.X, 4);
        Assert.False(rig.Wander.IsFacingLeft);
        Assert.True(rig.Wander.UpdateTargetedPosition(0.1f, target, 1f));
        Assert.Equal(new Vector2(0.1f, 0f), rig.At);
        Assert.True(rig.Wander.IsFacingLeft);

        // standing on the target: no direction, no move, arrived
        Assert.True(rig.Wander.UpdateTargetedPosition(0.1f, target, 5f));
        Assert.Equal(new Vector2(0.1f, 0f), rig.At);
    }

    [Fact]
    public void A_wandering_duck_on_its_target_brakes_by_the_steering_force()
    {
        using var rig = new Rig(force: 0.5f, x: 5f, y: 0f, 5f, 0f);
        rig.Wander.Initialize(2f);
        rig.Wander.SetTargetPoint(new Vector2(8f, 0f));
        for (int i = 0; i < 4; i++)
            rig.Wander.UpdateWander(0.1f);
        Assert.Equal(2f, rig.Wander.CurrentVelocity.X, 4);
        rig.Wander.SetTargetPoint(rig.At + new Vector2(0f, 0f));
        rig.Wander.UpdateWander(0.01f);
        // With the target under the duck the wanted velocity is zero, but one call can take off
        // only 0.5: 2 - 0.5 = 1.5.
        Assert.Equal(1.5f, rig.Wander.CurrentVelocity.X, 4);
    }

    [Fact]
    public void Every_eased_arrival_starts_from_standstill_again()
    {
        using var rig = new Rig(force: 0f, x: 0f, y: 0f, 5f, 0f);
        // Acceleration rises with the time since the move began, and the flat deceleration curve
        // has no effect, so speed at the start depends on elapsed time alone.
        rig.Wander.m_duckAccelerationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        rig.Wander.m_duckDecelerationCurve = AnimationCurve.Constant(0f, 100f, 1f);
        rig.Wander.Initialize(1f);
        var first = new Vector3(0.5f, 0f, 0f);
        rig.World.Host.Step();
        Assert.False(rig.Wander.ArriveAtTargetedPosition(0.1f, first, 1f));
        Assert.Equal(Vector2.Zero, rig.At); // no time since the start: no speed
        int frames = 0;
        while (!rig.Wander.ArriveAtTargetedPosition(0.1f, first, 1f))
        {
            rig.World.Host.Step();
            // Stops the test after 100 frames if the duck never arrives.
            Assert.True(++frames < 100);
        }
        Assert.Equal(new Vector2(0.5f, 0f), rig.At);

        // Time passes between the two moves. If the second one still counted from the first one's
        // start, it would begin at speed and the position below would differ.
        rig.World.Host.Step(5);
        Assert.False(rig.Wander.ArriveAtTargetedPosition(0.1f, new Vector3(2f, 0f, 0f), 1f));
        Assert.Equal(new Vector2(0.5f, 0f), rig.At);
    }

    /// <summary>
    /// The scale starts at x = 2, and a positive x means facing left. Repeating a direction must
    /// not flip the duck again, as "1 -0.5 -0.5" shows, and only the sign changes, so the size of 2
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData("-1", 2f, true)]
    [InlineData("0", -2f, false)]
    [InlineData("1", -2f, false)]
    [InlineData("1 -1", 2f, true)]
    [InlineData("0 0", -2f, false)]
    [InlineData("1 -0.5 -0.5", 2f, true)]
    [InlineData("-1 0", -2f, false)]
    public void The_duck_faces_by_the_sign_of_its_horizontal_scale_with_zero_facing_right(string directions, float scaleX, bool facingLeft)
    {
        using var rig = new Rig(force: 0f, x: 0f, y: 0f);
        rig.Wander.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        foreach (string d in directions.Split(' '))
            rig.Wander.UpdateOrientation(float.Parse(d, CultureInfo.InvariantCulture));
        Assert.Equal(new Vector3(scaleX, 3f, 1f), rig.Wander.Transform.LocalScale);
        Assert.Equal(facingLeft, rig.Wander.IsFacingLeft);
    }

    [Fact]
    public void A_random_target_point_comes_from_the_given_area_or_else_the_active_one()
    {
        using var rig = new Rig(force: 0f, x: 0f, y: 0f, 7f, -2f, 101f, 16f);
        // The bounds are x, y, width and height, so this area spans 100 to 102 and 15 to 17.
        Area other = rig.World.AddArea(AreaTags.StorageArea, bounds: (100f, 15f, 2f, 2f));
        other.RefreshBoundaries();
        Assert.Equal(new Vector2(7f, -2f), DuckWander.GetRandomTargetPoint());
        Assert.Equal(new Vector2(101f, 16f), DuckWander.GetRandomTargetPoint(other));
        // The recorded ranges show which area was used: the main area when none is given, then the
        // one passed in, with x drawn before y.
        Assert.Equal(["float[0,10]", "float[-5,5]", "float[100,102]", "float[15,17]"], rig.Random.Calls);
    }
}
