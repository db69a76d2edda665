using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Content;

/// <summary>
/// The city, built in code: a grid of blocks with streets, sidewalks, buildings, a park and street lamps.
/// Pieces are merged per block and material so the city draws in few calls.
/// </summary>
public static class CityMap
{
    public const float Street = 10f;      // asphalt width between blocks
    public const float Block = 44f;       // block with its sidewalk ring
    public const float SidewalkWidth = 3f;
    public const float Pitch = Block + Street;

    public static readonly Material GroundMat = new() { Name = "ground" };
    public static readonly Material BuildingMat = new() { Name = "buildings" };
    public static readonly Material WindowLitMat = new() { Name = "windows-lit" };
    public static readonly Material WindowDarkMat = new() { Name = "windows-dark" };
    public static readonly Material LampMat = new() { Name = "lamps" };

    /// <summary>Blocks per side.</summary>
    public static int Blocks { get; set; } = 4;
    public static float HalfSize => (Blocks * Pitch + Street) * 0.5f;

    /// <summary>Centre of block (i, j) on the ground.</summary>
    public static Vector3 BlockCenter(int i, int j) =>
        new(-HalfSize + Street + Block * 0.5f + i * Pitch, 0, -HalfSize + Street + Block * 0.5f + j * Pitch);

    /// <summary>Where a player starts: on the sidewalk of the first block, facing down the avenue.</summary>
    public static Vector3 PlayerStart => BlockCenter(1, 0) + new Vector3(-Block * 0.5f + 1.2f, 0.15f, -Block * 0.5f + 4f);

    public static void Build(bool night)
    {
        var rt = Runtime.Current;
        WorldLighting.Apply(rt.Render, night);
        var root = new GameObject("City");
        var rng = new Random(1234);
        BuildGroundAndStreets(root.Transform);
        var parkBlock = (Blocks / 2, Blocks / 2 - 1);
        for (int i = 0; i < Blocks; i++)
            for (int j = 0; j < Blocks; j++)
                BuildBlock(root.Transform, i, j, rng, (i, j) == parkBlock);
    }

