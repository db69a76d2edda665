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
        stunts.AddState(new AnimatorState(Seated, Sit("Seated")));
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

    /// <summary>The seated riding pose (the base of every stunt), as the motorbike clip has it.</summary>
    private static AnimationClip Sit(string name, bool legs = true, bool arms = true)
    {
        var c = new AnimationClip(name, 1f) { HipsBone = "Hips" };
        if (legs)
        {
            c.Key("LegL", 0, -70, 0, -12).Key("LegR", 0, -70, 0, 12);
            c.Key("ShinL", 0, 85).Key("ShinR", 0, 85);
            c.Key("FootL", 0, -15).Key("FootR", 0, -15);
        }
        c.Key("Spine", 0, 22).Key("Head", 0, -18);
        if (arms)
        {
            c.Key("ArmL", 0, -55, 0, -14).Key("ArmR", 0, -55, 0, 14);
            c.Key("ForearmL", 0, -25).Key("ForearmR", 0, -25);
        }
        c.HipsKey(0, new Vector3(0, -0.12f, 0));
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
        c.Key("Spine", 0, 35, -10, 55).Key("Head", 0, -30, 0, -40);
        c.Key("ArmL", 0, 25, 0, -25).Key("ForearmL", 0, -5);
        c.Key("ArmR", 0, -70, 0, 10).Key("ForearmR", 0, -20);
        c.Key("LegR", 0, -70, 0, 20);
        return c;
    }

    /// <summary>No hands: sat up straight with both arms flung up in a wide V.</summary>
    public static AnimationClip SemMaos()
    {
        var c = Sit("SemMaos", arms: false);
        c.Key("Spine", 0, -5).Key("Head", 0, 0);
        c.Key("ArmL", 0, -150, 0, -40).Key("ArmR", 0, -150, 0, 40);
        c.Key("ForearmL", 0, -10).Key("ForearmR", 0, -10);
        return c;
    }

    /// <summary>Suicide: off the pegs, both legs thrown out behind and wide, the body flat over the tank.</summary>
    public static AnimationClip SuicidaUmPe()
    {
        var c = Sit("SuicidaUmPe", legs: false);
        c.Key("LegL", 0, 55, 0, -55).Key("ShinL", 0, 10).Key("FootL", 0, 40);
        c.Key("LegR", 0, 55, 0, 55).Key("ShinR", 0, 10).Key("FootR", 0, 40);
        c.Key("Spine", 0, 45).Key("Head", 0, -40);
        c.HipsKey(0, new Vector3(0, -0.02f, 0.05f));
        return c;
    }

    /// <summary>Standing on the seat: up off it, the left knee drawn up with its foot on the seat.</summary>
    public static AnimationClip EmPeNoBanco()
    {
        var c = Sit("EmPeNoBanco", legs: false);
        c.Key("LegL", 0, -110, 0, -20).Key("ShinL", 0, 135).Key("FootL", 0, -20);
        c.Key("LegR", 0, -15, 0, 10).Key("ShinR", 0, 30);
        c.Key("Spine", 0, 10).Key("Head", 0, -5);
        c.Key("ArmL", 0, -70, 0, -14).Key("ArmR", 0, -70, 0, 14);
        c.HipsKey(0, new Vector3(0, 0.28f, 0));
        return c;
    }

    /// <summary>Arms crossed: sat up leaning back, elbows out, both forearms folded across the chest.</summary>
    public static AnimationClip BracoCruzado()
    {
        var c = Sit("BracoCruzado", arms: false);
        c.Key("Spine", 0, -15).Key("Head", 0, 5);
        c.Key("ArmL", 0, -40, 0, -70).Key("ForearmL", 0, -20, -100, 0);
        c.Key("ArmR", 0, -40, 0, 70).Key("ForearmR", 0, -20, 100, 0);
        return c;
    }

    /// <summary>Legs crossed: the left leg lifted over the tank onto the right knee.</summary>
    public static AnimationClip PernaCruzada()
    {
        var c = Sit("PernaCruzada");
        c.Key("LegL", 0, -95, 0, 40).Key("ShinL", 0, 55).Key("FootL", 0, -10);
        return c;
    }

    /// <summary>Both feet on the right: side-saddle, the hips turned and both legs hanging down the right.</summary>
    public static AnimationClip DoisPeDireita()
    {
        var c = Sit("DoisPeDireita", legs: false);
        c.Key("Hips", 0, 0, 60, 0).Key("Spine", 0, 20, -55, 0);
        c.Key("LegL", 0, -80, 0, 5).Key("ShinL", 0, 80);
        c.Key("LegR", 0, -80, 0, 15).Key("ShinR", 0, 80);
        c.HipsKey(0, new Vector3(0.12f, -0.12f, 0));
        return c;
    }

    /// <summary>Paddling backwards: both feet down on the road, reaching back.</summary>
    public static AnimationClip Backing()
    {
        var c = Sit("Backing", legs: false);
        c.Key("LegL", 0, -30, 0, -25).Key("ShinL", 0, 20).Key("LegL", 0.5f, -10, 0, -25).Key("ShinL", 0.5f, 35);
        c.Key("LegR", 0, -10, 0, 25).Key("ShinR", 0, 35).Key("LegR", 0.5f, -30, 0, 25).Key("ShinR", 0.5f, 20);
        return c;
    }
}
