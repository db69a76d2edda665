using System.Numerics;

namespace RuaLivre.Engine;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// A capsule that walks through the world without being simulated: moves slide along what they meet,
/// climb steps up to <see cref="StepOffset"/>, stick to the ground on slopes up to <see cref="SlopeLimit"/>.
/// The object's position is the bottom of the capsule.
/// With a kinematic <see cref="Rigidbody"/> and a <see cref="CapsuleCollider"/> on the same object, the controller
/// keeps that capsule to its own size and switches it with <see cref="ColliderEnabled"/>, so vehicles and
/// other bodies meet the character; its own casts look past that body.
/// </summary>
public sealed class CharacterController : Component
{
    private float radius = 0.3f, height = 1.8f;
    private bool colliderEnabled = true;
    private Rigidbody? body;
    private CapsuleCollider? capsule;

    public float Radius { get => radius; set { if (float.IsFinite(value)) { radius = MathF.Max(0.01f, value); FitCapsule(); } } }
    public float Height { get => height; set { if (float.IsFinite(value)) { height = MathF.Max(0.02f, value); FitCapsule(); } } }
    public float StepOffset { get; set; } = 0.35f;
    public float SlopeLimit { get; set; } = 50f;
    public float SkinWidth { get; set; } = 0.03f;
    /// <summary>What the capsule collides with.</summary>
    public int CollisionMask { get; set; } = Physics.AllLayers;
    public bool IsGrounded { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public CollisionFlags Flags { get; private set; }
    /// <summary>Displacement of the last move divided by its time, set by <see cref="SimpleMove"/> callers.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Whether the capsule blocks others. The capsule is swept by the controller's own casts rather than
    /// simulated, so this is the flag that vehicles and triggers read (the lock turns it off).
    /// </summary>
    public bool ColliderEnabled
    {
        get => colliderEnabled;
        set { colliderEnabled = value; if (capsule != null) capsule.Enabled = value; }
    }

    protected internal override void Awake() => Bind();
    // Also before the first frame, for a body added after the controller.
    protected internal override void Start() => Bind();

    private void Bind()
    {
        body = GetComponent<Rigidbody>();
        capsule = GetComponent<CapsuleCollider>();
        if (body == null || capsule == null) { body = null; capsule = null; return; }
        // Moved by the casts below, never by contacts: kinematic, and nothing pushes it back.
        body.IsKinematic = true;
        body.UseGravity = false;
        FitCapsule();
        capsule.Enabled = colliderEnabled;
    }

    private void FitCapsule()
    {
        if (capsule == null) return;
        capsule.Direction = 1;
        capsule.Radius = radius;
        capsule.Height = MathF.Max(height, 2f * radius);
        capsule.Center = new Vector3(0, MathF.Max(height, 2f * radius) * 0.5f, 0);
    }

    /// <summary>Moves by a displacement this frame; returns where it was blocked.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        // A NaN move (a zero-length step divided somewhere) would carry the character and its body off the map.
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return Flags = CollisionFlags.None;
        var start = Transform.Position;
        var pos = start;
        Flags = CollisionFlags.None;
        bool wasGrounded = IsGrounded;
        var horiz = new Vector3(motion.X, 0, motion.Z);
        float dy = motion.Y;

        // Sideways: sweep with the capsule lifted by the step height, so low steps pass under it.
        float lift = wasGrounded ? StepOffset : 0f;
        if (horiz.LengthSquared() > 1e-10f)
            pos = Slide(pos, horiz, lift);

        // Down or up, with the step lift given back first.
        if (dy <= 0f)
        {
            pos = Down(pos, dy, wasGrounded ? StepOffset : 0f, out bool hitGround);
            IsGrounded = hitGround;
            if (hitGround) Flags |= CollisionFlags.Below;
        }
        else
        {
            pos = Up(pos, dy, out bool hitHead);
            if (hitHead) Flags |= CollisionFlags.Above;
            IsGrounded = false;
        }
        Transform.Position = pos;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return Flags;
    }

