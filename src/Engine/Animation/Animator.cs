/*
 * Plays keyframed clips on a named bone hierarchy and then corrects the limbs and head with
 * inverse kinematics. States hold clips, transitions link states, and each layer keeps its own
 * running state and fade. Every Evaluate picks transitions, advances phases, mixes the layers into
 * one offset per bone, writes bind pose times offset to the transforms, and solves IK last,
 * because IK starts from the written pose. Parameters are shared by all layers, which are
 * processed in the order they were added. The static solver at the end works on transforms only
 * and keeps no state.
 */
using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>
/// Every kind is stored as a float: Bool and Trigger as 0 or 1, Int as a rounded value.
/// </summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }
/// <summary>
/// The numeric values index the goals and chains arrays, so a new member also needs larger arrays
/// and a higher bound in the SolveIK loop.
/// </summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on one parameter that a transition needs.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A state plays one clip, or blends clips along a float parameter (a 1D blend tree).</summary>
public sealed class AnimatorState
{
    /// <summary>
    /// With no blend parameter, Blend returns this clip whatever its threshold, so 0 is only a
    /// filler.
    /// </summary>
    public AnimatorState(string name, AnimationClip clip) { Name = name; Clips.Add((0f, clip)); }
    /// <summary>
    /// Clips may be passed in any order; they are sorted by threshold because Blend walks
    /// neighbouring pairs upward. Pass at least one, since Blend reads the first entry.
    /// </summary>
    public AnimatorState(string name, string blendParameter, params (float threshold, AnimationClip clip)[] clips)
    {
        Name = name;
        BlendParameter = blendParameter;
        Clips.AddRange(clips.OrderBy(c => c.threshold));
    }

    public string Name { get; }
    /// <summary>
    /// Must stay in ascending threshold order if clips are added after construction.
    /// </summary>
    public List<(float threshold, AnimationClip clip)> Clips { get; } = new();
    public string? BlendParameter { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>Float parameter multiplying the speed (e.g. how fast the feet move).</summary>
    public string? SpeedParameter { get; set; }
    /// <summary>
    /// Taken from the first clip only. Playback does not use it: each clip wraps or holds by its
    /// own Loop, and phase advances by EffectiveLength.
    /// </summary>
    public bool Loop => Clips.Count > 0 && Clips[0].clip.Loop;
    public float Length => Clips.Count > 0 ? Clips[0].clip.Length : 1f;
}

public sealed class AnimatorTransition
{
    /// <summary>Null: from any state.</summary>
    public string? From { get; init; }
    public required string To { get; init; }
    public float Duration { get; init; } = 0.2f;
    /// <summary>
    /// All must pass. An empty array passes at once, which leaves ExitTime as the only gate.
    /// </summary>
    public AnimatorCondition[] Conditions { get; init; } = [];
    /// <summary>Fires only after this much of the source state has played (0..1), when set.</summary>
    public float? ExitTime { get; init; }
}

/// <summary>A layer of states; higher layers override the ones below on their bones, by weight.</summary>
public sealed class AnimatorLayer
{
    internal readonly Dictionary<string, AnimatorState> states = new();
    /// <summary>
    /// previous is non-null only while a cross-fade runs; Play and the end of the fade clear it.
    /// </summary>
    internal AnimatorState? current, previous;
    /// <summary>
    /// time and prevTime are phases, not seconds: 1 is one full pass, 2.5 is halfway through the
    /// third. fade runs from 0 (all previous) to 1 (all current), and fadeDuration is in seconds.
    /// </summary>
    internal float time, prevTime, fade = 1f, fadeDuration;

