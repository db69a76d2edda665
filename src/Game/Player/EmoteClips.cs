/*
 * Defines the poses and movements for emotes, holding the phone and dying, as keyframes on the
 * bones that CharacterModel names. Each factory method returns a new clip made of bone rotations
 * in degrees and, where the body itself moves, hips offsets. Configure wraps the clips in animator
 * states and must run on an animator before Emotes or HandItens plays those states by name. An
 * emote's index in the table ties everything together: it forms the state name and is the number
 * sent over the network.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Player;

/// <summary>
/// The character's emotes, the phone-in-hand pose and the death pose, keyed on its own bones like the walking
/// clips. Emote n plays the animator state "Emote" + n.
/// </summary>
public static class EmoteClips
{
    /// <summary>
    /// State names, not clip names: the animator is asked for "Died" or "Emote0", whatever the clip
    /// inside is called.
    /// </summary>
    public const string Idle = "Idle", PhoneAnim = "PhoneAnim", Died = "Died", EmotePrefix = "Emote";

    /// <summary>Each emote's number is its place here; the panel shows the names in both languages.</summary>
    public static readonly (string pt, string en, Func<AnimationClip> clip)[] All =
    [
        ("Acenar", "Wave", Wave),
        ("Dançar", "Dance", Dance),
        ("Aplaudir", "Clap", Clap),
        ("Comemorar", "Cheer", Cheer),
        ("Pensar", "Think", Think),
        ("Robô", "Robot", Robot),
        ("Continência", "Salute", Salute),
        ("Flexões", "Push-ups", PushUps),
    ];

    /// <summary>
    /// Emotes.Play refuses numbers from this value up. The number travels as a byte with 255
    /// meaning none, so the table must stay below 256 entries.
    /// </summary>
    public static int Count => All.Length;
    /// <summary>
    /// Emote 1, for example, gives "Emote1", the state holding Dance. Reordering the table changes
    /// what a number means to the other clients.
    /// </summary>
    public static string StateName(int emote) => EmotePrefix + emote;

    /// <summary>
    /// The upper arm stays raised at 150 degrees about Z while the forearm swings between -35 and
    /// 25, two waves in each 1.2 seconds.
    /// </summary>
    public static AnimationClip Wave()
    {
        var c = new AnimationClip("Wave", 1.2f);
        c.Key("ArmR", 0, -15, 0, 150);
        c.Key("ForearmR", 0, 0, 0, -35).Key("ForearmR", 0.3f, 0, 0, 25).Key("ForearmR", 0.6f, 0, 0, -35).Key("ForearmR", 0.9f, 0, 0, 25);
        c.Key("ArmL", 0, 2, 0, -6).Key("ForearmL", 0, -8);
        c.Key("Head", 0, 0, 8).Key("Head", 0.6f, 0, 14);
        return c;
    }

    public static AnimationClip Dance()
    {
        // HipsBone names the bone that the HipsKey offsets move; clips here that use HipsKey set
        // it.
        var c = new AnimationClip("Dance", 1.0f) { HipsBone = "Hips" };
        // The offsets are measured from the standing pose, so zero means upright. The hips dip
        // 0.07 at 0.25 and again at 0.75, once to each side, and the leg keys below bend the left
        // knee on the first dip and the right on the second.
        c.HipsKey(0, Vector3.Zero).HipsKey(0.25f, new Vector3(0.06f, -0.07f, 0)).HipsKey(0.5f, Vector3.Zero).HipsKey(0.75f, new Vector3(-0.06f, -0.07f, 0));
        c.Key("Spine", 0, 0, 0, 10).Key("Spine", 0.5f, 0, 0, -10);
        c.Key("ArmL", 0, -60, 0, -40).Key("ArmL", 0.5f, 20, 0, -20);
        c.Key("ArmR", 0, 20, 0, 20).Key("ArmR", 0.5f, -60, 0, 40);
        c.Key("ForearmL", 0, -70).Key("ForearmL", 0.5f, -30);
        c.Key("ForearmR", 0, -30).Key("ForearmR", 0.5f, -70);
        c.Key("LegL", 0, -10).Key("LegL", 0.25f, -25).Key("LegL", 0.5f, -10).Key("LegL", 0.75f, 0);
        c.Key("ShinL", 0, 15).Key("ShinL", 0.25f, 40).Key("ShinL", 0.5f, 15).Key("ShinL", 0.75f, 10);
        c.Key("LegR", 0, 0).Key("LegR", 0.25f, -10).Key("LegR", 0.5f, -10).Key("LegR", 0.75f, -25);
        c.Key("ShinR", 0, 10).Key("ShinR", 0.25f, 15).Key("ShinR", 0.5f, 15).Key("ShinR", 0.75f, 40);
        c.Key("Head", 0, 0, 0, -8).Key("Head", 0.5f, 0, 0, 8);
        return c;
    }

    /// <summary>
    /// Both arms reach forward at -70 about X; turning Z from 10 to 32 on the left, and the mirror
    /// of that on the right, brings the hands together once per half second.
    /// </summary>
    public static AnimationClip Clap()
    {
        var c = new AnimationClip("Clap", 0.5f);
        c.Key("ArmL", 0, -70, 0, 10).Key("ArmL", 0.25f, -70, 0, 32);
        c.Key("ArmR", 0, -70, 0, -10).Key("ArmR", 0.25f, -70, 0, -32);
        c.Key("ForearmL", 0, -45).Key("ForearmR", 0, -45);
        c.Key("Head", 0, -4).Key("Head", 0.25f, 2);
        return c;
    }

    public static AnimationClip Cheer()
    {
        var c = new AnimationClip("Cheer", 0.8f) { HipsBone = "Hips" };
        // The jump runs from 0.12 below standing to 0.12 above it. Thighs, shins and feet are
        // keyed at the same two times, so the knees are bent at the bottom and nearly straight at
        // the top; retiming one means retiming all.
        c.HipsKey(0, new Vector3(0, -0.12f, 0)).HipsKey(0.4f, new Vector3(0, 0.12f, 0));
        c.Key("ArmL", 0, -10, 0, -150).Key("ArmL", 0.4f, -10, 0, -170);
        c.Key("ArmR", 0, -10, 0, 150).Key("ArmR", 0.4f, -10, 0, 170);
        c.Key("ForearmL", 0, -20).Key("ForearmR", 0, -20);
        c.Key("LegL", 0, -30).Key("LegL", 0.4f, -5);
        c.Key("LegR", 0, -30).Key("LegR", 0.4f, -5);
        c.Key("ShinL", 0, 50).Key("ShinL", 0.4f, 10);
        c.Key("ShinR", 0, 50).Key("ShinR", 0.4f, 10);
        c.Key("FootL", 0, -15).Key("FootL", 0.4f, 10).Key("FootR", 0, -15).Key("FootR", 0.4f, 10);
        c.Key("Head", 0, -12);
        return c;
    }

    public static AnimationClip Think()
    {
        var c = new AnimationClip("Think", 3f);
        // The right forearm folds by 135 degrees to bring the hand up towards the face, while the
        // left arm lies across the body; only the head and spine drift during the 3 seconds.
        c.Key("ArmR", 0, -30, 0, 12).Key("ForearmR", 0, -135);
        c.Key("ArmL", 0, -25, 0, 30).Key("ForearmL", 0, -95);
        c.Key("Head", 0, 12, -10, 6).Key("Head", 1.5f, 8, 10, 4);
        c.Key("Spine", 0, 4).Key("Spine", 1.5f, 6);
        return c;
    }

    public static AnimationClip Robot()
    {
        var c = new AnimationClip("Robot", 1.6f);
        // Abrupt holds: each pose is keyed twice so the step between them is short.
        c.Key("ArmL", 0, -90, 0, -10).Key("ArmL", 0.35f, -90, 0, -10).Key("ArmL", 0.4f, 0, 0, -80).Key("ArmL", 0.75f, 0, 0, -80).Key("ArmL", 0.8f, -90, 0, -10).Key("ArmL", 1.55f, -90, 0, -10);
        c.Key("ArmR", 0, 0, 0, 80).Key("ArmR", 0.35f, 0, 0, 80).Key("ArmR", 0.4f, -90, 0, 10).Key("ArmR", 0.75f, -90, 0, 10).Key("ArmR", 0.8f, 0, 0, 80).Key("ArmR", 1.55f, 0, 0, 80);
        c.Key("ForearmL", 0, -90).Key("ForearmR", 0, -90);
        // Head and spine use the arms' step times, 0.35 to 0.4 and 0.75 to 0.8, so the whole body
        // snaps together.
        c.Key("Head", 0, 0, 30).Key("Head", 0.35f, 0, 30).Key("Head", 0.4f, 0, -30).Key("Head", 0.75f, 0, -30).Key("Head", 0.8f, 0, 30);
        c.Key("Spine", 0, 0, 20).Key("Spine", 0.35f, 0, 20).Key("Spine", 0.4f, 0, -20).Key("Spine", 0.75f, 0, -20).Key("Spine", 0.8f, 0, 20);
        return c;
    }

    public static AnimationClip Salute()
    {
        // A held pose: each bone has a single key, so nothing moves during the clip.
        var c = new AnimationClip("Salute", 2f);
        c.Key("ArmR", 0, -50, 0, 70).Key("ForearmR", 0, -120, 0, 0);
        c.Key("ArmL", 0, 0, 0, -3).Key("ForearmL", 0, -3);
        c.Key("Spine", 0, -3).Key("Head", 0, -3);
        return c;
    }

    public static AnimationClip PushUps()
    {
        var c = new AnimationClip("PushUps", 1.2f) { HipsBone = "Hips" };
        // Face down, body straight, arms bending under the chest.
        c.Key("Hips", 0, 80).Key("Hips", 1.2f, 80);
        // With the hips 0.95 high when standing, these offsets put them at about 0.40 with arms
        // straight and 0.25 at the lowest point. The elbows reach -70 at the same 0.6, and the
        // keys at 1.2 repeat those at 0 so the loop closes without a jump.
        c.HipsKey(0, new Vector3(0, -0.55f, 0.3f)).HipsKey(0.6f, new Vector3(0, -0.7f, 0.3f)).HipsKey(1.2f, new Vector3(0, -0.55f, 0.3f));
        c.Key("ArmL", 0, -80, 0, -10).Key("ArmL", 0.6f, -40, 0, -30).Key("ArmL", 1.2f, -80, 0, -10);
        c.Key("ArmR", 0, -80, 0, 10).Key("ArmR", 0.6f, -40, 0, 30).Key("ArmR", 1.2f, -80, 0, 10);
        c.Key("ForearmL", 0, 0).Key("ForearmL", 0.6f, -70).Key("ForearmL", 1.2f, 0);
        c.Key("ForearmR", 0, 0).Key("ForearmR", 0.6f, -70).Key("ForearmR", 1.2f, 0);
        c.Key("Head", 0, -40);
        c.Key("FootL", 0, -60).Key("FootR", 0, -60);
        return c;
    }

    /// <summary>Looking down at the phone held in the right hand.</summary>
    public static AnimationClip Phone()
    {
        // The right arm stays almost still so that the phone does too; head, forearm and left arm
        // move by only a few degrees to keep the pose alive.
        var c = new AnimationClip("Phone", 2.4f);
        c.Key("ArmR", 0, -30, 0, 8).Key("ForearmR", 0, -95, 0, 8).Key("ForearmR", 1.2f, -98, 0, 8);
        c.Key("ArmL", 0, 2, 0, -5).Key("ArmL", 1.2f, 0, 0, -7).Key("ForearmL", 0, -8);
        c.Key("Head", 0, 22, -6).Key("Head", 1.2f, 24, -4);
        c.Key("Spine", 0, 4);
        return c;
    }

    /// <summary>Falls over backwards and lies still.</summary>
    public static AnimationClip Death()
    {
        // Played once rather than looped, and the final keys fall on the clip's full length of
        // 0.9, so the fall ends in the lying pose.
        var c = new AnimationClip("Died", 0.9f, loop: false) { HipsBone = "Hips" };
        c.Key("Hips", 0, 0).Key("Hips", 0.5f, -70).Key("Hips", 0.9f, -88);
        // The drop has to match the tilt: at -88 degrees the body is nearly flat, and 0.8 down
        // leaves the hips about 0.15 above the ground.
        c.HipsKey(0, Vector3.Zero).HipsKey(0.5f, new Vector3(0, -0.6f, -0.35f)).HipsKey(0.9f, new Vector3(0, -0.8f, -0.5f));
        c.Key("Head", 0, 0).Key("Head", 0.9f, -12, 25);
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            // Multiplying the Z angle by sx spreads the limbs outwards on both sides: the arms end
            // at -75 on the left and 75 on the right.
            c.Key("Arm" + side, 0, 0, 0, 5 * sx).Key("Arm" + side, 0.9f, -20, 0, 75 * sx);
            c.Key("Forearm" + side, 0, -8).Key("Forearm" + side, 0.9f, -20);
            c.Key("Leg" + side, 0, 0).Key("Leg" + side, 0.9f, -8, 0, 10 * sx);
            c.Key("Shin" + side, 0, 0).Key("Shin" + side, 0.9f, 12);
        }
        return c;
    }

    /// <summary>Adds the emote, phone and death states to the character's base layer; "Idle" blends back into walking.</summary>
    public static void Configure(Animator a)
    {
        // States are added without looking for existing ones, so call this once per animator. The
        // clips are created here, giving each animator its own set.
        var l = a.Layers[0];
        for (int i = 0; i < All.Length; i++) l.AddState(new AnimatorState(StateName(i), All[i].clip()));
        l.AddState(new AnimatorState(PhoneAnim, Phone()));
        l.AddState(new AnimatorState(Died, Death()));
        l.AddState(new AnimatorState(Idle, PlayerClips.Idle()));
        // Emotes and the phone are ended by playing Idle, and this transition then carries the
        // character into locomotion over 0.25 seconds. The emote, phone and death states get no
        // transition here, so they last until another state is played.
        l.Transitions.Add(new AnimatorTransition { From = Idle, To = PlayerClips.Locomotion, Duration = 0.25f });
    }
}
