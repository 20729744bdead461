/*
 * Steps the character's motion components over a slab of ground and checks the velocities they
 * produce. Body builds a ground probe with the gravity that depends on it; the cliff tests add
 * DropInCliff, AverageVelocity and CliffVelocity and wire them together by hand. The results are
 * worked out during World.Step, so a test places its objects, steps, and only then reads grounded
 * flags, normals and speeds. The last test sums several velocity sources into a
 * CharacterController and measures the distance covered.
 */
using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;

namespace Marshfowl.Game.Tests.character;

public class MotionTests
{
    /// <summary>
    /// The physics step as a float, for expected values: gravity gains 9.8 * 0.02 = 0.196 in one
    /// step.
    /// </summary>
    const float Step = 0.02f;
    /// <summary>Frames as long as a physics step, so each frame runs exactly one.</summary>
    const double Frame = 0.02;

    /// <summary>A 10 x 1 x 10 slab of "Ground" whose top face lies at y = 0 under the origin.</summary>
    static BoxCollider Ground(Vector3 center, float angleZ = 0f)
    {
        // The slab is placed by its middle and is 1 thick, so a level one needs y = -0.5 to have
        // its top at 0. It reaches 5 units from its middle along x and z, which sets the ledge at
        // x = 5.
        var go = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
        go.transform.rotation = EulerMath.FromEuler(0f, 0f, angleZ);
        go.transform.position = center;
        return go.AddComponent<BoxCollider>(b => b.size = new Vector3(10f, 1f, 10f));
    }

    /// <summary>
    /// The pieces form a chain: the box casts against the Ground layer alone, the probe reads the
    /// box, and gravity reads the probe. They are added in that order because each setup needs the
    /// one before.
    /// </summary>
    static (GroundRayCast probe, GravityVelocity gravity) Body(Vector3 at, int ungroundedFrames = 4)
    {
        var go = new GameObject("Body");
        go.transform.position = at;
        var box = go.AddComponent<RaycastBox>(b => { b.size = new Vector3(0.5f, 0.2f, 0.5f); b.layerMask = LayerMask.GetMask("Ground"); });
        var probe = go.AddComponent<GroundRayCast>(g => { g.box = box; g.ungroundedFrameCount = ungroundedFrames; });
        var gravity = go.AddComponent<GravityVelocity>(g => g.ground = probe);
        return (probe, gravity);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]   // below 1 counts as 1
    public void LeavingTheGroundUngroundsAfterTheGraceStepsAndGravityRestartsFromZero(int setting, int ungroundedAt)
    {
        var world = new World();
        Ground(new Vector3(0f, -0.5f, 0f));
        var (probe, gravity) = Body(Vector3.Zero, setting);
        // Settles the body first: the grace steps are meant for a probe that has already been
        // grounded.
        world.Step(Frame);
        world.Step(Frame);
        Assert.True(probe.isGrounded);
        // On the ground gravity holds a steady 1 downwards, not zero.
        Assert.Equal(-Vector3.UnitY, gravity.velocity);

        probe.transform.position = new Vector3(20f, 0f, 0f);   // off the ledge
        // With a setting of 4, steps 1 to 3 still count as grounded and step 4 does not. For
        // settings 1 and 0 the loop body never runs and the very next step ungrounds.
        for (int i = 1; i < ungroundedAt; i++)
        {
            world.Step(Frame);
            Assert.True(probe.isGrounded, $"still grounded at step {i}");
            Assert.Equal(-Vector3.UnitY, gravity.velocity);
        }
        world.Step(Frame);
        Assert.False(probe.isGrounded);
        // The steady -1 is dropped on the step that ungrounds: the speed is -0.196, not -1.196,
        // and -0.392 a step later.
        Assert.Equal(-9.8f * Step, gravity.velocity.Y, 5);
        world.Step(Frame);
        Assert.Equal(-2f * 9.8f * Step, gravity.velocity.Y, 5);
        // With no ground below, the normal is plain up instead of the last surface hit.
        Assert.Equal(Vector3.UnitY, probe.GroundNormal);
    }

