using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.World;

/// <summary>
/// The line round the map where the surroundings begin: a rectangle with rounded corners, given by the
/// rectangle of its corner centres and the corner radius.
/// </summary>
public readonly record struct EdgeShape(Vector2 Min, Vector2 Max, float Corner)
{
    /// <summary>From the outer bounds of the line and the radius of its corners.</summary>
    public static EdgeShape Around(Vector2 min, Vector2 max, float corner) =>
        new(min + new Vector2(corner), max - new Vector2(corner), corner);

    /// <summary>How far a point lies beyond the line (negative inside), and the way out there.</summary>
    public float Beyond(Vector3 p, out Vector3 outward)
    {
        float ex = p.X < Min.X ? p.X - Min.X : p.X > Max.X ? p.X - Max.X : 0f;
        float ez = p.Z < Min.Y ? p.Z - Min.Y : p.Z > Max.Y ? p.Z - Max.Y : 0f;
        if (ex != 0f || ez != 0f)
        {
            var e = new Vector3(ex, 0, ez);
            float len = e.Length();
            outward = e / len;
            return len - Corner;
        }
        // Inside the corner centres' rectangle: the nearest side is the way out.
        float gap = p.X - Min.X;
        outward = -Vector3.UnitX;
        if (Max.X - p.X < gap) { gap = Max.X - p.X; outward = Vector3.UnitX; }
        if (p.Z - Min.Y < gap) { gap = p.Z - Min.Y; outward = -Vector3.UnitZ; }
        if (Max.Y - p.Z < gap) { gap = Max.Y - p.Z; outward = Vector3.UnitZ; }
        return -gap - Corner;
    }

    /// <summary>Points along the line, with the way out at each: the straight sides every <paramref name="spacing"/> metres and the corners in steps.</summary>
    public IEnumerable<(Vector3 at, Vector3 outward)> Outline(float spacing, int cornerSteps = 5)
    {
        var corners = new[] { new Vector2(Min.X, Min.Y), new Vector2(Max.X, Min.Y), new Vector2(Max.X, Max.Y), new Vector2(Min.X, Max.Y) };
        // South side going east, then east, north and west; each corner turns the way out a quarter round.
        float[] startAngle = [-90f, 0f, 90f, 180f];
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            var side = new Vector3(b.X - a.X, 0, b.Y - a.Y);
            float length = side.Length();
            float ang = startAngle[c] * Mathf.Deg2Rad;
            var outward = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            int n = Math.Max(1, (int)MathF.Round(length / spacing));
            for (int i = 0; i < n; i++)
                yield return (new Vector3(a.X, 0, a.Y) + side * (i / (float)n) + outward * Corner, outward);
            for (int i = 0; i < cornerSteps; i++)
            {
                float t = ang + MathF.PI * 0.5f * i / cornerSteps;
                var o = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                yield return (new Vector3(b.X, 0, b.Y) + o * Corner, o);
            }
        }
    }
}

/// <summary>
/// The soft limit of the map. Past the line a strip of open ground runs to the foot of the hills: there a
/// vehicle going out loses speed gently, and one that reaches the foot is turned back into the map at speed,
/// mirrored off the hills as a ball off a wall. The walking player is eased back and, at the foot, turned
/// round the same way. Only what this client simulates is touched; other players' copies follow their owners.
/// </summary>
public sealed class WorldEdge : Component
{
    public EdgeShape shape;
    /// <summary>Depth of the strip between the line and the foot of the hills.</summary>
    public float depth = 30f;
    /// <summary>Slowing of the outward speed at the line and at the foot (m/s²): below a car's own braking.</summary>
    public float brakeAtLine = 1.5f, brakeAtFoot = 6f;
    /// <summary>Walking: how fast the ground eases the player back at the foot (m/s).</summary>
    public float walkBack = 3f;
    /// <summary>How far into the strip a turned-back vehicle or walker is put.</summary>
    public float returnTo = 6f;
    public UiLabel? notice;
    public UiNode? fade;
    /// <summary>How many times something was turned back (for the notice and the tests).</summary>
    public int Returns { get; private set; }

    private readonly List<GameObject> vehicles = new();
    private int refreshIn;
    private float fadeUntil = -1f, backUntil = -1f;

    public static WorldEdge Place(EdgeShape shape, float depth)
    {
        var canvas = UiKit.NewCanvas("WorldEdgeHud", 14);
        var edge = canvas.GameObject.AddComponent<WorldEdge>();
        edge.shape = shape;
        edge.depth = depth;
        var fade = canvas.Root.Add(new UiImage("EdgeFade") { Color = new Color(0.02f, 0.03f, 0.05f, 0.9f), Transition = TransitionKind.Fade, TransitionSeconds = 0.2f });
        fade.Fill();
        fade.SetActive(false);
        edge.fade = fade;
        var label = UiKit.Value(canvas.Root, "EdgeNotice", "", 40f, UiKit.Text);
        label.Shadow = true;
        label.At(0.5f, 0f, 0, 150, 1300, 64);
        label.SetActive(false);
        edge.notice = label;
        return edge;
    }

