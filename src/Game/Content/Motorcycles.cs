using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Content;

/// <summary>
/// The motorcycles, built in code from one template: frame, tank, seat, forks, swinging arm with its shock,
/// handlebar, spoked wheels, exhaust and lights, on a body with two physics wheels on configurable joints.
/// </summary>
public static partial class Motorcycles
{
    public static readonly MotoModel Commuter = new()
    {
        Name = "MotoCommuter",
        Wheelbase = 1.25f,
        FrontRadius = 0.3f,
        RearRadius = 0.3f,
        TyreWidth = 0.09f,
        BodyMass = 110f,
        WheelMass = 9f,
        CenterOfMass = new(0f, 0.13f, 0f),
        Gears = 4,
        Torque = 70f,
        LaunchForce = 800f,
        GearEndForce = 520f,
        BrakeForce = 620f,
        TopSpeed = 100f,
        FrontSpring = 26000f,
        FrontDamper = 1200f,
        RearSpring = 32000f,
        RearDamper = 700f,
        FuelTime = 8f,
        Paint = Color.Hex("#2f7fd2"),
        Trim = Color.Hex("#e8e8e8"),
        Spokes = 10,
    };

    public static readonly MotoModel MidSize = new()
    {
        Name = "MotoStreet",
        Wheelbase = 1.38f,
        FrontRadius = 0.31f,
        RearRadius = 0.31f,
        TyreWidth = 0.12f,
        BodyMass = 150f,
        WheelMass = 12f,
        CenterOfMass = new(0f, 0.13f, 0f),
        Gears = 5,
        Torque = 110f,
        LaunchForce = 1250f,
        GearEndForce = 800f,
        BrakeForce = 900f,
        TopSpeed = 150f,
        FuelTime = 6f,
        Paint = Color.Hex("#d23a2f"),
        Spokes = 8,
    };

    public static readonly MotoModel Sport = new()
    {
        Name = "MotoSport",
        Wheelbase = 1.42f,
        FrontRadius = 0.31f,
        RearRadius = 0.32f,
        TyreWidth = 0.15f,
        BodyMass = 175f,
        WheelMass = 13f,
        CenterOfMass = new(0f, 0.13f, 0f),
        Gears = 6,
        Torque = 160f,
        LaunchForce = 1750f,
        GearEndForce = 1100f,
        BrakeForce = 1150f,
        TopSpeed = 200f,
        FrontSpring = 42000f,
        FrontDamper = 1900f,
        RearSpring = 46000f,
        RearDamper = 950f,
        FuelTime = 4.5f,
        Paint = Color.Hex("#1f9e5a"),
        Trim = Color.Hex("#111316"),
        Fairing = true,
        Spokes = 5,
    };

    public static IReadOnlyList<MotoModel> All { get; } = [Commuter, MidSize, Sport];

    public static void Register(Runtime rt)
    {
        foreach (var m in All)
        {
            var model = m;
            if (!rt.Templates.Has(model.Name)) rt.Templates.Register(model.Name, () => Build(model));
        }
    }

    private static readonly Color Black = Palette.DarkTrim;
    private static readonly Color Steel = Palette.Steel;
    private static readonly Color Chrome = Palette.Chrome;
    private static readonly Color Engine = Color.Hex("#4a4d54");
    private static readonly Color Tyre = Palette.Tyre;

    public static readonly Material BodyMat = new() { Name = "moto-body" };

