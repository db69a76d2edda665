/*
 * Describes the game's cars as data and turns each description into a drivable object in code,
 * with no asset files for its shape. Register hands the runtime one factory per entry of Models,
 * Spawn asks it for a car by name, and Build assembles the object; Shell makes a display-only
 * version. Both builders take their geometry from a cache keyed by model name, which BuildMeshes
 * fills on a miss. Build depends on its order: seats come before the controller that they are
 * linked to, the controller is filled in before it is attached, and the look is added once all the
 * painted parts exist.
 */
using System.Collections.Concurrent;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;

namespace RuaLivre.Game.Content;

/// <summary>Extra pieces a model carries on top of the common body.</summary>
[Flags]
public enum CarExtras
{
    /// <summary>
    /// Every piece has its own bit, so a model can combine them with |. The tow truck carries Bed,
    /// TowBoom and LightBar: 1 + 16 + 4 = 21.
    /// </summary>
    None = 0,
    /// <summary>
    /// Also changes how the back is built: the lower body runs the full length, and the tailgate
    /// takes the place of the trunk lid.
    /// </summary>
    Bed = 1,          // open cargo bed behind the cabin
    Spoiler = 2,
    /// <summary>
    /// The lamps are red and blue only together with DoorPanels; without it, as on the tow truck,
    /// both are orange.
    /// </summary>
    LightBar = 4,     // police lights on the roof
    TaxiSign = 8,
    /// <summary>
    /// Also decides the tag that Build puts on the car's root.
    /// </summary>
    TowBoom = 16,
    DoorPanels = 32,  // two-tone doors (police)
    Checker = 64,     // chequered stripe along the sides (taxi)
}

/// <summary>
/// One car model: its body, wheels, engine and handling. The car's origin is on the ground under its middle; +Z is the front.
/// Cabin z is the centre of the cabin's base; taper pulls the roof in at the front and back. Driving values left out
/// take the car controller's own defaults, so each has one.
/// </summary>
public sealed record CarModel
{
    /// <summary>
    /// Default controller settings that the initialisers below read, so a driving value a model
    /// leaves out follows the controller when its defaults change.
    /// </summary>
    private static readonly CarSetting Drive = new();
    private static readonly WheelSetting Wheel = new();

    /// <summary>
    /// Serves as template name, mesh cache key and prefix of material names, so it must be unique.
    /// A copy made using "with" that changes a measurement needs a new name too, or it is given the
    /// meshes already cached under the old one.
    /// </summary>
    public required string Name { get; init; }
    public Color Paint { get; init; } = Color.Hex("#b8bcc4");
    public Color Trim { get; init; } = Color.Hex("#2a2c30");
    /// <summary>
    /// Second colour for door panels and the chequered stripe; BuildMeshes uses white when it is
    /// null.
    /// </summary>
    public Color? Accent { get; init; }
    public CarExtras Extras { get; init; }

    public float Length { get; init; } = 4.5f;
    public float Width { get; init; } = 1.8f;
    /// <summary>
    /// Has to stay below BodyTop: the difference is the height of both the body box and its
    /// collider.
    /// </summary>
    public float BodyBottom { get; init; } = 0.32f;
    public float BodyTop { get; init; } = 0.95f;
    public float CabinLength { get; init; } = 2.2f;
    public float CabinZ { get; init; } = -0.15f;
    public float CabinTop { get; init; } = 1.45f;
    /// <summary>
    /// The two tapers together must stay below CabinLength, or the roof's front edge lands behind
    /// its back edge. With the defaults the cabin's base runs from z -1.25 to 0.95 and its roof
    /// from -0.70 to 0.35.
    /// </summary>
    public float CabinTaperFront { get; init; } = 0.6f;
    public float CabinTaperBack { get; init; } = 0.55f;
    /// <summary>
    /// Axles sit at plus and minus half of this, so 2.7 puts them at z 1.35 and -1.35.
    /// </summary>
    public float Wheelbase { get; init; } = 2.7f;
    /// <summary>
    /// Sets more than the size of the wheel: the axle height, the dark arches, the controller's
    /// wheel radius and the height of the centre of mass (0.9 of it) all come from here.
    /// </summary>
    public float WheelRadius { get; init; } = Wheel.Radius;
    public float WheelWidth { get; init; } = 0.21f;
    public float WheelMass { get; init; } = Wheel.Weight;

    public float Mass { get; init; } = 1300f;
    /// <summary>How far ahead of the middle the centre of mass sits (m); behind it puts more weight on the back wheels.</summary>
    public float CentreOfMassZ { get; init; } = 0.05f;
    /// <summary>Engine peak power (kW).</summary>
    public float Power { get; init; } = 90f;
    public bool FrontDrive { get; init; }
    /// <summary>
    /// On unless a model says otherwise, so a front-driven car must turn it off as well, as Hatch
    /// does; setting FrontDrive alone gives four driven wheels.
    /// </summary>
    public bool RearDrive { get; init; } = true;
    /// <summary>Top speeds forward and in reverse, in the game's speed unit (m/s × 2.7).</summary>
    public float TopSpeed { get; init; } = Drive.LimitForwardSpeed;
    /// <summary>
    /// Street sets 20, which is 20 / 2.7 = 7.4 m/s, or about 27 km/h; the sedan's forward 105 is
    /// 38.9 m/s, about 140 km/h.
    /// </summary>
    public float ReverseSpeed { get; init; } = Drive.LimitBackwardSpeed;
    /// <summary>
    /// Pitch handed to the engine sound generator, and the key under which the finished clip is
    /// shared.
    /// </summary>
    public float EngineHz { get; init; } = 42f;

    public float Springs { get; init; } = Drive.springs;
    public float Dampers { get; init; } = Drive.dampers;
    /// <summary>Suspension travel (m).</summary>
    public float Travel { get; init; } = Wheel.Distance;
    public float BrakePower { get; init; } = Drive.brakePower;
    public float MaxSteer { get; init; } = Drive.maxSteerAngle;

    /// <summary>
    /// No entry in Models sets the grip, slide or handbrake values, so these cars all take them
    /// from the controller's defaults; a change there reaches the whole range.
    /// </summary>
    public float Grip { get; init; } = Drive.grip;
    public float RearGrip { get; init; } = Drive.rearGrip;
    public float GripSlip { get; init; } = Drive.gripSlip;
    public float SlideGrip { get; init; } = Drive.slideGrip;
    public float HandbrakeGrip { get; init; } = Drive.handbrakeGrip;
    public float HandbrakeYawRate { get; init; } = Drive.handbrakeYawRate;
    public float HandbrakeYawAccel { get; init; } = Drive.handbrakeYawAccel;

    /// <summary>Seconds of driving per unit of fuel (a full tank of 100 lasts 100 times this), and the tank a new car comes with.</summary>
    public float FuelTime { get; init; } = 9f;
    public float StartFuel { get; init; } = 100f;

