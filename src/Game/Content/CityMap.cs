using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.World;

namespace RuaLivre.Game.Content;

/// <summary>
/// The city, built in code: a 7 x 7 grid of blocks split by streets, a main avenue with a median, a park,
/// a lake to the east, a stunt lot to the south, and the special buildings of <see cref="CityPlaces"/>.
/// Pieces are merged per 2 x 2 blocks and material so the city draws in few calls; static box colliders
/// cover the ground, sidewalks, buildings and ramps.
/// </summary>
public static class CityMap
{
    public const float Street = 10f;      // asphalt width between blocks
    public const float AvenueWidth = 20f;  // the main avenue, north to south
    public const float Block = 44f;       // block with its sidewalk ring
    public const float SidewalkWidth = 3f;
    public const float SidewalkHeight = 0.15f;
    public const float Pitch = Block + Street;
    public const float LotSize = (Block - 2 * SidewalkWidth) * 0.5f;
    /// <summary>Index of the street line that is the avenue (between block columns 3 and 4).</summary>
    public const int AvenueLine = 4;
    private const int Chunk = 2;

    public static readonly Material GroundMat = new() { Name = "ground" };
    public static readonly Material BuildingMat = new() { Name = "buildings" };
    /// <summary>The materials the day and night switch changes, one set per runtime so that games side by side keep their own time.</summary>
    private sealed class LightMaterials
    {
        public readonly Material WindowLit = new() { Name = "windows-lit" }, WindowDark = new() { Name = "windows-dark" }, Lamp = new() { Name = "lamps" };
    }
    public static Material WindowLitMat => PerRuntime<LightMaterials>.Current.WindowLit;
    public static Material WindowDarkMat => PerRuntime<LightMaterials>.Current.WindowDark;
    public static Material LampMat => PerRuntime<LightMaterials>.Current.Lamp;
    /// <summary>How far from the camera street detail (windows, lamp pools) is still drawn.</summary>
    public const float DetailDistance = 110f;
    /// <summary>Soft glow painted on the ground under each lamp at night.</summary>
    public static readonly Material LampPoolMat = new() { Name = "lamp-pools", Transparent = true, Unlit = true, Color = new Color(1f, 0.82f, 0.45f, PoolAlpha) };
    public static readonly Material WaterMat = new() { Name = "water", Color = new Color(1, 1, 1, 0.85f) };

    /// <summary>Blocks per side.</summary>
    public static int Blocks => 7;

    public static float StreetWidthX(int k) => k == AvenueLine ? AvenueWidth : Street;
    public static float StreetWidthZ(int k) => Street;
    public static float SizeX => Blocks * Block + Enumerable.Range(0, Blocks + 1).Sum(StreetWidthX);
    public static float SizeZ => Blocks * Block + Enumerable.Range(0, Blocks + 1).Sum(StreetWidthZ);
    public static float HalfSize => MathF.Max(SizeX, SizeZ) * 0.5f;

    private static float LineStartX(int k) { float x = -SizeX * 0.5f; for (int m = 0; m < k; m++) x += StreetWidthX(m) + Block; return x; }
    private static float LineStartZ(int k) { float z = -SizeZ * 0.5f; for (int m = 0; m < k; m++) z += StreetWidthZ(m) + Block; return z; }

    /// <summary>Centre line of street k running north-south (constant x).</summary>
    public static float StreetX(int k) => LineStartX(k) + StreetWidthX(k) * 0.5f;
    /// <summary>Centre line of street k running east-west (constant z).</summary>
    public static float StreetZ(int k) => LineStartZ(k) + StreetWidthZ(k) * 0.5f;
    public static float AvenueX => StreetX(AvenueLine);

    /// <summary>Centre of block (i, j) on the ground.</summary>
    public static Vector3 BlockCenter(int i, int j) =>
        new(LineStartX(i) + StreetWidthX(i) + Block * 0.5f, 0, LineStartZ(j) + StreetWidthZ(j) + Block * 0.5f);

    /// <summary>The block whose square is nearest to a point (clamped to the grid).</summary>
    public static (int i, int j) BlockAt(Vector3 p)
    {
        int best = 0, bestJ = 0;
        float bx = float.MaxValue, bz = float.MaxValue;
        for (int k = 0; k < Blocks; k++)
        {
            var c = BlockCenter(k, k);
            if (MathF.Abs(p.X - c.X) < bx) { bx = MathF.Abs(p.X - c.X); best = k; }
            if (MathF.Abs(p.Z - c.Z) < bz) { bz = MathF.Abs(p.Z - c.Z); bestJ = k; }
        }
        return (best, bestJ);
    }

    /// <summary>Centre of lot (a, c) of a block, on top of the sidewalk slab.</summary>
    public static Vector3 LotCenter(int i, int j, int a, int c) =>
        BlockCenter(i, j) + new Vector3((a - 0.5f) * LotSize, SidewalkHeight, (c - 0.5f) * LotSize);

    /// <summary>The street side a lot faces (the avenue when it touches it) and the yaw of that direction.</summary>
    public static (Vector3 dir, float yaw) LotFront(int i, int j, int a, int c)
    {
        if (i == AvenueLine - 1 && a == 1) return (Vector3.UnitX, 90f);
        if (i == AvenueLine && a == 0) return (-Vector3.UnitX, 270f);
        return c == 0 ? (-Vector3.UnitZ, 180f) : (Vector3.UnitZ, 0f);
    }

    public static float LakeShoreX => SizeX * 0.5f + 25f;
    public static Vector3 LakeSize => new(140f, 3f, 260f);
    public static Vector3 LakeCenter => new(LakeShoreX + LakeSize.X * 0.5f, 0.05f, 0f);
    public static Vector3 StuntCenter => new(AvenueX, 0.02f, -SizeZ * 0.5f - 55f);
    public static Vector2 StuntSize => new(140f, 70f);

    /// <summary>The stunt ramps: name, foot of the ramp, facing, and (width, height, length).</summary>
    public static IEnumerable<(string name, Vector3 pos, float yaw, Vector3 size)> Ramps()
    {
        var c = StuntCenter;
        yield return ("Ramp1", c + new Vector3(-45, 0, -10), 0f, new Vector3(4, 1.0f, 6));
        yield return ("Ramp2", c + new Vector3(-15, 0, -15), 0f, new Vector3(5, 2.0f, 9));
        yield return ("Ramp3", c + new Vector3(20, 0, -20), 0f, new Vector3(6, 3.2f, 12));
        yield return ("Ramp4", c + new Vector3(50, 0, -22), 0f, new Vector3(5, 1.6f, 7));
        yield return ("Ramp5", c + new Vector3(50, 0, 22), 180f, new Vector3(5, 1.6f, 7));
    }