    public AnimatorLayer(string name) { Name = name; }
    public string Name { get; }
    public float Weight { get; set; } = 1f;
    /// <summary>Bones this layer drives; null for all.</summary>
    public HashSet<string>? Mask { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();
    public string? DefaultState { get; set; }
    public IEnumerable<AnimatorState> States => states.Values;
    public string? CurrentState => current?.Name;
    /// <summary>Played fraction of the current state (keeps counting past 1 on loops).</summary>
    public float NormalizedTime => current == null ? 0f : time;
    public bool InTransition => fade < 1f;

    /// <summary>
    /// A state with an existing name replaces the old one in the table. The first state added
    /// becomes the default unless one was set before.
    /// </summary>
    public AnimatorState AddState(AnimatorState s)
    {
        states[s.Name] = s;
        DefaultState ??= s.Name;
        return s;
    }
}

/// <summary>Receives the inverse-kinematics pass, to set goals from the current pose.</summary>
public interface IAnimatorIK
{
    /// <summary>
    /// Called once per layer in each evaluation, after the clip pose is written and before goals
    /// are solved, so goals set here take effect in the same frame.
    /// </summary>
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// Drives the bones under its object: parameters, states with cross-fades, weighted layers, and
/// IK goals for hands, feet and look-at solved with two-bone analytic IK after the pose is applied.
/// Bones are found by name; clip rotations are offsets from the pose the bones had when bound.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, (AnimatorParameterType type, float value)> parameters = new();
    private readonly List<AnimatorLayer> layers = new();
    /// <summary>
    /// When several objects share a name, the first one met in the depth-first walk is the one
    /// driven.
    /// </summary>
    private readonly Dictionary<string, Transform> bones = new();
    private readonly Dictionary<string, (Quaternion rot, Vector3 pos)> bind = new();
    /// <summary>
    /// Scratch offsets from the bind pose, reset at the start of each mix; held as a field so that
    /// no dictionary is built per frame.
    /// </summary>
    private readonly Dictionary<string, Quaternion> pose = new();
    /// <summary>
    /// Goals persist between frames until they are set again; a weight of 0 switches one off.
    /// Positions and rotations are in world space.
    /// </summary>
    private readonly IKGoal[] goals = new IKGoal[4];
    private readonly (string upper, string mid, string end, Vector3 hint)[] chains = new (string, string, string, Vector3)[4];
    private bool bound;

    private struct IKGoal { public Vector3 pos; public Quaternion rot; public float posW, rotW; }

    public Animator()
    {
        // Knees bend toward local +Z and elbows toward -Z; the hint matters only when a limb is
        // too straight to show its own bend.
        chains[(int)AvatarIKGoal.LeftFoot] = ("LegL", "ShinL", "FootL", Vector3.UnitZ);
        chains[(int)AvatarIKGoal.RightFoot] = ("LegR", "ShinR", "FootR", Vector3.UnitZ);
        chains[(int)AvatarIKGoal.LeftHand] = ("ArmL", "ForearmL", "HandL", -Vector3.UnitZ);
        chains[(int)AvatarIKGoal.RightHand] = ("ArmR", "ForearmR", "HandR", -Vector3.UnitZ);
    }

    /// <summary>
    /// Scales the whole time step, fades included. At 0 the pose stops advancing, but transitions
    /// are still tested.
    /// </summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Where the skeleton starts; its object's own transform when unset. Set before the first frame.</summary>
    public Transform? Root { get; set; }
    public string HeadBone { get; set; } = "Head";
    public string HipsBone { get; set; } = "Hips";
    public IReadOnlyList<AnimatorLayer> Layers => layers;
    public Vector3 LookAtPosition { get; private set; }
    public float LookAtWeight { get; private set; }
    /// <summary>Most the head turns toward a look-at target, in degrees.</summary>
    public float LookAtLimit { get; set; } = 70f;

    /// <summary>
    /// Call order sets the layer index and the override order. Layer 0 is the base and is mixed at
    /// full weight whatever its Weight says.
    /// </summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var l = new AnimatorLayer(name) { Weight = weight };
        layers.Add(l);
        return l;
    }

    /// <summary>Names the bones of one IK chain and the side its middle joint bends toward (in the animator's local space).</summary>
    public void SetChain(AvatarIKGoal goal, string upper, string mid, string end, Vector3 bendHint) => chains[(int)goal] = (upper, mid, end, bendHint);

    /// <summary>
    /// Binds on demand, so it can be called before Awake; returns null for an unknown name.
    /// </summary>
    public Transform? GetBone(string name) { Bind(); return bones.GetValueOrDefault(name); }

    // ---- parameters ----

