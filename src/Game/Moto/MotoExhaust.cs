using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Moto;

/// <summary>One exhaust to choose: its model, where its flames come out, and its four engine loops.</summary>
public sealed class Exhaust
{
    public GameObject? mesh;
    public Transform? tip;
    public AudioClip? idle, accel, reduce, revLimiter;

    public static Exhaust Of(GameObject mesh, Transform tip, EngineVoice voice) => new()
    {
        mesh = mesh,
        tip = tip,
        idle = voice.Loop(MotoSound.Idle),
        accel = voice.Loop(MotoSound.Accelerating),
        reduce = voice.Loop(MotoSound.Decelerating),
        revLimiter = voice.Loop(MotoSound.RevLimiter),
    };
}

/// <summary>The exhausts a motorcycle can wear; choosing one shows its model and gives the engine its voice.</summary>
public sealed class ExhaustSettigns : Component
{
    public MotoSound? motoSound;
    public List<Exhaust> exhaust = new();
    public MotoExhaust? heat;
    public int current;

    /// <summary>An index outside the list (a damaged store, another player's stream) keeps the current exhaust.</summary>
    public void ChangeExhaust(int value)
    {
        if (value < 0 || value >= exhaust.Count) return;
        current = value;
        foreach (var e in exhaust) e.mesh?.SetActive(false);
        var chosen = exhaust[value];
        chosen.mesh?.SetActive(true);
        if (heat?.fireVFX != null && chosen.tip != null)
        {
            heat.fireVFX.Transform.SetParent(chosen.tip, false);
            heat.fireVFX.Transform.LocalPosition = Vector3.Zero;
            heat.fireVFX.Transform.LocalRotation = Quaternion.Identity;
        }
        var s = motoSound;
        if (s == null) return;
        Give(s.idle, chosen.idle);
        Give(s.accel, chosen.accel);
        Give(s.reduce, chosen.reduce);
        Give(s.revLimiter, chosen.revLimiter);
    }

    private static void Give(GameObject? loop, AudioClip? clip)
    {
        var a = loop?.GetComponent<AudioSource>();
        if (a == null || clip == null || a.Clip == clip) return;
        bool playing = a.IsPlaying;
        if (playing) a.Stop();
        a.Clip = clip;
        if (playing) a.Play();
    }
}

/// <summary>The alternative models of one part; exactly one is shown.</summary>
public sealed class MotoPart : Component
{
    public GameObject[] part = [];
    public int current;

    /// <summary>An index outside the list keeps the current model.</summary>
    public void UpdatePart(int value)
    {
        if (value < 0 || value >= part.Length) return;
        current = value;
        foreach (var p in part) p?.SetActive(false);
        part[value]?.SetActive(true);
    }
}

/// <summary>The renderer of an exhaust pipe and which of its materials is the pipe.</summary>
public sealed class ExhaustRenderer
{
    public MeshRenderer? render;
    public int index;
}

/// <summary>
/// Heats the pipe while the rider holds the rev limiter: it glows red past 60 and shoots flames past 80 (from
/// cold: 15 s and 20 s); let go, the flames stop at once and the glow fades as the heat drops.
/// </summary>
public sealed class MotoExhaust : Component, INetObserved
{
    public bool IsFiring;
    public GameObject? fireVFX;
    public Color normalColor = Color.White, redColor = new(1f, 0.32f, 0.16f), targetColor = Color.White;
    public float redTimer;
    public bool isRevLimiter;
    public MobileController? mobileController;
    public MotoController? motoController;
    public ExhaustRenderer exhaust = new();
    public NetworkView? PV;
    /// <summary>How brightly the pipe shows in the dark at full glow.</summary>
    public Color glowEmission = new(0.9f, 0.18f, 0.05f);

    public const float HeatRate = 4f, GlowHeat = 60f, FlameHeat = 80f;

    protected override void Awake()
    {
        var top = Transform;
        while (top.Parent != null) top = top.Parent;
        mobileController = top.GameObject.GetComponent<MobileController>();
        motoController = top.GameObject.GetComponent<MotoController>();
        PV = GetComponentInParent<NetworkView>();
    }

    protected override void Start()
    {
        fireVFX?.SetActive(false);
        Paint();
    }

    private bool Owned => motoController?.IsOwnedLocally ?? true;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Owned)
        {
            if (mobileController != null) isRevLimiter = mobileController.revLimiter?.isPressed ?? false;
            redTimer += (isRevLimiter ? HeatRate : -HeatRate) * dt;
        }
        IsFiring = redTimer > GlowHeat;
        targetColor = Color.Lerp(targetColor, IsFiring ? redColor : normalColor, Mathf.Clamp01(dt));
        bool flame = redTimer > FlameHeat && isRevLimiter;
        if (fireVFX != null && fireVFX.ActiveSelf != flame) fireVFX.SetActive(flame);
        if (Owned) redTimer = Mathf.Clamp(redTimer, 0f, 100f);
    }

    protected override void LateUpdate() => Paint();

    private void Paint()
    {
        var r = exhaust.render;
        if (r == null) return;
        r.Material.Color = targetColor;
        // How far the pipe has gone toward red is how much it glows.
        float g = Heat(targetColor);
        r.Material.Emission = new Color(glowEmission.R * g, glowEmission.G * g, glowEmission.B * g);
    }

    private float Heat(Color c)
    {
        float span = normalColor.G - redColor.G;
        return span > 1e-4f ? Mathf.Clamp01((normalColor.G - c.G) / span) : 0f;
    }

    public void OnWriteStream(NetStreamWriter stream)
    {
        stream.Write(isRevLimiter);
        stream.Write(redTimer);
    }

    public void OnReadStream(NetStreamReader stream)
    {
        bool held = stream.ReadBool();
        float heat = stream.ReadFloat();
        isRevLimiter = held;
        redTimer = heat;
    }

    /// <summary>
    /// Set-up aid: fills <paramref name="meshList"/> with every renderer below this object, shown or not, whose
    /// material is <paramref name="material"/>.
    /// </summary>
    public void SearchMaterial(Material material, List<ExhaustRenderer> meshList)
    {
        meshList.Clear();
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true))
            if (r.Material == material) meshList.Add(new ExhaustRenderer { render = r, index = 0 });
    }
}

/// <summary>Flickers a flame: its scale jumps a little every frame.</summary>
public sealed class FlameFlicker : Component
{
    private readonly Random rng = new(11);
    public Vector3 baseScale = Vector3.One;

    protected override void Update()
    {
        float k = 0.7f + (float)rng.NextDouble() * 0.6f;
        Transform.LocalScale = new Vector3(baseScale.X * (0.85f + 0.3f * (float)rng.NextDouble()), baseScale.Y * (0.85f + 0.3f * (float)rng.NextDouble()), baseScale.Z * k);
    }
}

/// <summary>Moves the shadow under the motorcycle back toward the rear wheel as the front rises.</summary>
public sealed class MotoProjetor : Component
{
    public MotoController? moto;
    public Transform? projector;
    public Vector3 normalPosition, normalRotation, wheeliePosition, wheelieRotation;

    /// <summary>0 below 40 degrees of front up, 1 from 85.</summary>
    public static float Shift(float wheelieInclination) => Mathf.Clamp01((wheelieInclination + 40f) / -45f);

    protected override void Update()
    {
        if (moto == null || projector == null) return;
        float t = Shift(moto.wheelieConfig.wheelieInclination);
        projector.LocalPosition = normalPosition + (wheeliePosition - normalPosition) * t;
        projector.LocalRotation = Rotations.Euler(normalRotation + (wheelieRotation - normalRotation) * t);
    }
}