    /// <summary>Driven wheels.</summary>
    public int DrivenWheels => (FrontDrive ? 2 : 0) + (RearDrive ? 2 : 0);
}

/// <summary>The car templates, built in code and registered by name so the network can create them.</summary>
public static partial class Cars
{
    public const string Hatch = "Hatch", Sedan = "Sedan", Pickup = "Pickup", SportsCar = "SportsCar",
        PoliceCar = "PoliceCar", TowTruck = "TowTruck", Taxi = "Taxi";

    // Values every street car here shares where the controller's defaults are the game's generic car.
    private static readonly CarModel Street = new()
    {
        Name = Sedan,
        Springs = 35000f,
        Dampers = 3000f,
        MaxSteer = 28f,
        ReverseSpeed = 20f,
    };

    /// <summary>
    /// Kept as a field of its own because the taxi is copied from it. Static fields are initialised
    /// from top to bottom, so Street and this one must stay above Models: a "with" on a field that
    /// is still null throws. Its measurements are CarModel's defaults.
    /// </summary>
    private static readonly CarModel SedanModel = Street with
    {
        Paint = Color.Hex("#b8bcc4"),
        Trim = Color.Hex("#2a2c30"),
        Mass = 1300f,
        Power = 90f,
        TopSpeed = 105f,
        EngineHz = 42f,
    };

    /// <summary>
    /// Each entry copies Street or SedanModel and states only what differs; the police car, for
    /// one, keeps the default BodyBottom of 0.32. A new entry with a name of its own is all
    /// Register needs to offer another car.
    /// </summary>
    public static readonly CarModel[] Models =
    [
        Street with
        {
            Name = Hatch, Paint = Color.Hex("#3f7fd0"), Trim = Color.Hex("#26282c"),
            Length = 3.7f, Width = 1.7f, BodyBottom = 0.3f, BodyTop = 0.92f,
            CabinLength = 2.0f, CabinZ = -0.25f, CabinTop = 1.45f, CabinTaperFront = 0.55f, CabinTaperBack = 0.2f,
            Wheelbase = 2.4f, WheelRadius = 0.31f, WheelWidth = 0.2f,
            Mass = 1050f, Power = 60f, TopSpeed = 110f, FrontDrive = true, RearDrive = false, EngineHz = 48f,
        },
        SedanModel,
        Street with
        {
            Name = Pickup, Paint = Color.Hex("#a23b2c"), Trim = Color.Hex("#232427"), Extras = CarExtras.Bed,
            Length = 5.1f, Width = 1.9f, BodyBottom = 0.42f, BodyTop = 1.1f,
            CabinLength = 2.3f, CabinZ = 0.55f, CabinTop = 1.85f, CabinTaperFront = 0.45f, CabinTaperBack = 0.1f,
            Wheelbase = 3.1f, WheelRadius = 0.4f, WheelWidth = 0.25f,
            Mass = 1750f, Power = 140f, TopSpeed = 130f, EngineHz = 34f,
            Springs = 50000f, Dampers = 4500f, Travel = 0.35f, BrakePower = 10000f,
        },
        Street with
        {
            Name = SportsCar, Paint = Color.Hex("#d8261f"), Trim = Color.Hex("#1b1c1f"), Extras = CarExtras.Spoiler,
            Length = 4.3f, Width = 1.9f, BodyBottom = 0.24f, BodyTop = 0.8f,
            CabinLength = 1.8f, CabinZ = -0.35f, CabinTop = 1.2f, CabinTaperFront = 0.75f, CabinTaperBack = 0.55f,
            Wheelbase = 2.6f, WheelRadius = 0.33f, WheelWidth = 0.26f,
            Mass = 1250f, CentreOfMassZ = -0.3f, Power = 250f, TopSpeed = 170f, EngineHz = 56f,
            Springs = 45000f, Dampers = 3800f, Travel = 0.22f, BrakePower = 9000f,
        },
        Street with
        {
            Name = PoliceCar, Paint = Color.Hex("#16181c"), Trim = Color.Hex("#26282c"), Accent = Color.Hex("#f4f4f2"),
            Extras = CarExtras.LightBar | CarExtras.DoorPanels,
            Length = 4.6f, Width = 1.82f, BodyTop = 0.96f, CabinTop = 1.47f, Wheelbase = 2.75f, WheelRadius = 0.34f, WheelWidth = 0.22f,
            Mass = 1400f, Power = 150f, TopSpeed = 130f, EngineHz = 40f,
        },
        Street with
        {
            Name = TowTruck, Paint = Color.Hex("#f0a818"), Trim = Color.Hex("#232427"), Accent = Color.Hex("#2c2c2c"),
            Extras = CarExtras.Bed | CarExtras.TowBoom | CarExtras.LightBar,
            Length = 5.6f, Width = 2.0f, BodyBottom = 0.45f, BodyTop = 1.15f,
            CabinLength = 2.3f, CabinZ = 1.0f, CabinTop = 1.95f, CabinTaperFront = 0.45f, CabinTaperBack = 0.1f,
            Wheelbase = 3.4f, WheelRadius = 0.42f, WheelWidth = 0.27f,
            Mass = 2300f, Power = 110f, TopSpeed = 110f, EngineHz = 30f,
            Springs = 65000f, Dampers = 6000f, Travel = 0.35f, BrakePower = 12000f,
        },
        SedanModel with
        {
            Name = Taxi, Paint = Color.Hex("#f2c21b"), Accent = Color.Hex("#1a1a1a"), Extras = CarExtras.TaxiSign | CarExtras.Checker,
        },
    ];

    /// <summary>
    /// Matches the exact name, case included, and throws InvalidOperationException when there is
    /// none.
    /// </summary>
    public static CarModel Model(string name) => Models.First(m => m.Name == name);

    /// <summary>Registers every car template with the runtime (again is harmless).</summary>
    public static void Register(Runtime rt)
    {
        // What is registered is a factory, not a finished car. The loop variable is new on each
        // pass, so each factory holds on to its own model. The Has check is what allows repeated
        // calls.
        foreach (var m in Models)
            if (!rt.Templates.Has(m.Name)) rt.Templates.Register(m.Name, () => Build(m));
    }

    /// <summary>
    /// Registers the templates first, so a caller needs no set-up beyond a current runtime. The
    /// result is taken as non-null because Build attaches a VehicleControl to the root of each car.
    /// </summary>
    public static VehicleControl Spawn(string name, Vector3 position, Quaternion rotation)
    {
        var rt = Runtime.Current;
        Register(rt);
        return rt.Templates.Instantiate(name, position, rotation).GetComponent<VehicleControl>()!;
    }

