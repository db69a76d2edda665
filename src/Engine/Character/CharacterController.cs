using System.Numerics;

namespace RuaLivre.Engine;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A body that ran into a standing character: who it was, and the character's push velocity after it (m/s, along the ground).</summary>
public readonly record struct CharacterStrike(Rigidbody? By, Vector3 Push);

/// <summary>
/// A capsule that walks through the world without being simulated: moves slide along what they meet,
/// climb steps up to <see cref="StepOffset"/>, stick to the ground on slopes up to <see cref="SlopeLimit"/>.
/// The object's position is the bottom of the capsule.
/// With a kinematic <see cref="Rigidbody"/> and a <see cref="CapsuleCollider"/> on the same object, the controller
/// keeps that capsule to its own size and switches it with <see cref="ColliderEnabled"/>, so vehicles and
/// other bodies meet the character; its own casts look past that body. A moving body that meets the standing
/// capsule is not stopped as by a wall: the two trade momentum as bodies of their masses, and the character
/// is shoved along the ground (and aside, out of the way) by <see cref="PushVelocity"/>.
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

    /// <summary>Mass the character meets moving bodies with (kg).</summary>
    public float Mass { get; set; } = 75f;
    /// <summary>Time over which a body and the character even out their speeds (s): a person is soft, not a wall.</summary>
    public float PushTime { get; set; } = 0.08f;
    /// <summary>Share of the closing speed added sideways, away from the other body's path, so the character clears it.</summary>
    public float SideStep { get; set; } = 0.5f;
    /// <summary>How fast a push dies down on the ground (m/s²), and the most it can be (m/s).</summary>
    public float PushFriction { get; set; } = 8f;
    public float MaxPush { get; set; } = 12f;
    /// <summary>Velocity along the ground given by bodies that ran into the character, dying down on its own.</summary>
    public Vector3 PushVelocity => push;
    /// <summary>Raised on the physics step after a body ran into the character.</summary>
    public event Action<CharacterStrike>? Struck;

    private Vector3 push, pushThisStep;
    private CharacterStrike? strike;
    private CharacterContacts? contacts;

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

    protected internal override void OnEnable()
    {
        contacts = CharacterContacts.Of(PhysicsWorld.Get(GameObject.Runtime));
        if (capsule != null) contacts.Add(capsule, this);
    }

    protected internal override void OnDisable()
    {
        if (capsule != null) contacts?.Remove(capsule, this);
        push = pushThisStep = Vector3.Zero;
        strike = null;
    }

    private void Bind()
    {
        if (capsule != null) contacts?.Remove(capsule, this);
        body = GetComponent<Rigidbody>();
        capsule = GetComponent<CapsuleCollider>();
        if (body == null || capsule == null) { body = null; capsule = null; return; }
        if (IsActiveAndEnabled) contacts?.Add(capsule, this);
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

    /// <summary>Standing in the world on its kinematic capsule: what moving bodies are pushed off by momentum, not by a wall.</summary>
    internal bool Standing => body != null && capsule != null && body.IsKinematic && colliderEnabled && capsule.Enabled;

    /// <summary>
    /// A dynamic body touches the capsule (from the narrow phase, before the solver): if it closes in, the two
    /// even out their speeds along the ground over <see cref="PushTime"/>, as bodies of their masses: the body gets
    /// its share as an impulse at the contact, the character keeps its share as a push.
    /// </summary>
    internal void Meet(Jitter2.Dynamics.RigidBody other, Vector3 point, Vector3 normal, float penetration, float h)
    {
        // The character stands upright: only the part along the ground pushes it.
        var dir = new Vector3(normal.X, 0f, normal.Z);
        if (dir.LengthSquared() < 1e-6f || !float.IsFinite(dir.X + dir.Z)) return;
        dir = Vector3.Normalize(dir);
        var mine = (body?.Velocity ?? Vector3.Zero) + pushThisStep;
        var theirs = PhysicsWorld.PointVelocity(other, point);
        float closing = Vector3.Dot(theirs - mine, dir);
        // Parting, or still too far apart to touch within this substep.
        if (closing <= 0f || penetration + closing * h < 0f) return;
        float inverseOther = PhysicsWorld.InverseMassAt(other, point, dir);
        float soft = Math.Clamp(h / MathF.Max(h, PushTime), 0f, 1f);
        float impulse = soft * closing / (1f / MathF.Max(1f, Mass) + inverseOther);
        PhysicsWorld.ApplyImpulse(other, -dir * impulse, point);

        var gained = dir * (impulse / MathF.Max(1f, Mass));
        // Step aside from the path of the body, the short way: to the side of its middle the character is on.
        var path = new Vector3(theirs.X, 0f, theirs.Z);
        if (path.LengthSquared() > 1e-4f)
        {
            path = Vector3.Normalize(path);
            var off = Transform.Position - (Vector3)other.Position;
            var side = new Vector3(off.X, 0f, off.Z);
            side -= path * Vector3.Dot(side, path);
            if (side.LengthSquared() < 1e-6f) side = new Vector3(path.Z, 0f, -path.X);
            gained += Vector3.Normalize(side) * (soft * SideStep * closing);
        }
        pushThisStep += gained;
        push += gained;
        if (push.Length() > MaxPush) push = Vector3.Normalize(push) * MaxPush;
        strike = new CharacterStrike(other.Tag as Rigidbody, push);
    }

    /// <summary>Carries out the push on the fixed step, and tells the game who struck.</summary>
    protected internal override void FixedUpdate()
    {
        pushThisStep = Vector3.Zero;
        if (strike is { } s)
        {
            strike = null;
            Struck?.Invoke(s);
        }
        if (push == Vector3.Zero) return;
        float dt = Time.DeltaTime;
        var start = Transform.Position;
        var flags = Flags;
        var pos = Slide(start, push * dt, IsGrounded ? StepOffset : 0f);
        Flags = flags;
        Transform.Position = pos;
        // A wall takes what it stops; the ground slows the rest.
        var moved = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        push = new Vector3(moved.X, 0f, moved.Z);
        float left = push.Length() - PushFriction * dt;
        push = left > 0f ? Vector3.Normalize(push) * left : Vector3.Zero;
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
