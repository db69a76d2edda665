using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Customization;

namespace RuaLivre.Game.Content;

/// <summary>The parts of a car the workshop changes: palettes, wheel models, sound boxes and the trunk lid.</summary>
public static partial class Cars
{
    /// <summary>Paints on offer; the model's own colour comes first, so a new car wears it.</summary>
    public static Colors PaintColors(CarModel m) => new(
    [
        m.Paint,
        .. new[] { "#f2f2f0", "#141518", "#8d939c", "#c8201c", "#2456b8", "#2f8f4a", "#f2c21b", "#e8731c", "#6b3fa0", "#e07aa8", "#1f9e9a" }
            .Select(Color.Hex),
    ]);

    public static readonly Colors WheelColors = new(
        Core.Palette.Rim, Color.Hex("#1d1e21"), Color.Hex("#f4f4f2"), Color.Hex("#d4a73a"), Color.Hex("#8a5a2b"),
        Color.Hex("#c8261f"), Color.Hex("#2d63c8"), Color.Hex("#8cc63f"));

    /// <summary>Window tints; the strength level gives the alpha.</summary>
    public static readonly Colors WindowColors = new(
        new Color(0.55f, 0.7f, 0.8f), new Color(0.08f, 0.08f, 0.1f), new Color(0.2f, 0.5f, 0.3f), new Color(0.15f, 0.3f, 0.75f),
        new Color(0.55f, 0.35f, 0.15f), new Color(0.45f, 0.2f, 0.6f), new Color(0.65f, 0.12f, 0.1f));

    /// <summary>Which cars the workshop takes: the service cars keep their liveries.</summary>
    public static bool Customizable(CarModel m) => (m.Extras & (CarExtras.LightBar | CarExtras.TaxiSign | CarExtras.TowBoom)) == 0;

    public const int WheelStyles = 5, SoundBoxStyles = 4;

    private static readonly Material RimMat = new() { Name = "car-rim" };

    /// <summary>Where the trunk (or the open bed) is: its floor height, the cabin end and the rear end along z.</summary>
    private readonly record struct Trunk(float FloorY, float Front, float Back, float Depth);

    private static Trunk TrunkOf(CarModel m)
    {
        float front = m.CabinZ - m.CabinLength * 0.5f, back = -m.Length * 0.5f;
        if (m.Extras.HasFlag(CarExtras.Bed)) return new Trunk(m.BodyTop + 0.02f, front - 0.05f, back + 0.1f, 0.38f);
        float depth = MathF.Min(0.45f, m.BodyTop - m.BodyBottom - 0.12f);
        return new Trunk(m.BodyTop - depth, front, back + LidWall, depth);
    }

    private const float LidThickness = 0.04f, LidWall = 0.06f;

    /// <summary>
    /// The lower body behind the cabin as an open box (floor, sides and back wall) with a lid on top, so the sound box
    /// inside shows when the lid lifts. Beds are open already: their tailgate is the lid. The lid is built about its
    /// hinge: the cabin end of the trunk, or the foot of the tailgate.
    /// </summary>
    private static void AddTrunk(CarModel m, MeshBuilder paint, MeshBuilder trim, MeshBuilder lid)
    {
        float W = m.Width, hw = W * 0.5f, hl = m.Length * 0.5f;
        var k = TrunkOf(m);
        if (m.Extras.HasFlag(CarExtras.Bed))
        {
            // Hinge frame turned to face the rear, so that lifting it (pitch up) swings the gate out and down.
            lid.AddBox(new Vector3(0, 0.19f, -0.05f), new Vector3(W, 0.38f, 0.1f), Color.White);
            return;
        }
        float len = k.Front - (-hl), mid = (k.Front - hl) * 0.5f;
        float wallTop = m.BodyTop - LidThickness, wallH = wallTop - k.FloorY;
        paint.AddBox(new Vector3(0, (m.BodyBottom + k.FloorY) * 0.5f, mid), new Vector3(W, k.FloorY - m.BodyBottom, len), Color.White);
        paint.AddBox(new Vector3(-hw + LidWall * 0.5f, k.FloorY + wallH * 0.5f, mid), new Vector3(LidWall, wallH, len), Color.White);
        paint.AddBox(new Vector3(hw - LidWall * 0.5f, k.FloorY + wallH * 0.5f, mid), new Vector3(LidWall, wallH, len), Color.White);
        paint.AddBox(new Vector3(0, k.FloorY + wallH * 0.5f, -hl + LidWall * 0.5f), new Vector3(W, wallH, LidWall), Color.White);
        trim.AddBox(new Vector3(0, k.FloorY + 0.005f, mid), new Vector3(W - 2 * LidWall, 0.01f, len - LidWall), Interior);
        lid.AddBox(new Vector3(0, -LidThickness * 0.5f, -len * 0.5f), new Vector3(W, LidThickness, len), Color.White);
    }