    /// <summary>
    /// The map's soft limit: open ground all round the city, the lake and the stunt lot, then a strip of
    /// <see cref="EdgeDepth"/> metres to the foot of the hills that close the view.
    /// </summary>
    public static EdgeShape Edge => EdgeShape.Around(
        new Vector2(-SizeX * 0.5f - 40f, StuntCenter.Z - StuntSize.Y * 0.5f - 25f),
        new Vector2(LakeCenter.X + LakeSize.X * 0.5f + 25f, SizeZ * 0.5f + 40f), 45f);
    public const float EdgeDepth = 30f;

    /// <summary>Where a player starts: the sidewalk by the motorcycle garage.</summary>
    public static Vector3 PlayerStart => CityPlaces.PlayerSpawn.Position;

    private sealed class Pieces
    {
        public readonly MeshBuilder Ground = new(), Buildings = new(), Dark = new(), Lamps = new(), Water = new(), Pools = new(), Lit = new();
        /// <summary>Lamp heads of this piece: the street lights of its group.</summary>
        public readonly List<Vector3> LampHeads = new();
        /// <summary>The meshes, made and lit by the lamps on the loading screen's worker.</summary>
        public readonly Dictionary<string, Mesh> Meshes = new();
        public readonly List<(Vector3 center, Vector3 size, Quaternion rot)> Boxes = new();
        public readonly List<(Vector3 center, Vector3 size)> CameraBoxes = new();
        public void Box(Vector3 center, Vector3 size, Quaternion? rot = null) => Boxes.Add((center, size, rot ?? Quaternion.Identity));
    }

    /// <summary>The city's street lights: colour, reach and strength of each lamp.</summary>
    public static readonly Color LampColor = new(1f, 0.85f, 0.55f);
    public const float LampRange = 16f, LampIntensity = 1.4f;

    public static void Build(bool night)
    {
        var rt = Runtime.Current;
        WorldLighting.Apply(rt.Render, night);
        var root = new GameObject("City");
        // The loading screen made the geometry already; only placing it is left.
        var slot = PerRuntime<Prepared>.Of(rt);
        var pieces = slot.Pieces ?? MakePieces();
        slot.Pieces = null;
        foreach (var (name, p) in pieces) Emit(root.Transform, name, p);
        var e = Edge;
        // The map picture reaches past the hills.
        float m = EdgeDepth + 170f;
        rt.Render.StaticArea = new Vector4(e.Min.X - m, e.Min.Y - m, e.Max.X + m, e.Max.Y + m);
    }

    /// <summary>Geometry the loading screen made for its runtime's next build; the same for day and night.</summary>
    private sealed class Prepared
    {
        public List<(string name, Pieces p)>? Pieces;
        public int Made;
    }

    /// <summary>How many pieces the city is made of: the outskirts and one per chunk of blocks.</summary>
    public static int PieceCount => 1 + ChunkCount * ChunkCount;
    private static int ChunkCount => (Blocks + Chunk - 1) / Chunk;

    /// <summary>Pieces made by the current runtime's running preparation so far.</summary>
    public static int PiecesPrepared => PerRuntime<Prepared>.Current.Made;

    /// <summary>
    /// Makes the city's geometry a piece per step, yielding the fraction done, so a loading bar follows the
    /// real work; the current runtime's next build only places what was made. Touches no objects, so it may
    /// run on a worker that carries the runtime along.
    /// </summary>
    public static IEnumerable<float> Prepare(bool night = false)
    {
        var slot = PerRuntime<Prepared>.Current;
        slot.Pieces = null;
        slot.Made = 0;
        var list = new List<(string name, Pieces p)>();
        foreach (var piece in MakePieces())
        {
            list.Add(piece);
            slot.Made = list.Count;
            yield return list.Count / (float)PieceCount;
        }
        slot.Pieces = list;
    }

    private static IEnumerable<(string name, Pieces p)> MakePieces()
    {
        var rng = new Random(1234);
        var lamps = LampPositions().Select(p => new LightBaker.Lamp(p, LampRange, new Color(LampColor.R * LampIntensity, LampColor.G * LampIntensity, LampColor.B * LampIntensity))).ToList();
        var outskirts = new Pieces();
        BuildGroundAndStreets(outskirts);
        BuildSurroundings(outskirts);
        BuildLake(outskirts);
        BuildStuntLot(outskirts);
        BuildStreetFurniture(outskirts);
        MakeMeshes(outskirts, lamps);
        yield return ("Outskirts", outskirts);
        for (int ci = 0; ci < ChunkCount; ci++)
            for (int cj = 0; cj < ChunkCount; cj++)
            {
                var p = new Pieces();
                for (int i = ci * Chunk; i < Math.Min(Blocks, (ci + 1) * Chunk); i++)
                    for (int j = cj * Chunk; j < Math.Min(Blocks, (cj + 1) * Chunk); j++)
                        BuildBlock(p, i, j, rng);
                MakeMeshes(p, lamps);
                yield return ($"Blocks_{ci}_{cj}", p);
            }
    }

    /// <summary>The pieces' meshes, each with the light of every street lamp near it baked into its vertices.</summary>
    private static void MakeMeshes(Pieces p, List<LightBaker.Lamp> lamps)
    {
        foreach (var (name, b) in new[] { ("Ground", p.Ground), ("Buildings", p.Buildings), ("WindowsLit", p.Lit), ("WindowsDark", p.Dark), ("Lamps", p.Lamps), ("Water", p.Water), ("LampPools", p.Pools) })
        {
            if (b.IsEmpty) continue;
            var mesh = b.Build(name);
            // Lit windows shine by themselves and the pools are painted light already.
            if (name is not ("WindowsLit" or "LampPools")) mesh.BakedLight = LightBaker.Bake(mesh, lamps);
            p.Meshes[name] = mesh;
        }
    }

