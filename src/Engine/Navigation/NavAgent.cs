using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>
/// Finds its way over a <see cref="NavGraph"/> to <see cref="destination"/> and works out, each physics step,
/// where to head and how fast: a point ahead on the path (moved aside to pass what blocks the way, never
/// beyond the road's edge) and a speed that slows for corners and comes to rest <see cref="stoppingDistance"/>
/// short of the goal. With <see cref="updatePosition"/> it moves its own object there (no physics); otherwise
/// a driver reads <see cref="SteeringTarget"/> and <see cref="DesiredSpeed"/> and drives a body, whose
/// velocity is then the agent's <see cref="velocity"/>.
/// </summary>
public sealed class NavAgent : Component
{
    public NavGraph? graph;
    public Vector3 destination;
    public float stoppingDistance = 4f;
    /// <summary>Top speed (m/s), the braking it plans with (m/s²) and the sideways grip corners are taken at (m/s²).</summary>
    public float speed = 20f, acceleration = 6f, deceleration = 7f, cornerGrip = 5.5f;
    /// <summary>The pace (m/s) the agent slows to while it points far off its way.</summary>
    public float turnSpeed = 4f;
    /// <summary>Look-ahead on the path: a minimum and seconds of travel.</summary>
    public float lookahead = 5f, lookaheadTime = 0.45f;
    /// <summary>Half the agent's width: how far from the road's edge its middle stays.</summary>
    public float radius = 1f;
    /// <summary>What the agent looks out for ahead (bodies only: static shapes are the road's own business).</summary>
    public int avoidanceMask = Physics.AllLayers;
    /// <summary>What not to swerve round: bodies under this root (what the agent is going to meet, such as the one it follows).</summary>
    public Transform? ignoreInAvoidance;
    public bool avoidance = true;
    /// <summary>Moves the object along the path itself, turning at <see cref="angularSpeed"/> degrees a second.</summary>
    public bool updatePosition;
    public float angularSpeed = 240f;
    /// <summary>A new path is found when the destination has moved this far, at most this often.</summary>
    public float repathDistance = 2f, repathInterval = 0.4f;
    public bool isStopped;

    /// <summary>The agent's velocity as of its last step: its body's when it has one, else its own motion.</summary>
    public Vector3 velocity;
    public Vector3 SteeringTarget { get; private set; }
    public float DesiredSpeed { get; private set; }
    public Vector3 DesiredVelocity { get; private set; }
    public bool HasPath => !path.IsEmpty;
    /// <summary>The last search found no way to the destination.</summary>
    public bool PathFailed { get; private set; }
    public float RemainingDistance { get; private set; } = float.PositiveInfinity;
    /// <summary>Sideways shift (m, + right) the agent holds to pass an obstacle.</summary>
    public float AvoidOffset { get; private set; }
    public NavPath Path => path;
    /// <summary>Paths found so far (a query counter for benchmarks and tests).</summary>
    public int Searches { get; private set; }

    private readonly NavPath path = new();
    private NavQuery? query;
    private Rigidbody? body;
    private Vector3 ownVelocity, plannedFor;
    private float plannedAt = float.NegativeInfinity;
    private int leg;

    protected internal override void Awake() => body = GetComponent<Rigidbody>();

    /// <summary>Sets the destination; the path follows on the next step (or at once with <paramref name="now"/>).</summary>
    public void SetDestination(Vector3 target, bool now = false)
    {
        destination = target;
        if (now) Replan();
    }

    public void ResetPath()
    {
        path.Clear();
        leg = 0;
        plannedAt = float.NegativeInfinity;
    }

    /// <summary>Finds the way to the destination from where the agent is now.</summary>
    public bool Replan()
    {
        plannedAt = Time.Now;
        plannedFor = destination;
        leg = 0;
        if (graph == null) { path.Clear(); PathFailed = true; return false; }
        query ??= new NavQuery(graph);
        if (query.Graph != graph) query = new NavQuery(graph);
        Searches++;
        var heading = Heading();
        PathFailed = !query.FindPath(Transform.Position, destination, path, heading, radius + 0.3f);
        return !PathFailed;
    }

    private Vector3 Heading()
    {
        var v = velocity;
        if (v.X * v.X + v.Z * v.Z > 1f) return new Vector3(v.X, 0, v.Z);
        var f = Transform.Forward;
        return new Vector3(f.X, 0, f.Z);
    }

    protected internal override void FixedUpdate() => Step(Time.DeltaTime);

