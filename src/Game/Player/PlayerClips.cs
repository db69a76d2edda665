/*
 * Builds the character's poses as keyframed clips in code and wires them into an animator. Each
 * factory method returns a new clip whose keys name a bone, a time in seconds and angles in
 * degrees; Gait is the shared recipe behind Walk and Run. Configure calls the factories, gives
 * each clip to a state on one base layer, then adds the transitions that react to parameters set
 * by gameplay code. It ends by handing the same animator to StuntClips, so the stunt setup comes
 * after these states and transitions. Bone names, parameter names and state names are plain
 * strings that must match wherever they are used.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Player;

/// <summary>
/// The character's keyframed clips and its animator setup. Angles are offsets from the standing pose:
/// positive x swings a limb backward (a shin back bends the knee), negative x swings it forward.
/// </summary>
public static class PlayerClips
{
    /// <summary>
    /// State names, shared by Configure and by code that plays a state directly, as
    /// PlayerRecoverAnimation does with Driving. Some have the same text as a parameter, but the
    /// parameters are written as literals in Configure, so changing a constant here renames the
    /// state and leaves the parameter alone.
    /// </summary>
    public const string Locomotion = "Locomotion", Jump = "Jump", InAir = "InAir", Motorbike = "Motorbike", Driving = "Driving",
        KnockedDown = "KnockedDown", Tras = "Tras", MotorbikePassenger = "MotorbikePassenger", Dislodged = "Dislodged",
        ClothIdle = "ClothIdle";

    public static AnimationClip Idle()
    {
        // Two poses, at 0 and at half the 2.4 s length, make a slow sway. The forearms have a
        // single key and so hold one angle throughout.
        var c = new AnimationClip("Idle", 2.4f);
        c.Key("Spine", 0, 0).Key("Spine", 1.2f, 2.5f);
        c.Key("ArmL", 0, 2, 0, -5).Key("ArmL", 1.2f, 0, 0, -7);
        c.Key("ArmR", 0, 2, 0, 5).Key("ArmR", 1.2f, 0, 0, 7);
        c.Key("ForearmL", 0, -8).Key("ForearmR", 0, -8);
        c.Key("Head", 0, 0, -4).Key("Head", 1.2f, 2, 4);
        return c;
    }

    /// <summary>Walk or run cycle: one stride of each leg per length.</summary>
    public static AnimationClip Gait(string name, float length, float leg, float knee, float arm, float elbow, float lean, float bob)
    {
        // HipsBone is named in the clips that move the body with HipsKey; clips that turn limbs
        // alone leave it out.
        var c = new AnimationClip(name, length) { HipsBone = "Hips" };
        // Half, quarter and three-quarter marks of the cycle. For Walk, 1.0 s long, these are 0.5,
        // 0.25 and 0.75 s; scaling them by length keeps the legs, arms and bob in step at any
        // pace.
        float h = length * 0.5f, q = length * 0.25f, tq = length * 0.75f;
        // The legs run half a cycle apart: at 0 the left is forward (-leg) while the right is
        // back, and at h they have swapped. No key stands at the full length, as the pose there is
        // the one at 0.
        c.Key("LegL", 0, -leg).Key("LegL", h, leg);
        c.Key("LegR", 0, leg).Key("LegR", h, -leg);
        // The knee bends most at three quarters, while this leg travels from back to front and the
        // foot must clear the ground. The right shin has the same values shifted by half a cycle,
        // so its deep bend falls at q.
        c.Key("ShinL", 0, 8).Key("ShinL", q, 4).Key("ShinL", h, 12).Key("ShinL", tq, knee);
        c.Key("ShinR", 0, 12).Key("ShinR", q, knee).Key("ShinR", h, 8).Key("ShinR", tq, 4);
        c.Key("FootL", 0, -10).Key("FootL", h, 15);
        c.Key("FootR", 0, 15).Key("FootR", h, -10);
        // Each arm swings against the leg on its own side: at 0 the left arm is back while the
        // left leg is forward. The small z angles have opposite signs to hold both arms off the
        // body.
        c.Key("ArmL", 0, arm, 0, -4).Key("ArmL", h, -arm, 0, -4);
        c.Key("ArmR", 0, -arm, 0, 4).Key("ArmR", h, arm, 0, 4);
        c.Key("ForearmL", 0, -elbow).Key("ForearmR", 0, -elbow);
        c.Key("Spine", 0, lean, 4).Key("Spine", h, lean, -4);
        // The body rises twice per cycle, at q and tq when the legs pass each other, and is lowest
        // at 0 and h when they are spread.
        c.HipsKey(0, Vector3.Zero).HipsKey(q, new Vector3(0, bob, 0)).HipsKey(h, Vector3.Zero).HipsKey(tq, new Vector3(0, bob, 0));
        return c;
    }

    public static AnimationClip Walk() => Gait("Walk", 1.0f, 24, 42, 18, 12, 3, 0.03f);
    /// <summary>
    /// Compared with Walk, a shorter cycle with wider swings: the knee folds to 88 degrees instead
    /// of 42 and the elbows to 75 instead of 12.
    /// </summary>
    public static AnimationClip Run() => Gait("Run", 0.66f, 42, 88, 40, 75, 12, 0.06f);

    public static AnimationClip JumpClip()
    {
        // Plays once. The last keys are at 0.3 s, so the tucked pose has 0.15 s left to hold
        // before the clip ends.
        var c = new AnimationClip("Jump", 0.45f, loop: false);
        c.Key("LegL", 0, -10).Key("LegL", 0.3f, -45);
        c.Key("ShinL", 0, 10).Key("ShinL", 0.3f, 70);
        c.Key("LegR", 0, 10).Key("LegR", 0.3f, -20);
        c.Key("ShinR", 0, 10).Key("ShinR", 0.3f, 50);
        c.Key("ArmL", 0, 0, 0, -10).Key("ArmL", 0.3f, -70, 0, -25);
        c.Key("ArmR", 0, 0, 0, 10).Key("ArmR", 0.3f, -70, 0, 25);
        c.Key("ForearmL", 0, -20).Key("ForearmR", 0, -20);
        return c;
    }

    public static AnimationClip Fall()
    {
        // A slow paddle between two close poses for as long as the fall lasts, with the arms
        // spread wide (z of 55 to 65 degrees, mirrored by sign).
        var c = new AnimationClip("Fall", 0.8f);
        c.Key("LegL", 0, -25).Key("LegL", 0.4f, -15);
        c.Key("LegR", 0, 5).Key("LegR", 0.4f, -5);
        c.Key("ShinL", 0, 35).Key("ShinR", 0, 25);
        c.Key("ArmL", 0, -20, 0, -55).Key("ArmL", 0.4f, -30, 0, -65);
        c.Key("ArmR", 0, -20, 0, 55).Key("ArmR", 0.4f, -30, 0, 65);
        c.Key("ForearmL", 0, -25).Key("ForearmR", 0, -25);
        return c;
    }

    public static AnimationClip SitMotorcycle()
    {
        var c = new AnimationClip("SitMotorcycle", 1f) { HipsBone = "Hips" };
        // One key per bone at time 0 makes this a still pose, so the 1 s length has no visible
        // effect. Thighs go forward by 70 and shins back by 85, which folds the knees around the
        // seat.
        c.Key("LegL", 0, -70, 0, -12).Key("LegR", 0, -70, 0, 12);
        c.Key("ShinL", 0, 85).Key("ShinR", 0, 85);
        c.Key("FootL", 0, -15).Key("FootR", 0, -15);
        c.Key("Spine", 0, 22);
        // Tilts the head back against the spine's 22 degree forward lean, so the rider looks ahead
        // and not down at the tank.
        c.Key("Head", 0, -18);
        c.Key("ArmL", 0, -55, 0, -14).Key("ArmR", 0, -55, 0, 14);
        c.Key("ForearmL", 0, -25).Key("ForearmR", 0, -25);
        c.HipsKey(0, new Vector3(0, -0.12f, 0));
        return c;
    }

    /// <summary>Behind the rider: legs on the rear pegs, hands on the rider's waist.</summary>
    public static AnimationClip SitPassenger()
    {
        var c = new AnimationClip("SitPassenger", 1f) { HipsBone = "Hips" };
        c.Key("LegL", 0, -60, 0, -14).Key("LegR", 0, -60, 0, 14);
        c.Key("ShinL", 0, 95).Key("ShinR", 0, 95);
        c.Key("FootL", 0, -10).Key("FootR", 0, -10);
        c.Key("Spine", 0, 12);
        c.Key("ArmL", 0, -25, 0, -12).Key("ArmR", 0, -25, 0, 12);
        c.Key("ForearmL", 0, -35).Key("ForearmR", 0, -35);
        c.HipsKey(0, new Vector3(0, -0.12f, 0));
        return c;
    }

    /// <summary>Thrown off the motorcycle: arms and legs flailing while the body tumbles.</summary>
    public static AnimationClip Tumble()
    {
        var c = new AnimationClip("Tumble", 0.7f);
        // The sides trade poses every half cycle: the right arm starts where the left will be at
        // 0.35 s, with z negated, and the legs and shins do the same. Change one side and the
        // other needs the matching change.
        c.Key("ArmL", 0, -150, 0, -40).Key("ArmL", 0.35f, -60, 0, -80);
        c.Key("ArmR", 0, -60, 0, 80).Key("ArmR", 0.35f, -150, 0, 40);
        c.Key("LegL", 0, -50).Key("LegL", 0.35f, 10);
        c.Key("LegR", 0, 10).Key("LegR", 0.35f, -50);
        c.Key("ShinL", 0, 60).Key("ShinL", 0.35f, 20);
        c.Key("ShinR", 0, 20).Key("ShinR", 0.35f, 60);
        c.Key("Spine", 0, 25).Key("Head", 0, -20);
        return c;
    }

    public static AnimationClip SitCar()
    {
        var c = new AnimationClip("SitCar", 1f) { HipsBone = "Hips" };
        c.Key("LegL", 0, -85, 0, -4).Key("LegR", 0, -85, 0, 4);
        c.Key("ShinL", 0, 70).Key("ShinR", 0, 70);
        c.Key("Spine", 0, -8);
        c.Key("ArmL", 0, -50, 0, -8).Key("ArmR", 0, -50, 0, 8);
        c.Key("ForearmL", 0, -40).Key("ForearmR", 0, -40);
        // Drops the hips by 0.45, far more than the 0.12 used on the motorcycle, because a car
        // seat is low; the spine also leans back here instead of forward.
        c.HipsKey(0, new Vector3(0, -0.45f, 0));
        return c;
    }

    /// <summary>Thrown over backwards by a vehicle, a moment on the ground, then back up on its feet.</summary>
    public static AnimationClip KnockDown()
    {
        var c = new AnimationClip("KnockDown", KnockDownLength, loop: false) { HipsBone = "Hips" };
        // Turning the hips tips the whole body: almost flat on the back (-88) by 0.5 s, held there
        // until 1.4 s, then upright again at the end. The first and last keys are both 0, so the
        // clip starts and ends standing.
        c.Key("Hips", 0, 0).Key("Hips", 0.35f, -70).Key("Hips", 0.5f, -88).Key("Hips", 1.4f, -88).Key("Hips", 1.85f, -35).Key("Hips", 2.2f, -8).Key("Hips", KnockDownLength, 0);
        // Keyed at the same times as the hip rotation, to lower the body by 0.8 and shift it back
        // by 0.5 as it lies down. Retiming one track without the other would leave the body
        // floating or sunk in the ground.
        c.HipsKey(0, Vector3.Zero).HipsKey(0.35f, new Vector3(0, -0.6f, -0.35f)).HipsKey(0.5f, new Vector3(0, -0.8f, -0.5f))
            .HipsKey(1.4f, new Vector3(0, -0.8f, -0.5f)).HipsKey(1.85f, new Vector3(0, -0.62f, -0.35f)).HipsKey(2.2f, new Vector3(0, -0.3f, -0.1f))
            .HipsKey(KnockDownLength, Vector3.Zero);
        c.Key("Spine", 0, 0).Key("Spine", 0.5f, -5).Key("Spine", 1.4f, -5).Key("Spine", 1.85f, 35).Key("Spine", 2.2f, 25).Key("Spine", KnockDownLength, 0);
        c.Key("Head", 0, 0).Key("Head", 0.35f, 25).Key("Head", 0.6f, -10).Key("Head", 1.4f, -10).Key("Head", 1.85f, 10).Key("Head", KnockDownLength, 0);
        // Both sides share the same keys; sx flips the sign of the sideways z angle, so an arm at
        // 70 * sx spreads to -70 on the left and 70 on the right.
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            c.Key("Arm" + side, 0, 0, 0, 5 * sx).Key("Arm" + side, 0.35f, -120, 0, 40 * sx).Key("Arm" + side, 0.6f, -20, 0, 70 * sx)
                .Key("Arm" + side, 1.4f, -20, 0, 70 * sx).Key("Arm" + side, 1.85f, 20, 0, 15 * sx).Key("Arm" + side, KnockDownLength, 0, 0, 5 * sx);
            c.Key("Forearm" + side, 0, -8).Key("Forearm" + side, 0.5f, -30).Key("Forearm" + side, 1.85f, -10).Key("Forearm" + side, KnockDownLength, -8);
            // At 1.85 s the thighs swing 95 degrees forward as the shins fold to 120, a crouch
            // that gathers the feet under the body before it straightens.
            c.Key("Leg" + side, 0, 0).Key("Leg" + side, 0.35f, -40).Key("Leg" + side, 0.6f, -10, 0, 8 * sx).Key("Leg" + side, 1.4f, -10, 0, 8 * sx)
                .Key("Leg" + side, 1.85f, -95).Key("Leg" + side, 2.2f, -60).Key("Leg" + side, KnockDownLength, 0);
            c.Key("Shin" + side, 0, 0).Key("Shin" + side, 0.35f, 30).Key("Shin" + side, 0.6f, 10).Key("Shin" + side, 1.4f, 10)
                .Key("Shin" + side, 1.85f, 120).Key("Shin" + side, 2.2f, 80).Key("Shin" + side, KnockDownLength, 0);
        }
        return c;
    }

    /// <summary>Seconds from being knocked down until standing again.</summary>
    public const float KnockDownLength = 2.5f;

    /// <summary>Parameters, states and transitions of the walking character.</summary>
    public static void Configure(Animator a)
    {
        a.AddParameter("Speed", AnimatorParameterType.Float);
        a.AddParameter("MotionSpeed", AnimatorParameterType.Float, 1f);
        a.AddParameter("Grounded", AnimatorParameterType.Bool, 1f);
        a.AddParameter("Jump", AnimatorParameterType.Bool);
        a.AddParameter("FreeFall", AnimatorParameterType.Bool);
        a.AddParameter("Steer", AnimatorParameterType.Float);
        a.AddParameter("Riding", AnimatorParameterType.Bool);
        a.AddParameter("Driving", AnimatorParameterType.Bool);

        var l = a.AddLayer("Base");
        // Speed picks between the clips by threshold: 0 is idle, 2 walking and 5.3 running, so
        // 3.65 lies midway between walk and run. The thresholds use the same scale as the value
        // gameplay code writes to Speed.
        l.AddState(new AnimatorState(Locomotion, "Speed", (0f, Idle()), (2f, Walk()), (5.3f, Run())));
        // Standing still in the cloth store; left only by playing the locomotion again.
        l.AddState(new AnimatorState(ClothIdle, Idle()));
        l.AddState(new AnimatorState(Jump, JumpClip()));
        l.AddState(new AnimatorState(InAir, Fall()));
        l.AddState(new AnimatorState(Motorbike, SitMotorcycle()));
        l.AddState(new AnimatorState(Driving, SitCar()));
        l.AddState(new AnimatorState(KnockedDown, KnockDown()));
        l.AddState(new AnimatorState(Tras, StuntClips.Backing()));
        l.AddState(new AnimatorState(MotorbikePassenger, SitPassenger()));
        l.AddState(new AnimatorState(Dislodged, Tumble()));
        l.DefaultState = Locomotion;
        var t = l.Transitions;
        // This rule and the next two name no From state, so they are not tied to where the
        // character was when it gets into a vehicle.
        t.Add(new AnimatorTransition { To = Driving, Duration = 0.15f, Conditions = [new("Driving", ConditionMode.If)] });
        // Shares the Riding condition with the rule below; the Tras flag, required here and
        // excluded there, keeps the two from matching together.
        t.Add(new AnimatorTransition { To = Tras, Duration = 0.2f, Conditions = [new("Riding", ConditionMode.If), new("Tras", ConditionMode.If)] });
        t.Add(new AnimatorTransition { To = Motorbike, Duration = 0.15f, Conditions = [new("Riding", ConditionMode.If), new("Tras", ConditionMode.IfNot)] });
        t.Add(new AnimatorTransition { From = Driving, To = Locomotion, Duration = 0.2f, Conditions = [new("Driving", ConditionMode.IfNot)] });
        t.Add(new AnimatorTransition { From = Motorbike, To = Locomotion, Duration = 0.2f, Conditions = [new("Riding", ConditionMode.IfNot)] });
        t.Add(new AnimatorTransition { From = Locomotion, To = Jump, Duration = 0.1f, Conditions = [new("Jump", ConditionMode.If)] });
        t.Add(new AnimatorTransition { From = Locomotion, To = InAir, Duration = 0.2f, Conditions = [new("FreeFall", ConditionMode.If)] });
        t.Add(new AnimatorTransition { From = Jump, To = InAir, Duration = 0.2f, ExitTime = 0.95f, Conditions = [new("Grounded", ConditionMode.IfNot)] });
        // Needs Jump to be cleared as well as ground contact, since otherwise a still-raised flag
        // would send Locomotion straight back into Jump.
        t.Add(new AnimatorTransition { From = Jump, To = Locomotion, Duration = 0.15f, ExitTime = 0.5f, Conditions = [new("Grounded", ConditionMode.If), new("Jump", ConditionMode.IfNot)] });
        t.Add(new AnimatorTransition { From = InAir, To = Locomotion, Duration = 0.15f, Conditions = [new("Grounded", ConditionMode.If)] });
        // Has no condition, so the exit time alone ends the knock-down. No transition here leads
        // into KnockedDown; it has to be played by name.
        t.Add(new AnimatorTransition { From = KnockedDown, To = Locomotion, Duration = 0.2f, ExitTime = 0.98f });
        StuntClips.Configure(a);
    }
}
