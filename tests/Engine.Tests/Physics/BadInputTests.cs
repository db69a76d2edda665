/*
 * Feeds non-finite, zero-length and degenerate values to the physics layer and checks that the
 * simulation survives them. One theory runs a named case from a table against a settled scene,
 * then looks for a rejection, a log line and finite body state, and steps on to prove the world
 * still works. Another checks shapes too small to simulate, which must be clamped without counting
 * as rejections. The last two tests cover queries that start inside a collider and kinematic
 * bodies moved a long way in one step.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Physics;

/// <summary>
/// Each test builds its own scene, because the rejection counter and the log belong to the scene's
/// world and must start clean.
/// </summary>
public class BadInputTests
{
    /// <summary>
    /// Short names for the table below. NaN fails every ordered comparison, so a plain range check
    /// such as x &lt; 0 lets it through, which is why it needs cases separate from infinity.
    /// </summary>
    private static readonly float NaN = float.NaN, Inf = float.PositiveInfinity;

    /// <summary>Game code handing the physics layer a bad value; each must be refused or repaired with a log line.</summary>
    private static readonly Dictionary<string, Action<PhysicsScene, Rigidbody, Rigidbody>> Cases = new()
    {
        ["velocity NaN"] = (_, b, _) => b.Velocity = new Vector3(NaN, 0, 0),
        ["angular velocity infinite"] = (_, b, _) => b.AngularVelocity = new Vector3(0, Inf, 0),
        ["force NaN"] = (_, b, _) => b.AddForce(new Vector3(0, NaN, 0)),
        ["impulse infinite"] = (_, b, _) => b.AddForce(new Vector3(Inf, 0, 0), ForceMode.Impulse),
        ["torque NaN"] = (_, b, _) => b.AddTorque(new Vector3(NaN, 0, 0), ForceMode.VelocityChange),
        ["force at a NaN point"] = (_, b, _) => b.AddForceAtPosition(Vector3.UnitX, new Vector3(NaN)),
        ["move position NaN"] = (_, b, _) => b.MovePosition(new Vector3(NaN)),
        ["move rotation of zero length"] = (_, b, _) => b.MoveRotation(default),
        ["transform placed at NaN"] = (_, b, _) => b.Transform.Position = new Vector3(0, NaN, 0),
        ["kinematic placed at infinity"] = (_, _, k) => k.Transform.Position = new Vector3(Inf, 0, 0),
        ["kinematic rotation NaN"] = (_, _, k) => k.Transform.Rotation = new Quaternion(NaN, 0, 0, 1),
        ["mass NaN"] = (_, b, _) => b.Mass = NaN,
        ["mass infinite"] = (_, b, _) => b.Mass = Inf,
        ["centre of mass NaN"] = (_, b, _) => b.CenterOfMass = new Vector3(NaN),
        ["drag NaN"] = (_, b, _) => b.Drag = NaN,
        ["box size NaN"] = (_, b, _) => b.GetComponent<BoxCollider>()!.Size = new Vector3(1, NaN, 1),
        ["collider centre infinite"] = (_, b, _) => b.GetComponent<BoxCollider>()!.Center = new Vector3(0, Inf, 0),
        ["capsule height NaN"] = (_, _, k) => k.GetComponent<CapsuleCollider>()!.Height = NaN,
        ["capsule radius infinite"] = (_, _, k) => k.GetComponent<CapsuleCollider>()!.Radius = Inf,
        ["scale NaN"] = (_, b, _) => { b.Transform.LocalScale = new Vector3(NaN); b.GetComponent<BoxCollider>()!.RefreshShape(); },
        ["gravity NaN"] = (s, _, _) => s.World.Gravity = new Vector3(0, NaN, 0),
        ["step of zero"] = (s, _, _) => s.World.Step(0f),
        ["step of NaN"] = (s, _, _) => s.World.Step(NaN),
        ["ray along NaN"] = (s, _, _) => Assert.False(s.World.Raycast(Vector3.UnitY, new Vector3(NaN), out _)),
        ["sphere cast from infinity"] = (s, _, _) => Assert.False(s.World.SphereCast(new Vector3(Inf), 0.5f, -Vector3.UnitY, out _)),
        ["overlap sphere of NaN radius"] = (s, _, _) => Assert.Empty(s.World.OverlapSphere(Vector3.Zero, NaN)),
        ["overlap box turned by zero"] = (s, _, _) => Assert.Empty(s.World.OverlapBox(Vector3.Zero, Vector3.One, default)),
    };

    /// <summary>
    /// Only the names go through the theory data, and the test looks the action up again by name. A
    /// new entry in the table therefore becomes a test case without further wiring.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Bad_input_is_refused_with_a_log_line_and_the_world_steps_on(string name)
    {
        var s = new PhysicsScene();
        var log = new List<string>();
        // Hooked up before anything is added to the scene, so lines from the set-up are caught as
        // well.
        s.World.Log = log.Add;
        s.Ground();
        var box = s.Box(new Vector3(0, 0.5f, 0), Vector3.One, 10f);
        var kgo = new GameObject("kinematic");
        // Kept 3 m to the side so that the capsule does not touch the box, whose resting height is
        // checked at the end.
        kgo.Transform.Position = new Vector3(3, 1, 0);
        var cap = kgo.AddComponent<CapsuleCollider>();
        var kin = kgo.AddComponent<Rigidbody>();
        kin.IsKinematic = true;
        s.Steps(10);
        // The baseline must be zero, otherwise a rejection during set-up would satisfy the check
        // made after the bad input.
        Assert.Equal(0, s.World.Rejections);

        // Query cases also assert inside their own action that nothing was hit, since they leave
        // no body state behind to inspect.
        Cases[name](s, box, kin);
        // Stepping on matters because a bad value that was stored rather than refused may only
        // spread to positions and velocities once the solver uses it.
        s.Steps(25);

        Assert.True(s.World.Rejections > 0, "nothing was refused");
        Assert.NotEmpty(log);
        // Reads the simulator's own bodies rather than the transforms, so a bad value held there
        // shows even if it was never copied back.
        foreach (var b in s.World.World.RigidBodies)
        {
            var p = (Vector3)b.Position; var v = (Vector3)b.Velocity; var w = (Vector3)b.AngularVelocity;
            // One sum covers all nine components: any NaN or infinity among them makes the total
            // non-finite.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z), $"{p} {v} {w}");
        }
        var at = box.Transform.Position;
        // Finite is not enough: a box thrown far away by a bad value would pass the check above,
        // so it must also stay within 5 m of the origin.
        Assert.True(float.IsFinite(at.X + at.Y + at.Z) && at.Length() < 5f, $"box at {at}");
        // Still simulated: the box rests on the ground and a ray still finds it.
        s.Steps(50);
        // A 1 m cube at rest has its centre at 0.5, with 0.2 m allowed either way.
        Assert.InRange(box.Transform.Position.Y, 0.3f, 0.7f);
        Assert.True(s.World.Raycast(new Vector3(box.Transform.Position.X, 5, box.Transform.Position.Z), -Vector3.UnitY, out var hit));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Theory]
    [InlineData("capsule no longer than its caps", 0)]
    [InlineData("box of zero size", 1)]
    [InlineData("sphere of zero radius", 2)]
    [InlineData("box of negative size", 3)]
    public void Degenerate_shapes_are_clamped_to_something_Jitter_can_simulate(string what, int kind)
    {
        var s = new PhysicsScene();
        s.World.Log = _ => { };
        s.Ground();
        var go = new GameObject(what);
        go.Transform.Position = new Vector3(0, 1, 0);
        switch (kind)
        {
            // Two caps of radius 0.5 already need a height of 1, so 0.4 leaves a negative length
            // for the straight part.
            case 0: var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 0.4f; break;
            case 1: go.AddComponent<BoxCollider>().Size = Vector3.Zero; break;
            case 2: go.AddComponent<SphereCollider>().Radius = 0f; break;
            default: go.AddComponent<BoxCollider>().Size = new Vector3(-1, -1, -1); break;
        }
        var rb = go.AddComponent<Rigidbody>();
        // A kinematic one coinciding with it, as bodies created on the same spot.
        var twin = new GameObject("twin");
        // Two bodies with the same centre give a contact no natural direction to separate along,
        // which is where a zero-length normal could turn into NaN.
        twin.Transform.Position = go.Transform.Position;
        twin.AddComponent<CapsuleCollider>();
        twin.AddComponent<Rigidbody>().IsKinematic = true;
        s.Run(2f);
        var p = rb.Transform.Position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{p}");
        // A millimetre box may tunnel through the ground; what matters is that nothing went NaN or flew off.
        Assert.InRange(p.Y, -25f, 1.01f);
        // The lower bound above allows for free fall: 2 s from a height of 1 m ends near -18.6.
        // Sideways there is no such excuse, so drift is held to 2 m.
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 2f);
        Assert.Equal(0, s.World.Rejections);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_box_looks_past_it_to_the_ground()
    {
        // Jitter reports the box at distance 0 with a zero normal; the wheels built a tyre frame on that and went NaN.
        var s = new PhysicsScene();
        var ground = s.Ground();
        var go = new GameObject("over");
        go.Transform.Position = new Vector3(0, 1, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        s.Steps(1);
        // The origin is the centre of the box, which spans 0.5 to 1.5 in height, so the first
        // surface to report is the ground 1 m below.
        Assert.True(s.World.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(1f, hit.Distance, 1e-3f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.True(s.World.SphereCast(new Vector3(0, 1, 0), 0.2f, -Vector3.UnitY, out var sweep, 5f));
        Assert.Same(ground, sweep.Collider);
    }

    [Fact]
    public void A_kinematic_body_sent_across_the_map_is_placed_there_not_swept()
    {
        var s = new PhysicsScene();
        s.Ground(size: 2000f);
        // Stands on the straight line between the mover's start and its target, so a sweep would
        // strike it.
        var ball = s.Sphere(new Vector3(50, 0.5f, 0), 0.5f);
        var go = new GameObject("mover");
        go.Transform.Position = new Vector3(0, 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        s.Steps(5);
        // At 0.02 s a step, 500 m in one step would mean 25,000 m/s if the move were turned into a
        // velocity.
        go.Transform.Position = new Vector3(500, 0.5f, 0);
        s.Steps(1);
        Assert.Equal(new Vector3(500, 0.5f, 0), rb.Transform.Position);
        // The jump must not be left behind as speed, which later contacts would pass on to other
        // bodies.
        Assert.True(rb.Velocity.Length() < 1f, $"{rb.Velocity}");
        // The ball it would have swept through at 25 km/s stays put.
        Assert.True(ball.Velocity.Length() < 0.1f, $"{ball.Velocity}");
    }
}
