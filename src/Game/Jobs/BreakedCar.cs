using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Jobs;

/// <summary>
/// A broken-down car waiting for the tow truck: one of several street models, which nobody can drive. The local
/// copy draws the model; the others take it from the stream.
/// </summary>
public sealed class BreakedCar : Component, INetObserved
{
    public const string Template = "BreakedCar";
    public static readonly string[] Models = [Content.Cars.Hatch, Content.Cars.Sedan, Content.Cars.Pickup];

    public GameObject[] cars = [];
    public BoxCollider? body;
    /// <summary>The warning triangle on the road behind it; it stays behind when the car is loaded.</summary>
    public GameObject? hazard;
    /// <summary>On the truck's bed: no longer in anyone's way.</summary>
    public bool loaded;
    public NetworkView? PV;
    public Random random = new();

    private byte carIndex = byte.MaxValue;
    /// <summary>The model shown; an index past the models changes nothing.</summary>
    public byte CarIndex
    {
        get => carIndex;
        set
        {
            if (carIndex == value || value >= cars.Length) return;
            carIndex = value;
            for (int i = 0; i < cars.Length; i++) cars[i].SetActive(i == value);
            if (body != null)
            {
                var m = Content.Cars.Model(Models[value]);
                body.Size = new Vector3(m.Width, m.CabinTop - 0.2f, m.Length);
                body.Center = new Vector3(0, 0.2f + (m.CabinTop - 0.2f) * 0.5f, 0);
            }
        }
    }

    public static void Register(Runtime rt)
    {
        if (!rt.Templates.Has(Template)) rt.Templates.Register(Template, Build);
    }

    private static GameObject Build()
    {
        var root = new GameObject(Template);
        root.AddComponent<NetworkView>();
        var car = root.AddComponent<BreakedCar>();
        car.body = root.AddComponent<BoxCollider>();
        car.cars = Models.Select(name =>
        {
            var shell = Content.Cars.Shell(Content.Cars.Model(name), root.Transform);
            shell.SetActive(false);
            return shell;
        }).ToArray();
        // A warning triangle standing on the road behind it.
        var b = new MeshBuilder();
        var red = new Color(0.9f, 0.12f, 0.08f);
        var corners = new[] { 90f, 210f, 330f }.Select(a => new Vector3(MathF.Cos(a * Mathf.Deg2Rad) * 0.22f, 0.26f + MathF.Sin(a * Mathf.Deg2Rad) * 0.22f, 0)).ToArray();
        for (int k = 0; k < 3; k++)
        {
            var (p, q) = (corners[k], corners[(k + 1) % 3]);
            var side = q - p;
            b.AddBox((p + q) * 0.5f, new Vector3(side.Length(), 0.05f, 0.03f), red, Rotations.Euler(0, 0, MathF.Atan2(side.Y, side.X) * Mathf.Rad2Deg));
        }
        var sign = car.hazard = new GameObject("HazardTriangle", true, root.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 0, -4.2f);
        var r = sign.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("hazard-triangle");
        r.Material = new Material { Name = "hazard", Color = red, Emission = new Color(0.4f, 0.05f, 0.02f) };
        return root;
    }

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        PV?.observed.Add(this);
    }

    protected override void OnEnable()
    {
        if (LocalCopy.Is(this) && carIndex == byte.MaxValue && cars.Length > 0) CarIndex = (byte)random.Next(cars.Length);
    }

    /// <summary>Onto the truck's bed: it rides there, out of everyone's way, until the hand-over.</summary>
    public void LoadOnto(Transform bed)
    {
        loaded = true;
        if (body != null) body.Enabled = false;
        hazard?.SetActive(false);
        Transform.SetParent(bed, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    public void OnWriteStream(NetStreamWriter w) => w.Write(carIndex);

    public void OnReadStream(NetStreamReader r)
    {
        byte v = r.ReadByte();
        if (v < cars.Length) CarIndex = v;
        else PV?.Client?.Log?.Invoke($"broken-down car: model {v} of {cars.Length} ignored");
    }
}