    private static void AddPiece(Transform parent, string name, MeshBuilder b, Material m)
    {
        if (b.IsEmpty) return;
        var go = new GameObject(name, true, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Material = m;
    }

    private static void BuildGroundAndStreets(Transform root)
    {
        var b = new MeshBuilder();
        float h = HalfSize;
        // Grass around the city, asphalt under it.
        b.AddQuad(new(-h - 400, 0, -h - 400), new(-h - 400, 0, h + 400), new(h + 400, 0, h + 400), new(h + 400, 0, -h - 400), Palette.Grass, Vector3.UnitY);
        b.AddQuad(new(-h, 0.02f, -h), new(-h, 0.02f, h), new(h, 0.02f, h), new(h, 0.02f, -h), Palette.Asphalt, Vector3.UnitY);
        // Centre lines: dashed along every street, broken at the crossings.
        for (int k = 0; k <= Blocks; k++)
        {
            float c = -h + Street * 0.5f + k * Pitch;
            for (int seg = 0; seg < Blocks; seg++)
            {
                float s0 = -h + Street + seg * Pitch + 2f, s1 = s0 + Block - 4f;
                for (float s = s0; s + 3f <= s1; s += 6f)
                {
                    b.AddBox(new Vector3(c, 0.03f, s + 1.5f), new Vector3(0.18f, 0.01f, 3f), Palette.LaneYellow);
                    b.AddBox(new Vector3(s + 1.5f, 0.03f, c), new Vector3(3f, 0.01f, 0.18f), Palette.LaneYellow);
                }
                // Crosswalk stripes before each crossing.
                for (int st = 0; st < 5; st++)
                {
                    float off = -Street * 0.5f + 1.2f + st * 1.9f;
                    b.AddBox(new Vector3(c + off, 0.03f, s0 - 1.2f), new Vector3(0.9f, 0.01f, 2.4f), Palette.LaneWhite);
                    b.AddBox(new Vector3(s0 - 1.2f, 0.03f, c + off), new Vector3(2.4f, 0.01f, 0.9f), Palette.LaneWhite);
                }
            }
        }
        AddPiece(root, "Streets", b, GroundMat);
    }

    private static void BuildBlock(Transform root, int i, int j, Random rng, bool park)
    {
        var center = BlockCenter(i, j);
        var go = new GameObject($"Block_{i}_{j}", true, root);
        var ground = new MeshBuilder();
        var buildings = new MeshBuilder();
        var lit = new MeshBuilder();
        var dark = new MeshBuilder();
        var props = new MeshBuilder();
        var lamps = new MeshBuilder();

        // Sidewalk ring as a raised slab with a curb; the lot inside is grass or concrete.
        ground.AddBox(center + new Vector3(0, 0.075f, 0), new Vector3(Block, 0.15f, Block), Palette.Curb, Quaternion.Identity, Palette.Sidewalk);
        float inner = Block - 2 * SidewalkWidth;
        if (park)
        {
            ground.AddBox(center + new Vector3(0, 0.16f, 0), new Vector3(inner, 0.04f, inner), Palette.GrassDark, Quaternion.Identity, Palette.Grass);
            for (int t = 0; t < 18; t++)
            {
                var p = center + new Vector3((float)(rng.NextDouble() - 0.5) * (inner - 6), 0.15f, (float)(rng.NextDouble() - 0.5) * (inner - 6));
                Tree(props, p, 0.8f + (float)rng.NextDouble() * 0.6f);
            }
            ground.AddBox(center + new Vector3(0, 0.17f, 0), new Vector3(inner, 0.02f, 3f), Palette.Sidewalk);
            ground.AddBox(center + new Vector3(0, 0.17f, 0), new Vector3(3f, 0.02f, inner), Palette.Sidewalk);
        }
        else
        {
            // Two by two lots with a gap between the buildings.
            float lot = inner / 2f;
            for (int a = 0; a < 2; a++)
                for (int c = 0; c < 2; c++)
                {
                    var lc = center + new Vector3(-inner / 2 + lot * (a + 0.5f), 0.15f, -inner / 2 + lot * (c + 0.5f));
                    float w = lot - 2f - (float)rng.NextDouble() * 3f, d = lot - 2f - (float)rng.NextDouble() * 3f;
                    int floors = 3 + rng.Next(0, 10);
                    var facade = Palette.Facades[rng.Next(Palette.Facades.Length)];
                    Building(buildings, lit, dark, lc, w, d, floors, facade, rng);
                }
        }

        // Street lamps at the corners, facing the street.
        float e = Block * 0.5f - 0.8f;
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Lamp(props, lamps, center + new Vector3(dx * e, 0.15f, dz * e), new Vector3(dx, 0, dz));
        // A few sidewalk trees along the edges.
        for (int t = 0; t < 4; t++)
        {
            float along = -Block * 0.25f + t % 2 * Block * 0.5f;
            var p = t < 2 ? center + new Vector3(along, 0.15f, -Block * 0.5f + 1.2f) : center + new Vector3(Block * 0.5f - 1.2f, 0.15f, along);
            Tree(props, p, 0.6f);
        }

        AddPiece(go.Transform, "Ground", ground, GroundMat);
        AddPiece(go.Transform, "Buildings", buildings, BuildingMat);
        AddPiece(go.Transform, "WindowsLit", lit, WindowLitMat);
        AddPiece(go.Transform, "WindowsDark", dark, WindowDarkMat);
        AddPiece(go.Transform, "Props", props, BuildingMat);
        AddPiece(go.Transform, "Lamps", lamps, LampMat);
    }

    private static void Building(MeshBuilder body, MeshBuilder lit, MeshBuilder dark, Vector3 baseCenter, float w, float d, int floors, Color facade, Random rng)
    {
        const float floorH = 3.2f;
        float hgt = floors * floorH + 1f;
        body.AddBox(baseCenter + new Vector3(0, hgt / 2, 0), new Vector3(w, hgt, d), facade, Quaternion.Identity, Palette.Roof);
        // Roof rim and a small roof box for silhouette.
        body.AddBox(baseCenter + new Vector3(0, hgt + 0.25f, 0), new Vector3(w + 0.3f, 0.5f, d + 0.3f), facade.Scaled(0.85f));
        if (floors > 5) body.AddBox(baseCenter + new Vector3(w * 0.15f, hgt + 1.2f, -d * 0.1f), new Vector3(w * 0.3f, 1.6f, d * 0.3f), Palette.Roof);
        // Ground-floor band darker, like shop fronts.
        body.AddBox(baseCenter + new Vector3(0, 1.4f, 0), new Vector3(w + 0.06f, 2.8f, d + 0.06f), facade.Scaled(0.7f));

        // Windows on all four faces; about a third lit at night.
        foreach (var (normal, across, width) in new[]
                 {
                     (new Vector3(0, 0, -1), Vector3.UnitX, w), (new Vector3(0, 0, 1), Vector3.UnitX, w),
                     (new Vector3(-1, 0, 0), Vector3.UnitZ, d), (new Vector3(1, 0, 0), Vector3.UnitZ, d),
                 })
        {
            float depthHalf = MathF.Abs(normal.X) > 0 ? w / 2 : d / 2;
            int cols = Math.Max(1, (int)((width - 2f) / 3f));
            float spacing = (width - 2f) / cols;
            for (int f = 1; f < floors; f++)
            {
                float y = f * floorH + 1.6f;
                for (int col = 0; col < cols; col++)
                {
                    float a = -width / 2 + 1f + spacing * (col + 0.5f);
                    var c = baseCenter + normal * (depthHalf + 0.04f) + across * a + new Vector3(0, y, 0);
                    var hw = across * 0.7f; var hh = new Vector3(0, 0.8f, 0);
                    var target = rng.NextDouble() < 0.35 ? lit : dark;
                    target.AddQuad(c - hw - hh, c - hw + hh, c + hw + hh, c + hw - hh, Palette.Window, normal);
                }
            }
        }
    }

    private static void Tree(MeshBuilder b, Vector3 p, float scale)
    {
        b.AddCylinder(p + new Vector3(0, 1.2f * scale, 0), 0.18f * scale, 2.4f * scale, Palette.Trunk, 6);
        b.AddSphere(p + new Vector3(0, 3.1f * scale, 0), 1.5f * scale, Palette.Leaves, 7);
        b.AddSphere(p + new Vector3(0.5f * scale, 3.8f * scale, 0.3f * scale), 0.9f * scale, Palette.LeavesLight, 6);
    }

    private static void Lamp(MeshBuilder poles, MeshBuilder heads, Vector3 p, Vector3 outward)
    {
        var o = Vector3.Normalize(outward);
        poles.AddCylinder(p + new Vector3(0, 3f, 0), 0.09f, 6f, Palette.Pole, 6);
        poles.AddBox(p + new Vector3(0, 6f, 0) + o * 0.6f, new Vector3(0.12f, 0.12f, 0.12f) + new Vector3(MathF.Abs(o.X), 0, MathF.Abs(o.Z)) * 1.1f, Palette.Pole);
        heads.AddBox(p + new Vector3(0, 5.85f, 0) + o * 1.15f, new Vector3(0.5f, 0.18f, 0.5f), Color.Hex("#fff3c4"));
    }

    /// <summary>Lamp head positions, for the night lights.</summary>
    public static IEnumerable<Vector3> LampPositions()
    {
        float e = Block * 0.5f - 0.8f;
        for (int i = 0; i < Blocks; i++)
            for (int j = 0; j < Blocks; j++)
                foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                    yield return BlockCenter(i, j) + new Vector3(dx * e, 5.7f, dz * e) + Vector3.Normalize(new Vector3(dx, 0, dz)) * 1.15f;
    }
}

/// <summary>Sun, sky, fog and the city's light materials for day or night.</summary>
public static class WorldLighting
{
    public static void Apply(RenderState r, bool night)
    {
        if (!night)
        {
            r.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
            r.SunColor = new Color(1f, 0.95f, 0.85f);
            r.SunIntensity = 0.85f;
            r.Ambient = new Color(0.36f, 0.4f, 0.48f);
            r.SkyTop = Color.Hex("#4f8fe0");
            r.SkyHorizon = Color.Hex("#cfe3f5");
            r.FogColor = Color.Hex("#c7dcef");
            r.FogStart = 90f; r.FogEnd = 320f;
            CityMap.WindowLitMat.Color = Color.White; CityMap.WindowLitMat.Emission = Color.Black;
            CityMap.WindowDarkMat.Color = Color.White; CityMap.WindowDarkMat.Emission = Color.Black;
            CityMap.LampMat.Emission = Color.Black;
        }
        else
        {
            r.SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f));
            r.SunColor = new Color(0.55f, 0.62f, 0.9f);
            r.SunIntensity = 0.28f;
            r.Ambient = new Color(0.12f, 0.13f, 0.22f);
            r.SkyTop = Color.Hex("#050816");
            r.SkyHorizon = Color.Hex("#1b2340");
            r.FogColor = Color.Hex("#141a30");
            r.FogStart = 60f; r.FogEnd = 260f;
            CityMap.WindowLitMat.Color = new Color(1f, 0.85f, 0.55f); CityMap.WindowLitMat.Emission = new Color(0.95f, 0.75f, 0.4f);
            CityMap.WindowDarkMat.Color = new Color(0.35f, 0.4f, 0.5f); CityMap.WindowDarkMat.Emission = Color.Black;
            CityMap.LampMat.Emission = new Color(1f, 0.9f, 0.6f);
        }
    }
}