    public void AddParameter(string name, AnimatorParameterType type, float value = 0f) => parameters[name] = (type, value);
    public bool HasParameter(string name) => parameters.ContainsKey(name);
    public void SetFloat(string name, float v) => Set(name, AnimatorParameterType.Float, v);
    public void SetInteger(string name, int v) => Set(name, AnimatorParameterType.Int, v);
    public void SetBool(string name, bool v) => Set(name, AnimatorParameterType.Bool, v ? 1f : 0f);
    /// <summary>
    /// Stays set until a transition that tests it fires or ResetTrigger is called.
    /// </summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    /// <summary>
    /// An undeclared parameter reads as 0, and so as false or an unset trigger.
    /// </summary>
    public float GetFloat(string name) => parameters.TryGetValue(name, out var p) ? p.value : 0f;
    public int GetInteger(string name) => (int)MathF.Round(GetFloat(name));
    public bool GetBool(string name) => GetFloat(name) != 0f;

    private void Set(string name, AnimatorParameterType type, float v)
    {
        // A parameter used before it was declared takes the type of its first use.
        var t = parameters.TryGetValue(name, out var p) ? p.type : type;
        // The stored type wins over the setter used: SetFloat with 2.6 on an Int parameter stores
        // 3.
        parameters[name] = (t, t == AnimatorParameterType.Int ? MathF.Round(v) : v);
    }

    // ---- states ----

    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        // A layer index out of range throws, while an unknown state name leaves the layer as it
        // was.
        var l = layers[layer];
        if (!l.states.TryGetValue(state, out var s)) return;
        l.current = s;
        // Dropping the previous state and setting fade to 1 makes this a hard cut, even in the
        // middle of a fade.
        l.previous = null;
        l.time = normalizedTime;
        l.fade = 1f;
    }

    public void CrossFade(string state, float duration, int layer = 0)
    {
        var l = layers[layer];
        if (!l.states.TryGetValue(state, out var s)) return;
        // With no time to fade over or nothing to fade from, cut straight to the state.
        if (duration <= 0f || l.current == null) { Play(state, layer); return; }
        // Only two states are blended at once: a fade begun during another one starts from the
        // current state and drops the older one.
        l.previous = l.current;
        l.prevTime = l.time;
        l.current = s;
        l.time = 0f;
        l.fade = 0f;
        l.fadeDuration = duration;
    }

    public string? GetCurrentStateName(int layer = 0) => layer < layers.Count ? layers[layer].CurrentState : null;
    public bool IsInState(string state, int layer = 0) => GetCurrentStateName(layer) == state;

    // ---- IK ----

    public void SetIKPosition(AvatarIKGoal g, Vector3 p) => goals[(int)g].pos = p;
    public void SetIKRotation(AvatarIKGoal g, Quaternion q) => goals[(int)g].rot = q;
    public void SetIKPositionWeight(AvatarIKGoal g, float w) => goals[(int)g].posW = Mathf.Clamp01(w);
    public void SetIKRotationWeight(AvatarIKGoal g, float w) => goals[(int)g].rotW = Mathf.Clamp01(w);
    public float GetIKPositionWeight(AvatarIKGoal g) => goals[(int)g].posW;
    public void SetLookAtPosition(Vector3 p) => LookAtPosition = p;
    public void SetLookAtWeight(float w) => LookAtWeight = Mathf.Clamp01(w);

    // ---- evaluation ----

    protected internal override void Awake() => Bind();

    /// <summary>Finds the bones by name and records their bind pose (called once, on first use).</summary>
    public void Bind()
    {
        // Bones added or renamed after the first call are not picked up. The bind pose is whatever
        // the transforms hold at that moment, so bind before anything else poses them.
        if (bound) return;
        bound = true;
        Collect(Root ?? Transform);
    }

    /// <summary>
    /// Walks the children only, so the root itself is not a bone.
    /// </summary>
    private void Collect(Transform t)
    {
        foreach (var c in t.Children)
        {
            var n = c.GameObject.Name;
            if (!bones.ContainsKey(n)) { bones[n] = c; bind[n] = (c.LocalRotation, c.LocalPosition); }
            Collect(c);
        }
    }

    protected internal override void Update() => Evaluate(Time.DeltaTime);