    /// <summary>Vehicles come and go with garages and the network: the list is looked up again now and then.</summary>
    private void Refresh()
    {
        vehicles.Clear();
        foreach (var m in GameObject.Runtime.FindAll<MotoController>()) vehicles.Add(m.GameObject);
        foreach (var c in GameObject.Runtime.FindAll<VehicleControl>()) vehicles.Add(c.GameObject);
        refreshIn = 50;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (--refreshIn <= 0) Refresh();
        foreach (var v in vehicles)
        {
            if (!v.Alive() || !v.ActiveInHierarchy || Customization.VehicleWorkshop.Holds(GameObject.Runtime, v)) continue;
            var rb = v.GetComponent<Rigidbody>();
            if (rb == null || rb.IsKinematic) continue;
            float d = shape.Beyond(v.Transform.Position, out var outward);
            if (d <= 0f) continue;
            if (d >= depth) { TurnBack(v, rb, d, outward); continue; }
            float outSpeed = Vector3.Dot(rb.Velocity, outward);
            if (outSpeed <= 0f) continue;
            // Every body of the vehicle alike, as a slope would, so joints and wheels feel no pull between them.
            float slow = MathF.Min(outSpeed, Mathf.Lerp(brakeAtLine, brakeAtFoot, d / depth) * dt);
            foreach (var b in v.GetComponentsInChildren<Rigidbody>()) b.AddForce(-outward * slow, ForceMode.VelocityChange);
        }
        var walker = ThirdPersonController.Instance;
        if (walker != null && walker.Enabled && walker.GameObject.ActiveInHierarchy) Walk(walker.Transform, dt);
    }

    private void Walk(Transform t, float dt)
    {
        float d = shape.Beyond(t.Position, out var outward);
        if (d <= 0f) return;
        if (d >= depth)
        {
            var back = Heading(-outward);
            t.SetPositionAndRotation(t.Position - outward * (d - returnTo), back);
            // Walking goes the way the camera looks: it turns with the player, so the same key leads back in.
            var cam = PlayerCamera.Instace;
            if (cam != null)
            {
                cam.currentX = Rotations.ToEuler(back).Y;
                cam.isFreeLook = false;
            }
            Returned();
            return;
        }
        t.Position -= outward * (walkBack * d / depth * dt);
    }

    private static Quaternion Heading(Vector3 dir) => Rotations.Euler(0, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, 0);

    /// <summary>
    /// The way a vehicle leaves the foot: its way in mirrored off the line, but never closer to the line than
    /// a third of a turn, so a grazing run is sent back in as well.
    /// </summary>
    public static Vector3 TurnedWay(Vector3 way, Vector3 outward)
    {
        way = way with { Y = 0 };
        if (way.LengthSquared() < 1e-6f) return -outward;
        way = Vector3.Normalize(way);
        float o = Vector3.Dot(way, outward);
        var along = way - outward * o;
        var alongDir = along.Length() > 1e-4f ? Vector3.Normalize(along) : Vector3.Zero;
        float back = MathF.Max(MathF.Abs(o), 0.5f);
        return Vector3.Normalize(alongDir * MathF.Sqrt(MathF.Max(0f, 1f - back * back)) - outward * back);
    }

    /// <summary>Turns the whole vehicle about its own upright at once, bodies, speeds and spins alike, and sets it back in the strip.</summary>
    private void TurnBack(GameObject v, Rigidbody rb, float d, Vector3 outward)
    {
        var t = v.Transform;
        var flat = rb.Velocity with { Y = 0 };
        var way = flat.Length() > 1f ? flat : t.Forward;
        var turned = TurnedWay(way, outward);
        way = Vector3.Normalize(way with { Y = 0 });
        // A turn about +Y by a positive angle takes +Z toward +X, as the cross product's sign says.
        float yaw = MathF.Atan2(Vector3.Cross(way, turned).Y, Vector3.Dot(way, turned));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var bodies = v.GetComponentsInChildren<Rigidbody>();
        var speeds = bodies.Select(b => (Vector3.Transform(b.Velocity, turn), Vector3.Transform(b.AngularVelocity, turn))).ToList();
        t.SetPositionAndRotation(t.Position - outward * (d - returnTo), Quaternion.Normalize(turn * t.Rotation));
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Velocity = speeds[i].Item1;
            bodies[i].AngularVelocity = speeds[i].Item2;
        }
        Returned();
    }

    private void Returned()
    {
        Returns++;
        fade?.SetActive(true);
        fade?.Show();
        fadeUntil = GameObject.Runtime.Clock.UnscaledTime + 0.25f;
        backUntil = fadeUntil + 2.5f;
    }

    protected override void Update()
    {
        var clock = GameObject.Runtime.Clock;
        if (fadeUntil >= 0f && clock.UnscaledTime >= fadeUntil)
        {
            fadeUntil = -1f;
            fade?.Hide();
        }
        if (notice == null) return;
        var cam = Camera.Main;
        bool turnedBack = clock.UnscaledTime < backUntil;
        // The cloth store's and the workshop's sets stand far out of town; its camera is not at the edge of anything.
        bool past = cam != null && shape.Beyond(cam.Transform.Position, out _) > -4f && Customization.ClothStore.Instance is not { inStore: true }
            && !Customization.VehicleWorkshop.AnyInside(GameObject.Runtime);
        if (turnedBack) notice.Text = GameManager.Text("De volta para a cidade", "Back into the city");
        else if (past) notice.Text = GameManager.Text("Fim da cidade: dê a volta", "Edge of the city: turn back");
        notice.SetActive(past || turnedBack);
    }
}
