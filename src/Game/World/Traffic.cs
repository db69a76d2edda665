using System.Collections.Concurrent;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.World;

/// <summary>
/// City traffic: cars that drive the street grid in their lane, pick a way at each crossing and keep
/// their distance to the car ahead, to the player and to any body in their lane. Cars of one colour share
/// one mesh. With <see cref="withBodies"/> each carries a kinematic box that vehicles and the walking player
/// meet; the cars then move in the physics step, so what they touch sees a steady speed. Only cars near the
/// player keep their box in the physics world: far ones just move, with nothing there to meet them.
/// </summary>
public sealed class TrafficSystem : Component
{
    private static readonly Color[] Paints = [Color.Hex("#c62f2f"), Color.Hex("#f2f2f2"), Color.Hex("#2f6fd0"), Color.Hex("#1f2328"), Color.Hex("#9aa3ad"), Color.Hex("#e3b35a")];
    private static readonly ConcurrentDictionary<Color, Mesh> meshes = new();
    private static readonly Vector3[] Dirs = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];

    /// <summary>What a car brakes for besides other traffic: vehicles (cars sit on the default layer, bikes on their own) and people.</summary>
    public static readonly int ProbeMask = Physics.LayerMask(GameLayers.Default, GameLayers.Vehicle, GameLayers.Player);
    /// <summary>Half the car's length, centre to bumper.</summary>
    public const float HalfLength = 2.05f;
    /// <summary>Bumper gap a car keeps to a body it stops behind.</summary>
    public const float StopGap = 1.5f;
    private const float ProbeRadius = 0.85f, ProbeHeight = 0.9f;
    /// <summary>Speed allowed per metre of free road past the stop gap: a bit under a second of headway.</summary>
    private const float Headway = 1.1f;

    public int carCount = 28;
    public float cruiseSpeed = 10f;
    public Transform? player;
    public int seed = 5;
    /// <summary>Kinematic boxes on the cars, so riders and walkers bump into them.</summary>
    public bool withBodies = true;
    /// <summary>A car takes its box into the physics world within this distance of the player and drops it beyond the second.</summary>
    public float bodyNear = 80f, bodyFar = 90f;

    public sealed class Car
    {
        public required Transform Transform;
        public int NodeK, NodeL, Dir, NextDir;
        public bool Turning;
        public Vector3 P0, P1, P2;
        public float T, Length, Speed, Cruise;
        public Vector3 Position, Forward;
        public Rigidbody? Body;
        public TrafficCarContact? Contact;
        /// <summary>Its box is in the physics world (a far car keeps it switched off).</summary>
        public bool Bodied = true;
        /// <summary>Free road from the bumper to the nearest body in the lane, as the last probe saw it.</summary>
        public float Ahead = float.PositiveInfinity;
    }

    private readonly List<Car> cars = new();
    private Random rng = new(5);
    private const int ProbeEvery = 3;
    private int steps;
    public IReadOnlyList<Car> Cars => cars;

    protected override void Awake()
    {
        rng = new Random(seed);
        int n = CityMap.Blocks;
        for (int i = 0; i < carCount; i++)
        {
            var paint = Paints[i % Paints.Length];
            if (!meshes.TryGetValue(paint, out var mesh)) meshes[paint] = mesh = PlaceholderModels.Car(paint);
            var go = new GameObject($"TrafficCar{i}", true, Transform) { Layer = GameLayers.Traffic };
            go.AddComponent<MeshRenderer>().Mesh = mesh;
            if (withBodies) AddBody(go);
            // Start on a straight stretch, spread over the grid.
            var car = new Car { Transform = go.Transform, Cruise = cruiseSpeed * (0.8f + 0.35f * (float)rng.NextDouble()) };
            int dir = rng.Next(4);
            int k = rng.Next(n + 1), l = rng.Next(n + 1);
            if (!HasNeighbour(k, l, dir)) dir = (dir + 2) % 4;
            car.NodeK = k; car.NodeL = l; car.Dir = dir;
            StartStraight(car);
            car.T = (float)rng.NextDouble() * 0.8f;
            car.Speed = car.Cruise;
            cars.Add(car);
            Bind(car);
            Place(car, true);
        }
    }

    /// <summary>Body and roof of the shared car mesh; kinematic, so it drives its path and pushes what is in the way.</summary>
    public static void AddBody(GameObject car)
    {
        if (car.GetComponent<Rigidbody>() != null) return;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.1f, 4.1f);
        box.Center = new Vector3(0, 0.87f, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = 1200f;
        car.AddComponent<TrafficCarContact>();
    }

    /// <summary>Picks up a body added after the car was made (tests and tools add them late).</summary>
    private static void Bind(Car c)
    {
        c.Body = c.Transform.GameObject.GetComponent<Rigidbody>();
        c.Contact = c.Transform.GameObject.GetComponent<TrafficCarContact>();
    }

    /// <summary>Puts a car on the straight that leaves crossing (k, l) toward dir, a fraction t along it.</summary>
    public void PlaceOn(Car c, int k, int l, int dir, float t)
    {
        c.NodeK = k; c.NodeL = l; c.Dir = dir;
        StartStraight(c);
        c.T = Mathf.Clamp01(t);
        Place(c, true);
    }

    private static bool HasNeighbour(int k, int l, int dir)
    {
        int n = CityMap.Blocks;
        return dir switch { 0 => l < n, 1 => k < n, 2 => l > 0, _ => k > 0 };
    }

    private static (int k, int l) Step(int k, int l, int dir) => dir switch { 0 => (k, l + 1), 1 => (k + 1, l), 2 => (k, l - 1), _ => (k - 1, l) };

    private static Vector3 Node(int k, int l) => new(CityMap.StreetX(k), 0.02f, CityMap.StreetZ(l));
    private static Vector3 Right(int dir) => Dirs[(dir + 1) % 4];
    /// <summary>Lane centre: a quarter of the street's width to the right of its centre line.</summary>
    private static float Lane(int k, int l, int dir) => dir % 2 == 0 ? CityMap.StreetWidthX(k) * 0.25f : CityMap.StreetWidthZ(l) * 0.25f;
    /// <summary>Half the crossing's extent along a direction.</summary>
    private static float HalfCrossing(int k, int l, int dir) => dir % 2 == 0 ? CityMap.StreetWidthZ(l) * 0.5f : CityMap.StreetWidthX(k) * 0.5f;

    private static Vector3 Exit(int k, int l, int dir) => Node(k, l) + Dirs[dir] * HalfCrossing(k, l, dir) + Right(dir) * Lane(k, l, dir);
    private static Vector3 Entry(int k, int l, int dir) => Node(k, l) - Dirs[dir] * HalfCrossing(k, l, dir) + Right(dir) * Lane(k, l, dir);

    /// <summary>
    /// True when a point, grown by a margin, reaches into the road a traffic car's box covers: a lane of a
    /// street between crossings, or anywhere inside a crossing, where cars turn.
    /// </summary>
    public static bool InTrafficPath(Vector3 p, float margin)
    {
        const float halfWidth = 0.9f;
        int n = CityMap.Blocks;
        for (int k = 0; k <= n; k++)
            for (int l = 0; l <= n; l++)
            {
                var c = Node(k, l);
                float hx = CityMap.StreetWidthX(k) * 0.5f, hz = CityMap.StreetWidthZ(l) * 0.5f;
                if (MathF.Abs(p.X - c.X) < hx + margin && MathF.Abs(p.Z - c.Z) < hz + margin) return true;
                // The street north of this crossing and the one east of it, each with a lane either side.
                if (l < n && p.Z > c.Z && p.Z < CityMap.StreetZ(l + 1))
                {
                    float lane = CityMap.StreetWidthX(k) * 0.25f;
                    if (MathF.Abs(MathF.Abs(p.X - c.X) - lane) < halfWidth + margin) return true;
                }
                if (k < n && p.X > c.X && p.X < CityMap.StreetX(k + 1))
                {
                    float lane = CityMap.StreetWidthZ(l) * 0.25f;
                    if (MathF.Abs(MathF.Abs(p.Z - c.Z) - lane) < halfWidth + margin) return true;
                }
            }
        return false;
    }

    /// <summary>From the crossing the car is leaving to the next one, in its lane.</summary>
    private static void StartStraight(Car c)
    {
        var (nk, nl) = Step(c.NodeK, c.NodeL, c.Dir);
        c.P0 = Exit(c.NodeK, c.NodeL, c.Dir);
        c.P2 = Entry(nk, nl, c.Dir);
        c.P1 = (c.P0 + c.P2) * 0.5f;
        c.NodeK = nk; c.NodeL = nl;
        c.Turning = false;
        c.T = 0f;
        c.Length = Vector3.Distance(c.P0, c.P2);
    }

    private void StartTurn(Car c)
    {
        var options = new List<int>();
        for (int d = 0; d < 4; d++)
            if (d != (c.Dir + 2) % 4 && HasNeighbour(c.NodeK, c.NodeL, d)) options.Add(d);
        // Straight on is likelier than a turn; a dead end turns back.
        int next = options.Count == 0 ? (c.Dir + 2) % 4
            : options.Contains(c.Dir) && rng.NextDouble() < 0.55 ? c.Dir : options[rng.Next(options.Count)];
        c.P0 = Entry(c.NodeK, c.NodeL, c.Dir);
        c.P2 = Exit(c.NodeK, c.NodeL, next);
        var d0 = Dirs[c.Dir];
        c.P1 = next == c.Dir || next == (c.Dir + 2) % 4 ? (c.P0 + c.P2) * 0.5f : c.P0 + d0 * Vector3.Dot(c.P2 - c.P0, d0);
        c.Dir = next;
        c.Turning = true;
        c.T = 0f;
        c.Length = MathF.Max(1f, Vector3.Distance(c.P0, c.P1) + Vector3.Distance(c.P1, c.P2)) * 0.9f;
    }

    // In the physics step, so a kinematic box gets one even push per step instead of whatever the frame rate gives.
    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        steps++;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c.Body == null && withBodies) Bind(c);
            KeepBodyNearPlayer(c);
            float cruise = c.Turning ? MathF.Min(c.Cruise, 5.5f) : c.Cruise;
            // Other traffic and the player by position, centre to centre; anything else with a body by the probe.
            float want = cruise * Mathf.Clamp01((Clearance(c) - 2f * HalfLength - 0.4f) / 10f);
            // A third of the cars probe each step (under a metre of driving between looks); the others carry the last look forward.
            // A far car has no box, and nothing near it has one to meet: it keeps its distance to traffic alone.
            if (!c.Bodied) c.Ahead = float.PositiveInfinity;
            else if ((i + steps) % ProbeEvery == 0) c.Ahead = Probe(c, cruise / Headway + StopGap + 2f);
            else c.Ahead -= c.Speed * dt;
            want = MathF.Min(want, MathF.Max(0f, c.Ahead - StopGap) * Headway);
            if (want < 0.3f) want = 0f;
            if (c.Contact != null && c.Contact.TakeTouch())
            {
                // A kinematic box pushes with infinite mass: stand still while something leans on it.
                c.Speed = 0f;
                want = 0f;
            }
            c.Speed = Mathf.MoveTowards(c.Speed, want, (want < c.Speed ? 14f : 5f) * dt);
            c.T += c.Speed * dt / c.Length;
            while (c.T >= 1f)
            {
                float over = (c.T - 1f) * c.Length;
                if (c.Turning) StartStraight(c); else StartTurn(c);
                c.T = over / c.Length;
            }
            Place(c, false);
        }
    }

    /// <summary>Switches a car's box in or out of the physics world as it comes near the player or goes far.</summary>
    private void KeepBodyNearPlayer(Car c)
    {
        if (c.Body == null) return;
        bool want = c.Bodied;
        if (player == null) want = true;
        else
        {
            var d = player.Position - c.Position;
            float far2 = d.X * d.X + d.Z * d.Z;
            if (c.Bodied && far2 > bodyFar * bodyFar) want = false;
            else if (!c.Bodied && far2 < bodyNear * bodyNear) want = true;
        }
        if (want == c.Bodied) return;
        c.Bodied = want;
        var box = c.Transform.GameObject.GetComponent<BoxCollider>();
        if (want)
        {
            // The body starts where the car has got to.
            c.Transform.SetPositionAndRotation(c.Position, Rotations.LookRotation(c.Forward));
            c.Body.Enabled = true;
            if (box != null) box.Enabled = true;
            c.Ahead = float.PositiveInfinity;
        }
        else
        {
            if (box != null) box.Enabled = false;
            c.Body.Enabled = false;
        }
        if (c.Contact != null) c.Contact.Enabled = want;
    }

    /// <summary>Free road ahead of a car, in metres: the nearest car in its way or the player in front of it.</summary>
    public float Clearance(Car c)
    {
        float best = 40f;
        foreach (var o in cars)
        {
            if (o == c) continue;
            var d = o.Position - c.Position;
            float along = Vector3.Dot(d, c.Forward);
            if (along <= 0f || along > best) continue;
            float lateral = MathF.Abs(Vector3.Cross(c.Forward, d).Y);
            if (lateral < 2.2f && Vector3.Dot(o.Forward, c.Forward) > 0.2f) best = along;
        }
        if (player != null && player.GameObject.ActiveInHierarchy)
        {
            var d = player.Position - c.Position;
            float along = Vector3.Dot(d, c.Forward);
            if (along > 0f && along < best && MathF.Abs(Vector3.Cross(c.Forward, d).Y) < 2f && MathF.Abs(d.Y) < 3f) best = along;
        }
        return best;
    }

    /// <summary>
    /// Room from the bumper to the nearest body in the car's way within reach metres, or infinity: one sphere
    /// as wide as the car swept forward from its middle (so a body touching the bumper is still seen).
    /// </summary>
    public float Probe(Car c, float reach)
    {
        var origin = c.Position + new Vector3(0, ProbeHeight, 0);
        float max = HalfLength + reach - ProbeRadius, travelled = 0f;
        // Static shapes on those layers (the stunt ramps) are driven through: look past up to two of them.
        for (int i = 0; i < 3; i++)
        {
            if (!Physics.SphereCast(origin, ProbeRadius, c.Forward, out var hit, max - travelled, ProbeMask, c.Body)) break;
            if (hit.Rigidbody != null) return MathF.Max(0f, travelled + hit.Distance + ProbeRadius - HalfLength);
            // Restarted just inside the static shape, which the cast then skips.
            float step = hit.Distance + 0.05f;
            origin += c.Forward * step;
            travelled += step;
        }
        return float.PositiveInfinity;
    }

    private static void Place(Car c, bool teleport)
    {
        float t = Mathf.Clamp01(c.T), u = 1f - t;
        var pos = u * u * c.P0 + 2f * u * t * c.P1 + t * t * c.P2;
        var tangent = 2f * u * (c.P1 - c.P0) + 2f * t * (c.P2 - c.P1);
        if (tangent.LengthSquared() < 1e-8f) tangent = Dirs[c.Dir];
        c.Position = pos;
        c.Forward = Vector3.Normalize(tangent);
        var rot = Rotations.LookRotation(c.Forward);
        if (c.Body != null && c.Bodied && !teleport)
        {
            c.Body.MovePosition(pos);
            c.Body.MoveRotation(rot);
        }
        else c.Transform.SetPositionAndRotation(pos, rot);
    }
}