    /// <summary>Parked: engine off, body kinematic, controllers off until someone rides it.</summary>
    public static GameObject Build(MotoModel m, bool withMobileController = true)
    {
        float L = m.Wheelbase, rf = m.FrontRadius, rr = m.RearRadius;
        float zr = -0.25f * L, zf = 0.75f * L;
        var rakeAxis = Vector3.Normalize(new Vector3(0f, MathF.Cos(25f * Mathf.Deg2Rad), -MathF.Sin(25f * Mathf.Deg2Rad)));
        var frontAxle = new Vector3(0f, rf, zf);
        var head = frontAxle + rakeAxis * 0.8f;
        var pivot = new Vector3(0f, rr + 0.12f, zr + 0.55f);
        var rearAxle = new Vector3(0f, rr, zr);

        var root = new GameObject(m.Name) { Tag = "Motorcycle" };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = m.BodyMass;
        rb.IsKinematic = true;
        rb.AngularDrag = 1f;
        var box = root.AddComponent<BoxCollider>();
        // Between the wheels and above them, so the body never touches its own tyres.
        float boxFront = zf - rf - 0.04f, boxRear = zr + rr + 0.04f;
        box.Center = new Vector3(0f, 0.68f, (boxFront + boxRear) * 0.5f);
        box.Size = new Vector3(0.36f, 0.66f, boxFront - boxRear);
        rb.CenterOfMass = m.CenterOfMass;

        // Body mesh: frame, engine, tank, seat, tail, exhaust.
        var b = new MeshBuilder();
        BuildBody(b, m, head, pivot, rearAxle);
        AddMesh(root.Transform, "Body", b, BodyMat);

        // Handlebar, turned about the steering head's rake axis.
        var handles = new GameObject("Handles", true, root.Transform);
        handles.Transform.LocalPosition = head;
        var hb = new MeshBuilder();
        hb.AddCylinder(new Vector3(0f, 0.08f, -0.06f), 0.018f, m.Fairing ? 0.52f : 0.68f, Steel, 6, Vector3.UnitX);
        hb.AddCylinder(new Vector3(0f, 0.04f, -0.03f), 0.03f, 0.1f, Steel, 6, Vector3.UnitY);
        float gx = m.Fairing ? 0.26f : 0.34f;
        hb.AddCylinder(new Vector3(-gx, 0.08f, -0.06f), 0.026f, 0.11f, Black, 6, Vector3.UnitX);
        hb.AddCylinder(new Vector3(gx, 0.08f, -0.06f), 0.026f, 0.11f, Black, 6, Vector3.UnitX);
        hb.AddBox(new Vector3(-gx - 0.02f, 0.16f, -0.02f), new Vector3(0.02f, 0.12f, 0.02f), Black);
        hb.AddBox(new Vector3(gx + 0.02f, 0.16f, -0.02f), new Vector3(0.02f, 0.12f, 0.02f), Black);
        AddMesh(handles.Transform, "HandlebarMesh", hb, BodyMat);

        // Fork tubes follow the handlebar; the lower legs ride with the wheel.
        var fork = new GameObject("Fork", true, root.Transform);
        fork.Transform.LocalPosition = head;
        var fb = new MeshBuilder();
        foreach (float sx in new[] { -0.1f, 0.1f })
            fb.AddCylinder(new Vector3(sx, 0f, 0f) - rakeAxis * 0.28f, 0.025f, 0.5f, Chrome, 6, rakeAxis);
        fb.AddBox(new Vector3(0f, -0.02f, 0f), new Vector3(0.26f, 0.05f, 0.08f), Black);
        AddMesh(fork.Transform, "ForkTubes", fb, BodyMat);

        // Front physics wheel: slides on the fork; the drawn wheel follows it and the handlebar.
        var fWheel = PhysicsWheel(root.Transform, "FrontWheel", frontAxle, rf, m.WheelMass, out var fMat);
        var fj = fWheel.AddComponent<ConfigurableJoint>();
        fj.ConnectedBody = rb;
        fj.XMotion = fj.ZMotion = ConfigurableJointMotion.Locked;
        fj.YMotion = ConfigurableJointMotion.Limited;
        var fVisual = new GameObject("FrontVisualWheel", true, root.Transform);
        fVisual.Transform.LocalPosition = frontAxle;
        var fSpin = new GameObject("Spin", true, fVisual.Transform);
        AddMesh(fSpin.Transform, "FrontWheelMesh", TyreMesh(rf, m.TyreWidth * 0.85f), BodyMat);
        var legs = new MeshBuilder();
        foreach (float sx in new[] { -0.1f, 0.1f })
            legs.AddCylinder(new Vector3(sx, 0f, 0f) + rakeAxis * 0.22f, 0.034f, 0.42f, Black, 6, rakeAxis);
        AddMesh(fVisual.Transform, "ForkLegs", legs, BodyMat);

        // Swinging arm on the frame pivot, held by the shock's spring.
        var arm = new GameObject("SwingArm", true, root.Transform);
        arm.Transform.LocalPosition = pivot;
        var armRb = arm.AddComponent<Rigidbody>();
        armRb.Mass = m.ArmMass;
        // Parked: the arm and the wheels ride with the frame until someone boards (MotoRide.SetParts).
        armRb.IsKinematic = true;
        var aj = arm.AddComponent<ConfigurableJoint>();
        aj.ConnectedBody = rb;
        aj.XMotion = aj.YMotion = aj.ZMotion = ConfigurableJointMotion.Locked;
        aj.AngularYMotion = aj.AngularZMotion = ConfigurableJointMotion.Locked;
        aj.AngularXMotion = ConfigurableJointMotion.Limited;
        aj.LowAngularXLimit = new SoftJointLimit(m.ArmLowLimit);
        aj.HighAngularXLimit = new SoftJointLimit(m.ArmHighLimit);
        var ab = new MeshBuilder();
        var toAxle = rearAxle - pivot;
        var armDir = Vector3.Normalize(toAxle);
        var armRot = Rotations.LookRotation(armDir);
        foreach (float sx in new[] { -0.1f, 0.1f })
            ab.AddBox(new Vector3(sx, 0f, 0f) + toAxle * 0.5f, new Vector3(0.04f, 0.06f, toAxle.Length() + 0.06f), Steel, armRot);
        ab.AddCylinder(Vector3.Zero, 0.035f, 0.26f, Black, 6, Vector3.UnitX);
        AddMesh(arm.Transform, "SwingArmMesh", ab, BodyMat);
        var rVisual = new GameObject("RearVisualWheel", true, arm.Transform);
        rVisual.Transform.LocalPosition = toAxle;
        // Turned half a circle so its own left axis is the axle's right: it spins the right way.
        rVisual.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        AddMesh(rVisual.Transform, "RearWheelMesh", TyreMesh(rr, m.TyreWidth), BodyMat);

        var rWheel = PhysicsWheel(arm.Transform, "RearWheel", toAxle, rr, m.WheelMass, out var rMat);
        var rj = rWheel.AddComponent<ConfigurableJoint>();
        rj.ConnectedBody = armRb;
        // Both wheels turn freely on their hubs: the sideways grip is the controller's tyre force, not the contact's.
        rj.XMotion = rj.YMotion = rj.ZMotion = ConfigurableJointMotion.Locked;

        // Rear shock from under the seat to the arm; squeezed along its own y as the arm swings.
        var shock = new GameObject("Shock", true, root.Transform);
        var shockTop = new Vector3(0f, 0.78f, pivot.Z - 0.12f);
        var shockLow = pivot + toAxle * 0.35f + new Vector3(0f, 0.03f, 0f);
        shock.Transform.LocalPosition = shockTop;
        var shockDir = Vector3.Normalize(shockLow - shockTop);
        shock.Transform.LocalRotation = Rotations.LookRotation(Vector3.Cross(shockDir, Vector3.UnitX), -shockDir);
        var sb = new MeshBuilder();
        float shockLen = (shockLow - shockTop).Length();
        for (int i = 0; i < 6; i++)
            sb.AddCylinder(new Vector3(0f, -shockLen * (0.12f + i * 0.14f), 0f), 0.045f, 0.025f, Color.Hex("#f0b020"), 8, Vector3.UnitY);
        sb.AddCylinder(new Vector3(0f, -shockLen * 0.5f, 0f), 0.018f, shockLen, Chrome, 6, Vector3.UnitY);
        AddMesh(shock.Transform, "ShockSpring", sb, BodyMat);

        var controller = root.AddComponent<MotoController>();
        controller.Configure(m);
        controller.states.powerOff = true;
        var g = controller.motoGeometry;
        g.handles = handles.Transform;
        g.fVisualWheel = fVisual.Transform;
        g.rVisualWheel = rVisual.Transform;
        g.fPhysicsWheel = fWheel.Transform;
        g.rPhysicsWheel = rWheel.Transform;
        controller.wheelFrictionSettings.fPhysicMaterial = fMat;
        controller.wheelFrictionSettings.rPhysicMaterial = rMat;
        controller.RotationAxis = rakeAxis;
        controller.Enabled = false;

        var susp = root.AddComponent<MotoSuspensionManager>();
        susp.fSuspension = fWheel.Transform;
        susp.rSuspension = arm.Transform;
        susp.Configure(m);
        susp.frontSuspensionMesh = fork.Transform;
        susp.spring = shock.Transform;

        var fuel = root.AddComponent<MotoFuel>();
        fuel.fuel = m.StartFuel;
        fuel.time = m.FuelTime;

        var view = root.AddComponent<NetworkView>();
        var status = root.AddComponent<MotoStatus>();
        var refs = root.AddComponent<MotoReferences>();
        BuildSeats(root.Transform, refs, pivot, zr);
        BuildSparks(root.Transform, refs.motoParticles, zr);
        var sync = root.AddComponent<MotoSynchronization>();
        sync.moto = root.Transform;
        sync.handles = handles.Transform;
        sync.frontWheel = fVisual.Transform;
        sync.rear = arm.Transform;
        sync.backWheel = rVisual.Transform;

        // Walking into this volume offers the seats.
        var volume = new GameObject("BoardingVolume", true, root.Transform);
        var vbox = volume.AddComponent<BoxCollider>();
        vbox.IsTrigger = true;
        vbox.Center = new Vector3(0f, 0.8f, (zf + zr) * 0.5f);
        vbox.Size = new Vector3(2.6f, 1.6f, L + 1.4f);
        volume.AddComponent<MotoTrigger>().vehicle = controller;

        // A skid plate under the tail meets the road on a steep wheelie, and wears through.
        var plate = new GameObject("TailPlate", true, root.Transform);
        plate.Transform.LocalPosition = new Vector3(0f, 0.6f, zr - 0.12f);
        var pb = new MeshBuilder();
        pb.AddBox(Vector3.Zero, new Vector3(0.16f, 0.03f, 0.16f), Steel);
        AddMesh(plate.Transform, "TailPlateMesh", pb, BodyMat);
        var pbox = plate.AddComponent<BoxCollider>();
        pbox.IsTrigger = true;
        pbox.Size = new Vector3(0.24f, 0.2f, 0.3f);
        var scrape = plate.AddComponent<MotoScraping>();
        scrape.motoController = controller;
        scrape.breakPart = true;

        Dress(root, m, head, pivot, rearAxle, handles.Transform, gx);
        var look = Look(root, m, new LookFrame(head, pivot, rearAxle, handles.Transform, gx, fVisual.Transform, fSpin.Transform, rVisual.Transform));

        // On the vehicle layer: the camera keeps out of the city, not out of the motorcycle it follows.
        SetLayer(root.Transform, GameLayers.Vehicle);

        if (withMobileController) root.AddComponent<MobileController>().Enabled = false;
        // Re-read siblings added after the controller.
        controller.mobileController = withMobileController ? root.GetComponent<MobileController>() : null;
        controller.motoFuel = fuel;
        controller.motoStatus = status;
        controller.PV = view;
        // A parked controller is off and has not woken: what others read of it is set here.
        controller.rb = rb;
        controller.motoReferences = refs;
        // The motorcycle's stream, in this order on every client; more parts add theirs at the end.
        view.observed.Add(controller);
        view.observed.Add(refs);
        view.observed.Add(sync);
        view.observed.Add(root.GetComponent<MotoLights>()!);
        view.observed.Add(root.GetComponent<MotoSound>()!);
        view.observed.Add(root.GetComponentInChildren<MotoExhaust>()!);
        // Last, with everything it paints and swaps in place: it puts on the stored look as it wakes.
        controller.motoCustomization = root.AddComponent(look);
        view.observed.Add(look);
        return root;
    }