    /// <summary>Runs transitions, advances the states by dt and poses the bones (the runtime calls it every frame).</summary>
    public void Evaluate(float dt)
    {
        Bind();
        dt *= Speed;
        foreach (var l in layers)
        {
            // Starts the default state on the first evaluation, or whenever the layer has no
            // state.
            if (l.current == null && l.DefaultState != null) Play(l.DefaultState, layers.IndexOf(l));
            // Runs before time advances, so a fade started here takes its first step in this
            // frame: a step of 0.02 s over a 0.2 s fade gives 0.1.
            CheckTransitions(l);
            if (l.current == null) continue;
            // States keep a normalized phase, so a blend of clips of different lengths stays in step.
            l.time += dt * StateSpeed(l.current) / EffectiveLength(l.current);
            // The outgoing state keeps moving at its own speed while it fades out.
            if (l.previous != null) l.prevTime += dt * StateSpeed(l.previous) / EffectiveLength(l.previous);
            if (l.fade < 1f)
            {
                l.fade = l.fadeDuration > 0f ? MathF.Min(1f, l.fade + dt / l.fadeDuration) : 1f;
                if (l.fade >= 1f) l.previous = null;
            }
        }

        Vector3 hipsOffset = Vector3.Zero;
        // Bones that no layer writes keep the identity offset and so return to their bind pose.
        foreach (var name in bones.Keys) pose[name] = Quaternion.Identity;
        for (int li = 0; li < layers.Count; li++)
        {
            var l = layers[li];
            if (l.current == null) continue;
            float w = li == 0 ? 1f : Mathf.Clamp01(l.Weight);
            if (w <= 0f) continue;
            foreach (var name in bones.Keys)
            {
                if (l.Mask != null && !l.Mask.Contains(name)) continue;
                var q = SampleState(l.current, name, l.time);
                if (l.previous != null && l.fade < 1f) q = Quaternion.Slerp(SampleState(l.previous, name, l.prevTime), q, Smooth(l.fade));
                // Layers override rather than add. A clip without keys for a bone yields identity,
                // so an unmasked layer at full weight pulls that bone back to its bind pose; use
                // Mask to let lower layers show through.
                pose[name] = w >= 1f ? q : Quaternion.Slerp(pose[name], q, w);
            }
            if (l.Mask == null || l.Mask.Contains(HipsBone))
            {
                var h = SampleHips(l.current, l.time);
                if (l.previous != null && l.fade < 1f) h = Vector3.Lerp(SampleHips(l.previous, l.prevTime), h, Smooth(l.fade));
                hipsOffset = Vector3.Lerp(hipsOffset, h, w);
            }
        }
        foreach (var (name, t) in bones)
        {
            var b = bind[name];
            // The offset stands on the right, so it turns the bone about its own bind-pose axes.
            // Local rotations are rewritten every frame, which also discards the previous frame's
            // IK.
            t.LocalRotation = b.rot * pose[name];
            if (name == HipsBone) t.LocalPosition = b.pos + hipsOffset;
        }
        SolveIK();
    }

    /// <summary>
    /// Eases the fade in and out, with zero slope at both ends: 0.25 becomes 0.156 and 0.5 stays
    /// 0.5.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>
    /// An undeclared speed parameter counts as 1, not as the 0 GetFloat would return, so the state
    /// does not freeze.
    /// </summary>
    private float StateSpeed(AnimatorState s) => s.Speed * (s.SpeedParameter != null && parameters.ContainsKey(s.SpeedParameter) ? GetFloat(s.SpeedParameter) : 1f);

    /// <summary>
    /// Finds the two clips around the parameter value and the share k of the second. With
    /// thresholds 0, 2 and 6 and a value of 3, it returns the clips at 2 and 6 with k = 0.25.
    /// Values outside the range hold the nearest end clip.
    /// </summary>
    private (AnimationClip a, AnimationClip b, float k) Blend(AnimatorState s)
    {
        if (s.Clips.Count == 1 || s.BlendParameter == null) return (s.Clips[0].clip, s.Clips[0].clip, 0f);
        float v = GetFloat(s.BlendParameter);
        if (v <= s.Clips[0].threshold) return (s.Clips[0].clip, s.Clips[0].clip, 0f);
        for (int i = 0; i < s.Clips.Count - 1; i++)
        {
            var (t0, c0) = s.Clips[i]; var (t1, c1) = s.Clips[i + 1];
            if (v <= t1) return (c0, c1, t1 > t0 ? (v - t0) / (t1 - t0) : 1f);
        }
        var last = s.Clips[^1].clip;
        return (last, last, 0f);
    }