    /// <summary>The lid's hinge on the body, and the frame it turns in.</summary>
    private static (Vector3 at, Quaternion turn) LidHinge(CarModel m)
    {
        var k = TrunkOf(m);
        if (m.Extras.HasFlag(CarExtras.Bed)) return (new Vector3(0, m.BodyTop, -m.Length * 0.5f + 0.05f), Rotations.Euler(0, 180f, 0));
        return (new Vector3(0, m.BodyTop, k.Front), Quaternion.Identity);
    }

    private static Transform BuildLid(CarModel m, Transform body, Mesh lidMesh, Material paint)
    {
        var (at, turn) = LidHinge(m);
        var hinge = new GameObject("BackDoorHinge", true, body);
        hinge.Transform.LocalPosition = at;
        hinge.Transform.LocalRotation = turn;
        var door = new GameObject("BackDoor", true, hinge.Transform);
        Renderer(door, "BackDoorMesh", lidMesh, paint);
        return door.Transform;
    }

    // ---- wheels ----

    private static readonly Color Accent = new(0.6f, 0.6f, 0.6f), DarkFace = new(0.3f, 0.3f, 0.32f), Hole = new(0.05f, 0.05f, 0.06f);

    /// <summary>Tyre and rim of each wheel style: the rim takes the wheel colour over its own shades. Axis x, outer face +x.</summary>
    private static (Mesh tyre, Mesh rim)[] BuildWheelStyles(CarModel m)
    {
        float R = m.WheelRadius, ww = m.WheelWidth;
        var styles = new (Mesh, Mesh)[WheelStyles];
        Vector3 X(float x) => new(x, 0, 0);
        Vector3 OnFace(float x, float radius, float angle) => new(x, MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        for (int s = 0; s < WheelStyles; s++)
        {
            var tyre = new MeshBuilder();
            var rim = new MeshBuilder();
            float face = ww * 0.5f + 0.01f;
            switch (s)
            {
                case 0: // stock: five spokes
                    tyre.AddCylinder(Vector3.Zero, R, ww, Tyre, 14, Vector3.UnitX);
                    rim.AddCylinder(X(ww * 0.06f), R * 0.64f, ww * 0.92f, Color.White, 10, Vector3.UnitX);
                    for (int i = 0; i < 5; i++)
                    {
                        var rot = Rotations.Euler(i * 72f, 0, 0);
                        rim.AddBox(X(face) + Vector3.Transform(new Vector3(0, R * 0.3f, 0), rot), new Vector3(0.02f, R * 0.55f, 0.05f), Accent, rot);
                    }
                    rim.AddCylinder(X(face + 0.01f), R * 0.14f, 0.03f, Accent, 8, Vector3.UnitX);
                    break;
                case 1: // sport: big rim, low tyre, ten thin spokes
                    tyre.AddCylinder(Vector3.Zero, R, ww * 1.04f, Tyre, 16, Vector3.UnitX);
                    rim.AddCylinder(X(ww * 0.06f), R * 0.82f, ww * 0.96f, DarkFace, 16, Vector3.UnitX);
                    for (int i = 0; i < 10; i++)
                    {
                        var rot = Rotations.Euler(i * 36f, 0, 0);
                        rim.AddBox(X(face + 0.02f) + Vector3.Transform(new Vector3(0, R * 0.42f, 0), rot), new Vector3(0.02f, R * 0.76f, 0.025f), Color.White, rot);
                    }
                    rim.AddCylinder(X(face + 0.025f), R * 0.12f, 0.03f, Color.White, 8, Vector3.UnitX);
                    break;
                case 2: // steel: flat disc with a ring of holes and a big cap
                    tyre.AddCylinder(Vector3.Zero, R, ww, Tyre, 14, Vector3.UnitX);
                    rim.AddCylinder(X(ww * 0.06f), R * 0.62f, ww * 0.92f, Color.White, 12, Vector3.UnitX);
                    for (int i = 0; i < 8; i++)
                        rim.AddBox(OnFace(face - 0.005f, R * 0.44f, i * MathF.Tau / 8), new Vector3(0.02f, R * 0.1f, R * 0.1f), Hole);
                    rim.AddCylinder(X(face + 0.01f), R * 0.3f, 0.04f, Accent, 12, Vector3.UnitX);
                    break;
                case 3: // three broad spokes inside a bright lip
                    tyre.AddCylinder(Vector3.Zero, R, ww * 1.02f, Tyre, 16, Vector3.UnitX);
                    rim.AddCylinder(X(ww * 0.04f), R * 0.74f, ww * 0.92f, DarkFace, 16, Vector3.UnitX);
                    for (int i = 0; i < 16; i++)
                        rim.AddBox(OnFace(face, R * 0.7f, i * MathF.Tau / 16), new Vector3(0.03f, R * 0.1f, R * 0.3f), Color.White,
                            Rotations.Euler(i * 360f / 16, 0, 0));
                    for (int i = 0; i < 3; i++)
                    {
                        var rot = Rotations.Euler(i * 120f, 0, 0);
                        rim.AddBox(X(face + 0.015f) + Vector3.Transform(new Vector3(0, R * 0.34f, 0), rot), new Vector3(0.03f, R * 0.62f, R * 0.22f), Color.White, rot);
                    }
                    rim.AddCylinder(X(face + 0.03f), R * 0.16f, 0.03f, Accent, 8, Vector3.UnitX);
                    break;
                default: // off-road: chunky tread, small rim with bolts
                    tyre.AddCylinder(Vector3.Zero, R * 0.92f, ww * 1.08f, Tyre, 16, Vector3.UnitX);
                    for (int i = 0; i < 14; i++)
                    {
                        float a = i * MathF.Tau / 14;
                        tyre.AddBox(OnFace(0, R * 0.95f, a), new Vector3(ww * 1.12f, R * 0.1f, R * 0.22f), Tyre.Scaled(0.8f),
                            Rotations.Euler(-a * Mathf.Rad2Deg, 0, 0));
                    }
                    rim.AddCylinder(X(ww * 0.08f), R * 0.55f, ww * 0.96f, Color.White, 10, Vector3.UnitX);
                    for (int i = 0; i < 6; i++)
                        rim.AddBox(OnFace(face, R * 0.42f, i * MathF.Tau / 6), new Vector3(0.03f, R * 0.07f, R * 0.07f), Accent);
                    rim.AddCylinder(X(face + 0.01f), R * 0.2f, 0.05f, Accent, 8, Vector3.UnitX);
                    break;
            }
            styles[s] = (tyre.Build($"{m.Name}-tyre{s}"), rim.Build($"{m.Name}-rim{s}"));
        }
        return styles;
    }

    /// <summary>A wheel position with every style under it; the first is shown until the look says otherwise.</summary>
    private static carWheel WheelPosition(GameObject wheel, (Mesh tyre, Mesh rim)[] styles, bool left)
    {
        var pos = wheel.AddComponent<carWheel>();
        pos.wheels = new WheelSettings[styles.Length];
        for (int s = 0; s < styles.Length; s++)
        {
            var variant = new GameObject($"{wheel.Name}Style{s}", s == 0, wheel.Transform);
            // Left wheels show the rim's face outward too; the model above them is what spins.
            if (left) variant.Transform.LocalRotation = Rotations.Euler(0, 180f, 0);
            var rim = variant.AddComponent<MeshRenderer>();
            rim.Mesh = styles[s].rim;
            rim.Material = RimMat;
            Renderer(variant, "Tyre", styles[s].tyre, TrimMat);
            pos.wheels[s] = new WheelSettings(rim);
        }
        return pos;
    }

    // ---- sound boxes ----

    /// <summary>None, one speaker, two, and a row of three with a lit trim: built lying in the trunk, speakers up.</summary>
    private static Mesh[] BuildSoundBoxes(CarModel m)
    {
        var k = TrunkOf(m);
        float bw = MathF.Min(1.1f, m.Width - 0.3f), bl = MathF.Min(0.5f, k.Front - k.Back - 0.14f);
        var boxes = new Mesh[SoundBoxStyles];
        boxes[0] = new MeshBuilder().Build($"{m.Name}-nobox");
        for (int s = 1; s < SoundBoxStyles; s++)
        {
            var b = new MeshBuilder();
            int n = s;
            float w = s == 1 ? bw * 0.6f : bw, h = MathF.Min(0.2f + s * 0.03f, k.Depth - 0.06f);
            var shell = s == 3 ? Color.Hex("#222327") : Color.Hex("#17181b");
            var ring = s == 2 ? Color.Hex("#c8261f") : Color.Hex("#4a4d52");
            b.AddBox(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, bl), shell);
            float r = MathF.Min(bl * 0.42f, w / n * 0.42f);
            for (int i = 0; i < n; i++)
            {
                float x = -w * 0.5f + w * (i + 0.5f) / n;
                b.AddCylinder(new Vector3(x, h + 0.008f, 0), r, 0.016f, ring, 16, Vector3.UnitY);
                b.AddCylinder(new Vector3(x, h + 0.012f, 0), r * 0.8f, 0.016f, Color.Hex("#0c0c0d"), 16, Vector3.UnitY);
                b.AddCylinder(new Vector3(x, h + 0.018f, 0), r * 0.25f, 0.02f, Color.Hex("#5a5d62"), 10, Vector3.UnitY);
            }
            if (s == 3)
                foreach (var z in new[] { -bl * 0.5f, bl * 0.5f })
                    b.AddBox(new Vector3(0, h - 0.02f, z), new Vector3(w + 0.01f, 0.02f, 0.012f), Color.Hex("#2fa8ff"));
            boxes[s] = b.Build($"{m.Name}-soundbox{s}");
        }
        return boxes;
    }