    private static void Emit(Transform root, string name, Pieces p)
    {
        var go = new GameObject(name, true, root);
        var lit = new List<MeshRenderer>();
        void Piece(string part, Material m, int layer = GameLayers.Default)
        {
            if (AddPiece(go.Transform, part, p.Meshes.GetValueOrDefault(part), m, layer) is { } r && r.Mesh!.BakedLight != null) lit.Add(r);
        }
        Piece("Ground", GroundMat);
        Piece("Buildings", BuildingMat);
        Piece("WindowsLit", WindowLitMat, GameLayers.Detail);
        Piece("WindowsDark", WindowDarkMat, GameLayers.Detail);
        Piece("Lamps", LampMat);
        Piece("Water", WaterMat);
        // The street lights of this piece: a group the day and night switch turns on and off.
        var group = new GameObject("StreetLights", true, go.Transform).AddComponent<World.CityLights>();
        group.bakedInto = lit.ToArray();
        var objects = new List<GameObject>();
        if (AddPiece(go.Transform, "LampPools", p.Meshes.GetValueOrDefault("LampPools"), LampPoolMat, GameLayers.Detail) is { } pools) objects.Add(pools.GameObject);
        foreach (var head in p.LampHeads) objects.Add(StreetLamp(group.Transform, head));
        group.lights = objects.ToArray();
        var cols = new GameObject("Colliders", true, go.Transform) { Layer = GameLayers.World };
        foreach (var (c, s, r) in p.Boxes)
        {
            var b = new GameObject("box", true, cols.Transform) { Layer = GameLayers.World };
            b.Transform.SetPositionAndRotation(c, r);
            b.AddComponent<BoxCollider>().Size = s;
        }
        foreach (var (c, s) in p.CameraBoxes)
        {
            var b = new GameObject("crown", true, cols.Transform) { Layer = GameLayers.CameraOnly };
            b.Transform.Position = c;
            b.AddComponent<BoxCollider>().Size = s;
        }
    }

    private static MeshRenderer? AddPiece(Transform parent, string name, Mesh? mesh, Material m, int layer = GameLayers.Default)
    {
        if (mesh == null) return null;
        var go = new GameObject(name, true, parent) { Layer = layer };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.Static = true;
        // Windows and lamp pools of far chunks are lost in the fog anyway, and flat on their walls they cast no shadow.
        if (layer == GameLayers.Detail) { r.MaxDrawDistance = DetailDistance; r.CastShadows = false; }
        return r;
    }

    /// <summary>Glow around a lamp head, shown while it blinks near the camera.</summary>
    public static readonly Material HaloMat = new() { Name = "lamp-halo", Transparent = true, Unlit = true, Color = new Color(1f, 0.9f, 0.62f, 0.5f) };
    private static Mesh? haloMesh;
    private static Mesh HaloMesh
    {
        get
        {
            if (haloMesh != null) return haloMesh;
            var b = new MeshBuilder();
            b.AddSphere(Vector3.Zero, 0.9f, Color.White, 8);
            return haloMesh = b.Build("halo");
        }
    }

    /// <summary>One street light: its light for whatever moves past (the scenery has it baked in) and its blinking halo.</summary>
    private static GameObject StreetLamp(Transform group, Vector3 head)
    {
        var go = new GameObject("LampLight", true, group);
        go.Transform.Position = head;
        var l = go.AddComponent<PointLight>();
        l.Color = LampColor;
        l.Range = LampRange;
        l.Intensity = LampIntensity;
        l.Static = true;
        var halo = new GameObject("Halo", true, go.Transform) { Layer = GameLayers.Detail };
        var hr = halo.AddComponent<MeshRenderer>();
        hr.Mesh = HaloMesh;
        hr.Material = HaloMat;
        hr.CastShadows = false;
        hr.Enabled = false;
        var blink = go.AddComponent<World.HaloBlink>();
        blink.halo = [hr];
        return go;
    }

    private static void BuildGroundAndStreets(Pieces p)
    {
        var b = p.Ground;
        float hx = SizeX * 0.5f, hz = SizeZ * 0.5f;
        var e = Edge;
        float reach = e.Corner + EdgeDepth + HillRows[^1].r + 20f;
        float gx0 = e.Min.X - reach, gx1 = e.Max.X + reach, gz0 = e.Min.Y - reach, gz1 = e.Max.Y + reach;
        b.AddQuad(new(gx0, 0, gz0), new(gx0, 0, gz1), new(gx1, 0, gz1), new(gx1, 0, gz0), Palette.Grass, Vector3.UnitY);
        b.AddQuad(new(-hx, 0.02f, -hz), new(-hx, 0.02f, hz), new(hx, 0.02f, hz), new(hx, 0.02f, -hz), Palette.Asphalt, Vector3.UnitY);
        p.Box(new Vector3(0, -1f, 0), new Vector3(2000, 2, 2000));

        for (int k = 0; k <= Blocks; k++)
        {
            float cx = StreetX(k), cz = StreetZ(k);
            for (int seg = 0; seg < Blocks; seg++)
            {
                // Along the north-south street k, between crossings seg and seg+1.
                float z0 = LineStartZ(seg) + StreetWidthZ(seg) + 2f, z1 = z0 + Block - 4f;
                float x0 = LineStartX(seg) + StreetWidthX(seg) + 2f, x1 = x0 + Block - 4f;
                if (k == AvenueLine)
                {
                    // The avenue has a planted median instead of a painted line.
                    b.AddBox(new Vector3(cx, 0.1f, (z0 + z1) * 0.5f), new Vector3(2f, 0.2f, Block - 4f), Palette.Curb, Quaternion.Identity, Palette.GrassDark);
                    for (float z = z0 + 4; z < z1; z += 9f) Tree(p.Buildings, new Vector3(cx, 0.2f, z), 0.55f);
                    for (float z = z0; z + 3f <= z1; z += 6f)
                        foreach (float o in new[] { -5f, 5f })
                            b.AddMark(new Vector3(cx + o, 0.03f, z + 1.5f), 0.16f, 3f, Palette.LaneWhite);
                }
                else
                    for (float z = z0; z + 3f <= z1; z += 6f)
                        b.AddMark(new Vector3(cx, 0.03f, z + 1.5f), 0.18f, 3f, Palette.LaneYellow);
                for (float x = x0; x + 3f <= x1; x += 6f)
                    b.AddMark(new Vector3(x + 1.5f, 0.03f, cz), 3f, 0.18f, Palette.LaneYellow);
                // Crosswalks before each crossing.
                float wx = StreetWidthX(k), wz = StreetWidthZ(k);
                for (int st = 0; st * 1.9f + 1.2f < wx - 0.5f; st++)
                    b.AddMark(new Vector3(cx - wx * 0.5f + 1.2f + st * 1.9f, 0.03f, z0 - 1.2f), 0.9f, 2.4f, Palette.LaneWhite);
                for (int st = 0; st * 1.9f + 1.2f < wz - 0.5f; st++)
                    b.AddMark(new Vector3(x0 - 1.2f, 0.03f, cz - wz * 0.5f + 1.2f + st * 1.9f), 2.4f, 0.9f, Palette.LaneWhite);
            }
        }
    }