    /// <summary>One step of planning and steering (the runtime calls it every physics step).</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        velocity = body != null && !updatePosition ? body.Velocity : ownVelocity;
        var pos = Transform.Position;
        float since = Time.Now - plannedAt;
        bool moved = NavGraph.Flat(destination - plannedFor) > repathDistance;
        // A goal on the move is followed at most every interval; a lost path or one the agent left is found again.
        if ((path.IsEmpty && !PathFailed) || (since >= repathInterval && (moved || PathFailed || OffPath(pos))))
            Replan();

        if (path.IsEmpty || isStopped)
        {
            Halt(pos, dt);
            return;
        }
        AdvanceLeg(pos);
        float v = NavGraph.Flat(velocity);
        RemainingDistance = Remaining(pos);
        float ahead = lookahead + v * lookaheadTime;
        var target = PointAhead(pos, ahead, out int targetLeg);
        // Once the look-ahead reaches the goal the agent heads straight for it, cutting the last corner: the
        // straight way is what is left to brake in.
        if (target == path.Corners[^1]) RemainingDistance = MathF.Min(RemainingDistance, NavGraph.Flat(target - pos));

        float want = MathF.Min(speed, CornerSpeed(pos));
        // The destination itself may lie off the road: within the stopping distance of it, straight, is there too.
        float toStop = MathF.Min(RemainingDistance, NavGraph.Flat(destination - pos)) - stoppingDistance;
        want = MathF.Min(want, MathF.Sqrt(2f * deceleration * MathF.Max(0f, toStop)));
        if (toStop <= 0f) want = 0f;