    /// <summary>A model's body and wheels only, to look at: no physics, seats, lights or controller (a car that cannot be driven).</summary>
    public static GameObject Shell(CarModel m, Transform parent)
    {
        // Meshes are built at the first request for a name and then shared by all cars and shells
        // of it, so changing one in place would change them all.
        if (!meshCache.TryGetValue(m.Name, out var meshes)) meshCache[m.Name] = meshes = BuildMeshes(m);
        var root = new GameObject(m.Name + "Shell", true, parent);
        // Paint and glass materials are made anew for each shell, so recolouring one leaves the
        // others alone; trim and rims use the shared materials.
        Renderer(root, "Paint", meshes.Paint, new Material { Name = m.Name + "-paint", Color = m.Paint });
        Renderer(root, "Trim", meshes.Trim, TrimMat);
        Renderer(root, "Glass", meshes.Glass, new Material { Name = m.Name + "-glass", Color = new Color(0.55f, 0.7f, 0.8f, 0.45f), Transparent = true }).CastShadows = false;
        // Half the body width less half the wheel, plus 0.03, leaves the tyre standing 3 cm out of
        // the side: for the sedan 0.9 - 0.105 + 0.03 = 0.825, with its outer edge at 0.93. Build
        // repeats this sum, so change both together.
        float hx = m.Width * 0.5f - m.WheelWidth * 0.5f + 0.03f, hz = m.Wheelbase * 0.5f;
        foreach (var (x, z) in new[] { (hx, hz), (-hx, hz), (hx, -hz), (-hx, -hz) })
        {
            // Index 0 is the stock wheel. The rim's own object is the parent of the tyre, so the
            // position and turn set below carry both.
            var w = Renderer(root, "Wheel", meshes.Wheels[0].rim, RimMat);
            w.Transform.LocalPosition = new Vector3(x, m.WheelRadius, z);
            // Wheel meshes have their outer face at +x, so those on the left are turned half round
            // to show it outward.
            if (x < 0) w.Transform.LocalRotation = Rotations.Euler(0, 180f, 0);
            Renderer(w.GameObject, "Tyre", meshes.Wheels[0].tyre, TrimMat);
        }
        return root;
    }

    // ---- the template ----

    private sealed class Meshes
    {
        /// <summary>
        /// Declared null! because BuildMeshes, the one place that creates this class, sets all of
        /// these in its initialiser; a mesh added here must be set there too.
        /// </summary>
        public Mesh Paint = null!, Trim = null!, Glass = null!, Steering = null!, Lid = null!;
        public Mesh Head = null!, Brake = null!, Reverse = null!, Turn = null!;
        /// <summary>
        /// Indexed by wheel style, as BuildWheelStyles returns them.
        /// </summary>
        public (Mesh tyre, Mesh rim)[] Wheels = [];
        /// <summary>
        /// Indexed by sound box style; entry 0 is an empty mesh for "no box", which gets an object
        /// but no renderer.
        /// </summary>
        public Mesh[] SoundBoxes = [];
    }

    private static readonly ConcurrentDictionary<string, Meshes> meshCache = new();
    /// <summary>
    /// One instance shared by all cars, so it must not be recoloured for a single one. The trim's
    /// different colours are in the mesh itself.
    /// </summary>
    private static readonly Material TrimMat = new() { Name = "car-trim" };
    /// <summary>
    /// The four lamp materials stay lit; a lamp goes on and off by switching the object that wears
    /// its material, not by changing the material.
    /// </summary>
    private static readonly Material HeadMat = new() { Name = "car-headlight", Color = new Color(1f, 0.97f, 0.85f), Emission = new Color(1f, 0.95f, 0.8f), Unlit = true };
    private static readonly Material BrakeMat = new() { Name = "car-brakelight", Color = new Color(1f, 0.12f, 0.08f), Emission = new Color(1f, 0.1f, 0.08f), Unlit = true };
    private static readonly Material ReverseMat = new() { Name = "car-reverselight", Color = new Color(0.95f, 0.95f, 1f), Emission = new Color(0.95f, 0.95f, 1f), Unlit = true };
    private static readonly Material TurnMat = new() { Name = "car-turnlight", Color = new Color(1f, 0.62f, 0.08f), Emission = new Color(1f, 0.6f, 0.05f), Unlit = true };
    /// <summary>
    /// Made by the first Build that needs them and reused by later cars.
    /// </summary>
    private static AudioClip? crashClip, nitroClip;
    private static readonly ConcurrentDictionary<float, AudioClip> engineClips = new();