    /// <summary>Rows of the hills from their foot outward: distance past the foot and height before the noise.</summary>
    private static readonly (float r, float h)[] HillRows = [(0f, 0f), (10f, 2.5f), (26f, 8f), (48f, 17f), (75f, 26f), (110f, 31f), (150f, 27f)];

    /// <summary>Low hills all round past the edge strip, flat-shaded, with pines on their lower slopes.</summary>
    private static void BuildSurroundings(Pieces p)
    {
        var rng = new Random(77);
        var line = Edge.Outline(16f, 6).ToList();
        int n = line.Count, rows = HillRows.Length;
        var v = new Vector3[n, rows];
        for (int i = 0; i < n; i++)
        {
            var (at, outward) = line[i];
            float wave = 1f + 0.3f * MathF.Sin(i * 0.37f) + 0.22f * MathF.Sin(i * 0.11f + 1f);
            for (int k = 0; k < rows; k++)
            {
                var (r, h) = HillRows[k];
                float noise = k == 0 ? 0f : 0.7f + 0.6f * (float)rng.NextDouble();
                v[i, k] = at + outward * (EdgeDepth + r) + Vector3.UnitY * (h * wave * noise);
            }
        }
        Color Slope(float h, double jitter)
        {
            var c = h < 4f ? Palette.GrassDark : h < 14f ? Color.Hex("#4f8a3a") : h < 24f ? Color.Hex("#5d7f3f") : Color.Hex("#8d8a78");
            return c.Scaled(0.92f + (float)jitter * 0.12f);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var inward = -line[i].outward + Vector3.UnitY * 2f;
            for (int k = 0; k + 1 < rows; k++)
            {
                Vector3 a = v[i, k], b = v[j, k], c = v[j, k + 1], d = v[i, k + 1];
                p.Ground.AddPolygon([a, b, c], Slope((a.Y + b.Y + c.Y) / 3f, rng.NextDouble()), inward);
                p.Ground.AddPolygon([a, c, d], Slope((a.Y + c.Y + d.Y) / 3f, rng.NextDouble()), inward);
            }
            if (i % 2 == 0) Pine(p.Buildings, Vector3.Lerp(v[i, 1], v[i, 2], (float)rng.NextDouble()), 0.9f + (float)rng.NextDouble() * 0.6f);
        }
    }

    /// <summary>A pine of two stacked five-sided cones on a short trunk: a handful of triangles.</summary>
    private static void Pine(MeshBuilder b, Vector3 foot, float scale)
    {
        b.AddBox(foot + new Vector3(0, 0.8f * scale, 0), new Vector3(0.35f, 1.6f, 0.35f) * scale, Palette.Trunk);
        Span<Vector3> ring = stackalloc Vector3[5];
        foreach (var (y, radius, height) in new[] { (1.2f, 1.6f, 3.2f), (3.0f, 1.1f, 2.6f) })
        {
            var tip = foot + new Vector3(0, (y + height) * scale, 0);
            for (int s = 0; s < 5; s++)
            {
                float a = s * MathF.Tau / 5f;
                ring[s] = foot + new Vector3(MathF.Cos(a) * radius * scale, y * scale, MathF.Sin(a) * radius * scale);
            }
            for (int s = 0; s < 5; s++)
            {
                var r0 = ring[s]; var r1 = ring[(s + 1) % 5];
                var mid = (r0 + r1) * 0.5f - foot;
                b.AddPolygon([r0, r1, tip], Palette.Leaves.Scaled(0.8f), new Vector3(mid.X, 0.5f, mid.Z));
            }
        }
    }

    private static void BuildLake(Pieces p)
    {
        var c = LakeCenter; var s = LakeSize;
        float hx = SizeX * 0.5f;
        // Promenade from the city edge to the water.
        p.Ground.AddBox(new Vector3((hx + LakeShoreX) * 0.5f, 0.05f, 0), new Vector3(LakeShoreX - hx, 0.1f, s.Z + 20f), Palette.Curb, Quaternion.Identity, Palette.Sidewalk);
        p.Box(new Vector3((hx + LakeShoreX) * 0.5f, 0.05f, 0), new Vector3(LakeShoreX - hx, 0.1f, s.Z + 20f));
        p.Ground.AddBox(new Vector3(c.X, 0.02f, c.Z), new Vector3(s.X + 6f, 0.04f, s.Z + 6f), Color.Hex("#d8c68f"));
        p.Water.AddQuad(new(c.X - s.X / 2, 0.06f, c.Z - s.Z / 2), new(c.X - s.X / 2, 0.06f, c.Z + s.Z / 2), new(c.X + s.X / 2, 0.06f, c.Z + s.Z / 2), new(c.X + s.X / 2, 0.06f, c.Z - s.Z / 2), Color.Hex("#3d86b8"), Vector3.UnitY);
        for (int t = 0; t < 10; t++) Tree(p.Buildings, new Vector3(LakeShoreX - 12f, 0.1f, -s.Z * 0.45f + t * s.Z * 0.1f), 0.9f);
        foreach (var r in CityPlaces.Of(PlaceKind.RecoveryPoint))
        {
            p.Buildings.AddCylinder(r.Position + new Vector3(0, 0.6f, 0), 0.06f, 1.2f, Palette.Pole, 6);
            p.Buildings.AddCylinder(r.Position + new Vector3(0, 1.25f, 0), 0.3f, 0.12f, Color.Hex("#f36b21"), 10, Vector3.UnitZ);
        }
    }