    /// <summary>
    /// Seconds per pass for the current blend: clips of 1.0 s and 0.6 s at k = 0.5 give 0.8 s.
    /// Evaluate divides by this, so it must stay above zero.
    /// </summary>
    private float EffectiveLength(AnimatorState s)
    {
        var (a, b, k) = Blend(s);
        return MathF.Max(1e-3f, a.Length + (b.Length - a.Length) * k);
    }

    /// <summary>
    /// Scales the phase by each clip's own length, so both are read at the same fraction. Phase
    /// 1.25 on looping clips of 1.0 s and 0.6 s wraps to 0.25 s and 0.15 s, a quarter of the way
    /// into each.
    /// </summary>
    private Quaternion SampleState(AnimatorState s, string bone, float phase)
    {
        var (a, b, k) = Blend(s);
        var qa = a.SampleRotation(bone, phase * a.Length);
        if (ReferenceEquals(a, b) || k <= 0f) return qa;
        return Quaternion.Slerp(qa, b.SampleRotation(bone, phase * b.Length), k);
    }

    private Vector3 SampleHips(AnimatorState s, float phase)
    {
        var (a, b, k) = Blend(s);
        var ha = a.SampleHips(phase * a.Length);
        return ReferenceEquals(a, b) || k <= 0f ? ha : Vector3.Lerp(ha, b.SampleHips(phase * b.Length), k);
    }

    /// <summary>
    /// The first transition in list order that passes wins, and at most one fires per layer per
    /// evaluation.
    /// </summary>
    private void CheckTransitions(AnimatorLayer l)
    {
        foreach (var tr in l.Transitions)
        {
            if (tr.From != null && tr.From != l.current?.Name) continue;
            // Keeps an any-state transition from restarting its target every frame while its
            // conditions hold.
            if (tr.To == l.current?.Name) continue;
            // The phase is not wrapped, so on a looping state this stays satisfied once it has
            // been reached.
            if (tr.ExitTime is float exit && l.NormalizedTime < exit) continue;
            bool ok = true;
            foreach (var c in tr.Conditions) if (!Test(c)) { ok = false; break; }
            if (!ok) continue;
            // Triggers are consumed only once the whole transition passes, so one that failed on
            // another condition stays set. Layers run in order, so a lower layer can use up a
            // trigger before a higher one tests it.
            foreach (var c in tr.Conditions)
                if (parameters.TryGetValue(c.Parameter, out var p) && p.type == AnimatorParameterType.Trigger) ResetTrigger(c.Parameter);
            CrossFade(tr.To, tr.Duration, layers.IndexOf(l));
            return;
        }
    }

    /// <summary>
    /// Undeclared parameters read as 0, so IfNot passes for them. Equality allows a tolerance of
    /// 1e-4 because values are floats.
    /// </summary>
    private bool Test(AnimatorCondition c)
    {
        float v = GetFloat(c.Parameter);
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
            ConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
            _ => false,
        };
    }

    private void SolveIK()
    {
        // All callbacks finish before any goal is solved, so for a goal set more than once the
        // last call wins.
        for (int li = 0; li < layers.Count; li++)
            foreach (var c in GameObject.Components)
                if (c is IAnimatorIK ik && c.IsActiveAndEnabled) ik.OnAnimatorIK(li);
        for (int g = 0; g < 4; g++)
        {
            var goal = goals[g];
            if (goal.posW <= 0f && goal.rotW <= 0f) continue;
            var (u, m, e, hint) = chains[g];
            // A skeleton lacking any bone of the chain skips this goal.
            if (!bones.TryGetValue(u, out var a) || !bones.TryGetValue(m, out var b) || !bones.TryGetValue(e, out var end)) continue;
            // The weight moves the target from the animated end position toward the goal, so 0.5
            // aims halfway between them.
            if (goal.posW > 0f)
                TwoBoneIK.Solve(a, b, end, Vector3.Lerp(end.Position, goal.pos, goal.posW), Transform.TransformDirection(hint));
            // Comes after the position solve, which turns the parent joints and would carry the
            // end's rotation along.
            if (goal.rotW > 0f) end.Rotation = Quaternion.Slerp(end.Rotation, goal.rot, goal.rotW);
        }
        if (LookAtWeight > 0f && bones.TryGetValue(HeadBone, out var head))
        {
            var dir = LookAtPosition - head.Position;
            // A target at the head's own position gives no direction to face.
            if (dir.LengthSquared() > 1e-6f)
            {
                var turn = TwoBoneIK.FromTo(head.Forward, Vector3.Normalize(dir));
                // The limit is measured from the animated head rotation, and the weight then
                // scales the limited turn.
                var full = Rotations.RotateTowards(head.Rotation, turn * head.Rotation, LookAtLimit);
                head.Rotation = Quaternion.Slerp(head.Rotation, full, LookAtWeight);
            }
        }
    }
}

