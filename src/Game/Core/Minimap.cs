using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>
/// The minimap camera: a top-down orthographic view into a texture, kept over the player and turned
/// with the heading of <see cref="rotationSource"/>. Its field of view is the width of ground it shows, in metres.
/// </summary>
public sealed class MinimapCamera : Component
{
    public Camera? view;
    public Transform? player;
    /// <summary>Whose heading is the map's up (the player's camera; the pause object while paused).</summary>
    public Transform? rotationSource;
    /// <summary>When false the map stays where it was panned to.</summary>
    public bool followPlayer = true;
    public float altitude = 160f;
    private float fieldOfView = 110f;

    public event Action<RenderTexture>? TargetChanged;

    /// <summary>The vehicle the local player drives while the player's own figure is put away (the car); the map follows it.</summary>
    public static Transform? Driven { get => PerRuntime<DrivenCar>.Current.Car; set => PerRuntime<DrivenCar>.Current.Car = value; }
    private sealed class DrivenCar { public Transform? Car; }

    /// <summary>What the map centres on: the driven vehicle when there is one, else the player.</summary>
    public Transform? Followed => Driven != null && Driven.GameObject.Alive() ? Driven : player;

    public float FieldOfView
    {
        get => fieldOfView;
        set { fieldOfView = value; if (view != null) view.OrthographicSize = value * 0.5f; }
    }

    public int CaptureResolution => view?.Target?.Width ?? 0;

    public void SetCaptureResolution(int pixels)
    {
        if (view == null || view.Target != null && view.Target.Width == pixels) return;
        view.Target = new RenderTexture(pixels, pixels);
        TargetChanged?.Invoke(view.Target);
    }

    /// <summary>Heading of the map's up direction, in degrees.</summary>
    public float MapYaw => rotationSource != null ? rotationSource.EulerAngles.Y : 0f;

    public Vector3 Center => view != null ? view.Transform.Position : Vector3.Zero;

    protected override void Awake()
    {
        FieldOfView = fieldOfView;
        if (view != null && view.Target == null) SetCaptureResolution(512);
        if (view != null)
        {
            view.CullingMask = ~(1 << GameLayers.Detail);
            // The city drawn once from above, moved under the map; what moves shows as icons.
            view.CachedStatic = true;
        }
    }

    protected override void LateUpdate()
    {
        if (view == null) return;
        var t = view.Transform;
        var followed = Followed;
        if (followPlayer && followed != null) t.Position = new Vector3(followed.Position.X, altitude, followed.Position.Z);
        t.Rotation = Rotations.Euler(90f, MapYaw, 0f);
    }

    public void MoveTo(Vector3 world)
    {
        if (view != null) view.Transform.Position = new Vector3(world.X, altitude, world.Z);
    }

    /// <summary>World point under a point of a map picture of the given rectangle.</summary>
    public Vector3 MapToWorld(UiRect rect, Vector2 p)
    {
        float half = fieldOfView * 0.5f;
        float aspect = rect.H > 0 ? rect.W / rect.H : 1f;
        float u = (p.X - rect.Center.X) / (rect.W * 0.5f), v = -(p.Y - rect.Center.Y) / (rect.H * 0.5f);
        var rot = Rotations.Euler(0, MapYaw, 0);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var c = Center;
        return new Vector3(c.X, 0, c.Z) + right * (u * half * aspect) + fwd * (v * half);
    }

    /// <summary>Where a world point shows on a map picture, in [-1, 1] across and up; outside beyond 1.</summary>
    public Vector2 WorldToMap(Vector3 world, float aspect)
    {
        float half = fieldOfView * 0.5f;
        var d = world - Center;
        var local = Vector3.Transform(new Vector3(d.X, 0, d.Z), Rotations.Euler(0, -MapYaw, 0));
        return new Vector2(local.X / (half * aspect), local.Z / half);
    }
}

