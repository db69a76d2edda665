/*
 * Measures how many milliseconds one 0.02 s step takes while cars are driven by formula, and
 * prints one line per case. City builds a new BenchWorld, spawns cars at the positions from Slots
 * and writes their inputs before every tick; Raw pushes boxes of the same models through a plain
 * Jitter2 world with wheel forces worked out here. Both run Warmup steps untimed, then divide the
 * watch by Measured. Slots looks for obstacles only when asked, and then needs a current runtime
 * whose world is already set up.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Bench;

/// <summary>Physics step cost of cars driven by scripted input on the city map, beside a raw Jitter2 world doing the same.</summary>
public sealed class CarsBench : IBenchmark
{
    public string Name => "cars";
    public string About => "ms per physics step with 1, 12 and 40 driven cars on the city map; raw Jitter2 ray-cast cars beside";

    private const int Warmup = 250, Measured = 500;
    private const float Step = 0.02f;

    public void Run()
    {
        City(12); // warm-up run: first calls, caches and pools
        // With no cars the loop only ticks the city, so a cars-n line minus this one is roughly
        // what n cars add.
        double city = City(0);
        Console.WriteLine($"cars-city-0: {city:F3} ms/step");
        foreach (var n in new[] { 1, 12, 40 }) Console.WriteLine($"cars-{n}: {City(n):F3} ms/step");
        Console.WriteLine($"cars-raw-12: {Raw(12):F3} ms/step");
        Console.WriteLine($"cars-flat-12: {City(12, flat: true):F3} ms/step");
    }

    /// <summary>Lane starts spread over the north-south streets of the city grid, clear of whatever already stands there.</summary>
    private static List<Vector3> Slots(int count, bool checkFree)
    {
        var list = new List<Vector3>();
        for (int row = 0; list.Count < count; row++)
            for (int k = 0; k <= CityMap.Blocks && list.Count < count; k++)
            {
                // Even rows stand 2.5 to one side of StreetX(k) and odd rows 2.5 to the other,
                // each 9 further along Z, so two cars on the same side start 18 apart.
                var p = new Vector3(CityMap.StreetX(k) + (row % 2 == 0 ? 2.5f : -2.5f), 0.05f, -CityMap.SizeZ * 0.5f + 8f + row * 9f);
                // The walking player stands by the start; the cars are not here to run it over.
                if (checkFree && Runtime.Current.Scenes.ActiveSceneName == GameScenes.CityMap && Vector3.Distance(p, CityMap.PlayerStart) < 25f) continue;
                // Only colliders with a rigidbody rule a place out; ground and walls without one
                // do not. The list is finished before any car of this run is spawned, so the row
                // spacing alone keeps those apart.
                if (checkFree && Physics.OverlapSphere(p + new Vector3(0, 1f, 0), 4f, hitTriggers: false).Any(c => c.AttachedRigidbody != null)) continue;
                list.Add(p);
            }
        return list;
    }

    /// <summary>Steps the city with driven cars; flat: the same cars on bare ground, to tell their cost from the city's.</summary>
    private static double City(int count, bool flat = false)
    {
        using var w = new BenchWorld();
        var rt = w.Runtime;
        if (flat)
        {
            rt.MakeCurrent();
            var ground = new GameObject("ground");
            // The box is 1 high, so its top lies at -0.48 + 0.5 = 0.02, level with the ground in
            // Raw and 0.03 below the height the cars start at.
            ground.Transform.Position = new Vector3(0, -0.48f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        }
        else rt.Scenes.LoadSceneNow(GameScenes.CityMap);
        rt.Tick(Step);
        var start = rt.Find<VehicleControl>();
        var cars = new List<(VehicleControl car, ScriptedCarInput input, float laneX)>();
        // The car that Find returns is removed so that it is not stepped along with the count cars
        // spawned below.
        if (start != null) Component.Destroy(start.GameObject);
        var slots = Slots(count, true);
        for (int i = 0; i < count; i++)
        {
            var models = Cars.Models;
            var car = Cars.Spawn(models[i % models.Length].Name, slots[i], Quaternion.Identity);
            var input = new ScriptedCarInput();
            car.input = input;
            car.ActiveControl = true;
            car.states.carOff = false;
            cars.Add((car, input, slots[i].X));
        }
        var sw = new Stopwatch();
        for (int s = 0; s < Warmup + Measured; s++)
        {
            float t = s * Step;
            for (int i = 0; i < cars.Count; i++)
            {
                // Keep to the lane up the street at town speed, weaving a little, braking now and then.
                var (car, inp, laneX) = cars[i];
                float yaw = Mathf.SignedAngle(car.Transform.EulerAngles.Y);
                float weave = 1.2f * MathF.Sin(0.4f * t + i);
                // Sideways error and heading both steer back: 2 off the target at yaw 0 gives 0.15
                // * -2 = -0.3, and a yaw of 10 takes off another 0.4, which the clamp holds at
                // -0.5.
                inp.Horizontal = Math.Clamp(0.15f * (laneX + weave - car.Transform.Position.X) - 0.04f * yaw, -0.5f, 0.5f);
                // One second in seven is spent braking, shifted by a second per car: car 0 brakes
                // from t = 6 to 7, car 1 from 5 to 6.
                bool braking = (int)(t + i) % 7 == 6;
                inp.Vertical = braking ? -0.6f : car.speed < 50f ? 0.85f : 0f;
                inp.Handbrake = false;
            }
            if (s == Warmup) sw.Start();
            rt.Tick(Step);
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / Measured;
    }

    // ---- the same bodies in a bare Jitter2 world with ray-cast wheels ----

    private sealed class RawCar
    {
        public RigidBody Body = null!;
        public Vector3[] Mounts = null!;
        public float[] Ext = null!;
        public float Mass, Radius, Travel, Spring, Damper;
    }

    /// <summary>
    /// The body whose wheels are being cast for, set before each car's rays because RayPre is given
    /// only the proxy; without it a ray could hit the car's own boxes. One field serves all cars,
    /// so the rays must come from one thread.
    /// </summary>
    private static RigidBody? rayIgnore;
    private static bool RayPre(IDynamicTreeProxy p) => p is not RigidBodyShape s || s.RigidBody != rayIgnore;

    private static double Raw(int count)
    {
        var world = new World { SubstepCount = 1, AllowDeactivation = true };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(2000f, 1f, 2000f));
        ground.Position = new JVector(0, 0.02f - 0.5f, 0);
        ground.MotionType = MotionType.Static;

        var cars = new List<RawCar>();
        var slots = Slots(count, false);
        for (int i = 0; i < count; i++)
        {
            var m = Cars.Models[i % Cars.Models.Length];
            var b = world.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(m.Width, m.BodyTop - m.BodyBottom, m.Length), new JVector(0, (m.BodyTop + m.BodyBottom) * 0.5f, 0)));
            b.AddShape(new TransformedShape(new BoxShape(m.Width - 0.2f, m.CabinTop - m.BodyTop, m.CabinLength - 0.4f), new JVector(0, (m.CabinTop + m.BodyTop) * 0.5f, m.CabinZ)));
            // AddShape works the mass out anew from the shapes, so the model's mass is set after
            // both boxes are on.
            b.SetMassInertia(m.Mass);
            b.Position = slots[i];
            b.Damping = (0.0002f, 0.002f);
            float hx = m.Width * 0.5f - m.WheelWidth * 0.5f, hz = m.Wheelbase * 0.5f, up = m.Travel * 0.5f;
            // The mounts at +hz come first, and the wheel loop relies on it: indexes 0 and 1
            // steer, 2 and 3 drive.
            cars.Add(new RawCar
            {
                Body = b,
                Mass = m.Mass,
                Radius = m.WheelRadius,
                Travel = m.Travel,
                Spring = m.Springs,
                Damper = m.Dampers,
                Mounts = [new(hx, m.WheelRadius + up, hz), new(-hx, m.WheelRadius + up, hz), new(hx, m.WheelRadius + up, -hz), new(-hx, m.WheelRadius + up, -hz)],
                Ext = new float[4],
            });
        }

        const int substeps = 2;
        float h = Step / substeps;
        var sw = new Stopwatch();
        for (int s = 0; s < Warmup + Measured; s++)
        {
            float t = s * Step;
            if (s == Warmup) sw.Start();
            for (int k = 0; k < substeps; k++)
            {
                for (int i = 0; i < cars.Count; i++)
                {
                    var c = cars[i];
                    var b = c.Body;
                    var rot = (Quaternion)b.Orientation;
                    var pos = (Vector3)b.Position;
                    var upv = Vector3.Transform(Vector3.UnitY, rot);
                    var steer = Quaternion.CreateFromAxisAngle(upv, 0.35f * MathF.Sin(0.6f * t + i) * 0.4f);
                    var fwd = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rot), steer);
                    float throttle = (int)(t + i) % 7 == 6 ? -1f : 0.85f;
                    rayIgnore = b;
                    for (int wi = 0; wi < 4; wi++)
                    {
                        var mount = pos + Vector3.Transform(c.Mounts[wi], rot);
                        float reach = c.Travel + c.Radius;
                        // A wheel that finds no ground hangs at full travel and gives no force;
                        // storing that makes the next landing count as compression from there.
                        if (!world.DynamicTree.RayCast(mount, -upv, reach, RayPre, null, out _, out var n, out var lambda)) { c.Ext[wi] = c.Travel; continue; }
                        var point = mount - upv * lambda;
                        float ext = MathF.Max(0f, lambda - c.Radius);
                        // Taken before Ext is overwritten. The rate is negative while the spring
                        // shortens, so the damper term below then adds to the force.
                        float rate = (ext - c.Ext[wi]) / h;
                        c.Ext[wi] = ext;
                        float fz = MathF.Max(0f, c.Spring * (c.Travel * 0.5f - ext) - c.Damper * rate);
                        Vector3 normal = n;
                        var v = (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - pos);
                        var side = Vector3.Normalize(Vector3.Cross(normal, wi < 2 ? fwd : Vector3.Transform(Vector3.UnitZ, rot)));
                        var f = normal * fz;
                        // Side grip stops the slide within the substep up to the load; the back wheels drive.
                        float lat = Math.Clamp(-Vector3.Dot(v, side) * c.Mass * 0.25f / h, -1.2f * fz, 1.2f * fz);
                        // For 1000 kg sliding at 0.1 m/s, lat is 0.1 * 1000 * 0.25 / 0.01 = 2500 N
                        // a wheel, unless 1.2 times the load is less.
                        f += side * lat;
                        if (wi >= 2) f += Vector3.Transform(Vector3.UnitZ, rot) * (throttle * 0.5f * fz);
                        b.AddForce(f, point);
                    }
                }
                // The forces above act for this one substep, which is why they are worked out
                // afresh in each; false keeps the step on the calling thread.
                world.Step(h, false);
            }
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / Measured;
    }
}
