using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Moto;

/// <summary>
/// Switches the indicator, headlight and brake-light objects: the owner's copy from the switches and the
/// brake buttons, the other copies from its stream.
/// </summary>
public sealed class MotoLights : Component, INetObserved
{
    public bool indicators, headLights, brakeLights;
    public GameObject[] _indicators = [], _headlights = [], _brakelights = [];
    public bool prevIndicator = true, prevHeadLights = true;
    public MobileController? mobileController;
    public MotoController? motoController;
    public NetworkView? PV;

    protected override void Awake()
    {
        motoController = GetComponent<MotoController>();
        mobileController = GetComponent<MobileController>();
        PV = GetComponent<NetworkView>();
    }

    // So the first frame switches both kinds off unless they are on.
    protected override void Start() => prevIndicator = prevHeadLights = true;

    private bool Owned => motoController?.IsOwnedLocally ?? true;

    /// <summary>The switches a panel flips.</summary>
    public void ToggleHeadlights() => headLights = !headLights;
    public void ToggleIndicators() => indicators = !indicators;

    public void SetIndicators(bool active) => Set(_indicators, active);
    public void SetHeadlights(bool active) => Set(_headlights, active);
    public void SetBrakeLights(bool active) => Set(_brakelights, active);

    private static void Set(GameObject[] objects, bool active)
    {
        foreach (var go in objects) if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    protected override void Update()
    {
        if (!Owned)
        {
            SetIndicators(indicators);
            SetHeadlights(headLights);
            SetBrakeLights(brakeLights);
            return;
        }
        if (indicators != prevIndicator && _indicators.Length > 0) { prevIndicator = indicators; SetIndicators(indicators); }
        if (headLights != prevHeadLights && _headlights.Length > 0) { prevHeadLights = headLights; SetHeadlights(headLights); }
        if (mobileController != null && _brakelights.Length > 0)
        {
            brakeLights = (mobileController.brake?.isPressed ?? false) || (mobileController.tiltBrake?.isPressed ?? false);
            SetBrakeLights(brakeLights);
        }
    }

    public void OnWriteStream(NetStreamWriter stream)
    {
        stream.Write(indicators);
        stream.Write(headLights);
        stream.Write(brakeLights);
    }

    public void OnReadStream(NetStreamReader stream)
    {
        bool i = stream.ReadBool(), h = stream.ReadBool(), b = stream.ReadBool();
        indicators = i;
        headLights = h;
        brakeLights = b;
    }
}

/// <summary>Flashes the renderers under its object on and off while it is shown (the indicator lamps).</summary>
public sealed class Blinker : Component
{
    public float period = 0.4f;
    private float t;
    public bool lit = true;

    protected override void OnEnable()
    {
        t = 0f;
        Show(true);
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        if (t < period) return;
        t -= period;
        Show(!lit);
    }

    private void Show(bool on)
    {
        lit = on;
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = on;
    }
}

/// <summary>
/// Lays the headlight's pool of light flat on the road ahead of the motorcycle, whatever the motorcycle's
/// pitch and lean (the renderer lights per vertex, so the road needs its own pool to show the beam).
/// </summary>
public sealed class HeadlightPool : Component
{
    public Transform? moto;
    public float ahead = 5f;

    protected override void LateUpdate()
    {
        if (moto == null) return;
        var f = moto.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-4f) flat = new Vector3(moto.Up.X, 0f, moto.Up.Z) * -1f;
        if (flat.LengthSquared() < 1e-6f) return;
        flat = Vector3.Normalize(flat);
        var at = moto.Position + flat * ahead;
        float ground = moto.Position.Y;
        if (Physics.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 6f, ~(1 << Core.GameLayers.Vehicle) & ~(1 << Core.GameLayers.Player)))
            ground = hit.Point.Y;
        Transform.SetPositionAndRotation(new Vector3(at.X, ground + 0.06f, at.Z), Rotations.LookRotation(flat));
    }
}