    /// <summary>Builds one car of a model: body, glass, lights, wheels, seats, physics and controller.</summary>
    public static GameObject Build(CarModel m)
    {
        if (!meshCache.TryGetValue(m.Name, out var meshes)) meshCache[m.Name] = meshes = BuildMeshes(m);

        var root = new GameObject(m.Name);
        // The boom decides, not the cargo bed, so the pickup is still tagged as a car.
        root.Tag = m.Extras.HasFlag(CarExtras.TowBoom) ? "TruckCollider" : "CarCollider";
        var t = root.Transform;

        // Holds what moves with the body height: paint, glass, lamps, steering wheel, lid and
        // sound boxes. AddLook shifts this node, while wheels, colliders and seats hang from the
        // root and stay where they are.
        var body = new GameObject("Body", true, t);
        // A fresh material per car lets one be repainted alone. The paint mesh is plain white, so
        // the visible colour comes from here.
        var paint = new Material { Name = m.Name + "-paint", Color = m.Paint };
        var glass = new Material { Name = m.Name + "-glass", Color = new Color(0.55f, 0.7f, 0.8f, 0.45f), Transparent = true };
        Renderer(body, "Paint", meshes.Paint, paint);
        Renderer(body, "Trim", meshes.Trim, TrimMat);
        Renderer(body, "Glass", meshes.Glass, glass).CastShadows = false;

        // Each lamp group is an object of its own, so that the controller can show one without
        // touching the rest.
        var lights = new CarLights
        {
            headLights = Renderer(body, "HeadLights", meshes.Head, HeadMat).GameObject,
            brakeLights = Renderer(body, "BrakeLights", meshes.Brake, BrakeMat).GameObject,
            reverseLights = Renderer(body, "ReverseLights", meshes.Reverse, ReverseMat).GameObject,
            turnLights = Renderer(body, "TurnLights", meshes.Turn, TurnMat).GameObject,
        };
        foreach (var side in new[] { -1f, 1f })
        {
            // The beams are children of the headlight object and so go on and off with it.
            var beam = new GameObject("HeadBeam", true, lights.headLights.Transform).AddComponent<PointLight>();
            // Hung 2.5 m ahead of the nose, which for the sedan gives x of plus or minus 0.54, y
            // 0.85 and z 4.75.
            beam.Transform.LocalPosition = new Vector3(side * m.Width * 0.3f, m.BodyTop - 0.1f, m.Length * 0.5f + 2.5f);
            beam.Color = new Color(1f, 0.95f, 0.85f);
            beam.Range = 10f;
            beam.Intensity = 1.2f;
        }
        // A new car starts with its lamps dark; switching off the headlight object takes both
        // beams with it.
        foreach (var l in new[] { lights.headLights, lights.brakeLights, lights.reverseLights, lights.turnLights }) l.SetActive(false);

        // Steering wheel in front of the driver, tilted toward them; it turns about its own z.
        var seatZ = DriverZ(m);
        var steering = new GameObject("SteeringWheel", true, body.Transform);
        // The sideways position equals the driver's seat in BuildSeats, and the height is repeated
        // there to place the hands. Move the wheel here and both need the same change, or the
        // driver's hands miss it.
        steering.Transform.LocalPosition = new Vector3(-0.36f * m.Width / 1.8f, m.BodyTop + 0.05f, seatZ + 0.45f);
        steering.Transform.LocalRotation = Rotations.Euler(-25f, 0, 0);
        // The mesh goes on the node itself, so turning that one transform turns the wheel.
        Renderer(steering, "SteeringMesh", meshes.Steering, TrimMat, own: true);

        // Wheels: models under the car root, spun and steered by the controller.
        float hx = m.Width * 0.5f - m.WheelWidth * 0.5f + 0.03f, hz = m.Wheelbase * 0.5f;
        // Filled by the local function below in the order of its calls: front right, front left,
        // rear right, rear left.
        var wheelPositions = new List<Customization.carWheel>();
        // Sets the axle one wheel radius above the ground, so the tyre just touches y = 0, and
        // hangs all the wheel styles under that node. The returned transform goes to both the
        // controller and the network sync.
        Transform Wheel(string name, float x, float z)
        {
            var w = new GameObject(name, true, t);
            w.Transform.LocalPosition = new Vector3(x, m.WheelRadius, z);
            wheelPositions.Add(WheelPosition(w, meshes.Wheels, left: x < 0));
            return w.Transform;
        }
        var fr = Wheel("WheelFR", hx, hz);
        var fl = Wheel("WheelFL", -hx, hz);
        var rr = Wheel("WheelRR", hx, -hz);
        var rl = Wheel("WheelRL", -hx, -hz);
        // Uses the same paint instance as the body, so the lid changes colour along with it.
        var backDoor = BuildLid(m, body.Transform, meshes.Lid, paint);
        var soundBoxes = BuildSoundBoxObjects(m, body.Transform, meshes.SoundBoxes);

        // Collision: the lower body, and the cabin above it.
        var hull = root.AddComponent<BoxCollider>();
        // Covers the lower body only, leaving the gap under BodyBottom free for the wheels and
        // suspension.
        hull.Size = new Vector3(m.Width, m.BodyTop - m.BodyBottom, m.Length);
        hull.Center = new Vector3(0, (m.BodyTop + m.BodyBottom) * 0.5f, 0);
        hull.Material = BodyFriction;
        var cabin = new GameObject("CabinCollider", true, t).AddComponent<BoxCollider>();
        // Narrower by 0.1 m a side and shorter by 0.2 m an end than the cabin, since one upright
        // box cannot follow the tapered walls. It starts at BodyTop, where the hull ends.
        cabin.Size = new Vector3(m.Width - 0.2f, m.CabinTop - m.BodyTop, m.CabinLength - 0.4f);
        cabin.Center = new Vector3(0, (m.CabinTop + m.BodyTop) * 0.5f, m.CabinZ);
        cabin.Material = BodyFriction;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = m.Mass;
        rb.Drag = 0.02f;
        rb.AngularDrag = 0.2f;

        var refs = root.AddComponent<CarReferences>();
        // Needs the same z as the steering wheel above, and must run before the loop further down
        // that links the seat volumes to the controller.
        BuildSeats(m, t, refs, seatZ);

        // Created loose and attached only after its wheels, lights, settings and sounds are in
        // place, so that it does not join the car half configured.
        var vc = new VehicleControl();
        vc.carWheels.wheels = new ConnectWheel
        {
            frontWheelDrive = m.FrontDrive,
            backWheelDrive = m.RearDrive,
            frontRight = fr,
            frontLeft = fl,
            backRight = rr,
            backLeft = rl,
        };
        // The physical wheel takes its radius from the model as the meshes do, so the drawn and
        // the simulated wheel agree in size.
        vc.carWheels.setting = new WheelSetting { Radius = m.WheelRadius, Weight = m.WheelMass, Distance = m.Travel };
        vc.carLights = lights;
        var s = vc.carSetting;
        s.carSteer = steering.Transform;
        s.springs = m.Springs;
        s.dampers = m.Dampers;
        // The setting is a torque factor, not a power: kilowatts become watts first, then the
        // factor is worked out for the number of driven wheels. The sedan passes 90000 W and 2.
        s.carPower = VehicleControl.TorqueFactorFor(m.Power * 1000f, m.DrivenWheels);
        s.brakePower = m.BrakePower;
        s.LimitForwardSpeed = m.TopSpeed;
        s.LimitBackwardSpeed = m.ReverseSpeed;
        s.maxSteerAngle = m.MaxSteer;
        s.grip = m.Grip;
        s.rearGrip = m.RearGrip;
        s.gripSlip = m.GripSlip;
        s.slideGrip = m.SlideGrip;
        s.handbrakeGrip = m.HandbrakeGrip;
        s.handbrakeYawRate = m.HandbrakeYawRate;
        s.handbrakeYawAccel = m.HandbrakeYawAccel;
        // Low centre of mass keeps an arcade car on its wheels in tight turns.
        s.shiftCentre = new Vector3(0, m.WheelRadius * 0.9f, m.CentreOfMassZ);
        s.hitGround = [new HitGround { tag = "", brakeColor = new Color(0.3f, 0.3f, 0.32f, 0.7f) }];
        // A factory rather than an object: nothing is made while the car is built, and each call
        // returns a new skid effect.
        vc.carParticles.brakeParticlePerfab = () =>
        {
            var go = new GameObject("WheelParticle");
            go.AddComponent<SkidEffect>();
            return go;
        };
        // Engine and nitro loop; the crash plays once through. Clips are shared between cars, but
        // each car has its own sources.
        vc.carSounds.IdleEngine = Sound(root, "EngineSound", EngineClip(m.EngineHz), loop: true);
        vc.carSounds.crash = Sound(root, "CrashSound", crashClip ??= Synth.Tone("car-crash", 70f, 0.5f, 0.6f, decay: 6f));
        vc.carSounds.nitro = Sound(root, "NitroSound", nitroClip ??= Synth.EngineLoop("car-nitro", 180f), loop: true);
        root.AddComponent(vc);
        // The volumes were made in BuildSeats, before there was a controller to point them to, so
        // the link is set here.
        foreach (var seatVolume in root.GetComponentsInChildren<CarTrigger>()) seatVolume.vehicle = vc;
        var fuel = root.AddComponent<CarFuel>();
        // On the scale where 100 is a full tank, the same one the gas station fills to.
        fuel.fuel = m.StartFuel;
        fuel.time = m.FuelTime;
        root.AddComponent<CarCluster>();

        // Takes the very transforms the controller was given, so what is synchronised is what the
        // controller moves.
        var sync = new CarSynchronization
        {
            carTransform = t,
            wheelFrontLeft = fl,
            wheelFrontRight = fr,
            wheelRearLeft = rl,
            wheelRearRight = rr,
            steeringWheel = steering.Transform,
        };
        root.AddComponent(sync);
        // Gets the same paint and glass instances the renderers wear, because the look searches
        // the car for its meshes by material. A painted part added after this call would be left
        // out of that search.
        AddLook(m, root, body.Transform, wheelPositions.ToArray(), paint, glass, backDoor, soundBoxes);
        return root;
    }

