using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>Turns its object steadily (spinners, loading wheels).</summary>
public sealed class UiRotation : Component
{
    public Vector3 rotationAngle;
    public float time = 1f;
    /// <summary>A UI image turned along with the object (its z angle).</summary>
    public UiImage? image;

    protected override void Update()
    {
        Transform.Rotate(rotationAngle * Time.DeltaTime * time);
        if (image != null) image.Rotation += rotationAngle.Z * Time.DeltaTime * time;
    }
}

/// <summary>Hides its own object; called by an animation when it ends.</summary>
public sealed class AutoDesactivate : Component
{
    public void Desactive() => GameObject.SetActive(false);
}

/// <summary>Plays a node's show-then-hide animation each time its object is switched on, then hides the object.</summary>
public sealed class UiFlash : Component
{
    public UiNode? node;
    public float hold = 2.5f;
    private float t;
    private bool hiding;

    protected override void OnEnable()
    {
        t = 0f;
        hiding = false;
        node?.SetActive(false);
        node?.Show();
    }

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        if (node == null) return;
        if (!hiding && t >= hold) { hiding = true; node.Hide(); }
        if (hiding && !node.ActiveSelf) GetComponent<AutoDesactivate>()?.Desactive();
    }
}

/// <summary>Keeps a canvas node over a world point (name tags).</summary>
public sealed class WorldLabel : Component
{
    public UiNode? node;
    public float maxDistance = 45f;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (node == null || cam == null) return;
        var rt = GameObject.Runtime;
        var s = cam.WorldToScreenPoint(Transform.Position, rt.ScreenWidth, rt.ScreenHeight);
        bool visible = s.Z > 0.3f && s.Z < maxDistance;
        node.SetActive(visible);
        if (!visible) return;
        var p = rt.Ui.ScreenToCanvas(new Vector2(s.X, s.Y));
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = new Vector2(0.5f, 1f);
        node.Position = p;
    }
}