    /// <summary>The rider's and passenger's seats (the character's feet-level origin, so the seated pose puts the hips on the seat) and their exits.</summary>
    private static void BuildSeats(Transform root, MotoReferences refs, Vector3 pivot, float zr)
    {
        Transform Point(string name, Vector3 at)
        {
            var go = new GameObject(name, true, root);
            go.Transform.LocalPosition = at;
            return go.Transform;
        }
        refs.points.sitPoint = Point(SitPointName, new Vector3(0f, SitHeight, pivot.Z - 0.3f));
        refs.points.passengerPoint = Point("PassengerPoint", new Vector3(0f, SitHeight + 0.05f, pivot.Z - 0.68f));
        // Beside the left footpeg, on the road.
        refs.points.exitPoint = Point("ExitPoint", new Vector3(-0.95f, 0.05f, pivot.Z - 0.3f));
        refs.passenger.sitPoint = refs.points.passengerPoint;
        refs.passenger.exitPoint = Point("PassengerExitPoint", new Vector3(-0.95f, 0.05f, zr - 0.2f));
        refs.firstPersonSettings.firstPersonPoint = Point("FirstPersonPoint", new Vector3(0f, 1.55f, pivot.Z - 0.1f));
        refs.firstPersonSettings.positionOffset = new Vector3(0f, 0.05f, 0.1f);
    }