    private static readonly PhysicMaterial BodyFriction = new() { Name = "car-body", DynamicFriction = 0.3f, StaticFriction = 0.3f, Bounciness = 0.05f };

    private static AudioClip EngineClip(float hz)
    {
        // Cached by exact frequency, so models with the same EngineHz share a clip: the sedan and
        // the taxi both use 42.
        if (!engineClips.TryGetValue(hz, out var c)) engineClips[hz] = c = Synth.EngineLoop("car-engine-" + hz, hz);
        return c;
    }

    private static AudioSource Sound(GameObject host, string name, AudioClip clip, bool loop = false)
    {
        // A child object per sound lets one car carry several sources, each with its own clip and
        // loop setting.
        var go = new GameObject(name, true, host.Transform);
        var a = go.AddComponent<AudioSource>();
        a.Clip = clip;
        a.Loop = loop;
        a.Volume = 0.5f;
        return a;
    }

    /// <summary>
    /// Normally adds a named child to hold the mesh; with own set, the renderer goes on the parent
    /// itself and the name is not used. Returns the renderer so that callers can reach its object
    /// or turn off its shadows.
    /// </summary>
    private static MeshRenderer Renderer(GameObject parent, string name, Mesh mesh, Material mat, bool own = false)
    {
        var go = own ? parent : new GameObject(name, true, parent.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return r;
    }

    /// <summary>
    /// Starts from the roof's front edge and goes back 0.55 m, which keeps the driver's head behind
    /// the sloping windscreen. For the sedan: -0.15 + 1.1 - 0.6 - 0.55 = -0.2.
    /// </summary>
    private static float DriverZ(CarModel m) => m.CabinZ + m.CabinLength * 0.5f - m.CabinTaperFront - 0.55f;

    /// <summary>
    /// Creates four seats with their exits and door volumes under the car's root and records them
    /// in refs. The lower of two limits sets the seat height: for the sedan the floor, min(-0.03,
    /// 0) = -0.03, and for the low sports car the roof, min(-0.11, -0.25) = -0.25. The rear row is
    /// 0.85 m behind frontZ.
    /// </summary>
    private static void BuildSeats(CarModel m, Transform car, CarReferences refs, float frontZ)
    {
        // The sit point is the seated character's feet-level origin: its hips come half a metre above it, and its
        // head must stay under the roof.
        float sx = 0.36f * m.Width / 1.8f, seatY = MathF.Min(m.BodyBottom - 0.35f, m.CabinTop - 1.45f), rearZ = frontZ - 0.85f;
        // The steering wheel, as Build places it.
        float wheelY = m.BodyTop + 0.05f - seatY;
        // Puts whoever gets out 0.8 m clear of the car's side; 1.7 m from the middle for the
        // sedan.
        float exitX = m.Width * 0.5f + 0.8f;
        // Without ik it makes a bare marker, as for the exits. With ik it also creates the hand
        // and foot targets and stores them there.
        Transform Point(string name, Vector3 p, IkPoints? ik = null, bool driver = false)
        {
            var go = new GameObject(name, true, car);
            go.Transform.LocalPosition = p;
            if (ik == null) return go.Transform;
            // Positions are relative to the sit point, not the car, which is why wheelY has seatY
            // taken off it.
            Transform Child(string n, Vector3 local)
            {
                var c = new GameObject(n, true, go.Transform);
                c.Transform.LocalPosition = local;
                return c.Transform;
            }
            // Hands on the wheel for the driver, on the knees for passengers; feet forward on the floor.
            float handZ = driver ? 0.42f : 0.25f, handY = driver ? wheelY : 0.6f, handX = driver ? 0.18f : 0.15f;
            // The driver's hands are 0.18 m either side of the centre, just about the steering
            // wheel's 0.17 m ring.
            ik.leftHand = Child("LeftHand", new Vector3(-handX, handY, handZ));
            ik.rightHand = Child("RightHand", new Vector3(handX, handY, handZ));
            ik.leftFoot = Child("LeftFoot", new Vector3(-0.12f, 0.08f, 0.55f));
            ik.rightFoot = Child("RightFoot", new Vector3(0.12f, 0.08f, 0.55f));
            return go.Transform;
        }
        // The left seat, at -x, is the driver's. All models get the same four seats, whatever
        // their cabin.
        refs.driverSitPoint = Point("DriverSitPoint", new Vector3(-sx, seatY, frontZ), refs.driverIK, driver: true);
        // Exits are 5 cm above the ground line, so that a character is not set down inside it.
        refs.driverExitPoint = Point("DriverExitPoint", new Vector3(-exitX, 0.05f, frontZ));
        refs.frontPassangerSitPoint = Point("FrontPassangerSitPoint", new Vector3(sx, seatY, frontZ), refs.frontPassangerIK);
        refs.frontPassangerExitPoint = Point("FrontPassangerExitPoint", new Vector3(exitX, 0.05f, frontZ));
        refs.blPassangerSitPoint = Point("BlPassangerSitPoint", new Vector3(-sx, seatY, rearZ), refs.blPassangerIK);
        refs.blPassangerExitPoint = Point("BlPassangerExitPoint", new Vector3(-exitX, 0.05f, rearZ));
        refs.brPassangerSitPoint = Point("BrPassangerSitPoint", new Vector3(sx, seatY, rearZ), refs.brPassangerIK);
        refs.brPassangerExitPoint = Point("BrPassangerExitPoint", new Vector3(exitX, 0.05f, rearZ));
        // A volume beside each door offers its seat.
        void Volume(string name, float x, float z, Action<CarTrigger> seat)
        {
            var go = new GameObject(name, true, car);
            // A centre at 0.9 with a height of 1.8 makes the box reach from the ground to head
            // height.
            go.Transform.LocalPosition = new Vector3(x, 0.9f, z);
            var box = go.AddComponent<BoxCollider>();
            // A trigger reports who is inside without blocking their way.
            box.IsTrigger = true;
            box.Size = new Vector3(1.8f, 1.8f, 0.95f);
            // The callback marks which seat this volume stands for; its vehicle is filled in later
            // by Build.
            seat(go.AddComponent<CarTrigger>());
        }
        // With boxes 1.8 m wide, the sedan's reach from x 0.65, inside the body, to 2.45, so the
        // exit point at 1.7 lies within its own seat's volume.
        float doorX = m.Width * 0.5f + 0.65f;
        Volume("DriverVolume", -doorX, frontZ, t => t.isDriver = true);
        Volume("FrontPassangerVolume", doorX, frontZ, t => t.isFrontPassanger = true);
        // The extra 0.1 makes the rows 0.95 m apart, exactly the depth of a box, so front and rear
        // volumes meet without overlapping and a spot beside the car belongs to one door.
        Volume("BlPassangerVolume", -doorX, rearZ - 0.1f, t => t.isBlPassanger = true);
        Volume("BrPassangerVolume", doorX, rearZ - 0.1f, t => t.isBrPassanger = true);
        // Both grow with the model: the sedan gets 6.575 and 2.18, the tow truck 6.96 and 2.38.
        refs.carDistance = 5f + m.Length * 0.35f;
        refs.carHeight = 1.6f + m.CabinTop * 0.4f;
    }

    // ---- meshes ----

    private static readonly Color Interior = Color.Hex("#1c1f24");
    private static readonly Color Tyre = Core.Palette.Tyre;
    /// <summary>
    /// The lens colours are what shows while a lamp is off; the glowing boxes then cover them.
    /// </summary>
    private static readonly Color Lens = Color.Hex("#e8ecef");
    private static readonly Color TailLens = Color.Hex("#7a1512");
    private static readonly Color AmberLens = Color.Hex("#c07a10");

    /// <summary>
    /// Builds a model's geometry around the car's origin, so its numbers can be used unchanged
    /// under the body node. Paint, glass and lid are made in white and coloured by material; trim
    /// carries its colours in the mesh. Costly enough to run only on a cache miss.
    /// </summary>
    private static Meshes BuildMeshes(CarModel m)
    {
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();
        var glass = new MeshBuilder();
        var lid = new MeshBuilder();
        float L = m.Length, W = m.Width, hl = L * 0.5f, hw = W * 0.5f;
        float bodyH = m.BodyTop - m.BodyBottom, midY = (m.BodyTop + m.BodyBottom) * 0.5f;
        var accent = m.Accent ?? Color.White;
        bool bed = m.Extras.HasFlag(CarExtras.Bed);

        // Lower body with a slightly narrower hood line on top, and a sill in trim; behind the cabin, the trunk.
        float cabinBack = m.CabinZ - m.CabinLength * 0.5f, bodyBack = bed ? -hl : cabinBack;
        // Runs from the nose back to the cabin's rear edge, or to the tail on a car with a bed.
        // For the sedan that is z 2.25 to -1.25, and AddTrunk closes the remaining metre.
        paint.AddBox(new Vector3(0, midY, (hl + bodyBack) * 0.5f), new Vector3(W, bodyH, hl - bodyBack), Color.White);
        AddTrunk(m, paint, trim, lid);
        // Spans from the cabin's front edge to the nose, 0.95 to 2.25 on the sedan, so the cabin
        // must end short of the nose for this to have a length.
        paint.AddBox(new Vector3(0, m.BodyTop + 0.03f, hl - (hl - (m.CabinZ + m.CabinLength * 0.5f)) * 0.5f),
            new Vector3(W - 0.12f, 0.06f, hl - (m.CabinZ + m.CabinLength * 0.5f)), Color.White);
        trim.AddBox(new Vector3(0, m.BodyBottom + 0.05f, 0), new Vector3(W + 0.02f, 0.1f, L - 0.5f), Darker(m.Trim));

        // Wheel arches: dark recesses over each wheel.
        float hx = hw + 0.005f, hz = m.Wheelbase * 0.5f;
        // The recesses end 1.5 cm outside the body and the tyres 3 cm outside, so the wheels stay
        // visible in front of them.
        foreach (var z in new[] { hz, -hz })
            foreach (var sx in new[] { -1f, 1f })
                trim.AddBox(new Vector3(sx * hx, m.WheelRadius + 0.02f, z), new Vector3(0.02f, m.WheelRadius * 1.2f, m.WheelRadius * 2.3f), Interior);

        // Cabin: a tapered block with inset windows on all four sides.
        float cb = m.BodyTop, ct = m.CabinTop, cz = m.CabinZ, chl = m.CabinLength * 0.5f;
        // Half widths of the cabin at its base and at the roof; the sedan's go from 0.84 to 0.72,
        // which leans the side windows inward.
        float cw = hw - 0.06f, tw = cw - 0.12f;
        // Both arrays list their corners as back left, back right, front right, front left, so
        // equal indexes lie above one another. The Face calls and the roof centre further down
        // rely on that order.
        var b0 = new[] { new Vector3(-cw, cb, cz - chl), new Vector3(cw, cb, cz - chl), new Vector3(cw, cb, cz + chl), new Vector3(-cw, cb, cz + chl) };
        var t0 = new[] { new Vector3(-tw, ct, cz - chl + m.CabinTaperBack), new Vector3(tw, ct, cz - chl + m.CabinTaperBack),
                         new Vector3(tw, ct, cz + chl - m.CabinTaperFront), new Vector3(-tw, ct, cz + chl - m.CabinTaperFront) };
        paint.AddQuad(t0[0], t0[1], t0[2], t0[3], Color.White, Vector3.UnitY);
        // Makes one cabin wall. The corners must go round its edge, with d above a and c above b,
        // because the two are blended as pairs: u runs from a to b and v from bottom to top.
        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, int panes)
        {
            var n = Vector3.Normalize(outward);
            // a,b on the bottom; c,d on the top. Windows split into panes with pillars between; the panes are
            // open glass, so whoever sits inside is seen from the street.
            Vector3 Lerp2(float u, float v) => Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v);
            void Panel(float u0, float v0, float u1, float v1) => paint.AddQuad(Lerp2(u0, v0), Lerp2(u1, v0), Lerp2(u1, v1), Lerp2(u0, v1), Color.White, outward);
            const float sill = 0.12f, header = 0.9f;
            // A solid strip fills the lowest 12% of the wall and another the top 10%; the glass
            // goes between them.
            Panel(0f, 0f, 1f, sill);
            Panel(0f, header, 1f, 1f);
            float last = 0f;
            for (int p = 0; p < panes; p++)
            {
                // Each pane fills 84% of its share of the width. With two panes they span 0.04 to
                // 0.46 and 0.54 to 0.96, leaving a middle pillar twice as wide as the outer ones.
                float u0 = (p + 0.08f) / panes, u1 = (p + 0.92f) / panes;
                // Fills the pillar between the previous pane's end and this one's start; the last
                // pillar is closed after the loop.
                Panel(last, sill, u0, header);
                last = u1;
                var q0 = Lerp2(u0, sill); var q1 = Lerp2(u1, sill); var q2 = Lerp2(u1, header); var q3 = Lerp2(u0, header);
                // Goes to a mesh of its own since glass has a transparent material, and is lifted
                // 4 mm off the wall along the normal.
                glass.AddQuad(q0 + n * 0.004f, q1 + n * 0.004f, q2 + n * 0.004f, q3 + n * 0.004f, Color.White, n);
            }
            Panel(last, sill, 1f, header);
        }
        // Takes the wall's true normal, tilted by the taper, and flips it if it points away from
        // hint. The hint therefore only needs to be roughly right, and the corners may run either
        // way round.
        Vector3 Out(Vector3 a, Vector3 b, Vector3 top, Vector3 hint)
        {
            var n = Vector3.Cross(b - a, top - a);
            return Vector3.Dot(n, hint) < 0 ? -n : n;
        }
        Face(b0[3], b0[2], t0[2], t0[3], Out(b0[3], b0[2], t0[3], Vector3.UnitZ), 1);   // windscreen
        Face(b0[1], b0[0], t0[0], t0[1], Out(b0[1], b0[0], t0[1], -Vector3.UnitZ), 1);  // rear window
        Face(b0[0], b0[3], t0[3], t0[0], Out(b0[0], b0[3], t0[0], -Vector3.UnitX), 2);  // left side
        Face(b0[2], b0[1], t0[1], t0[2], Out(b0[2], b0[1], t0[2], Vector3.UnitX), 2);   // right side