    /// <summary>Bottom and top sphere centres of the capsule standing at pos.</summary>
    private (Vector3 low, Vector3 high) Spheres(Vector3 pos) =>
        (pos + new Vector3(0, radius, 0), pos + new Vector3(0, MathF.Max(radius, height - radius), 0));

    private Vector3 Slide(Vector3 pos, Vector3 move, float lift)
    {
        var remaining = move;
        for (int iter = 0; iter < 3 && remaining.LengthSquared() > 1e-10f; iter++)
        {
            float dist = remaining.Length();
            var dir = remaining / dist;
            if (!Sweep(pos, dir, dist + SkinWidth, lift, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - SkinWidth);
            pos += dir * travel;
            Flags |= CollisionFlags.Sides;
            var n = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
            if (n.LengthSquared() < 1e-8f) break;
            n = Vector3.Normalize(n);
            remaining = dir * (dist - travel);
            remaining -= n * Vector3.Dot(remaining, n);
        }
        return pos;
    }

    private bool Sweep(Vector3 pos, Vector3 dir, float dist, float lift, out RaycastHit best)
    {
        best = default;
        bool any = false;
        var (low, high) = Spheres(pos);
        low.Y += lift;
        if (low.Y > high.Y) low.Y = high.Y;
        float r = radius * 0.98f;
        // Start a little behind so a capsule touching a wall still sees it.
        var back = dir * SkinWidth;
        foreach (var p in new[] { low, (low + high) * 0.5f, high })
        {
            if (Physics.SphereCast(p - back, r, dir, out var h, dist + SkinWidth, CollisionMask, body) && h.Normal.Y < 0.7f)
            {
                var adjusted = h with { Distance = MathF.Max(0f, h.Distance - SkinWidth) };
                if (!any || adjusted.Distance < best.Distance) { best = adjusted; any = true; }
            }
        }
        return any;
    }

    /// <summary>
    /// Falls by dy, landing on walkable ground. The cast starts <paramref name="snap"/> above the feet, so a
    /// step the sideways move stepped into is climbed, and reaches snap below, so walking down stairs keeps contact.
    /// </summary>
    private Vector3 Down(Vector3 pos, float dy, float snap, out bool hit)
    {
        hit = false;
        var (low, _) = Spheres(pos);
        float up = snap + SkinWidth;
        var from = low + new Vector3(0, up, 0);
        float reach = up - dy + snap + SkinWidth;
        if (Physics.SphereCast(from, radius, -Vector3.UnitY, out var h, reach, CollisionMask, body)
            && h.Normal.Y >= MathF.Cos(SlopeLimit * Mathf.Deg2Rad))
        {
            float feet = from.Y - h.Distance - radius;
            // Without snapping (in the air) the fall this frame is the limit.
            if (snap > 0f || feet >= pos.Y + dy - 1e-4f)
            {
                hit = true;
                GroundNormal = h.Normal;
                return pos with { Y = feet };
            }
        }
        // A sweep that starts touching a corner can miss everything; a ray down the middle still finds the floor.
        float rayUp = snap + radius;
        if (Physics.Raycast(pos + new Vector3(0, rayUp, 0), -Vector3.UnitY, out var ray, rayUp - dy + snap, CollisionMask, body)
            && ray.Normal.Y >= MathF.Cos(SlopeLimit * Mathf.Deg2Rad) && (snap > 0f || ray.Point.Y >= pos.Y + dy - 1e-4f))
        {
            hit = true;
            GroundNormal = ray.Normal;
            return pos with { Y = ray.Point.Y };
        }
        GroundNormal = Vector3.UnitY;
        return pos + new Vector3(0, dy, 0);
    }

    private Vector3 Up(Vector3 pos, float dy, out bool hit)
    {
        hit = false;
        var (_, high) = Spheres(pos);
        if (Physics.SphereCast(high, radius * 0.95f, Vector3.UnitY, out var hu, dy + SkinWidth, CollisionMask, body))
        {
            hit = true;
            return pos + new Vector3(0, MathF.Max(0f, hu.Distance - SkinWidth), 0);
        }
        return pos + new Vector3(0, dy, 0);
    }
}