    private static void BuildStuntLot(Pieces p)
    {
        var c = StuntCenter; var s = StuntSize;
        float top = -SizeZ * 0.5f;
        // The road from the avenue down to the lot.
        p.Ground.AddBox(new Vector3(AvenueX, 0.01f, (top + c.Z + s.Y / 2) * 0.5f), new Vector3(AvenueWidth, 0.02f, top - (c.Z + s.Y / 2)), Palette.Asphalt, bottom: false);
        p.Ground.AddBox(c + new Vector3(0, 0.01f, 0), new Vector3(s.X, 0.04f, s.Y), Color.Hex("#9a968c"), bottom: false);
        foreach (var (_, pos, yaw, size) in Ramps())
        {
            var rot = Rotations.Euler(0, yaw, 0);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot); var side = Vector3.Transform(Vector3.UnitX, rot);
            float w = size.X * 0.5f, h = size.Y, l = size.Z;
            Vector3 A = pos - side * w, B = pos + side * w, C = B + fwd * l, D = A + fwd * l;
            var up = Vector3.UnitY * h;
            var ramp = Color.Hex("#c9a04a");
            p.Buildings.AddQuad(A, B, C + up, D + up, ramp, Vector3.Normalize(Vector3.UnitY * l - fwd * h));
            p.Buildings.AddPolygon([A, D, D + up], ramp.Scaled(0.8f), -side);
            p.Buildings.AddPolygon([B, C, C + up], ramp.Scaled(0.8f), side);
            p.Buildings.AddQuad(D, C, C + up, D + up, ramp.Scaled(0.7f), fwd);
            foreach (var (center, boxSize, boxRot) in StuntRamps.LotRampBoxes(pos, yaw, size)) p.Box(center, boxSize, boxRot);
        }
    }

    private static void BuildStreetFurniture(Pieces p)
    {
        foreach (var cam in CityPlaces.Of(PlaceKind.SpeedCamera))
        {
            var rot = Rotations.Euler(0, cam.Yaw, 0);
            var side = Vector3.Transform(Vector3.UnitX, rot);
            // On the sidewalk beside the lane it watches, out of the parking strip.
            var foot = cam.Position + side * (ToSidewalk(cam.Position, MathF.Abs(side.X) > 0.5f) + 0.7f);
            p.Buildings.AddCylinder(foot + new Vector3(0, 2.5f, 0), 0.1f, 5f, Palette.Pole, 6, bottom: false);
            p.Buildings.AddBox(foot + new Vector3(0, 4.8f, 0) - side * 0.4f, new Vector3(0.5f, 0.45f, 0.7f), Color.Hex("#e8e4d8"), rot);
            p.Buildings.AddBox(foot + new Vector3(0, 4.8f, 0) - side * 0.4f - Vector3.Transform(Vector3.UnitZ, rot) * 0.36f, new Vector3(0.25f, 0.25f, 0.05f), Color.Hex("#1b1b1b"), rot);
        }
        foreach (var spot in CityPlaces.Of(PlaceKind.PoliceSpot))
        {
            var rot = Rotations.Euler(0, spot.Yaw, 0);
            var hs = spot.Size * 0.5f;
            foreach (var (o, sz) in new[] { (new Vector3(hs.X, 0, 0), new Vector3(0.15f, 0.01f, spot.Size.Z)), (new Vector3(-hs.X, 0, 0), new Vector3(0.15f, 0.01f, spot.Size.Z)), (new Vector3(0, 0, hs.Z), new Vector3(spot.Size.X, 0.01f, 0.15f)), (new Vector3(0, 0, -hs.Z), new Vector3(spot.Size.X, 0.01f, 0.15f)) })
                p.Ground.AddBox(spot.Position + Vector3.Transform(o, rot) + new Vector3(0, 0.03f, 0), Vector3.Abs(Vector3.Transform(sz, rot)), Color.Hex("#2f6fd0"), bottom: false);
        }
        foreach (var f in CityPlaces.Of(PlaceKind.FoodStand))
        {
            var rot = Rotations.Euler(0, f.Yaw, 0);
            p.Buildings.AddBox(f.Position + new Vector3(0, 1.1f, 0), new Vector3(2.2f, 2.2f, 1.6f), Color.Hex("#f4e3c1"), rot);
            p.Buildings.AddBox(f.Position + new Vector3(0, 2.4f, 0) + Vector3.Transform(new Vector3(0, 0, 0.4f), rot), new Vector3(2.6f, 0.2f, 2.2f), Color.Hex("#d8262e"), rot);
            p.Buildings.AddBox(f.Position + new Vector3(0, 1.05f, 0) + Vector3.Transform(new Vector3(0, 0, 0.85f), rot), new Vector3(1.8f, 0.1f, 0.3f), Color.Hex("#8a5a3a"), rot);
            p.Box(f.Position + new Vector3(0, 1.1f, 0), new Vector3(2.2f, 2.2f, 1.6f), rot);
        }
        var taxi = CityPlaces.Get("TaxiStand");
        p.Ground.AddBox(taxi.Position + new Vector3(1.4f, 0.02f, 0), new Vector3(0.3f, 0.02f, taxi.Size.Z), Palette.LaneYellow, bottom: false);
        p.Buildings.AddCylinder(taxi.Position + new Vector3(0.8f, 1.4f, -5.5f), 0.06f, 2.8f, Palette.Pole, 6);
        p.Buildings.AddBox(taxi.Position + new Vector3(0.8f, 2.9f, -5.5f), new Vector3(0.1f, 0.5f, 1.0f), Palette.LaneYellow);
    }

    /// <summary>How far a point on a street is from that street's kerb, across the street (along x when <paramref name="acrossX"/>).</summary>
    public static float ToSidewalk(Vector3 p, bool acrossX)
    {
        float best = float.MaxValue;
        for (int k = 0; k <= Blocks; k++)
        {
            float d = acrossX ? StreetWidthX(k) * 0.5f - MathF.Abs(p.X - StreetX(k)) : StreetWidthZ(k) * 0.5f - MathF.Abs(p.Z - StreetZ(k));
            if (d >= 0f && d < best) best = d;
        }
        return best == float.MaxValue ? 0f : best;
    }

    private static void BuildBlock(Pieces p, int i, int j, Random rng)
    {
        var center = BlockCenter(i, j);
        var ground = p.Ground;
        ground.AddBox(center + new Vector3(0, SidewalkHeight * 0.5f, 0), new Vector3(Block, SidewalkHeight, Block), Palette.Curb, Quaternion.Identity, Palette.Sidewalk, bottom: false);
        p.Box(center + new Vector3(0, SidewalkHeight * 0.5f, 0), new Vector3(Block, SidewalkHeight, Block));
        float inner = Block - 2 * SidewalkWidth;
        if ((i, j) == CityPlaces.ParkBlock)
        {
            ground.AddBox(center + new Vector3(0, 0.16f, 0), new Vector3(inner, 0.04f, inner), Palette.GrassDark, Quaternion.Identity, Palette.Grass, bottom: false);
            for (int t = 0; t < 18; t++)
            {
                var pt = center + new Vector3((float)(rng.NextDouble() - 0.5) * (inner - 6), 0.15f, (float)(rng.NextDouble() - 0.5) * (inner - 6));
                if (MathF.Abs(pt.X - center.X) < 3f || MathF.Abs(pt.Z - center.Z) < 3f) continue;
                Tree(p.Buildings, pt, 0.8f + (float)rng.NextDouble() * 0.6f);
            }
            ground.AddBox(center + new Vector3(0, 0.17f, 0), new Vector3(inner, 0.02f, 3f), Palette.Sidewalk, bottom: false);
            ground.AddBox(center + new Vector3(0, 0.17f, 0), new Vector3(3f, 0.02f, inner), Palette.Sidewalk, bottom: false);
            // A fountain where the paths cross.
            p.Buildings.AddCylinder(center + new Vector3(0, 0.45f, 0), 3f, 0.6f, Palette.Curb, 14);
            p.Water.AddCylinder(center + new Vector3(0, 0.76f, 0), 2.7f, 0.02f, Color.Hex("#3d86b8"), 14);
            p.Buildings.AddCylinder(center + new Vector3(0, 1.2f, 0), 0.35f, 1.6f, Palette.Curb, 8);
            p.Box(center + new Vector3(0, 0.45f, 0), new Vector3(5.6f, 0.6f, 5.6f));
        }
        else
        {
            for (int a = 0; a < 2; a++)
                for (int c = 0; c < 2; c++)
                {
                    var lc = LotCenter(i, j, a, c);
                    if (CityPlaces.SpecialLots.TryGetValue((i, j, a, c), out var kind))
                    {
                        var (front, yaw) = LotFront(i, j, a, c);
                        SpecialBuilding(p, kind, lc, front, yaw, rng);
                        continue;
                    }
                    float w = LotSize - 2f - (float)rng.NextDouble() * 3f, d = LotSize - 2f - (float)rng.NextDouble() * 3f;
                    int floors = 3 + rng.Next(0, 10);
                    var facade = Palette.Facades[rng.Next(Palette.Facades.Length)];
                    // Windows only on the faces toward the streets: the inner ones face the next building.
                    Building(p.Buildings, p.Lit, p.Dark, lc, w, d, floors, facade, rng, new Vector3(a == 0 ? -1 : 1, 0, c == 0 ? -1 : 1));
                    p.Box(lc + new Vector3(0, (floors * 3.2f + 1f) * 0.5f, 0), new Vector3(w, floors * 3.2f + 1f, d));
                }
        }

        float e = Block * 0.5f - 0.8f;
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Lamp(p.Buildings, p.Lamps, p.Pools, center + new Vector3(dx * e, SidewalkHeight, dz * e), new Vector3(dx, 0, dz));
        p.LampHeads.AddRange(LampHeads(i, j));
        for (int t = 0; t < 4; t++)
        {
            float along = -Block * 0.25f + t % 2 * Block * 0.5f;
            var pt = t < 2 ? center + new Vector3(along, SidewalkHeight, -Block * 0.5f + 1.2f) : center + new Vector3(Block * 0.5f - 1.2f, SidewalkHeight, along);
            Tree(p.Buildings, pt, 0.6f);
            p.Box(pt + new Vector3(0, 1.2f, 0), new Vector3(0.3f, 2.4f, 0.3f));
        }
    }

    /// <summary>A low building on the back of a lot with its forecourt toward the street.</summary>
    private static void SpecialBuilding(Pieces p, PlaceKind kind, Vector3 lot, Vector3 front, float yaw, Random rng)
    {
        var rot = Rotations.Euler(0, yaw, 0);
        var side = Vector3.Transform(Vector3.UnitX, rot);
        var b = p.Buildings;
        Vector3 L(float x, float y, float z) => lot + side * x + Vector3.UnitY * y + front * z;
        void Solid(Vector3 c, Vector3 size, Color col, Color? top = null)
        {
            b.AddBox(c, size, col, rot, top ?? Palette.Roof);
            p.Box(c, size, rot);
        }
        void Sign(float y, float z, float width, Color col) => b.AddBox(L(0, y, z), new Vector3(width, 0.9f, 0.2f), col, rot);
        var pave = Color.Hex("#a7a398");
        p.Ground.AddBox(lot + new Vector3(0, 0.01f, 0), new Vector3(LotSize, 0.02f, LotSize), pave, bottom: false);
        switch (kind)
        {
            case PlaceKind.MotoGarage:
            case PlaceKind.CarGarage:
            {
                var paint = kind == PlaceKind.MotoGarage ? Color.Hex("#e8742a") : Color.Hex("#2f6fd0");
                Solid(L(0, 2.6f, -4.5f), new Vector3(16f, 5.2f, 9f), Color.Hex("#d9d4c7"));
                b.AddBox(L(0, 1.8f, 0.02f), new Vector3(9f, 3.6f, 0.1f), Color.Hex("#2a2d33"), rot);
                Sign(4.5f, 0.05f, 12f, paint);
                for (int s = 0; s < 4; s++) b.AddBox(L((s - 1.5f) * 4.5f, 0.03f, 3.5f), new Vector3(0.15f, 0.01f, 5.5f), Palette.LaneWhite, rot);
                break;
            }
            case PlaceKind.GasStation:
                Solid(L(0, 1.8f, -6f), new Vector3(9f, 3.6f, 5f), Color.Hex("#f2f2f2"));
                b.AddBox(L(0, 5.2f, 2f), new Vector3(17f, 0.6f, 9f), Color.Hex("#f2f2f2"), rot, Color.Hex("#d8262e"));
                b.AddBox(L(0, 4.75f, 2f), new Vector3(17.1f, 0.3f, 9.1f), Color.Hex("#d8262e"), rot);
                foreach (float x in new[] { -7.5f, 7.5f })
                    foreach (float z in new[] { -1.5f, 5.5f })
                        b.AddBox(L(x, 2.45f, z), new Vector3(0.35f, 4.9f, 0.35f), Color.Hex("#e0e0e0"), rot);
                foreach (var pump in CityPlaces.Of(PlaceKind.GasPump))
                    if (Vector3.Distance(pump.Position, lot) < LotSize)
                    {
                        b.AddBox(pump.Position + new Vector3(0, 0.8f, 0), new Vector3(0.6f, 1.6f, 0.9f), Color.Hex("#d8262e"), rot);
                        b.AddBox(pump.Position + new Vector3(0, 1.7f, 0), new Vector3(0.7f, 0.2f, 1.0f), Color.Hex("#f2f2f2"), rot);
                        p.Box(pump.Position + new Vector3(0, 0.8f, 0), new Vector3(0.6f, 1.6f, 0.9f), rot);
                    }
                break;
            case PlaceKind.Restaurant:
            {
                var f = Palette.Facades[rng.Next(Palette.Facades.Length)];
                Building(b, p.Lit, p.Dark, L(0, 0, -3f), 15f, 11f, 3, f, rng);
                p.Box(L(0, 5.3f, -3f), new Vector3(15f, 10.6f, 11f), rot);
                b.AddBox(L(0, 3.1f, 3.2f), new Vector3(13f, 0.2f, 1.6f), Color.Hex("#c62f2f"), rot);
                Sign(4f, 2.55f, 8f, Color.Hex("#f2c230"));
                for (int t = 0; t < 3; t++)
                {
                    b.AddCylinder(L((t - 1) * 4f, 0.4f, 6f), 0.5f, 0.08f, Color.Hex("#f4f4f4"), 8, null);
                    b.AddCylinder(L((t - 1) * 4f, 0.2f, 6f), 0.05f, 0.4f, Palette.Pole, 5);
                }
                break;
            }
            case PlaceKind.Workshop:
                Solid(L(0, 3.2f, -2.5f), new Vector3(17f, 6.4f, 13f), Color.Hex("#8d949c"));
                b.AddBox(L(-4f, 2.2f, 4.02f), new Vector3(6f, 4.4f, 0.1f), Color.Hex("#2a2d33"), rot);
                b.AddBox(L(4f, 2.2f, 4.02f), new Vector3(6f, 4.4f, 0.1f), Color.Hex("#2a2d33"), rot);
                Sign(5.6f, 4.05f, 10f, Color.Hex("#f2c230"));
                for (int t = 0; t < 4; t++) b.AddCylinder(L(7.5f, 0.15f + t * 0.3f, 6.5f), 0.45f, 0.28f, Palette.Tyre, 10);
                break;
            case PlaceKind.ClothStore:
            {
                Building(b, p.Lit, p.Dark, L(0, 0, -2f), 15f, 12f, 2, Color.Hex("#f0e6d2"), rng);
                p.Box(L(0, 3.7f, -2f), new Vector3(15f, 7.4f, 12f), rot);
                b.AddBox(L(0, 1.5f, 4.03f), new Vector3(12f, 2.6f, 0.08f), Palette.Window, rot);
                Sign(3.3f, 4.1f, 10f, Color.Hex("#e05a9a"));
                break;
            }
            case PlaceKind.PoliceStation:
                Solid(L(0, 2.6f, -3f), new Vector3(16f, 5.2f, 11f), Color.Hex("#eef1f5"));
                b.AddBox(L(0, 4.4f, 2.55f), new Vector3(16.05f, 0.8f, 0.1f), Color.Hex("#1f4fa8"), rot);
                b.AddBox(L(0, 1.5f, 2.55f), new Vector3(3f, 3f, 0.1f), Color.Hex("#2a2d33"), rot);
                b.AddCylinder(L(6.5f, 4f, 5f), 0.07f, 8f, Palette.Pole, 6);
                b.AddBox(L(7.3f, 7.4f, 5f), new Vector3(1.5f, 0.9f, 0.05f), Color.Hex("#2e9e4f"), rot);
                break;
            case PlaceKind.TowYard:
            {
                float h = LotSize * 0.5f - 0.3f;
                var fence = Color.Hex("#6f747a");
                foreach (var (o, sz) in new[] { (new Vector3(0, 0, -h), new Vector3(LotSize - 0.6f, 2f, 0.1f)), (new Vector3(-h, 0, 0), new Vector3(0.1f, 2f, LotSize - 0.6f)), (new Vector3(h, 0, 0), new Vector3(0.1f, 2f, LotSize - 0.6f)) })
                    Solid(L(o.X, 1f, o.Z), sz, fence, fence);
                Solid(L(-5f, 1.5f, -5.5f), new Vector3(5f, 3f, 4f), Color.Hex("#caa45a"));
                var wreck = PlaceholderModels.Car(Color.Hex("#7b6f66"));
                b.AddMesh(wreck, Matrix4x4.CreateFromQuaternion(Rotations.Euler(0, yaw + 20, 0)) * Matrix4x4.CreateTranslation(L(3f, 0, -3f)), new Color(0.8f, 0.75f, 0.7f));
                b.AddMesh(wreck, Matrix4x4.CreateFromQuaternion(Rotations.Euler(0, yaw - 70, 4)) * Matrix4x4.CreateTranslation(L(5f, 0, 3f)), new Color(0.6f, 0.65f, 0.7f));
                Sign(2.6f, h + 0.2f, 6f, Color.Hex("#f2c230"));
                break;
            }
        }
    }

    /// <summary>Lamp head positions, for the night lights.</summary>
    public static IEnumerable<Vector3> LampPositions()
    {
        for (int i = 0; i < Blocks; i++)
            for (int j = 0; j < Blocks; j++)
                foreach (var p in LampHeads(i, j)) yield return p;
    }

    private static IEnumerable<Vector3> LampHeads(int i, int j)
    {
        float e = Block * 0.5f - 0.8f;
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            yield return BlockCenter(i, j) + new Vector3(dx * e, 5.7f, dz * e) + Vector3.Normalize(new Vector3(dx, 0, dz)) * 1.15f;
    }

    private static void Building(MeshBuilder body, MeshBuilder lit, MeshBuilder dark, Vector3 baseCenter, float w, float d, int floors, Color facade, Random rng, Vector3? outward = null)
    {
        const float floorH = 3.2f;
        float hgt = floors * floorH + 1f;
        body.AddBox(baseCenter + new Vector3(0, hgt / 2, 0), new Vector3(w, hgt, d), facade, Quaternion.Identity, Palette.Roof, bottom: false);
        // Roof rim and a small roof box for silhouette.
        body.AddBox(baseCenter + new Vector3(0, hgt + 0.25f, 0), new Vector3(w + 0.3f, 0.5f, d + 0.3f), facade.Scaled(0.85f));
        if (floors > 5) body.AddBox(baseCenter + new Vector3(w * 0.15f, hgt + 1.2f, -d * 0.1f), new Vector3(w * 0.3f, 1.6f, d * 0.3f), Palette.Roof, bottom: false);
        // Ground-floor band darker, like shop fronts.
        body.AddBox(baseCenter + new Vector3(0, 1.4f, 0), new Vector3(w + 0.06f, 2.8f, d + 0.06f), facade.Scaled(0.7f), bottom: false);

        // Windows on all four faces; about a third lit at night.
        foreach (var (normal, across, width) in new[]
                 {
                     (new Vector3(0, 0, -1), Vector3.UnitX, w), (new Vector3(0, 0, 1), Vector3.UnitX, w),
                     (new Vector3(-1, 0, 0), Vector3.UnitZ, d), (new Vector3(1, 0, 0), Vector3.UnitZ, d),
                 })
        {
            if (outward is Vector3 o && Vector3.Dot(normal, o) <= 0f) continue;
            float depthHalf = MathF.Abs(normal.X) > 0 ? w / 2 : d / 2;
            // Wide panes, fewer of them: the city's triangle budget goes mostly to windows.
            int cols = Math.Max(1, (int)((width - 2f) / 4.2f));
            float spacing = (width - 2f) / cols;
            for (int f = 1; f < floors; f++)
            {
                float y = f * floorH + 1.6f;
                for (int col = 0; col < cols; col++)
                {
                    float a = -width / 2 + 1f + spacing * (col + 0.5f);
                    var c = baseCenter + normal * (depthHalf + 0.04f) + across * a + new Vector3(0, y, 0);
                    var hw = across * 1.0f; var hh = new Vector3(0, 0.8f, 0);
                    var target = rng.NextDouble() < 0.35 ? lit : dark;
                    target.AddQuad(c - hw - hh, c - hw + hh, c + hw + hh, c + hw - hh, Palette.Window, normal);
                }
            }
        }
    }

    // A pool is one faint layer of light, two in its bright middle; the material carries the two.
    private const float PoolLayerAlpha = 0.22f;
    private const float PoolAlpha = 1f - (1f - PoolLayerAlpha) * (1f - PoolLayerAlpha);

    private static void Pool(MeshBuilder b, Vector3 center, float inner, float outer, int sides = 14)
    {
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            ring[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        Span<Vector3> disc = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++) disc[i] = center + ring[i] * inner;
        b.AddPolygon(disc, Color.White, Vector3.UnitY);
        var faint = new Color(1f, 1f, 1f, PoolLayerAlpha / PoolAlpha);
        for (int i = 0; i < sides; i++)
        {
            var r0 = ring[i]; var r1 = ring[(i + 1) % sides];
            b.AddQuad(center + r0 * inner, center + r0 * outer, center + r1 * outer, center + r1 * inner, faint, Vector3.UnitY);
        }
    }

    private static void Tree(MeshBuilder b, Vector3 p, float scale)
    {
        // Crowns start above head and camera height, so street trees never hide the player.
        float trunk = MathF.Max(2.4f * scale, 3.0f + 0.8f * scale);
        float lift = trunk - 2.4f * scale;
        // Its top is inside the crown and its foot on the ground: neither end shows.
        b.AddCylinder(p + new Vector3(0, trunk * 0.5f, 0), 0.18f * scale, trunk, Palette.Trunk, 6, top: false, bottom: false);
        b.AddSphere(p + new Vector3(0, 3.1f * scale + lift, 0), 1.5f * scale, Palette.Leaves, 7);
        b.AddSphere(p + new Vector3(0.5f * scale, 3.8f * scale + lift, 0.3f * scale), 0.9f * scale, Palette.LeavesLight, 6);
    }

    private static void Lamp(MeshBuilder poles, MeshBuilder heads, MeshBuilder pools, Vector3 p, Vector3 outward)
    {
        var o = Vector3.Normalize(outward);
        // A small bright disc inside a wide faint ring read as a pool of light. The ring's vertices are
        // fainter, so each pixel is blended once: blending costs a software renderer a read of the frame.
        var under = p + o * 1.15f;
        Pool(pools, new Vector3(under.X, 0.17f, under.Z), 3.5f, 6.5f);
        poles.AddCylinder(p + new Vector3(0, 3f, 0), 0.09f, 6f, Palette.Pole, 6, bottom: false);
        poles.AddBox(p + new Vector3(0, 6f, 0) + o * 0.6f, new Vector3(0.12f, 0.12f, 0.12f) + new Vector3(MathF.Abs(o.X), 0, MathF.Abs(o.Z)) * 1.1f, Palette.Pole);
        heads.AddBox(p + new Vector3(0, 5.85f, 0) + o * 1.15f, new Vector3(0.5f, 0.18f, 0.5f), Color.Hex("#fff3c4"));
    }
}