        // Bumpers, grille, plate and lamps.
        float by = m.BodyBottom + 0.16f;
        trim.AddBox(new Vector3(0, by, hl + 0.06f), new Vector3(W + 0.04f, 0.2f, 0.16f), m.Trim);
        // Both bumpers reach 0.14 m past the body's ends, and so past the hull collider, which is
        // only as long as the body.
        trim.AddBox(new Vector3(0, by, -hl - 0.06f), new Vector3(W + 0.04f, 0.2f, 0.16f), m.Trim);
        trim.AddBox(new Vector3(0, m.BodyTop - bodyH * 0.4f, hl + 0.01f), new Vector3(W * 0.45f, bodyH * 0.3f, 0.04f), Interior);
        // The plate's depth starts where the rear bumper's ends, 0.14 m behind the body, so it
        // sits on the bumper's face.
        trim.AddBox(new Vector3(0, by + 0.02f, -hl - 0.15f), new Vector3(0.5f, 0.14f, 0.02f), Color.Hex("#f2f2ee"));
        float lampY = m.BodyTop - 0.12f;
        foreach (var sx in new[] { -1f, 1f })
        {
            // The lens positions are repeated by the glowing boxes near the end of this method;
            // move one and the other must follow.
            trim.AddBox(new Vector3(sx * (hw - 0.22f), lampY, hl + 0.01f), new Vector3(0.32f, 0.12f, 0.04f), Lens);
            trim.AddBox(new Vector3(sx * (hw - 0.18f), lampY, -hl - 0.01f), new Vector3(0.26f, 0.12f, 0.04f), TailLens);
            trim.AddBox(new Vector3(sx * (hw - 0.03f), lampY, hl - 0.12f), new Vector3(0.06f, 0.08f, 0.14f), AmberLens);
            // Mirrors by the windscreen.
            trim.AddBox(new Vector3(sx * (hw + 0.08f), cb + 0.12f, cz + chl - 0.15f), new Vector3(0.16f, 0.12f, 0.08f), m.Trim);
            // Door handles and the door line.
            trim.AddBox(new Vector3(sx * (hw + 0.006f), m.BodyTop - 0.12f, cz + 0.2f), new Vector3(0.012f, 0.04f, 0.16f), m.Trim);
            trim.AddBox(new Vector3(sx * (hw + 0.004f), midY + 0.05f, cz - 0.15f), new Vector3(0.008f, bodyH * 0.8f, 0.015f), Darker(m.Trim));
        }

