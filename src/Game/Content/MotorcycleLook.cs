/*
 * Builds the pieces of a motorcycle that can be repainted or swapped, and gathers them in the
 * MotoCustomization that Build attaches to the root. Look first makes the marker materials and
 * stores them in the LookFrame, then the part builders hang pieces wearing them on the body,
 * handlebar or wheels, and last the renderers are listed by marker. Swappable parts share one
 * path: closures that draw into a MeshBuilder go to Variant, which makes one object per choice,
 * and Slot puts the choices under a MotoPart set to index 0. Markers must exist before a builder
 * runs, because the pieces take the material reference at that moment.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Content;

/// <summary>
/// What the workshop can change on a motorcycle: the painted pieces (each area wears its own marker material,
/// tinted over light vertex colours) and the swappable parts, each model's own first.
/// </summary>
public static partial class Motorcycles
{
    /// <summary>Where the look's pieces hang on one built motorcycle, and the marker material of each paint area.</summary>
    private sealed record LookFrame(Vector3 Head, Vector3 Pivot, Vector3 RearAxle, Transform Handles, float GripX,
        Transform FrontVisual, Transform FrontSpin, Transform RearVisual)
    {
        // Each motorcycle's own markers, in its first colours: a copy that never wakes (the menu's showpiece)
        // still shows the model as it comes.
        public Material FuelTankMat = null!, MudguardMat = null!, FrontMat = null!, BackMat = null!, BodyFairingMat = null!,
            WindShieldMat = null!, WheelMat = null!;
    }

    // Painted pieces are near white so the paint shows true; tops catch a little more light.
    private static readonly Color Shade = new(0.86f, 0.86f, 0.86f);
    private static readonly Color Lit = Color.White;

    /// <summary>
    /// Passed through First, so a model whose own paint is in this list keeps ten choices. The
    /// commuter's #2f7fd2 sits second here: it moves to the front and the other nine follow in this
    /// order.
    /// </summary>
    private static readonly Color[] BodyPaints =
    [
        Color.Hex("#d23a2f"), Color.Hex("#2f7fd2"), Color.Hex("#1f9e5a"), Color.Hex("#efefef"), Color.Hex("#25272c"),
        Color.Hex("#f2c230"), Color.Hex("#f07b1f"), Color.Hex("#7a3fb8"), Color.Hex("#b8bec6"), Color.Hex("#e85a9a"),
    ];

    /// <summary>
    /// The fourth number is the alpha, which works because the windshield marker is created
    /// transparent. This list is used as it stands, without First, so its first entry is the
    /// starting screen of every model.
    /// </summary>
    private static readonly Color[] Screens =
    [
        new(0.62f, 0.78f, 0.88f, 0.5f), new(0.16f, 0.18f, 0.22f, 0.75f), new(0.25f, 0.5f, 0.9f, 0.6f),
        new(0.95f, 0.55f, 0.2f, 0.6f), new(0.3f, 0.8f, 0.5f, 0.55f),
    ];

    /// <summary>
    /// The colour put in front of these is the body paint on a model with a fairing and chrome on
    /// the others. The sport model's green is not among them, so its wheels get seven choices.
    /// </summary>
    private static readonly Color[] RimPaints =
    [
        Color.Hex("#1b1c20"), Color.Hex("#d4a537"), Color.Hex("#c8302a"), Color.Hex("#f0f0f0"), Color.Hex("#2f6fd2"), Color.Hex("#a0683a"),
    ];

    /// <summary>Each model's own colour first, then the shop's, without repeating it.</summary>
    private static Color[] First(Color own, Color[] rest) => [own, .. rest.Where(c => c != own)];

    /// <summary>
    /// Needs a root that already carries its exhaust settings, since they are read here with
    /// GetComponent; Build calls Dress before this for that reason. The order inside matters too:
    /// markers, then pieces, then the search that fills the paint lists, which can only find pieces
    /// already hanging under the root.
    /// </summary>
    private static MotoCustomization Look(GameObject root, MotoModel m, LookFrame f)
    {
        var t = root.Transform;
        var paints = new Colors(First(m.Paint, BodyPaints));
        var screens = new Colors(Screens);
        var rims = new Colors(First(m.Fairing ? m.Paint : Chrome, RimPaints));
        // Makes a new material at each call, so repainting one motorcycle's marker leaves other
        // motorcycles alone. The name joins model and area, as in "MotoSport-fuel-tank".
        Material Marker(string area, Color c, bool glass = false) => new() { Name = $"{m.Name}-{area}", Color = c, Transparent = glass };
        f.FuelTankMat = Marker("fuel-tank", paints.colors[0]);
        f.MudguardMat = Marker("mudguard", paints.colors[0]);
        f.FrontMat = Marker("front", paints.colors[0]);
        f.BackMat = Marker("back", paints.colors[0]);
        f.BodyFairingMat = Marker("body-fairing", paints.colors[0]);
        f.WindShieldMat = Marker("windshield", screens.colors[0], glass: true);
        f.WheelMat = Marker("wheel", rims.colors[0]);
        var look = new MotoCustomization
        {
            canCustomizable = true,
            fuelTankMaterial = f.FuelTankMat,
            mudguardMaterial = f.MudguardMat,
            frontMaterial = f.FrontMat,
            backMaterial = f.BackMat,
            bodyFairingMaterial = f.BodyFairingMat,
            windShieldMaterial = f.WindShieldMat,
            wheelMaterial = f.WheelMat,
            motoColors = paints,
            windShieldColors = screens,
            wheelColors = rims,
            exhaust = root.GetComponent<ExhaustSettigns>(),
        };

        Paintwork(t, m, f);
        look.front = Fronts(t, m, f);
        look.rear = Rears(t, f);
        look.mirrors = Mirrors(f);
        look.antennas = Antennas(t, f);
        look.chests = Chests(t, f);
        look.boots = Boots(t, f);
        look.phones = Phones(f);
        // The width must match the one Build gives TyreMesh for the same wheel: 0.85 of the tyre
        // width in front, the full width behind. The tyre is a solid cylinder, so a rim built too
        // narrow would vanish inside it.
        look.frontWheel = Rims(f, f.FrontSpin, "FrontRim", m, m.FrontRadius, m.TyreWidth * 0.85f);
        look.rearWheel = Rims(f, f.RearVisual, "RearRim", m, m.RearRadius, m.TyreWidth);

        // The paint lists, as the motorcycle is authored.
        foreach (var (mat, list) in new[]
        {
            (f.FuelTankMat, look.fuelTankRenderer), (f.MudguardMat, look.mudguardRenderer), (f.FrontMat, look.frontRenderer),
            (f.BackMat, look.backRenderer), (f.BodyFairingMat, look.bodyFairingRenderer), (f.WindShieldMat, look.windShieldRenderer),
            (f.WheelMat, look.wheelRenderer),
        })
            MotoCustomization.SearchMeshs(t, mat, list);
        // Returned without an owner: Build adds it to the root as the last component, once
        // everything it refers to is in place.
        return look;
    }

    /// <summary>The painted pieces every model always has: tank, side panels and the two mudguards.</summary>
    private static void Paintwork(Transform t, MotoModel m, LookFrame f)
    {
        // BuildBody places the filler cap from this same point, 0.11 above it. The tank is 0.2
        // high, so the cap rests about on its top; moving the tank alone would leave the cap
        // floating or buried.
        var tank = TankAt(f.Head, f.Pivot);
        // The tank's sides lie at 0.15 from the middle. The knee pieces, centred at 0.155 and
        // 0.012 thick, reach 0.161, so they show as slightly darker panels instead of disappearing
        // inside the tank.
        Piece(t, "FuelTank", b =>
        {
            b.AddBox(tank, new Vector3(0.3f, 0.2f, 0.44f), Shade, Rotations.Euler(-8f, 0f, 0f), Lit);
            // Knee dents.
            foreach (float sx in new[] { -0.155f, 0.155f })
                b.AddBox(tank + new Vector3(sx, -0.03f, -0.08f), new Vector3(0.012f, 0.1f, 0.18f), Shade.Scaled(0.9f));
        }, f.FuelTankMat, shadows: true);
        // Both kinds of model get a piece of this name and material, so the body fairing colour
        // has something to paint on each. With a fairing it is a large box placed by wheelbase (z
        // 0.54 on the sport model); without one it is a small side panel placed from the swinging
        // arm's pivot.
        Piece(t, "BodyFairing", b =>
        {
            if (m.Fairing)
                b.AddBox(new Vector3(0f, 0.5f, m.Wheelbase * 0.38f), new Vector3(0.42f, 0.34f, 0.5f), Shade, Rotations.Euler(-10f, 0f, 0f), Lit);
            else
                b.AddBox(new Vector3(0f, 0.6f, f.Pivot.Z - 0.1f), new Vector3(0.3f, 0.16f, 0.3f), Shade.Scaled(0.92f), Quaternion.Identity, Lit);
        }, f.BodyFairingMat, shadows: true);
        // The front mudguard rides with the wheel; the rear one sits over the tyre on the frame.
        Piece(f.FrontVisual, "FrontMudguard", b =>
            b.AddBox(new Vector3(0f, m.FrontRadius + 0.06f, -0.02f), new Vector3(0.14f, 0.03f, 0.38f), Shade, Quaternion.Identity, Lit), f.MudguardMat, shadows: true);
        // Hung from the root and not from the swinging arm, so the tyre moves beneath it as the
        // suspension works. The 0.08 above the tyre's radius is the room left for that travel when
        // parked.
        Piece(t, "RearMudguard", b =>
            b.AddBox(f.RearAxle + new Vector3(0f, m.RearRadius + 0.08f, 0.08f), new Vector3(0.17f, 0.025f, 0.32f), Shade, Rotations.Euler(12f, 0f, 0f), Lit),
            f.MudguardMat, shadows: true);
    }

    /// <summary>One variant of a part: an object holding its pieces, each in its own material (an empty object is "none").</summary>
    private static GameObject Variant(Transform parent, string name, params (Material mat, Action<MeshBuilder> build)[] pieces)
    {
        // Pieces are numbered after the variant, as in "FrontCowl0" and "FrontCowl1". With no
        // pieces the loop does nothing and the bare object remains, which still takes an index in
        // its slot.
        var go = new GameObject(name, true, parent);
        for (int i = 0; i < pieces.Length; i++) Piece(go.Transform, name + i, pieces[i].build, pieces[i].mat, shadows: true);
        return go;
    }

    /// <summary>
    /// The order of the variants is their index in the part array, so adding one in the middle
    /// shifts the number of those after it. Variants are first made under the parent and then moved
    /// below the holder, which has no offset of its own, so their coordinates still read as the
    /// parent's.
    /// </summary>
    private static MotoPart Slot(Transform parent, string name, params GameObject[] variants)
    {
        var holder = new GameObject(name, true, parent);
        foreach (var v in variants) v.Transform.SetParent(holder.Transform, false);
        var part = holder.AddComponent<MotoPart>();
        part.part = variants;
        part.UpdatePart(0);
        return part;
    }

    /// <summary>
    /// Draws nothing by itself: it returns a closure that adds the box when a MeshBuilder is handed
    /// to it. Pitch is in degrees, and without a top colour the box has one colour all over.
    /// </summary>
    private static Action<MeshBuilder> Box(Vector3 at, Vector3 size, Color c, float pitch = 0f, Color? top = null) =>
        b => b.AddBox(at, size, c, Rotations.Euler(pitch, 0f, 0f), top ?? c);

    /// <summary>
    /// Runs the closures in turn on the same builder, so they end as one mesh with one material.
    /// Shapes that need different materials must be separate pieces of the Variant.
    /// </summary>
    private static Action<MeshBuilder> Joined(params Action<MeshBuilder>[] parts) => b => { foreach (var p in parts) p(b); };

    /// <summary>Headlight cowl, touring fairing, sport nose or bare: painted with the front colour, screens with the windshield's.</summary>
    private static MotoPart Fronts(Transform t, MotoModel m, LookFrame f)
    {
        // Offsets are taken from the steering head, but the parent is the root, so the front stays
        // with the frame and does not turn with the handlebar.
        var h = f.Head;
        var cowl = Variant(t, "FrontCowl",
            (f.FrontMat, Box(h + new Vector3(0f, -0.04f, 0.08f), new Vector3(0.26f, 0.22f, 0.1f), Shade, -25f, Lit)),
            (f.WindShieldMat, Box(h + new Vector3(0f, 0.2f, 0.06f), new Vector3(0.28f, 0.18f, 0.015f), Color.White, -35f)));
        var touring = Variant(t, "FrontTouring",
            (f.FrontMat, Joined(
                Box(h + new Vector3(0f, -0.02f, 0.05f), new Vector3(0.56f, 0.38f, 0.14f), Shade, -20f, Lit),
                Box(h + new Vector3(-0.24f, -0.24f, -0.02f), new Vector3(0.12f, 0.22f, 0.16f), Shade),
                Box(h + new Vector3(0.24f, -0.24f, -0.02f), new Vector3(0.12f, 0.22f, 0.16f), Shade))),
            (f.WindShieldMat, Box(h + new Vector3(0f, 0.33f, 0.02f), new Vector3(0.46f, 0.42f, 0.015f), Color.White, -25f)));
        var sport = Variant(t, "FrontSport",
            (f.FrontMat, Joined(
                Box(h + new Vector3(0f, -0.06f, 0.08f), new Vector3(0.4f, 0.3f, 0.22f), Shade, -25f, Lit),
                Box(h + new Vector3(0f, -0.26f, 0.0f), new Vector3(0.34f, 0.14f, 0.2f), Shade, 10f))),
            (f.WindShieldMat, Box(h + new Vector3(0f, 0.15f, 0.02f), new Vector3(0.32f, 0.18f, 0.02f), Color.White, -50f)));
        // Has no screen, so the windshield colour has nothing to paint while it is chosen. On
        // models without a fairing the headlight's top is 0.01 above the head and this plate
        // starts near 0.025, just clear of it.
        var bare = Variant(t, "FrontBare",
            (f.FrontMat, Box(h + new Vector3(0f, 0.06f, 0.15f), new Vector3(0.18f, 0.07f, 0.02f), Shade, -10f, Lit)));
        // Index 0 must be the model's own front, so the order depends on the fairing. As a result
        // index 2 is the cowl on a faired model and the sport nose on the others, while 1 and 3
        // mean the same on both.
        return m.Fairing ? Slot(t, "Front", sport, touring, cowl, bare) : Slot(t, "Front", cowl, touring, sport, bare);
    }

    /// <summary>Tail pieces, painted with the back colour: stock, raised sport tail, flat tail with a rack, duck tail.</summary>
    private static MotoPart Rears(Transform t, LookFrame f)
    {
        // A quarter of the wheelbase behind the origin, so tails move back on longer models:
        // -0.3125 on the commuter, -0.355 on the sport. Heights are fixed numbers, chosen against
        // the seat, whose height is the same for every model.
        float z = f.RearAxle.Z;
        // The grab rails use the shared body material, so they stay black whatever back colour is
        // picked.
        var stock = Variant(t, "RearStock",
            (f.BackMat, Box(new Vector3(0f, 0.78f, z + 0.12f), new Vector3(0.22f, 0.1f, 0.3f), Shade, 0f, Lit)),
            (BodyMat, Joined(
                Box(new Vector3(-0.13f, 0.86f, z + 0.12f), new Vector3(0.025f, 0.025f, 0.22f), Black),
                Box(new Vector3(0.13f, 0.86f, z + 0.12f), new Vector3(0.025f, 0.025f, 0.22f), Black))));
        var sport = Variant(t, "RearSport",
            (f.BackMat, Joined(
                Box(new Vector3(0f, 0.83f, z + 0.14f), new Vector3(0.2f, 0.11f, 0.36f), Shade, 12f, Lit),
                Box(new Vector3(0f, 0.92f, z + 0.3f), new Vector3(0.24f, 0.07f, 0.16f), Shade, 0f, Lit),
                Box(new Vector3(0f, 0.9f, z - 0.02f), new Vector3(0.12f, 0.06f, 0.12f), Shade, 20f, Lit))));
        var rack = Variant(t, "RearRack",
            (f.BackMat, Box(new Vector3(0f, 0.76f, z + 0.1f), new Vector3(0.24f, 0.08f, 0.36f), Shade, 0f, Lit)),
            (BodyMat, Joined(
                Box(new Vector3(-0.13f, 0.86f, z + 0.06f), new Vector3(0.025f, 0.025f, 0.4f), Black),
                Box(new Vector3(0.13f, 0.86f, z + 0.06f), new Vector3(0.025f, 0.025f, 0.4f), Black),
                Box(new Vector3(0f, 0.86f, z - 0.13f), new Vector3(0.28f, 0.025f, 0.025f), Black),
                Box(new Vector3(0f, 0.86f, z + 0.06f), new Vector3(0.28f, 0.025f, 0.025f), Black))));
        var duck = Variant(t, "RearDuck",
            (f.BackMat, Joined(
                Box(new Vector3(0f, 0.8f, z + 0.1f), new Vector3(0.26f, 0.12f, 0.32f), Shade, 0f, Lit),
                Box(new Vector3(0f, 0.89f, z - 0.05f), new Vector3(0.26f, 0.05f, 0.1f), Shade, 25f, Lit))));
        return Slot(t, "Rear", stock, sport, rack, duck);
    }

    /// <summary>On the handlebar, turning with it: stock mirrors, tall round ones, bar-end mirrors, none.</summary>
    private static MotoPart Mirrors(LookFrame f)
    {
        // 0.26 on a model with a fairing and 0.34 on the others, the same distance at which Build
        // centres the grips, so mirrors follow the bar's width.
        float gx = f.GripX;
        var glass = Color.Hex("#cfd8e0");
        // Calls the side builder with -1 and 1. Only x is multiplied by that sign, which mirrors
        // the shape across the middle.
        Action<MeshBuilder> Pair(Func<float, Action<MeshBuilder>> side) => Joined(side(-1f), side(1f));
        var stock = Variant(f.Handles, "MirrorsStock", (BodyMat, Pair(s => b =>
        {
            Tube(b, new Vector3(s * (gx - 0.08f), 0.1f, -0.05f), new Vector3(s * (gx - 0.02f), 0.34f, -0.08f), 0.008f, Black);
            b.AddBox(new Vector3(s * gx, 0.36f, -0.08f), new Vector3(0.13f, 0.07f, 0.025f), Black);
            // The housing's rear face is at -0.0925 and this pane reaches -0.0965, so the glass
            // stands out towards the rider and does not share a face with the housing.
            b.AddBox(new Vector3(s * gx, 0.36f, -0.094f), new Vector3(0.11f, 0.055f, 0.005f), glass);
        })));
        var round = Variant(f.Handles, "MirrorsRound", (BodyMat, Pair(s => b =>
        {
            Tube(b, new Vector3(s * (gx - 0.08f), 0.1f, -0.05f), new Vector3(s * (gx + 0.04f), 0.46f, -0.1f), 0.008f, Chrome);
            b.AddCylinder(new Vector3(s * (gx + 0.05f), 0.5f, -0.1f), 0.06f, 0.025f, Chrome, 10, Vector3.UnitZ);
            b.AddCylinder(new Vector3(s * (gx + 0.05f), 0.5f, -0.114f), 0.05f, 0.004f, glass, 10, Vector3.UnitZ);
        })));
        var barEnd = Variant(f.Handles, "MirrorsBarEnd", (BodyMat, Pair(s => b =>
        {
            // The stalk begins just inside the grip, which ends at gx + 0.055, and stops at gx +
            // 0.14, exactly where the 0.12 wide mirror begins.
            Tube(b, new Vector3(s * (gx + 0.05f), 0.08f, -0.06f), new Vector3(s * (gx + 0.14f), 0.1f, -0.06f), 0.012f, Black);
            b.AddBox(new Vector3(s * (gx + 0.2f), 0.1f, -0.07f), new Vector3(0.12f, 0.07f, 0.025f), Black);
            b.AddBox(new Vector3(s * (gx + 0.2f), 0.1f, -0.084f), new Vector3(0.1f, 0.055f, 0.005f), glass);
        })));
        var none = Variant(f.Handles, "MirrorsNone");
        return Slot(f.Handles, "Mirrors", stock, round, barEnd, none);
    }

    /// <summary>Tall whips off the tail, the kind delivery riders fly: none, one whip, two with a flag, a stub.</summary>
    private static MotoPart Antennas(Transform t, LookFrame f)
    {
        float z = f.RearAxle.Z + 0.02f;
        // The cylinder is placed by its middle, so half the length is added to keep the foot at
        // 0.86. A whip of 1.2 is centred at 1.46 and carries its ball at 2.06.
        Action<MeshBuilder> Whip(float x, float length, Color tip) => b =>
        {
            b.AddCylinder(new Vector3(x, 0.86f + length * 0.5f, z), 0.009f, length, Black, 5, Vector3.UnitY);
            b.AddSphere(new Vector3(x, 0.86f + length, z), 0.03f, tip, 6);
        };
        var flagColor = Color.Hex("#f07b1f");
        var none = Variant(t, "AntennaNone");
        var whip = Variant(t, "AntennaWhip", (BodyMat, Whip(0.12f, 1.2f, Color.Hex("#d23a2f"))));
        // These whips end at 1.91. The flags span 1.70 to 1.86, below the balls, and run from 0.01
        // to 0.25 behind the whip, so a change of length must move the flags' fixed height as
        // well.
        var flags = Variant(t, "AntennaFlags", (BodyMat, Joined(
            Whip(-0.12f, 1.05f, flagColor), Whip(0.12f, 1.05f, flagColor),
            Box(new Vector3(-0.12f, 1.78f, z - 0.13f), new Vector3(0.008f, 0.16f, 0.24f), flagColor),
            Box(new Vector3(0.12f, 1.78f, z - 0.13f), new Vector3(0.008f, 0.16f, 0.24f), Color.Hex("#f2c230")))));
        var stub = Variant(t, "AntennaStub", (BodyMat, Whip(0.12f, 0.32f, Black)));
        return Slot(t, "Antenna", none, whip, flags, stub);
    }

    /// <summary>Behind the seat: none, a top box, a big delivery box, a wire basket.</summary>
    private static MotoPart Chests(Transform t, LookFrame f)
    {
        float z = f.RearAxle.Z + 0.02f;
        // One closure used by three chests, each drawing it into its own mesh. Its underside, at
        // 0.885, clears the tail rails that top out at 0.8725, and the boxes start at 0.91, sunk
        // slightly into its top at 0.915 so no gap shows.
        var mount = Box(new Vector3(0f, 0.9f, z), new Vector3(0.26f, 0.03f, 0.3f), Black);
        var none = Variant(t, "ChestNone");
        var box = Variant(t, "ChestTopBox", (BodyMat, Joined(mount,
            Box(new Vector3(0f, 1.03f, z), new Vector3(0.38f, 0.24f, 0.36f), Color.Hex("#3a3d44")),
            Box(new Vector3(0f, 1.17f, z), new Vector3(0.39f, 0.05f, 0.37f), Color.Hex("#55595f")),
            Box(new Vector3(0f, 1.05f, z - 0.185f), new Vector3(0.22f, 0.04f, 0.01f), Color.Hex("#c8302a")))));
        // The pale band and the lid are a little larger than the orange box (0.49 and 0.5 against
        // 0.48 wide); at equal size their sides would coincide with the box's.
        var delivery = Variant(t, "ChestDelivery", (BodyMat, Joined(mount,
            Box(new Vector3(0f, 1.14f, z + 0.02f), new Vector3(0.48f, 0.46f, 0.46f), Color.Hex("#f07b1f")),
            Box(new Vector3(0f, 1.14f, z + 0.02f), new Vector3(0.49f, 0.08f, 0.47f), Color.Hex("#f4f4f0")),
            Box(new Vector3(0f, 1.38f, z + 0.02f), new Vector3(0.5f, 0.03f, 0.48f), Color.Hex("#c85f12")))));
        var basket = Variant(t, "ChestBasket", (BodyMat, Joined(mount, b =>
        {
            var wire = Steel;
            foreach (float sx in new[] { -0.17f, 0.17f })
                foreach (float sz in new[] { -0.15f, 0.15f })
                    b.AddBox(new Vector3(sx, 1.02f, z + sz), new Vector3(0.02f, 0.22f, 0.02f), wire);
            // Three hoops of four wires. The wires are 0.36 and 0.32 long, which brings their ends
            // level with the outer faces of the corner posts.
            foreach (float y in new[] { 0.93f, 1.02f, 1.12f })
            {
                b.AddBox(new Vector3(0f, y, z - 0.15f), new Vector3(0.36f, 0.015f, 0.015f), wire);
                b.AddBox(new Vector3(0f, y, z + 0.15f), new Vector3(0.36f, 0.015f, 0.015f), wire);
                b.AddBox(new Vector3(-0.17f, y, z), new Vector3(0.015f, 0.015f, 0.32f), wire);
                b.AddBox(new Vector3(0.17f, y, z), new Vector3(0.015f, 0.015f, 0.32f), wire);
            }
        })));
        return Slot(t, "Chest", none, box, delivery, basket);
    }

    /// <summary>Either side of the rear wheel: none, leather saddlebags, hard aluminium cases.</summary>
    private static MotoPart Boots(Transform t, LookFrame f)
    {
        float z = f.RearAxle.Z + 0.12f;
        // x is the distance from the middle to the centre of a case, so a wider case needs a
        // larger x to keep its inner face off the wheel: 0.26 less 0.065 leaves 0.195 for the
        // saddlebags, 0.33 less 0.085 leaves 0.245 for the cases.
        Action<MeshBuilder> Pair(float x, float y, Vector3 size, Color body, Color lid) => b =>
        {
            foreach (float s in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(s * x, y, z), size, body);
                // Centred on the case's top face and 0.01 larger in plan, so half its thickness
                // shows above and its rim overhangs all round.
                b.AddBox(new Vector3(s * x, y + size.Y * 0.5f, z), new Vector3(size.X + 0.01f, 0.03f, size.Z + 0.01f), lid);
            }
        };
        var none = Variant(t, "BootsNone");
        var soft = Variant(t, "BootsSaddlebags", (BodyMat, Pair(0.26f, 0.68f, new Vector3(0.13f, 0.26f, 0.36f), Color.Hex("#6b4a2f"), Color.Hex("#4e3521"))));
        var hard = Variant(t, "BootsCases", (BodyMat, Pair(0.33f, 0.66f, new Vector3(0.17f, 0.36f, 0.46f), Color.Hex("#b8bec6"), Palette.DarkTrim)));
        return Slot(t, "Boots", none, soft, hard);
    }

    /// <summary>On the handlebar beside the clamp: none, a phone in a holder, a big phone on its side.</summary>
    private static MotoPart Phones(LookFrame f)
    {
        var screen = Color.Hex("#3fa7d6");
        Action<MeshBuilder> Phone(Vector3 size) => b =>
        {
            Tube(b, new Vector3(0.1f, 0.09f, -0.06f), new Vector3(0.1f, 0.17f, -0.05f), 0.01f, Black);
            // Raised by half the phone's height so its lower edge meets the holder's top at 0.17
            // before tilting: the upright phone is centred at 0.245, the wide one at 0.225.
            var at = new Vector3(0.1f, 0.17f + size.Y * 0.5f, -0.05f);
            var tilt = Rotations.Euler(25f, 0f, 0f);
            b.AddBox(at, size, Palette.DarkTrim, tilt);
            // The screen's offset is turned by the same tilt as the body; a plain z offset would
            // slide it off the leaning face. For a body 0.014 thick the offset is 0.009, which
            // keeps the pane just outside the face at 0.007.
            b.AddBox(at + Vector3.Transform(new Vector3(0f, 0f, -size.Z * 0.5f - 0.002f), tilt), new Vector3(size.X - 0.012f, size.Y - 0.012f, 0.003f), screen, tilt);
        };
        var none = Variant(f.Handles, "PhoneNone");
        var phone = Variant(f.Handles, "PhoneHolder", (BodyMat, Phone(new Vector3(0.08f, 0.15f, 0.014f))));
        var big = Variant(f.Handles, "PhoneBig", (BodyMat, Phone(new Vector3(0.19f, 0.11f, 0.014f))));
        return Slot(f.Handles, "Phone", none, phone, big);
    }

    /// <summary>
    /// Wheel styles about the local x axle, painted with the wheel colour: the model's spokes, five-spoke alloy,
    /// three-spoke and a covered disc. They turn with the tyre.
    /// </summary>
    private static MotoPart Rims(LookFrame f, Transform spin, string name, MotoModel m, float radius, float width)
    {
        // Spokes and discs are centred just outside the tyre's flat side. On the sport's rear
        // wheel, 0.15 wide, the tyre ends at 0.075, the band at 0.081, and this gives 0.085.
        float face = width * 0.5f + 0.01f;
        Action<MeshBuilder> Band = b => b.AddCylinder(Vector3.Zero, radius * 0.72f, width + 0.012f, Lit, 16, Vector3.UnitX, Black);
        Action<MeshBuilder> Spokes(int n, float thick) => b =>
        {
            for (int i = 0; i < n; i++)
            {
                // Spreads the spokes evenly from straight up: five of them stand 72 degrees apart.
                // A count of zero skips the loop, so the division is never reached.
                float a = i * MathF.Tau / n;
                var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                // The direction has no x part, so the axle is never parallel to it and is a valid
                // up vector. The box's z axis then runs along the spoke.
                var rot = Rotations.LookRotation(dir, Vector3.UnitX);
                // Each spoke is drawn on both sides, as the solid tyre hides one from the other.
                // Centred at 0.37 of the radius and 0.66 long, it runs from 0.04 to 0.70, ending
                // within the band's 0.72.
                foreach (float s in new[] { -1f, 1f })
                    b.AddBox(dir * radius * 0.37f + new Vector3(s * face, 0f, 0f), new Vector3(0.012f, thick, radius * 0.66f), Shade, rot);
            }
        };
        Action<MeshBuilder> Disc = b =>
        {
            foreach (float s in new[] { -1f, 1f })
                b.AddCylinder(new Vector3(s * face, 0f, 0f), radius * 0.7f, 0.01f, Shade, 16, Vector3.UnitX);
        };
        // The spoke count comes from the model. The sport has five, like the alloy, so there the
        // two styles differ only in the thickness passed.
        var stock = Variant(spin, name + "Spoked", (f.WheelMat, Joined(Band, Spokes(m.Spokes, 0.02f))));
        var alloy = Variant(spin, name + "Alloy", (f.WheelMat, Joined(Band, Spokes(5, 0.06f))));
        var three = Variant(spin, name + "Three", (f.WheelMat, Joined(Band, Spokes(3, 0.09f))));
        var disc = Variant(spin, name + "Disc", (f.WheelMat, Joined(Band, Disc)));
        return Slot(spin, name, stock, alloy, three, disc);
    }
}
