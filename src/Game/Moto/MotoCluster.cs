using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Moto;

/// <summary>
/// The motorcycle's instruments, shown to its rider while the engine runs: a speed dial with its needle, the
/// digital speed and gear, a rev bar, and the indicator and headlight tell-tales. Only the owner's copy has one.
/// </summary>
public sealed class MotoCluster : Component
{
    public UiNode? cluster;
    public UiLabel? digitalSpeed, digitalGear;
    /// <summary>The rev bar's fill 0..1; it is also the rev needle's value.</summary>
    public float filledRpm = 0.2f;
    public UiImage[] rpmSegments = [];
    public UiImage? needleSpeed, needleRpm;
    public float minSpeedAngle = -135f, maxSpeedAngle = 135f, minRpmAngle = -120f, maxRpmAngle = 120f;
    /// <summary>The needles' turn about their dial's centre (degrees, clockwise from straight up).</summary>
    public float speedAngle, rpmAngle;
    public UiNode? indicators, headlights;
    public MotoController? motoController;
    public NetworkView? PV;
    private Vector2 speedDial;
    /// <summary>Centre of the rev dial, when the cluster has a rev needle.</summary>
    public Vector2 rpmDial;
    private const float needleLength = 86f, rpmNeedleLength = 60f;

    public static readonly Color IdleColor = new(0.35f, 0.85f, 0.45f), MidColor = new(1f, 0.8f, 0.15f), RedColor = new(1f, 0.22f, 0.18f);
    public const int Segments = 20;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        motoController = GetComponent<MotoController>();
    }

    // Once the network has said whose copy this is: only the owner's gets instruments.
    protected override void Start()
    {
        if (!(motoController?.IsOwnedLocally ?? true))
        {
            cluster?.SetActive(false);
            Enabled = false;
            return;
        }
        if (cluster == null) Build();
    }

    protected override void OnDestroy()
    {
        if (canvas != null && canvas.GameObject.Alive()) Destroy(canvas.GameObject);
    }

    private Canvas? canvas;

    /// <summary>The cluster on its own canvas at the bottom centre of the screen.</summary>
    private void Build()
    {
        // Over the player's HUD and the riding display.
        canvas = UiKit.NewCanvas(GameObject.Name + "Cluster", 13);
        var panel = canvas.Root.Add(new UiImage("Cluster") { Color = UiKit.Panel, CornerRadius = 28f, OutlineColor = new Color(1, 1, 1, 0.1f), OutlineWidth = 2f });
        panel.At(0.5f, 1f, 0, -18, 620, 220);
        cluster = panel;

        // Speed dial on the left.
        speedDial = new Vector2(118, 112);
        var dial = panel.Add(new UiImage("SpeedDial") { Color = new Color(0.03f, 0.035f, 0.05f, 0.95f), Shape = UiShape.Circle, OutlineColor = new Color(1, 1, 1, 0.25f), OutlineWidth = 3f });
        dial.AnchorMin = dial.AnchorMax = Vector2.Zero;
        dial.Position = speedDial;
        dial.Size = new Vector2(200, 200);
        for (int i = 0; i <= 10; i++)
        {
            float a = minSpeedAngle + (maxSpeedAngle - minSpeedAngle) * i / 10f;
            var tick = panel.Add(new UiImage("Tick" + i) { Color = i >= 8 ? RedColor : new Color(1, 1, 1, 0.75f), Rotation = a });
            Place(tick, speedDial, 82f, a, new Vector2(i % 2 == 0 ? 5 : 3, i % 2 == 0 ? 18 : 11));
        }
        needleSpeed = panel.Add(new UiImage("NeedleSpeed") { Color = new Color(1f, 0.3f, 0.15f) });
        var hub = panel.Add(new UiImage("Hub") { Color = new Color(0.8f, 0.82f, 0.86f), Shape = UiShape.Circle });
        hub.AnchorMin = hub.AnchorMax = Vector2.Zero;
        hub.Position = speedDial;
        hub.Size = new Vector2(22, 22);
        var unit = UiKit.Value(panel, "SpeedUnit", "km/h", 22f, UiKit.TextDim);
        unit.AnchorMin = unit.AnchorMax = Vector2.Zero;
        unit.Position = speedDial + new Vector2(0, 62);
        unit.Size = new Vector2(120, 30);

        // Digital speed and gear in the middle, the rev bar across the top on the right.
        digitalSpeed = UiKit.Value(panel, "DigitalSpeed", "0", 96f, UiKit.Text, TextAlign.Right);
        digitalSpeed.AnchorMin = digitalSpeed.AnchorMax = Vector2.Zero;
        digitalSpeed.Pivot = new Vector2(1f, 0.5f);
        digitalSpeed.Position = new Vector2(430, 128);
        digitalSpeed.Size = new Vector2(200, 100);
        var gearBox = panel.Add(new UiImage("GearBox") { Color = new Color(0.03f, 0.035f, 0.05f, 0.95f), CornerRadius = 14f, OutlineColor = UiKit.Accent, OutlineWidth = 3f });
        gearBox.AnchorMin = gearBox.AnchorMax = Vector2.Zero;
        gearBox.Position = new Vector2(530, 128);
        gearBox.Size = new Vector2(110, 110);
        digitalGear = UiKit.Value(gearBox, "DigitalGear", "1", 80f, UiKit.Accent);
        digitalGear.Fill();
        var gearCaption = UiKit.Value(panel, "GearCaption", "GEAR", 20f, UiKit.TextDim);
        gearCaption.AnchorMin = gearCaption.AnchorMax = Vector2.Zero;
        gearCaption.Position = new Vector2(530, 196);
        gearCaption.Size = new Vector2(110, 26);
        LanguageText.Bind(canvas.GameObject, gearCaption, "MARCHA", "GEAR");

        var segs = new UiImage[Segments];
        const float x0 = 240f, width = 360f, gap = 3f;
        float w = (width - gap * (Segments - 1)) / Segments;
        for (int i = 0; i < Segments; i++)
        {
            float k = i / (float)(Segments - 1);
            var s = panel.Add(new UiImage("Rpm" + i) { CornerRadius = 3f });
            s.AnchorMin = s.AnchorMax = Vector2.Zero;
            s.Pivot = new Vector2(0f, 1f);
            float h = 14f + 22f * k;
            s.Position = new Vector2(x0 + i * (w + gap), 62f);
            s.Size = new Vector2(w, h);
            segs[i] = s;
        }
        rpmSegments = segs;
        var rpmCaption = UiKit.Value(panel, "RpmCaption", "RPM x1000", 18f, UiKit.TextDim, TextAlign.Left);
        rpmCaption.AnchorMin = rpmCaption.AnchorMax = Vector2.Zero;
        rpmCaption.Pivot = new Vector2(0f, 0.5f);
        rpmCaption.Position = new Vector2(x0, 78);
        rpmCaption.Size = new Vector2(200, 24);

        // Tell-tales over the dial: green arrows for the indicators, a blue lamp for the headlights.
        var tell = panel.Add(new UiNode("Indicators"));
        tell.AnchorMin = tell.AnchorMax = Vector2.Zero;
        tell.Position = new Vector2(118, -26);
        tell.Size = new Vector2(200, 40);
        foreach (var (name, x, rot) in new[] { ("Left", 30f, -90f), ("Right", 170f, 90f) })
        {
            var arrow = tell.Add(new UiImage("Arrow" + name) { Color = UiKit.Ok, Shape = UiShape.Triangle, Rotation = rot });
            arrow.AnchorMin = arrow.AnchorMax = Vector2.Zero;
            arrow.Position = new Vector2(x, 20);
            arrow.Size = new Vector2(34, 30);
        }
        indicators = tell;
        var lamp = panel.Add(new UiImage("Headlights") { Color = new Color(0.2f, 0.55f, 1f), CornerRadius = 12f });
        lamp.AnchorMin = lamp.AnchorMax = Vector2.Zero;
        lamp.Position = new Vector2(118, -26);
        lamp.Size = new Vector2(62, 30);
        var lampText = UiKit.Value(lamp, "HeadlightsText", "", 17f, Color.White);
        lampText.Fill();
        LanguageText.Bind(canvas.GameObject, lampText, "LUZ", "LIGHT");
        headlights = lamp;
        canvas.GameObject.SetActive(true);
        panel.SetActive(false);
    }

    /// <summary>A needle or tick of a dial: centred <paramref name="radius"/> out from the centre, turned by the angle.</summary>
    private static void Place(UiImage img, Vector2 center, float radius, float angle, Vector2 size)
    {
        float r = angle * Mathf.Deg2Rad;
        img.AnchorMin = img.AnchorMax = Vector2.Zero;
        img.Pivot = new Vector2(0.5f, 0.5f);
        img.Position = center + new Vector2(MathF.Sin(r), -MathF.Cos(r)) * radius;
        img.Size = size;
        img.Rotation = angle;
    }

    /// <summary>One frame of the rev bar: toward 1 at most by the frame time while the limiter is held, else toward the throttle at half that and held in 0.2..0.8.</summary>
    public static float RevFill(float fill, bool revLimiter, float throttle, float dt)
    {
        if (revLimiter) return Mathf.MoveTowards(fill, 1f, dt);
        return Mathf.Clamp(Mathf.MoveTowards(fill, throttle, 0.5f * dt), 0.2f, 0.8f);
    }

    public static float SpeedNeedle(float fakeSpeed, float topSpeed, float min, float max) =>
        min + (max - min) * Mathf.Clamp01(topSpeed > 0f ? fakeSpeed / topSpeed : 0f);

    public static float RpmNeedle(float fill, float min, float max) => min + 25f + (max - min - 25f) * Mathf.Clamp01(fill);

    protected override void Update()
    {
        var m = motoController;
        if (m == null || cluster == null) return;
        bool on = !m.states.powerOff;
        if (cluster.ActiveSelf != on) cluster.SetActive(on);
        if (!on) return;
        if (digitalSpeed != null) digitalSpeed.Text = ((int)m.fakeSpeed).ToString();
        if (digitalGear != null) digitalGear.Text = Math.Max(1, m.currGear).ToString();
        float dt = Time.DeltaTime;
        bool limiter = m.mobileController?.revLimiter?.isPressed ?? false;
        filledRpm = RevFill(filledRpm, limiter, m.customAccelerationAxis, dt);
        ShowRevs(filledRpm);
        speedAngle = SpeedNeedle(m.fakeSpeed, m.engineSettings.topSpeed, minSpeedAngle, maxSpeedAngle);
        if (needleSpeed != null) Place(needleSpeed, speedDial, needleLength * 0.5f, speedAngle, new Vector2(6, needleLength));
        rpmAngle = RpmNeedle(filledRpm, minRpmAngle, maxRpmAngle);
        if (needleRpm != null) Place(needleRpm, rpmDial, rpmNeedleLength * 0.5f, rpmAngle, new Vector2(5, rpmNeedleLength));
        var lights = m.motoLights as MotoLights;
        indicators?.SetActive(lights?.indicators ?? false);
        headlights?.SetActive(lights?.headLights ?? false);
    }

    private void ShowRevs(float fill)
    {
        int lit = (int)MathF.Round(fill * rpmSegments.Length);
        for (int i = 0; i < rpmSegments.Length; i++)
        {
            float k = i / (float)Math.Max(1, rpmSegments.Length - 1);
            var c = k < 0.6f ? IdleColor : k < 0.85f ? MidColor : RedColor;
            rpmSegments[i].Color = i < lit ? c : new Color(c.R * 0.22f, c.G * 0.22f, c.B * 0.22f, 0.8f);
        }
    }
}