        if (bed)
        {
            // Open cargo bed: a floor and two low side walls behind the cabin; the tailgate is the lid.
            float bz0 = -hl + 0.05f, bz1 = cz - chl - 0.05f, bedY = m.BodyTop, wall = 0.38f;
            // The floor's top is 2 cm above BodyTop, the bed floor height TrunkOf gives the sound
            // boxes, and the 0.38 walls match the tailgate's height in AddTrunk. Change these
            // together.
            trim.AddBox(new Vector3(0, bedY + 0.01f, (bz0 + bz1) * 0.5f), new Vector3(W - 0.16f, 0.02f, bz1 - bz0), Interior);
            paint.AddBox(new Vector3(-hw + 0.05f, bedY + wall * 0.5f, (bz0 + bz1) * 0.5f), new Vector3(0.1f, wall, bz1 - bz0), Color.White);
            paint.AddBox(new Vector3(hw - 0.05f, bedY + wall * 0.5f, (bz0 + bz1) * 0.5f), new Vector3(0.1f, wall, bz1 - bz0), Color.White);
        }
        if (m.Extras.HasFlag(CarExtras.Spoiler))
        {
            trim.AddBox(new Vector3(0, m.BodyTop + 0.28f, -hl + 0.2f), new Vector3(W - 0.2f, 0.05f, 0.32f), m.Trim);
            // The posts stand a fixed 0.6 m from the middle and run up into the blade, so no gap
            // shows between them.
            foreach (var sx in new[] { -0.6f, 0.6f })
                trim.AddBox(new Vector3(sx, m.BodyTop + 0.14f, -hl + 0.22f), new Vector3(0.06f, 0.26f, 0.12f), m.Trim);
        }
        if (m.Extras.HasFlag(CarExtras.LightBar))
        {
            // Middle of the roof from its back and front corners, so the bar follows uneven
            // tapers: on the police car (-0.70 + 0.35) / 2 = -0.175.
            float z = (t0[0].Z + t0[2].Z) * 0.5f;
            trim.AddBox(new Vector3(0, ct + 0.06f, z), new Vector3(W * 0.6f, 0.1f, 0.28f), Color.Hex("#303236"));
            bool police = m.Extras.HasFlag(CarExtras.DoorPanels);
            trim.AddBox(new Vector3(-W * 0.16f, ct + 0.13f, z), new Vector3(W * 0.26f, 0.08f, 0.24f), police ? Color.Hex("#e0241c") : Color.Hex("#ff9a00"));
            trim.AddBox(new Vector3(W * 0.16f, ct + 0.13f, z), new Vector3(W * 0.26f, 0.08f, 0.24f), police ? Color.Hex("#1c52e0") : Color.Hex("#ff9a00"));
        }
        if (m.Extras.HasFlag(CarExtras.DoorPanels))
        {
            // Only 6 mm thick, so the door line at 8 mm and the handles at 12 mm still stand out
            // over the panel.
            foreach (var sx in new[] { -1f, 1f })
                trim.AddBox(new Vector3(sx * (hw + 0.003f), midY + 0.04f, cz - 0.1f), new Vector3(0.006f, bodyH * 0.75f, m.CabinLength * 0.95f), accent);
            trim.AddBox(new Vector3(0, ct + 0.002f, (t0[0].Z + t0[2].Z) * 0.5f - 0.35f), new Vector3(tw * 1.6f, 0.004f, 0.5f), accent);
        }
        if (m.Extras.HasFlag(CarExtras.TaxiSign))
        {
            float z = (t0[0].Z + t0[2].Z) * 0.5f;
            trim.AddBox(new Vector3(0, ct + 0.11f, z), new Vector3(0.7f, 0.2f, 0.24f), Color.Hex("#f4f1e4"));
            // Lower and narrower than the sign but 2 cm deeper, so it shows as a dark band 1 cm
            // proud of its front and back.
            trim.AddBox(new Vector3(0, ct + 0.11f, z), new Vector3(0.6f, 0.1f, 0.26f), Color.Hex("#1a1a1a"));
        }
        if (m.Extras.HasFlag(CarExtras.Checker))
        {
            // Fourteen columns share 70% of the car's length. On the taxi each is 4.5 * 0.7 / 14 =
            // 0.225 m long, with centres from z -1.575 to 1.35.
            for (int i = 0; i < 14; i++)
                foreach (var sx in new[] { -1f, 1f })
                    for (int row = 0; row < 2; row++)
                    {
                        // Adding the row shifts the pattern by one column, so the second row
                        // starts with the light colour where the first starts with the accent.
                        var c = (i + row) % 2 == 0 ? accent : Color.Hex("#f4f1e4");
                        float z = -L * 0.35f + i * (L * 0.7f / 14f);
                        trim.AddBox(new Vector3(sx * (hw + 0.004f), m.BodyTop - 0.22f - row * 0.08f, z), new Vector3(0.008f, 0.08f, L * 0.7f / 14f), c);
                    }
        }
        if (m.Extras.HasFlag(CarExtras.TowBoom))
        {
            // Boom over the bed, leaning back, with a hook and a winch drum.
            float baseZ = -hl + 1.2f, baseY = m.BodyTop + 0.1f;
            trim.AddBox(new Vector3(0, baseY + 0.2f, baseZ), new Vector3(0.5f, 0.4f, 0.6f), Color.Hex("#3a3c40"));
            var tilt = Rotations.Euler(-30f, 0, 0);
            var boomCenter = new Vector3(0, baseY + 0.75f, baseZ - 0.85f);
            trim.AddBox(boomCenter, new Vector3(0.22f, 0.22f, 2.1f), Color.Hex("#f0a818"), tilt);
            // The rear end of the 2.1 m boom, turned by the same tilt, so the cable and hook hang
            // straight below it even if the angle changes.
            var tip = boomCenter + Vector3.Transform(new Vector3(0, 0, -1.05f), tilt);
            trim.AddBox(tip - new Vector3(0, 0.45f, 0), new Vector3(0.03f, 0.9f, 0.03f), Color.Hex("#2c2c2c"));
            trim.AddBox(tip - new Vector3(0, 0.95f, 0), new Vector3(0.14f, 0.14f, 0.06f), Color.Hex("#2c2c2c"));
            trim.AddCylinder(new Vector3(0, baseY + 0.45f, baseZ), 0.16f, 0.6f, Color.Hex("#2c2c2c"), 8, Vector3.UnitX);
        }