/// <summary>Analytic two-bone inverse kinematics (shoulder-elbow-hand, hip-knee-foot).</summary>
public static class TwoBoneIK
{
    /// <summary>Turns the upper and middle joints so the end reaches the target (as near as the bone lengths allow).</summary>
    public static void Solve(Transform upper, Transform mid, Transform end, Vector3 target, Vector3 bendHint)
    {
        Vector3 a = upper.Position, b = mid.Position, c = end.Position;
        float lab = Vector3.Distance(a, b), lcb = Vector3.Distance(b, c);
        // A bone of almost no length would cause a division by zero below, so the pose is left
        // alone.
        if (lab < 1e-5f || lcb < 1e-5f) return;
        const float eps = 1e-4f;
        // Keeps the distance within what the two bones can span: lengths 0.3 and 0.25 with a
        // target 1.0 away give 0.5499, an almost straight limb.
        float lat = Mathf.Clamp(Vector3.Distance(a, target), eps, lab + lcb - eps);

        var ac = Norm(c - a); var ab = Norm(b - a); var ba = -ab; var bc = Norm(c - b); var at = Norm(target - a);
        // Present angles: at the upper joint, at the middle joint, and between the limb's line and
        // the target.
        float acAb0 = Acos(Vector3.Dot(ac, ab));
        float baBc0 = Acos(Vector3.Dot(ba, bc));
        float acAt0 = Acos(Vector3.Dot(ac, at));
        // Wanted angles from the law of cosines. With both bones and the target distance at 1,
        // each comes out at 60 degrees.
        float acAb1 = Acos((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat));
        float baBc1 = Acos((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb));

        // The plane of the bend: the current elbow/knee unless the limb is straight, then the hint.
        var axis0 = Vector3.Cross(c - a, b - a);
        if (axis0.LengthSquared() < 1e-8f) axis0 = Vector3.Cross(c - a, bendHint);
        // The hint is parallel to the limb as well, so no bend plane exists and the pose stays.
        if (axis0.LengthSquared() < 1e-10f) return;
        axis0 = Vector3.Normalize(axis0);
        var axis1 = Vector3.Cross(c - a, target - a);

        var r0 = Quaternion.CreateFromAxisAngle(axis0, acAb1 - acAb0);
        var r1 = Quaternion.CreateFromAxisAngle(axis0, baBc1 - baBc0);
        // Read before the upper joint turns, because that would change the world rotation of the
        // joint below it.
        var midRot = mid.Rotation;
        upper.Rotation = r0 * upper.Rotation;
        // The middle joint follows the upper one by r0 and then bends by r1, which sets the reach
        // without yet turning the limb toward the target.
        mid.Rotation = r1 * r0 * midRot;
        // Swings the bent limb onto the target. When the target lies on the limb's line there is
        // no usable axis, and the swing is skipped.
        if (axis1.LengthSquared() > 1e-10f)
            upper.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis1), acAt0) * upper.Rotation;
    }

    /// <summary>Shortest rotation that turns direction from onto direction to.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Norm(from); to = Norm(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite directions leave the axis open, so any perpendicular gives the half turn; Y
            // replaces X when from lies along X.
            var ortho = Vector3.Cross(from, Vector3.UnitX);
            if (ortho.LengthSquared() < 1e-6f) ortho = Vector3.Cross(from, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        // The cross product has length sin and 1 + d is 1 + cos, so normalizing gives the
        // half-angle quaternion without trigonometry. At 90 degrees both parts are 1 and become
        // 0.707.
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }

    /// <summary>
    /// Returns zero for a near-zero vector, where Normalize would yield NaN.
    /// </summary>
    private static Vector3 Norm(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
    /// <summary>
    /// Rounding can push a dot product slightly past 1, for which MathF.Acos returns NaN.
    /// </summary>
    private static float Acos(float x) => MathF.Acos(Mathf.Clamp(x, -1f, 1f));
}
