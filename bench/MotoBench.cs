/*
 * Times a 0.02 s step with motorcycles ridden by formula and splits it in three: the whole runtime
 * tick, the PhysicsWorld step within it, and the time inside Jitter's own steps. Game loads the
 * city, places the riders and swaps the world's fixed system for a TimedStep wrapper, so that all
 * three figures come from one run. Raw steps bodies and joints of a similar layout in a plain
 * Jitter2 world, without the city or the riding code. Both take 150 steps of warm-up before the
 * 500 that are measured.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;

namespace RuaLivre.Bench;

/// <summary>Physics step cost with scripted riders on the city map, beside a raw Jitter2 world of the same bodies.</summary>
public sealed class MotoBench : IBenchmark
{
    public string Name => "moto";
    public string About => "city step with 1, 12 and 50 ridden motorcycles on the city map, the physics step alone with 1 and 12 (and Jitter's own share with 12), and raw Jitter2 with 12";

    private const int Steps = 500;

    public void Run()
    {
        Game(12); // warm-up run: first calls, caches and pools, which would land on moto-1
        double physics1 = 0, physics12 = 0, jitter12 = 0;
        foreach (int n in new[] { 1, 12, 50 })
        {
            var (frame, physics, jitter) = Game(n);
            Console.WriteLine($"moto-{n}: {frame:F3} ms/step");
            if (n == 1) physics1 = physics;
            if (n == 12) (physics12, jitter12) = (physics, jitter);
        }
        Console.WriteLine($"moto-physics-1: {physics1:F3} ms/step");
        Console.WriteLine($"moto-physics-12: {physics12:F3} ms/step");
        Console.WriteLine($"moto-jitter-12: {jitter12:F3} ms/step");
        Console.WriteLine($"moto-raw-12: {Raw(12):F3} ms/step");
    }

    /// <summary>Whole city step, the part of it spent in PhysicsWorld.Step, and of that the part inside Jitter's own steps (same run, same riders).</summary>
    private static (double frame, double physics, double jitter) Game(int count)
    {
        using var w = new BenchWorld();
        var rt = w.Runtime;
        rt.Scenes.LoadSceneNow(GameScenes.CityMap);
        Motorcycles.Register(rt);
        var motos = new List<MotoController>();
        var lane = StuntRamps.LaneX;
        for (int i = 0; i < count; i++)
        {
            // Two columns down the avenue, each rider with its own script.
            var go = rt.Templates.Instantiate(Motorcycles.All[i % 3].Name, new Vector3(lane - 2.5f * (i % 2), 0.02f, -90f + (i / 2) * 6f), Quaternion.Identity);
            var m = go.GetComponent<MotoController>()!;
            go.GetComponent<MobileController>()!.Enabled = false;
            motos.Add(m);
        }
        rt.Tick(0.02f);
        foreach (var m in motos) MotoRide.Enter(m);
        var world = PhysicsWorld.Get(rt);
        // The world's step runs through a stopwatch, so its share of the frame is measured in place.
        var timed = new TimedStep(world);
        // The wrapper takes the world's place; with both registered the physics would be stepped
        // twice per tick.
        rt.RemoveFixedSystem(world);
        rt.AddFixedSystem(timed);
        int step = 0;
        void Script()
        {
            for (int i = 0; i < motos.Count; i++)
            {
                var m = motos[i];
                int t = step + i * 7;
                // The last 60 of every 300 steps brake; the i * 7 in t shifts each rider by 0.14
                // s, so they do not act in unison.
                m.rawCustomAccelerationAxis = (t / 60) % 5 == 4 ? -2f : 2f;
                m.customAccelerationAxis = m.rawCustomAccelerationAxis > 0 ? 1f : -1f;
                m.customSteerAxis = m.customLeanAxis = MathF.Sin(t * 0.02f) * 0.4f;
                m.wheelieInput = (t / 90) % 3 == 1;
            }
        }
        for (int i = 0; i < 150; i++) { Script(); rt.Tick(0.02f); step++; } // warm-up
        // Both counters also ran during the warm-up, and the division below is by Steps alone, so
        // they start again from zero.
        timed.Ticks = timed.JitterTicks = 0;
        long physics = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < Steps; i++)
        {
            Script();
            // Restarted after Script, so only the tick is timed; physics, despite its name, sums
            // the whole tick and is returned as frame.
            sw.Restart();
            rt.Tick(0.02f);
            physics += sw.ElapsedTicks;
            step++;
        }
        // Turns a sum of stopwatch ticks into mean milliseconds per step; it fits the timed
        // counters too, since GetTimestamp counts in the same ticks.
        double ms = 1000.0 / Stopwatch.Frequency / Steps;
        return (physics * ms, timed.Ticks * ms, timed.JitterTicks * ms);
    }

    /// <summary>
    /// Forwards each fixed step to the PhysicsWorld and adds up the time: Ticks for the whole call,
    /// JitterTicks for the Jitter steps made inside it.
    /// </summary>
    private sealed class TimedStep : IFixedStepSystem
    {
        private readonly PhysicsWorld world;
        private long jitterStart;
        public long Ticks, JitterTicks;

        public TimedStep(PhysicsWorld world)
        {
            this.world = world;
            // Jitter raises these at the start and end of each of its steps, so the gap is its own share.
            world.World.PreStep += _ => jitterStart = Stopwatch.GetTimestamp();
            world.World.PostStep += _ => JitterTicks += Stopwatch.GetTimestamp() - jitterStart;
        }

        public void Step(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    /// <summary>The same four bodies per motorcycle (body box, fork wheel, arm, rear wheel) and joints, stepped in two substeps.</summary>
    private static double Raw(int count)
    {
        var world = new World { SubstepCount = 1, AllowDeactivation = true };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(2000f, 1f, 2000f));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        var bodies = new List<RigidBody>();
        for (int i = 0; i < count; i++)
        {
            var o = new JVector(-2.5f * (i % 2), 0f, (i / 2) * 6f);
            var body = world.CreateRigidBody();
            body.AddShape(new TransformedShape(new BoxShape(0.36f, 0.66f, 0.68f), new JVector(0, 0.55f, 0.35f)));
            body.Position = o + new JVector(0, 0.13f, 0);
            body.SetMassInertia(150f);
            // The sphere radius is 0.31, so a centre at 0.31 just touches the ground, whose top is
            // at 0.
            var front = Sphere(world, o + new JVector(0, 0.31f, 1.035f), 12f);
            // The arm has mass but no shape: it passes force between body and rear wheel without
            // touching anything.
            var arm = world.CreateRigidBody();
            arm.Position = o + new JVector(0, 0.43f, 0.2f);
            arm.SetMassInertia(30f);
            var rear = Sphere(world, o + new JVector(0, 0.31f, -0.345f), 12f);
            // The front wheel may slide without limit along the body's Y axis through its starting
            // point, as on a fork.
            var pol = world.CreateConstraint<PointOnLine>(body, front);
            pol.Initialize(JVector.UnitY, front.Position, front.Position, LinearLimit.Full);
            // The ball socket holds the point and the hinge angle leaves only rotation about X
            // free, so each pair makes one hinge.
            var bs = world.CreateConstraint<BallSocket>(body, arm); bs.Initialize(arm.Position);
            var ha = world.CreateConstraint<HingeAngle>(body, arm); ha.Initialize(JVector.UnitX, AngularLimit.Full);
            var bs2 = world.CreateConstraint<BallSocket>(arm, rear); bs2.Initialize(rear.Position);
            var ha2 = world.CreateConstraint<HingeAngle>(arm, rear); ha2.Initialize(JVector.UnitX, AngularLimit.Full);
            bodies.Add(body);
        }
        double Loop(int steps)
        {
            var sw = Stopwatch.StartNew();
            for (int s = 0; s < steps; s++)
            {
                // One round covers 0.02 s: a push of 0.03 m/s along the body's own Z, then two
                // steps of 0.01 s. The wheels follow through the joints.
                foreach (var b in bodies) b.Velocity += JVector.Transform(JVector.UnitZ, b.Orientation) * (3f * 0.01f);
                world.Step(0.01f, false);
                world.Step(0.01f, false);
            }
            return sw.Elapsed.TotalMilliseconds / steps;
        }
        // The result is dropped; this run only gets the world and its buffers past their first
        // steps before the run that counts.
        Loop(150);
        return Loop(Steps);
    }

    private static RigidBody Sphere(World w, JVector at, float mass)
    {
        var b = w.CreateRigidBody();
        b.AddShape(new SphereShape(0.31f));
        b.Position = at;
        b.SetMassInertia(mass);
        return b;
    }
}