/// <summary>Tells its traffic car that a loose body touched it in the last physics step.</summary>
public sealed class TrafficCarContact : Component
{
    private bool touched;

    public bool TakeTouch()
    {
        bool t = touched;
        touched = false;
        return t;
    }

    protected override void OnCollisionEnter(Collision collision) => Note(collision);
    protected override void OnCollisionStay(Collision collision) => Note(collision);

    // The ground and buildings never hold a car up; a bike or car leaning on it does.
    private void Note(Collision collision)
    {
        if (collision.Rigidbody is { IsKinematic: false }) touched = true;
    }
}

/// <summary>People walking round the sidewalks of the blocks; one shared mesh per look, no physics.</summary>
public sealed class PedestrianSystem : Component
{
    private static readonly ConcurrentDictionary<int, Mesh> meshes = new();
    private static readonly (string shirt, string trousers, string skin)[] Looks =
    [
        ("#d8262e", "#2b2f3a", "#d9a57b"), ("#2e9e4f", "#3b3b44", "#8d5a3b"), ("#f2c230", "#27324a", "#f0c8a0"),
        ("#7a4fd0", "#4a3b2a", "#c68a5e"), ("#f2f2f2", "#2f6fd0", "#a86e48"), ("#e8742a", "#222222", "#e9b48d"),
    ];