    private static readonly Material SparkMat = new() { Name = "moto-sparks", Color = new Color(1f, 0.75f, 0.25f), Emission = new Color(1f, 0.6f, 0.15f), Unlit = true };

    /// <summary>Spark sprays under the footpegs and the tail, hidden until the motorcycle scrapes.</summary>
    private static void BuildSparks(Transform root, MotoParticles p, float zr)
    {
        GameObject Spray(string name, Vector3 at)
        {
            var b = new MeshBuilder();
            var rng = new Random(name.Length);
            for (int i = 0; i < 9; i++)
            {
                var d = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 0.3f, -(float)rng.NextDouble());
                b.AddBox(d * 0.35f, new Vector3(0.02f, 0.02f, 0.09f), Color.White, Rotations.LookRotation(Vector3.Normalize(d + new Vector3(0, 0, -0.5f))));
            }
            var go = new GameObject(name, true, root);
            go.Transform.LocalPosition = at;
            AddMesh(go.Transform, name + "Mesh", b, SparkMat);
            go.SetActive(false);
            return go;
        }
        p.leftScraping = Spray("LeftScraping", new Vector3(-0.3f, 0.04f, 0.2f));
        p.rightScraping = Spray("RightScraping", new Vector3(0.3f, 0.04f, 0.2f));
        p.wheelieScraping = Spray("WheelieScraping", new Vector3(0f, 0.5f, zr - 0.15f));
    }

    private const float SitHeight = 0.06f;
    /// <summary>The child of a motorcycle where the rider sits.</summary>
    public const string SitPointName = "SitPoint";

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    private static GameObject PhysicsWheel(Transform parent, string name, Vector3 at, float radius, float mass, out PhysicMaterial mat)
    {
        var w = new GameObject(name, true, parent);
        w.Transform.LocalPosition = at;
        var wrb = w.AddComponent<Rigidbody>();
        wrb.Mass = mass;
        wrb.IsKinematic = true;
        wrb.AngularDrag = 0.05f;
        var s = w.AddComponent<SphereCollider>();
        s.Radius = radius;
        // The tyre's own grip decides, whatever the road says.
        mat = new PhysicMaterial { Name = name + "Grip", StaticFriction = 150f, DynamicFriction = 150f, FrictionCombine = PhysicMaterialCombine.Maximum };
        s.Material = mat;
        return w;
    }

    private static void AddMesh(Transform parent, string name, MeshBuilder b, Material mat)
    {
        var go = new GameObject(name, true, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Material = mat;
    }

    /// <summary>Tyre and hub around the local x axle; the rim is one of the wheel styles (Look).</summary>
    private static MeshBuilder TyreMesh(float radius, float width)
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, radius, width, Tyre, 16, Vector3.UnitX);
        b.AddCylinder(Vector3.Zero, 0.05f, width + 0.05f, Steel, 8, Vector3.UnitX);
        return b;
    }

    /// <summary>The middle of the fuel tank, over the backbone.</summary>
    private static Vector3 TankAt(Vector3 head, Vector3 pivot) => Vector3.Lerp(head, pivot, 0.38f) + new Vector3(0f, 0.1f, 0f);

    private static void BuildBody(MeshBuilder b, MotoModel m, Vector3 head, Vector3 pivot, Vector3 rearAxle)
    {
        // Frame: backbone from the head to the pivot, down tube to the engine, subframe to the tail.
        Tube(b, head + new Vector3(0f, 0.02f, -0.04f), pivot + new Vector3(0f, 0.18f, 0f), 0.035f, Steel);
        Tube(b, head + new Vector3(0f, -0.1f, -0.02f), new Vector3(0f, 0.3f, pivot.Z + 0.35f), 0.03f, Steel);
        Tube(b, pivot + new Vector3(0f, 0.2f, 0f), new Vector3(0f, 0.82f, rearAxle.Z + 0.05f), 0.025f, Steel);
        b.AddCylinder(head, 0.045f, 0.2f, Black, 8, Vector3.UnitY);
        // Engine block with its cylinder and cases.
        var eng = new Vector3(0f, 0.4f, pivot.Z + 0.22f);
        b.AddBox(eng, new Vector3(0.3f, 0.26f, 0.36f), Engine);
        b.AddBox(eng + new Vector3(0f, 0.2f, 0.1f), new Vector3(0.24f, 0.2f, 0.18f), Engine, Rotations.Euler(-20f, 0f, 0f));
        b.AddCylinder(eng + new Vector3(0.17f, -0.02f, -0.04f), 0.1f, 0.05f, Steel, 10, Vector3.UnitX);
        // The painted pieces (tank, side panels, tail, mudguards, fairings) are the look's (Look).
        b.AddBox(TankAt(head, pivot) + new Vector3(0f, 0.11f, -0.02f), new Vector3(0.1f, 0.02f, 0.1f), Chrome);
        var seat = new Vector3(0f, 0.84f, pivot.Z - 0.18f);
        b.AddBox(seat, new Vector3(0.26f, 0.08f, 0.5f), m.Seat);
        // The number plate under the tail.
        b.AddBox(new Vector3(0f, 0.66f, rearAxle.Z - 0.03f), new Vector3(0.2f, 0.12f, 0.015f), Color.Hex("#f4f4f0"));
        // The exhaust is its own piece (Dress): it can be swapped and it heats up.
        // Foot pegs.
        b.AddBox(new Vector3(0f, 0.34f, pivot.Z - 0.05f), new Vector3(0.5f, 0.025f, 0.04f), Black);
        if (!m.Fairing)
        {
            b.AddCylinder(head + new Vector3(0f, -0.08f, 0.1f), 0.09f, 0.1f, Chrome, 10, Vector3.UnitZ);
            b.AddBox(new Vector3(0f, 0.52f, pivot.Z + 0.0f), new Vector3(0.22f, 0.16f, 0.16f), Black);
        }
    }

    private static void Tube(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color c)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return;
        b.AddCylinder((from + to) * 0.5f, radius, len, c, 6, d / len);
    }
}