/// <summary>Sun, sky, fog and the city's light materials for day or night: the map's design-time looks.</summary>
public static class WorldLighting
{
    public static readonly SkyLook DaySky = new(Color.Hex("#4f8fe0"), Color.Hex("#cfe3f5"), new Color(0.36f, 0.4f, 0.48f),
        new Color(0.773f, 0.734f, 0.657f), Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)));
    public static readonly SkyLook NightSky = new(Color.Hex("#050816"), Color.Hex("#1b2340"), new Color(0.12f, 0.13f, 0.22f),
        new Color(0.171f, 0.193f, 0.28f), Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f)));
    public static readonly Color DayFog = Color.Hex("#c7dcef"), NightFog = Color.Hex("#141a30");

    /// <summary>The window materials, with their day and night looks in the same order.</summary>
    public static Material[] WindowMaterials => [CityMap.WindowLitMat, CityMap.WindowDarkMat, CityMap.LampMat];
    public static readonly WindowLook[] DayWindows = [new(Color.White, Color.Black), new(Color.White, Color.Black), new(Color.White, Color.Black)];
    public static readonly WindowLook[] NightWindows =
    [
        new(new Color(1f, 0.85f, 0.55f), new Color(0.95f, 0.75f, 0.4f)),
        new(new Color(0.35f, 0.4f, 0.5f), Color.Black),
        new(Color.White, new Color(1f, 0.9f, 0.6f)),
    ];

    /// <summary>The whole look at once, before the map's day and night switch takes over.</summary>
    public static void Apply(RenderState r, bool night)
    {
        var sky = night ? NightSky : DaySky;
        r.SkyTop = sky.Top; r.SkyHorizon = sky.Horizon; r.Ambient = sky.Ambient; r.SunColor = sky.SunColor; r.SunDirection = sky.SunDirection;
        r.SunIntensity = night ? DayNight.NightSunIntensity : DayNight.DaySunIntensity;
        r.FogEnabled = true;
        r.FogColor = night ? NightFog : DayFog;
        var looks = night ? NightWindows : DayWindows;
        var mats = WindowMaterials;
        for (int k = 0; k < mats.Length; k++) { mats[k].Color = looks[k].Color; mats[k].Emission = looks[k].Emission; }
    }
}
