using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Player;

/// <summary>
/// The rider's layers: the wheelie lean over the upper body, and the seven stunt poses over the whole body.
/// The poses are drawn big so each one reads from the camera behind the motorcycle.
/// </summary>
public static class StuntClips
{
    public const string WheelieLayer = "Wheelie", StuntLayer = "Stunts", Seated = "Seated";

    public static readonly string[] PoseParameters = ["MaoNoChao", "SemMaos", "SuicidaUmPe", "EmPeNoBanco", "BracoCruzado", "PernaCruzada", "DoisPeDireita"];

    private static readonly HashSet<string> UpperBody = ["Spine", "Head", "ArmL", "ArmR", "ForearmL", "ForearmR", "HandL", "HandR"];

    public static void Configure(Animator a)
    {
        a.AddParameter("MotoSpeed", AnimatorParameterType.Float);
        a.AddParameter("MotoSteer", AnimatorParameterType.Float);
        a.AddParameter("IsOnWheelie", AnimatorParameterType.Bool);
        a.AddParameter("Tras", AnimatorParameterType.Bool);
        foreach (var p in PoseParameters) a.AddParameter(p, AnimatorParameterType.Bool);
        var base0 = a.Layers[0];
        base0.Transitions.Add(new AnimatorTransition { From = PlayerClips.Tras, To = PlayerClips.Locomotion, Duration = 0.2f, Conditions = [new("Riding", ConditionMode.IfNot)] });

        var wheelie = a.AddLayer(WheelieLayer, 0f);
        wheelie.Mask = UpperBody;
        wheelie.AddState(new AnimatorState("WheelieLean", WheelieLean()));

        var stunts = a.AddLayer(StuntLayer, 0f);
        stunts.AddState(new AnimatorState(Seated, Sit("Seated").Clip()));
        AnimationClip[] clips = [MaoNoChao(), SemMaos(), SuicidaUmPe(), EmPeNoBanco(), BracoCruzado(), PernaCruzada(), DoisPeDireita()];
        for (int i = 0; i < clips.Length; i++)
        {
            var p = PoseParameters[i];
            stunts.AddState(new AnimatorState(p, clips[i]));
            stunts.Transitions.Add(new AnimatorTransition { To = p, Duration = 0.2f, Conditions = [new(p, ConditionMode.If)] });
            stunts.Transitions.Add(new AnimatorTransition { From = p, To = Seated, Duration = 0.2f, Conditions = [new(p, ConditionMode.IfNot)] });
        }
        stunts.DefaultState = Seated;
    }

    /// <summary>A held pose: the seated riding pose with some bones turned otherwise (one key per bone).</summary>
    private sealed class Pose(string name)
    {
        private readonly Dictionary<string, Vector3> bones = new();
        private Vector3 hips = new(0, -0.12f, 0);

        public Pose Key(string bone, float x, float y = 0, float z = 0)
        {
            bones[bone] = new Vector3(x, y, z);
            return this;
        }

        public Pose Hips(Vector3 offset)
        {
            hips = offset;
            return this;
        }

        public AnimationClip Clip()
        {
            var c = new AnimationClip(name, 1f) { HipsBone = "Hips" };
            foreach (var (bone, e) in bones) c.Key(bone, 0, e.X, e.Y, e.Z);
            c.HipsKey(0, hips);
            return c;
        }
    }

    /// <summary>The seated riding pose (the base of every stunt), as the motorbike clip has it.</summary>
    private static Pose Sit(string name, bool legs = true, bool arms = true)
    {
        var c = new Pose(name);
        if (legs)
        {
            c.Key("LegL", -70, 0, -12).Key("LegR", -70, 0, 12);
            c.Key("ShinL", 85).Key("ShinR", 85);
            c.Key("FootL", -15).Key("FootR", -15);
        }
        c.Key("Spine", 22).Key("Head", -18);
        if (arms)
        {
            c.Key("ArmL", -55, 0, -14).Key("ArmR", -55, 0, 14);
            c.Key("ForearmL", -25).Key("ForearmR", -25);
        }
        return c;
    }

    /// <summary>On one wheel the rider leans over the tank and pulls on the bar.</summary>
    public static AnimationClip WheelieLean()
    {
        var c = new AnimationClip("WheelieLean", 1f);
        c.Key("Spine", 0, 50).Key("Head", 0, -45);
        c.Key("ArmL", 0, -80, 0, -20).Key("ArmR", 0, -80, 0, 20);
        c.Key("ForearmL", 0, -10).Key("ForearmR", 0, -10);
        return c;
    }

