/*
 * Drives an `Animator` on a one-legged rig and reads the resulting pose from the transforms. Each
 * test builds the rig, adds layers and states whose clips key the pitch of `LegL`, then advances
 * time by calling `Evaluate` with seconds. State changes, blending and foot IK are all judged
 * after such a call, since that is what applies them.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>A leg: hip at 1 m, knee 0.5 m below, foot 0.5 m below the knee.</summary>
    private static (Runtime rt, Animator a, Transform leg, Transform shin, Transform foot) Rig()
    {
        // The runtime comes first because the objects below are made without being handed one.
        var rt = new Runtime();
        var root = new GameObject("body");
        var leg = new GameObject("LegL", true, root.Transform).Transform;
        leg.LocalPosition = new Vector3(0, 1f, 0);
        var shin = new GameObject("ShinL", true, leg).Transform;
        shin.LocalPosition = new Vector3(0, -0.5f, 0);
        var foot = new GameObject("FootL", true, shin).Transform;
        foot.LocalPosition = new Vector3(0, -0.5f, 0);
        var a = root.AddComponent<Animator>();
        return (rt, a, leg, shin, foot);
    }

    /// <summary>
    /// Euler angles read back as 0 to 360, so a leg keyed at -60 reads 300 and is turned back into
    /// -60 here.
    /// </summary>
    private static float Pitch(Transform t) => Mathf.SignedAngle(t.LocalEulerAngles.X);

    [Fact]
    public void Transitions_follow_parameters_and_a_trigger_is_used_once()
    {
        var (_, a, leg, _, _) = Rig();
        var l = a.AddLayer("Base");
        l.AddState(new AnimatorState("Idle", new AnimationClip("idle", 1f).Key("LegL", 0, 0)));
        l.AddState(new AnimatorState("Kick", new AnimationClip("kick", 1f, loop: false).Key("LegL", 0, -60)));
        // Both conditions must hold at once: the trigger alone does not start the kick.
        l.Transitions.Add(new AnimatorTransition { From = "Idle", To = "Kick", Duration = 0f, Conditions = [new("Go", ConditionMode.If), new("Power", ConditionMode.Greater, 0.5f)] });
        l.Transitions.Add(new AnimatorTransition { From = "Kick", To = "Idle", Duration = 0f, ExitTime = 1f });
        a.AddParameter("Go", AnimatorParameterType.Trigger);
        a.Evaluate(0.1f);
        Assert.Equal("Idle", a.GetCurrentStateName());
        a.SetTrigger("Go");
        // Below the 0.5 threshold, so the transition is refused and the trigger must stay pending:
        // it is not set again before the kick starts.
        a.SetFloat("Power", 0.2f);
        a.Evaluate(0.1f);
        Assert.Equal("Idle", a.GetCurrentStateName());
        a.SetFloat("Power", 1f);
        a.Evaluate(0.1f);
        Assert.Equal("Kick", a.GetCurrentStateName());
        Assert.False(a.GetBool("Go"));
        Assert.Equal(-60f, Pitch(leg), 1);
        // Runs past the end of the 1 s clip to meet the exit time; the short call after it gives
        // the transition an evaluation to finish in.
        a.Evaluate(1.1f);
        a.Evaluate(0.01f);
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -20f)]
    [InlineData(1f, -40f)]
    public void A_cross_fade_and_a_layer_weight_blend_the_poses(float weight, float expected)
    {
        // The base pose is 0 and the top layer's is -40, so the expected pitch is weight times
        // -40: 0.5 gives -20.
        var (_, a, leg, _, _) = Rig();
        var b = a.AddLayer("Base");
        b.AddState(new AnimatorState("Stand", new AnimationClip("stand", 1f).Key("LegL", 0, 0)));
        var top = a.AddLayer("Wave", weight);
        top.Mask = ["LegL"];
        top.AddState(new AnimatorState("Lift", new AnimationClip("lift", 1f).Key("LegL", 0, -40)));
        a.Evaluate(0.02f);
        Assert.Equal(expected, Pitch(leg), 1);

        // A half-way cross-fade on the base layer lands between the two poses.
        top.Weight = 0f;
        b.AddState(new AnimatorState("Step", new AnimationClip("step", 1f).Key("LegL", 0, -30)));
        // The fade lasts 1 s, so 0.5 s lands inside it and a further 0.6 s goes past its end. The
        // range checked in between is wide and does not depend on the blend curve.
        a.CrossFade("Step", 1f);
        a.Evaluate(0.5f);
        Assert.InRange(Pitch(leg), -29f, -1f);
        a.Evaluate(0.6f);
        Assert.Equal(-30f, Pitch(leg), 1);
    }

    [Theory]
    [InlineData(0.3f, 0.35f, 0.1f)]
    [InlineData(-0.2f, 0.4f, 0.0f)]
    [InlineData(0.0f, 0.2f, 0.3f)]
    public void Foot_IK_puts_the_foot_on_a_reachable_target_and_bends_the_knee_forward(float x, float y, float z)
    {
        var (_, a, _, shin, foot) = Rig();
        a.AddLayer("Base").AddState(new AnimatorState("Stand", new AnimationClip("stand", 1f).Key("LegL", 0, 0)));
        // The hip is at (0, 1, 0) and the leg 1 m long; the targets lie about 0.72, 0.63 and 0.85
        // m from the hip, so all are in reach.
        var target = new Vector3(x, y, z);
        a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
        a.SetIKPosition(AvatarIKGoal.LeftFoot, target);
        a.Evaluate(0.02f);
        Assert.True(Vector3.Distance(foot.Position, target) < 0.01f, $"foot at {foot.Position}");
        Assert.True(shin.Position.Z > -0.01f, $"knee at {shin.Position}");
        // Bone lengths stay as built.
        Assert.Equal(0.5f, Vector3.Distance(shin.Position, foot.Position), 3);
    }

    [Fact]
    public void An_unreachable_target_stretches_the_limb_toward_it()
    {
        var (_, a, leg, _, foot) = Rig();
        a.AddLayer("Base").AddState(new AnimatorState("Stand", new AnimationClip("stand", 1f).Key("LegL", 0, 0)));
        // Level with the hip and 3 m ahead, three times the leg's length, so the leg can only
        // point at it.
        var target = new Vector3(0, 1f, 3f);
        a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
        a.SetIKPosition(AvatarIKGoal.LeftFoot, target);
        a.Evaluate(0.02f);
        var reach = foot.Position - leg.Position;
        Assert.Equal(1f, reach.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(reach), Vector3.UnitZ) > 0.99f);
    }
}