    public int count = 44;
    public int seed = 11;

    private sealed class Walker
    {
        public required Transform T;
        public Vector3 Center;
        public float S, Speed, Phase;
        public int Way;
    }

    private readonly List<Walker> walkers = new();
    private const float Ring = CityMap.Block * 0.5f - 1.6f;
    private const float Perimeter = Ring * 8f;

    protected override void Awake()
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            int look = i % Looks.Length;
            if (!meshes.TryGetValue(look, out var mesh))
            {
                var (s, t, k) = Looks[look];
                meshes[look] = mesh = PlaceholderModels.Person(Color.Hex(s), Color.Hex(t), Color.Hex(k));
            }
            var go = new GameObject($"Pedestrian{i}", true, Transform);
            go.AddComponent<MeshRenderer>().Mesh = mesh;
            int bi = rng.Next(CityMap.Blocks), bj = rng.Next(CityMap.Blocks);
            walkers.Add(new Walker
            {
                T = go.Transform,
                Center = CityMap.BlockCenter(bi, bj) + new Vector3(0, CityMap.SidewalkHeight, 0),
                S = (float)rng.NextDouble() * Perimeter,
                Speed = 1.1f + (float)rng.NextDouble() * 0.6f,
                Way = rng.Next(2) == 0 ? 1 : -1,
                Phase = (float)rng.NextDouble() * 6f,
            });
        }
        // A few walk past the start, so the first steps in the city are not lonely.
        var start = CityPlaces.PlayerSpawn.Position;
        var (si, sj) = CityMap.BlockAt(start);
        for (int i = 0; i < Math.Min(4, walkers.Count); i++)
        {
            walkers[i].Center = CityMap.BlockCenter(si, sj) + new Vector3(0, CityMap.SidewalkHeight, 0);
            walkers[i].S = RingDistance(walkers[i].Center, start) - 12f - i * 9f;
        }
        Update();
    }

    /// <summary>The distance along the sidewalk ring (as <see cref="OnRing"/> counts it) of the ring's point nearest to p.</summary>
    private static float RingDistance(Vector3 c, Vector3 p)
    {
        float side = Ring * 2f, dx = Math.Clamp(p.X - c.X, -Ring, Ring), dz = Math.Clamp(p.Z - c.Z, -Ring, Ring);
        if (MathF.Abs(dx) >= MathF.Abs(dz)) return dx > 0 ? side + dz + Ring : 3f * side + Ring - dz;
        return dz < 0 ? dx + Ring : 2f * side + Ring - dx;
    }

    /// <summary>Point of the sidewalk ring at distance s from its south-west corner, going east, north, west, south.</summary>
    private static (Vector3 pos, Vector3 dir) OnRing(Vector3 c, float s)
    {
        float side = Ring * 2f;
        s = Mathf.Repeat(s, Perimeter);
        int leg = (int)(s / side);
        float t = s - leg * side;
        return leg switch
        {
            0 => (c + new Vector3(-Ring + t, 0, -Ring), Vector3.UnitX),
            1 => (c + new Vector3(Ring, 0, -Ring + t), Vector3.UnitZ),
            2 => (c + new Vector3(Ring - t, 0, Ring), -Vector3.UnitX),
            _ => (c + new Vector3(-Ring, 0, Ring - t), -Vector3.UnitZ),
        };
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var player = ThirdPersonPosition();
        foreach (var w in walkers)
        {
            var (pos, dir) = OnRing(w.Center, w.S);
            dir *= w.Way;
            // Wait while the player stands right in the way.
            bool blocked = player is Vector3 p && Vector3.Dot(p - pos, dir) is > 0f and < 1.4f && Vector3.Distance(p, pos) < 1.5f;
            if (!blocked) w.S += w.Way * w.Speed * dt;
            w.Phase += dt * w.Speed * 5f;
            (pos, dir) = OnRing(w.Center, w.S);
            dir *= w.Way;
            // Keep to the right of the walking direction so two people pass each other.
            pos += Vector3.Cross(Vector3.UnitY, dir) * 0.45f;
            w.T.SetPositionAndRotation(pos + new Vector3(0, MathF.Abs(MathF.Sin(w.Phase)) * 0.04f, 0),
                Rotations.Euler(0, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, MathF.Sin(w.Phase) * 2.5f));
        }
    }

    private static Vector3? ThirdPersonPosition() => Player.ThirdPersonController.Instance?.Transform.Position;
}