    private static GameObject[] BuildSoundBoxObjects(CarModel m, Transform body, Mesh[] meshes)
    {
        var k = TrunkOf(m);
        float bl = MathF.Min(0.5f, k.Front - k.Back - 0.14f);
        // Against the cabin end of the trunk, or of the bed.
        var at = new Vector3(0, k.FloorY + 0.01f, k.Front - 0.07f - bl * 0.5f);
        var list = new GameObject[meshes.Length];
        for (int s = 0; s < meshes.Length; s++)
        {
            var go = new GameObject($"SoundBox{s}", s == 0, body);
            go.Transform.LocalPosition = at;
            if (meshes[s].Indices.Length > 0) Renderer(go, "SoundBoxMesh", meshes[s], TrimMat, own: true);
            list[s] = go;
        }
        return list;
    }

    /// <summary>Puts the look on a newly built car: every part in place, the component added last so it finds them all.</summary>
    private static CarCustomization AddLook(CarModel m, GameObject root, Transform body, carWheel[] wheels, Material paint, Material glass,
        Transform backDoor, GameObject[] soundBoxes)
    {
        body.LocalPosition = new Vector3(0, CarCustomization.Heights[0], 0);
        var look = new CarCustomization
        {
            paintMaterial = paint,
            carColors = PaintColors(m),
            wheels = wheels,
            wheelColors = WheelColors,
            carBody = body,
            windowMaterial = glass,
            windowColors = WindowColors,
            soundBoxes = soundBoxes,
            backDoor = backDoor,
            canCustomizable = Customizable(m),
            carMesh = CarCustomization.Scan(root, paint),
            windowMesh = CarCustomization.Scan(root, glass),
        };
        root.AddComponent(look);
        return look;
    }
}