    [Fact]
    public void FirstProbeDecidesWithoutGraceAndNoBoxMeansNeverGrounded()
    {
        var world = new World();
        var (probe, _) = Body(new Vector3(20f, 0f, 0f));
        var (noBox, noBoxGravity) = Body(Vector3.Zero);
        // Taken away before the first step, so this probe never gets a hit even though the slab
        // lies right under it.
        noBox.box = null;
        Ground(new Vector3(0f, -0.5f, 0f));
        world.Step(Frame);
        Assert.False(probe.isGrounded);
        // One miss is enough here despite the default setting of 4, as there was no earlier ground
        // to hold on to.
        Assert.Equal(1, probe.currentUngroundedFrameCount);
        Assert.False(noBox.isGrounded);
        Assert.Equal(-9.8f * Step, noBoxGravity.velocity.Y, 5);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-20f)]
    [InlineData(0f)]
    public void SlopeKeepsTheRequestedSpeedAlongTheGround(float angle)
    {
        var world = new World();
        // The slab's own up direction; at 30 degrees it is (-0.5, 0.87, 0). Moving the slab's
        // middle back by half of it keeps the top face passing through the origin, and the body
        // starts 0.05 above that face.
        var up = Vector3.Transform(Vector3.UnitY, EulerMath.FromEuler(0f, 0f, angle));
        Ground(-up * 0.5f, angle);
        var (probe, _) = Body(up * 0.05f);
        world.Step(Frame);
        Assert.True(probe.isGrounded);
        Assert.True(Vector3.Distance(up, probe.GroundNormal) < 1e-4f, $"normal {probe.GroundNormal}");

        var v = probe.GetGroundVelocity(new Vector3(3f, 0f, 0f));
        // Projection alone would slow the walk to 3 * cos 30 = 2.6 on the steepest slope. The
        // result has to be stretched back to 3, about (2.6, 1.5, 0) there.
        Assert.Equal(3f, v.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(v, up), 4);   // along the slope
        Assert.True(v.X > 0f);
    }

    [Fact]
    public void TinyGroundVelocityIsOnlyProjected()
    {
        var world = new World();
        Ground(new Vector3(0f, -0.5f, 0f));
        var (probe, _) = Body(new Vector3(0f, 0.05f, 0f));
        world.Step(Frame);
        // Projection leaves 0.005 of this input. Stretching that back to the input's length of
        // about 0.2 would turn a tiny drift into a real sideways push.
        Assert.Equal(new Vector3(0.005f, 0f, 0f), probe.GetGroundVelocity(new Vector3(0.005f, 0.2f, 0f)));
    }

    /// <summary>
    /// The body stands at x = 4.5 and the probe point sits 1 ahead of the view: at yaw 90 that is x
    /// = 5.5, past the edge, at -90 it is 3.5, and at 0 it stays at 4.5. The body itself keeps
    /// facing +z throughout.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]    // the view looks east, over the drop at x = 5
    [InlineData(-90f, false)]  // the view looks west, over ground
    [InlineData(0f, false)]
    public void TheCliffProbeLooksWhereTheViewLooksNotWhereTheBodyFaces(float viewYaw, bool overDrop)
    {
        var world = new World();
        Ground(new Vector3(0f, -0.5f, 0f));
        var (probe, _) = Body(new Vector3(4.5f, 0f, 0f));
        var go = probe.gameObject;
        var view = new GameObject("View");
        view.transform.SetParent(go.transform, false);
        view.transform.localRotation = EulerMath.FromEuler(0f, viewYaw, 0f);
        var cliff = go.AddComponent<DropInCliff>(d => { d.centerOffset = new Vector3(0f, 0f, 1f); d.groundLayerMask = LayerMask.GetMask("Ground"); d.facing = view.transform; });
        var history = go.AddComponent<AverageVelocity>();
        var push = go.AddComponent<CliffVelocity>(c => { c.groundRayCast = probe; c.dropInCliff = cliff; c.averageVelocity = history; c.facing = view.transform; });
        // 30 steps are 0.6 s, well past the 0.3 s the push waits before it starts.
        for (int i = 0; i < 30; i++) world.Step(Frame);
        Assert.Equal(!overDrop, cliff.isGrounded);
        if (overDrop)
        {
            // Down minus the view's forward, along the view's axis, not the body's.
            Assert.True(push.velocity.X < -1f && push.velocity.Y < -1f, $"{push.velocity}");
            Assert.True(MathF.Abs(push.velocity.Z) < 1e-3f);
        }
        else Assert.Equal(Vector3.Zero, push.velocity);
    }

    [Fact]
    public void CliffPushGrowsAfterTheDelayAndFadesOnceTheProbeFindsGround()
    {
        var world = new World();
        using var log = Log.Capture();
        var ground = Ground(new Vector3(0f, -0.5f, 0f));
        // The 0.5 wide box spans x 4.65 to 5.15 and still touches the slab, while the cliff probe,
        // 1 ahead, hangs at 5.9.
        var (probe, _) = Body(new Vector3(4.9f, 0f, 0f));    // body on the edge
        var go = probe.gameObject;
        // No facing is given here, so the probe follows the body's own rotation, set on the next
        // line.
        var cliff = go.AddComponent<DropInCliff>(d => { d.centerOffset = new Vector3(0f, 0f, 1f); d.groundLayerMask = LayerMask.GetMask("Ground"); });
        go.transform.rotation = EulerMath.FromEuler(0f, 90f, 0f);   // facing +x, over the drop
        var history = go.AddComponent<AverageVelocity>();
        var push = go.AddComponent<CliffVelocity>(c => { c.groundRayCast = probe; c.dropInCliff = cliff; c.averageVelocity = history; });

        var speeds = new List<(float time, float speed)>();
        for (int i = 0; i < 40; i++)
        {
            world.Step(Frame);
            speeds.Add((Time.fixedTime, push.currentFallSpeed));
        }
        Assert.True(probe.isGrounded);
        Assert.False(cliff.isGrounded);
        int first = speeds.FindIndex(s => s.speed > 0f);
        // The first entry was taken after one step had already run, so that step is added back.
        float startedAfter = speeds[first].time - speeds[0].time + Step;
        Assert.InRange(startedAfter, 0.3f - 1e-4f, 0.32f + 1e-4f);
        Assert.Equal(0.8f, speeds[first].speed, 4);
        // The speed is capped at exactly 10, so comparing with == works. From 0.8 the cap is
        // reached on the 13th pushing step, 12 steps or 0.24 s after the first.
        int full = speeds.FindIndex(s => s.speed == 10f);
        Assert.Equal(0.24f, speeds[full].time - speeds[first].time, 3);   // 0.8 per step: full after 12.5 steps
        var down = new Vector3(-1f, -1f, 0f);                           // world down minus forward (+x)
        // The direction is not normalised: at full speed both x and y are -10.
        Assert.True(Vector3.Distance(down * 10f, push.velocity) < 1e-3f, $"{push.velocity}");
        // One line when the push starts, none for the steps it keeps growing.
        var applied = log.Infos.Where(l => l.StartsWith(CliffVelocity.AppliedLog, StringComparison.Ordinal)).ToList();
        Assert.StartsWith(CliffVelocity.AppliedLog + "(-0.80, -0.80, ", Assert.Single(applied), StringComparison.Ordinal);

        // Scaling by 3 moves the edge from x = 5 to x = 15 and leaves the top face at y = 0, so
        // the body's own footing is unchanged.
        ground.transform.localScale = new Vector3(3f, 1f, 3f);           // ground under the cliff probe again
        world.Step(Frame);
        Assert.True(cliff.isGrounded);
        // The fade begins on the first step that finds ground, at the rate of the growth: 10 - 0.8
        // = 9.2.
        Assert.Equal(9.2f, push.currentFallSpeed, 4);
        Assert.True(Vector3.Distance(down * 9.2f, push.velocity) < 1e-3f);
        // 9.2 / 0.8 = 11.5, so the 12th step ends at zero and must not go below it.
        for (int i = 0; i < 12; i++) world.Step(Frame);
        Assert.Equal(0f, push.currentFallSpeed);
        Assert.Equal(Vector3.Zero, push.velocity);
        Assert.Equal(0f, push.ungroundedTimer);
    }

    /// <summary>
    /// There is no slab, and nothing here moves the body, so its position history stays still and
    /// it never has ground to stand on.
    /// </summary>
    [Fact]
    public void HangingStillInTheAirCountsAfterTheStableDelay()
    {
        var world = new World();
        var go = new GameObject("Body");
        var probe = go.AddComponent<GroundRayCast>();                    // no box: never grounded
        var cliff = go.AddComponent<DropInCliff>(d => d.groundLayerMask = LayerMask.GetMask("Ground"));
        var history = go.AddComponent<AverageVelocity>();
        var push = go.AddComponent<CliffVelocity>(c => { c.groundRayCast = probe; c.dropInCliff = cliff; c.averageVelocity = history; });
        // Stays -1 if no push comes within 60 steps, which then fails the range check.
        int firstPush = -1;
        for (int i = 1; i <= 60 && firstPush < 0; i++)
        {
            world.Step(Frame);
            if (push.currentFallSpeed > 0f) firstPush = i;
        }
        // Stable for 0.3 s first, then the push condition has to hold another 0.3 s.
        Assert.InRange(firstPush, 29, 33);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(10, 10)]
    public void HistoryHoldsAtLeastTwoPositions(int sampleFrames, int held)
    {
        var world = new World();
        var history = new GameObject("Body").AddComponent<AverageVelocity>(a => a.sampleFrames = sampleFrames);
        // Before the first step there are no positions to compare, and the answer is zero.
        Assert.Equal(Vector3.Zero, history.GetAverageVelocity());
        for (int i = 0; i < 20; i++)
        {
            history.transform.position = new Vector3(i * 0.1f, 0f, 0f);   // 5 units/s
            world.Step(Frame);
        }
        // A velocity needs two positions, so a setting of 1 still keeps 2. Older positions are let
        // go: 20 steps leave 10 at a setting of 10.
        Assert.Equal(held, history.samples.Count);
        Assert.Equal(5f, history.GetAverageVelocity().X, 3);
    }

    [Fact]
    public void CharacterVelocitySumsItsSourcesIntoTheController()
    {
        var world = new World();
        Ground(new Vector3(0f, -0.5f, 0f));
        GameObject root;
        InputVelocity input;
        using (world.Construct())
        {
            root = new GameObject("Player");
            // With its middle at y = 1 and a height of 2, the capsule has its foot at the object's
            // origin, on top of the slab.
            root.AddComponent<CharacterController>(c => { c.center = new Vector3(0f, 1f, 0f); c.radius = 0.4f; c.height = 2f; });
            var motion = new GameObject("Motion");
            motion.transform.SetParent(root.transform, false);
            input = motion.AddComponent<InputVelocity>(v => v.velocity = new Vector3(1f, 0f, 0f));
            motion.AddComponent<InputVelocity>(v => v.velocity = new Vector3(0f, 0f, 2f));
            motion.AddComponent<CharacterVelocity>();
        }
        // Both sources sit on the same child object, and each has to be collected separately.
        Assert.Equal(2, root.GetComponentInChildren<CharacterVelocity>()!.velocitys.Count);
        // 50 steps make one second, so the distances equal the summed velocity: 1 along x and 2
        // along z.
        for (int i = 0; i < 50; i++) world.Step(Frame);
        Assert.Equal(1f, root.transform.position.X, 2);
        Assert.Equal(2f, root.transform.position.Z, 2);
    }
}