        // Glowing parts shown by the lights.
        var head = new MeshBuilder(); var brake = new MeshBuilder(); var rev = new MeshBuilder(); var turn = new MeshBuilder();
        foreach (var sx in new[] { -1f, 1f })
        {
            // Reaches 1.5 cm further out than the lens behind it, so it hides the lens while
            // shown.
            head.AddBox(new Vector3(sx * (hw - 0.22f), lampY, hl + 0.035f), new Vector3(0.3f, 0.1f, 0.02f), Color.White);
            // Brake, reverse and rear indicator boxes lie side by side without overlapping, so
            // they can be lit in any combination.
            brake.AddBox(new Vector3(sx * (hw - 0.2f), lampY, -hl - 0.035f), new Vector3(0.2f, 0.1f, 0.02f), Color.White);
            rev.AddBox(new Vector3(sx * (hw - 0.36f), lampY, -hl - 0.035f), new Vector3(0.08f, 0.1f, 0.02f), Color.White);
            // Left and right, front and rear indicators go into one mesh, so they can only light
            // together.
            turn.AddBox(new Vector3(sx * (hw - 0.025f), lampY, hl - 0.12f), new Vector3(0.07f, 0.08f, 0.15f), Color.White);
            turn.AddBox(new Vector3(sx * (hw - 0.06f), lampY, -hl - 0.035f), new Vector3(0.06f, 0.1f, 0.02f), Color.White);
        }

        var steer = new MeshBuilder();
        // Ten straight pieces, 36 degrees apart, make the ring. At a radius of 0.17 the
        // circumference is 1.07 m, so pieces of 0.11 just close it.
        for (int k = 0; k < 10; k++)
        {
            var rot = Rotations.Euler(0, 0, k * 36f);
            steer.AddBox(Vector3.Transform(new Vector3(0, 0.17f, 0), rot), new Vector3(0.11f, 0.03f, 0.03f), Interior, rot);
        }
        steer.AddBox(Vector3.Zero, new Vector3(0.3f, 0.03f, 0.02f), Interior);
        // The column runs forward from the hub along z, the axis the wheel turns about, so it
        // stays in line as the wheel is steered.
        steer.AddCylinder(new Vector3(0, 0, 0.15f), 0.03f, 0.3f, Interior, 6, Vector3.UnitZ);

        return new Meshes
        {
            Paint = paint.Build(m.Name + "-paint"),
            Trim = trim.Build(m.Name + "-trim"),
            Glass = glass.Build(m.Name + "-glass"),
            Lid = lid.Build(m.Name + "-lid"),
            Wheels = BuildWheelStyles(m),
            SoundBoxes = BuildSoundBoxes(m),
            Steering = steer.Build(m.Name + "-steering"),
            Head = head.Build(m.Name + "-head"),
            Brake = brake.Build(m.Name + "-brake"),
            Reverse = rev.Build(m.Name + "-reverse"),
            Turn = turn.Build(m.Name + "-turn"),
        };
    }

    /// <summary>
    /// Scales the colour to 60% and leaves the alpha as it is.
    /// </summary>
    private static Color Darker(Color c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A);
}