/// <summary>A marker on the maps: a coloured shape at its object's place, upright with the heading it follows.</summary>
public sealed class MinimapIcon : Component
{
    private sealed class Icons : List<MinimapIcon>;
    /// <summary>The enabled icons of the current runtime.</summary>
    public static IReadOnlyList<MinimapIcon> All => PerRuntime<Icons>.Current;

    public Color color = UiKit.Accent;
    public UiShape shape = UiShape.Circle;
    public float size = 26f;
    /// <summary>Whose rotation the icon takes; null keeps its object's own heading (a player's arrow).</summary>
    public Transform? rotationSource;
    /// <summary>Icons on the edge stay pinned at the border instead of vanishing (the player's own marker).</summary>
    public bool pinToEdge;
    /// <summary>Shows its object's heading whatever the map follows (the player's arrow).</summary>
    public bool keepOwnHeading;
    /// <summary>A letter drawn upright on the icon (the gas station's "P").</summary>
    public string? glyph;

    public float Yaw => (rotationSource ?? Transform).EulerAngles.Y;

    protected override void OnEnable() => PerRuntime<Icons>.Of(GameObject.Runtime).Add(this);
    protected override void OnDisable() => PerRuntime<Icons>.Of(GameObject.Runtime).Remove(this);

    public void FollowRotation(Transform? source) { if (!keepOwnHeading) rotationSource = source; }
}

/// <summary>Shows a minimap camera's picture in a UI image and draws the icons over it.</summary>
public sealed class MinimapView : Component
{
    public MinimapCamera? minimap;
    public UiImage? picture;
    public UiNode? iconLayer;
    private readonly Dictionary<MinimapIcon, UiImage> shown = new();
    private readonly List<MinimapIcon> gone = new(); // reused each frame

    protected override void Start()
    {
        if (minimap == null) return;
        if (picture != null && minimap.view?.Target != null) picture.Texture = minimap.view.Target;
        minimap.TargetChanged += OnTarget;
    }

    protected override void OnDestroy()
    {
        if (minimap != null) minimap.TargetChanged -= OnTarget;
    }

    private void OnTarget(RenderTexture t) { if (picture != null) picture.Texture = t; }

    protected override void LateUpdate()
    {
        if (minimap == null || picture == null || iconLayer == null || !picture.ActiveInHierarchy) return;
        var rect = picture.Rect;
        float aspect = rect.H > 0 ? rect.W / rect.H : 1f;
        foreach (var icon in MinimapIcon.All)
        {
            if (!shown.TryGetValue(icon, out var img))
            {
                img = iconLayer.Add(new UiImage("icon") { Shape = icon.shape, Color = icon.color, OutlineColor = new Color(0, 0, 0, 0.6f), OutlineWidth = 2 });
                if (icon.glyph != null) img.Add(new UiLabel("glyph") { Text = icon.glyph, Color = Color.White }).Fill();
                shown[icon] = img;
            }
            var m = minimap.WorldToMap(icon.Transform.Position, aspect);
            bool inside = MathF.Abs(m.X) <= 1f && MathF.Abs(m.Y) <= 1f;
            if (!inside && icon.pinToEdge) { m = Vector2.Clamp(m, -Vector2.One, Vector2.One); inside = true; }
            img.SetActive(inside && icon.IsActiveAndEnabled);
            if (!inside) continue;
            float px = rect.W * 0.5f * m.X, py = -rect.H * 0.5f * m.Y;
            float s = icon.size * (rect.H / 400f + 0.4f) * 0.7f;
            img.At(0.5f, 0.5f, px, py, s, s);
            img.Rotation = icon.Yaw - minimap.MapYaw;
            if (icon.glyph != null && img.Children.Count > 0 && img.Children[0] is UiLabel glyph) glyph.FontSize = s * 0.8f;
        }
        gone.Clear();
        foreach (var (icon, img) in shown)
        {
            if (!icon.IsDestroyed && icon.IsActiveAndEnabled) continue;
            img.SetActive(false);
            if (icon.IsDestroyed) gone.Add(icon);
        }
        foreach (var icon in gone) { iconLayer.Remove(shown[icon]); shown.Remove(icon); }
    }
}