        // Pointing well away from where it must go (a way that turned off behind a bend, a new way after a
        // change of mind): slow to a turning pace first, so the turn stays on the road.
        var fwd = Transform.Forward;
        var toTarget = target - pos;
        float fl = NavGraph.Flat(fwd), tl = NavGraph.Flat(toTarget);
        if (fl > 1e-3f && tl > 1e-3f)
        {
            float off = MathF.Acos(Math.Clamp((fwd.X * toTarget.X + fwd.Z * toTarget.Z) / (fl * tl), -1f, 1f)) * Mathf.Rad2Deg;
            if (off > 20f) want = MathF.Min(want, Mathf.Lerp(speed, turnSpeed, (off - 20f) / 30f));
        }
        if (avoidance) want = Avoid(pos, target, targetLeg, want, ref target, dt);
        else AvoidOffset = 0f;
        SteeringTarget = target;
        DesiredSpeed = want;
        var dir = target - pos; dir.Y = 0f;
        DesiredVelocity = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) * want : Vector3.Zero;
        if (updatePosition) MoveSelf(dt);
    }

    private void Halt(Vector3 pos, float dt)
    {
        SteeringTarget = pos + Transform.Forward;
        DesiredSpeed = 0f;
        DesiredVelocity = Vector3.Zero;
        RemainingDistance = path.IsEmpty ? (PathFailed ? float.PositiveInfinity : 0f) : Remaining(pos);
        if (updatePosition) MoveSelf(dt);
    }

    /// <summary>Further than a street's width from the leg it should be on: knocked off, a new way is needed.</summary>
    private bool OffPath(Vector3 pos)
    {
        if (leg >= path.Corners.Count - 1) return false;
        var (_, q, _) = ProjectLeg(leg, pos);
        return NavGraph.Flat(pos - q) > 8f;
    }

    private void AdvanceLeg(Vector3 pos)
    {
        while (leg < path.Corners.Count - 2)
        {
            var (t, _, _) = ProjectLeg(leg, pos);
            var (t2, q2, _) = ProjectLeg(leg + 1, pos);
            // On to the next leg once past this one's end, or nearer the next leg's line anyway.
            if (t >= 1f || (t2 > 0f && NavGraph.Flat(pos - q2) < NavGraph.Flat(pos - ProjectLeg(leg, pos).point))) leg++;
            else break;
        }
    }

    private (float t, Vector3 point, float side) ProjectLeg(int i, Vector3 p)
    {
        Vector3 a = path.Corners[i], b = path.Corners[i + 1];
        var ab = b - a;
        float len2 = ab.X * ab.X + ab.Z * ab.Z;
        if (len2 < 1e-8f) return (1f, b, 0f);
        float t = ((p.X - a.X) * ab.X + (p.Z - a.Z) * ab.Z) / len2;
        var q = a + ab * Math.Clamp(t, 0f, 1f);
        float side = ((p.X - q.X) * ab.Z - (p.Z - q.Z) * ab.X) / MathF.Sqrt(len2);
        return (t, q, side);
    }

    private float Remaining(Vector3 pos)
    {
        if (path.Corners.Count == 1) return NavGraph.Flat(path.Corners[0] - pos);
        var (_, q, _) = ProjectLeg(Math.Min(leg, path.Corners.Count - 2), pos);
        // Back onto the line first (an agent pushed off it, or past the path's end), then along it.
        float d = NavGraph.Flat(q - pos) + NavGraph.Flat(path.Corners[Math.Min(leg + 1, path.Corners.Count - 1)] - q);
        for (int i = leg + 1; i < path.Corners.Count - 1; i++) d += NavGraph.Flat(path.Corners[i + 1] - path.Corners[i]);
        return d;
    }

    /// <summary>The point <paramref name="distance"/> metres along the path from the agent's place on it.</summary>
    private Vector3 PointAhead(Vector3 pos, float distance, out int atLeg)
    {
        int i = Math.Min(leg, path.Corners.Count - 2);
        atLeg = Math.Max(0, i);
        if (path.Corners.Count == 1) return path.Corners[0];
        var (_, q, _) = ProjectLeg(i, pos);
        var from = q;
        for (; i < path.Corners.Count - 1; i++)
        {
            var to = path.Corners[i + 1];
            float len = NavGraph.Flat(to - from);
            if (len >= distance)
            {
                atLeg = i;
                return from + (to - from) * (distance / MathF.Max(len, 1e-5f));
            }
            distance -= len;
            from = to;
        }
        atLeg = path.Corners.Count - 2;
        return path.Corners[^1];
    }

    /// <summary>The fastest speed from which the corners ahead can still be taken, braking at <see cref="deceleration"/>.</summary>
    private float CornerSpeed(Vector3 pos)
    {
        float best = speed;
        var (_, q, _) = ProjectLeg(Math.Min(leg, path.Corners.Count - 2), pos);
        float dist = NavGraph.Flat(path.Corners[Math.Min(leg + 1, path.Corners.Count - 1)] - q);
        for (int i = leg + 1; i < path.Corners.Count - 1 && dist < 80f; i++)
        {
            var a = path.Corners[i] - path.Corners[i - 1];
            var b = path.Corners[i + 1] - path.Corners[i];
            float la = NavGraph.Flat(a), lb = NavGraph.Flat(b);
            if (la > 1e-3f && lb > 1e-3f)
            {
                float cos = Math.Clamp((a.X * b.X + a.Z * b.Z) / (la * lb), -1f, 1f);
                float turn = MathF.Acos(cos);
                if (turn > 0.15f)
                {
                    // A bend of this angle cut over the shorter of its two legs: the radius it allows.
                    float r = MathF.Max(2f, MathF.Min(MathF.Min(la, lb), 12f) * 0.5f / MathF.Tan(turn * 0.5f));
                    float vc = MathF.Sqrt(cornerGrip * r);
                    best = MathF.Min(best, MathF.Sqrt(vc * vc + 2f * deceleration * dist));
                }
            }
            dist += lb;
        }
        return best;
    }

    /// <summary>
    /// Looks ahead for a body in the way; shifts the target sideways to pass it on the side that needs the
    /// smaller swerve and still has the road for it, or slows to keep behind it when neither side has room.
    /// The shift holds until the body is behind.
    /// </summary>
    private float Avoid(Vector3 pos, Vector3 target, int targetLeg, float want, ref Vector3 shifted, float dt)
    {
        var dir = target - pos; dir.Y = 0f;
        float len = dir.Length();
        if (len < 0.1f) return want;
        dir /= len;
        // Across the road is measured square to the path's leg, not to where the agent happens to point.
        var right = LegRight(targetLeg, dir);
        float v = NavGraph.Flat(velocity);
        float reach = 6f + v * 1.6f;
        var origin = pos + new Vector3(0, 0.8f, 0);
        var (roomLeft, roomRight) = Room(targetLeg, pos);
        var line = LinePoint(targetLeg, pos);
        if (Physics.SphereCast(origin, radius * 0.9f, dir, out var hit, reach, avoidanceMask, body) && hit.Rigidbody != null
            && (ignoreInAvoidance == null || hit.Rigidbody.Transform.Root != ignoreInAvoidance.Root))
        {
            // The obstacle's extent across the road, measured from the path's line.
            var lo = hit.Collider.ClosestPointOnBounds(new Vector3(-1e6f, 0, -1e6f));
            var hi = hit.Collider.ClosestPointOnBounds(new Vector3(1e6f, 0, 1e6f));
            float sMin = float.PositiveInfinity, sMax = float.NegativeInfinity;
            foreach (var c in new[] { lo, hi, new Vector3(lo.X, 0, hi.Z), new Vector3(hi.X, 0, lo.Z) })
            {
                float sc = Vector3.Dot(c - line, right);
                sMin = MathF.Min(sMin, sc);
                sMax = MathF.Max(sMax, sc);
            }
            const float margin = 0.5f;
            float passLeft = sMin - radius - margin, passRight = sMax + radius + margin;
            bool leftFits = passLeft >= -roomLeft, rightFits = passRight <= roomRight;
            // The smaller swerve, but a side once taken for a body is kept while it still fits.
            bool keepSide = avoidBody == hit.Rigidbody && avoidTarget != 0f && (avoidTarget < 0f ? leftFits : rightFits);
            float? pick = keepSide ? (avoidTarget < 0f ? passLeft : passRight)
                : leftFits && rightFits ? (MathF.Abs(passLeft) <= MathF.Abs(passRight) ? passLeft : passRight)
                : leftFits ? passLeft : rightFits ? passRight : null;
            if (pick is float o) { avoidTarget = o; avoidBody = hit.Rigidbody; }
            else
            {
                // Nowhere to pass: keep behind it at its own pace.
                float gap = MathF.Max(0f, hit.Distance - 1.5f);
                want = MathF.Min(want, MathF.Sqrt(2f * deceleration * gap) + NavGraph.Flat(hit.Rigidbody.Velocity) * 0.8f);
            }
        }
        else if (avoidBody != null && (!avoidBody.IsActiveAndEnabled || Vector3.Dot(avoidBody.Position - pos, dir) < -(3f + radius)))
        {
            avoidBody = null;
            avoidTarget = 0f;
        }
        AvoidOffset = Mathf.MoveTowards(AvoidOffset, avoidTarget, 4f * dt);
        if (MathF.Abs(AvoidOffset) > 0.01f)
        {
            var (left, rightRoom) = Room(targetLeg, target);
            shifted = target + right * Math.Clamp(AvoidOffset, -left, rightRoom);
        }
        return want;
    }

    private float avoidTarget;
    private Rigidbody? avoidBody;

    private Vector3 LegRight(int legIndex, Vector3 fallback)
    {
        var d = fallback;
        if (legIndex >= 0 && legIndex < path.Corners.Count - 1)
        {
            var ab = path.Corners[legIndex + 1] - path.Corners[legIndex];
            ab.Y = 0f;
            if (ab.LengthSquared() > 1e-6f) d = Vector3.Normalize(ab);
        }
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>Where a point projects onto the path's line at a leg.</summary>
    private Vector3 LinePoint(int legIndex, Vector3 p)
    {
        if (legIndex < 0 || legIndex >= path.Corners.Count - 1) return p;
        return ProjectLeg(legIndex, p).point;
    }

    /// <summary>Road left and right of the path's line at a leg, less the agent's own half width.</summary>
    private (float left, float right) Room(int legIndex, Vector3 p)
    {
        if (graph == null || legIndex < 0 || legIndex >= path.Edges.Count) return (0f, 0f);
        int e = path.Edges[legIndex];
        if (e < 0) return (0f, 0f);
        var edge = graph.GetEdge(e);
        var (_, _, side) = graph.Project(e, p);
        return (MathF.Max(0f, edge.Left - radius + side), MathF.Max(0f, edge.Right - radius - side));
    }

    /// <summary>Without physics: speeds up or brakes toward the wanted speed and turns toward the target.</summary>
    private void MoveSelf(float dt)
    {
        float v = ownVelocity.Length();
        float want = isStopped ? 0f : DesiredSpeed;
        v = Mathf.MoveTowards(v, want, (want > v ? acceleration : deceleration) * dt);
        var pos = Transform.Position;
        var to = SteeringTarget - pos; to.Y = 0f;
        var fwd = Transform.Forward; fwd.Y = 0f;
        if (to.LengthSquared() > 1e-4f && v > 0f)
        {
            var look = Rotations.LookRotation(Vector3.Normalize(to));
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, look, angularSpeed * dt);
            fwd = Transform.Forward; fwd.Y = 0f;
        }
        if (fwd.LengthSquared() > 1e-6f) fwd = Vector3.Normalize(fwd);
        ownVelocity = fwd * v;
        velocity = ownVelocity;
        Transform.Position = pos + ownVelocity * dt;
    }
}