    /// <summary>Hand on the ground: the body hangs far out to the left, the left arm reaching down and back.</summary>
    public static AnimationClip MaoNoChao()
    {
        var c = Sit("MaoNoChao", arms: false);
        // The frame stands some 60 degrees up on a wheelie: the spine bends forward that much to stay upright.
        c.Key("Spine", 45, -15, 75).Key("Head", -30, 0, -55);
        c.Key("ArmL", 10, 0, -45).Key("ForearmL", -5);
        c.Key("ArmR", -70, 0, 10).Key("ForearmR", -20);
        c.Key("LegR", -70, 0, 25);
        return c.Clip();
    }

    /// <summary>No hands: sat up straight with both arms flung up in a wide V.</summary>
    public static AnimationClip SemMaos()
    {
        var c = Sit("SemMaos", arms: false);
        c.Key("Spine", 40).Key("Head", -35);
        c.Key("ArmL", -175, 0, -45).Key("ArmR", -175, 0, 45);
        c.Key("ForearmL", -10).Key("ForearmR", -10);
        return c.Clip();
    }

    /// <summary>Suicide: off the pegs, both legs thrown out behind and wide, the body flat over the tank.</summary>
    public static AnimationClip SuicidaUmPe()
    {
        var c = Sit("SuicidaUmPe", legs: false);
        c.Key("LegL", -10, 0, -88).Key("ShinL", 5).Key("FootL", 30);
        c.Key("LegR", -10, 0, 88).Key("ShinR", 5).Key("FootR", 30);
        c.Key("Spine", 50).Key("Head", -40);
        return c.Clip();
    }

    /// <summary>Standing on the seat: up off it, the left knee drawn up with its foot on the seat.</summary>
    public static AnimationClip EmPeNoBanco()
    {
        var c = Sit("EmPeNoBanco", legs: false);
        c.Key("LegL", -70, 0, -65).Key("ShinL", 120).Key("FootL", -20);
        c.Key("LegR", -5, 0, 8).Key("ShinR", 15);
        c.Key("Spine", 40).Key("Head", -30);
        c.Key("ArmL", -80, 0, -14).Key("ArmR", -80, 0, 14);
        // Up along the world's up, which on a wheelie is the frame's up and forward.
        c.Hips(new Vector3(0, 0.32f, 0.38f));
        return c.Clip();
    }

    /// <summary>Arms crossed: sat up leaning back, elbows out, both forearms folded across the chest.</summary>
    public static AnimationClip BracoCruzado()
    {
        var c = Sit("BracoCruzado", arms: false);
        c.Key("Spine", 30).Key("Head", -25);
        c.Key("ArmL", -80, 30, -75).Key("ForearmL", -130);
        c.Key("ArmR", -80, -30, 75).Key("ForearmR", -130);
        return c.Clip();
    }

    /// <summary>Legs crossed: the left leg lifted over the tank onto the right knee.</summary>
    public static AnimationClip PernaCruzada()
    {
        var c = Sit("PernaCruzada");
        // Off its peg and swung under, across to the right side: the two legs cross below the seat.
        c.Key("LegL", 15, 0, 50).Key("ShinL", 5).Key("FootL", 20);
        c.Key("LegR", -70, 0, 25);
        return c.Clip();
    }

    /// <summary>Both feet on the right: side-saddle, the hips turned and both legs hanging down the right.</summary>
    public static AnimationClip DoisPeDireita()
    {
        var c = Sit("DoisPeDireita", legs: false);
        c.Key("Spine", 45, -20, -10).Key("Head", -35);
        c.Key("LegL", -45, 0, 70).Key("ShinL", 50);
        c.Key("LegR", -45, 0, 50).Key("ShinR", 50);
        c.Hips(new Vector3(0.1f, -0.12f, 0));
        return c.Clip();
    }

    /// <summary>Paddling backwards: both feet down on the road, reaching back.</summary>
    public static AnimationClip Backing()
    {
        var c = Sit("Backing", legs: false).Clip();
        c.Key("LegL", 0, -30, 0, -25).Key("ShinL", 0, 20).Key("LegL", 0.5f, -10, 0, -25).Key("ShinL", 0.5f, 35);
        c.Key("LegR", 0, -10, 0, 25).Key("ShinR", 0, 35).Key("LegR", 0.5f, -30, 0, 25).Key("ShinR", 0.5f, 20);
        return c;
    }
}
