using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Moto;

/// <summary>The limb targets in use by one rider; a limb without a target shows the animator's pose.</summary>
public sealed class IkClass
{
    public Transform? rightHand, leftHand, rightFoot, leftFoot;
    public Transform? stopFoot;
    public Transform? FloorHandIK;
    public bool ikActive;
    public Transform? memoryRightHand, memoryRightFoot, memoryLeftHand, memoryLeftFoot;
}

/// <summary>The rider's targets on one motorcycle.</summary>
public sealed class _MotoIK
{
    public Transform? rightHand, rightFoot, leftHand, leftFoot, stopFoot;
    /// <summary>Rest local position of the left-foot target.</summary>
    public Vector3 walkFoot;
}

public sealed class _MotoTrickIks
{
    public Transform? floorColision;
    public Transform? floorleftHand;
}

public sealed class PassengerIK
{
    public Transform? rightHand, rightFoot, leftHand, leftFoot;
}

/// <summary>One stunt pose: its flag's index, the animator bool, the message when chosen and whether the bar swings.</summary>
public sealed record StuntPose(int Index, string Parameter, string Message, bool WheelieHandle, string Label, string LabelEn)
{
    public static readonly StuntPose[] All =
    [
        new(0, "MaoNoChao", "Mão no chão On", true, "Mão no chão", "Hand down"),
        new(1, "SemMaos", "Sem mãos On", true, "Sem mãos", "No hands"),
        new(2, "SuicidaUmPe", "Suicida On", false, "Suicida", "Suicide"),
        new(3, "EmPeNoBanco", "Pé no banco On", false, "Pé no banco", "Seat stand"),
        new(4, "BracoCruzado", "Braço cruzado On", true, "Braço cruzado", "Arms crossed"),
        new(5, "PernaCruzada", "Perna cruzada On", true, "Perna cruzada", "Legs crossed"),
        new(6, "DoisPeDireita", "Pé na direita On", false, "Pé na direita", "Feet right"),
    ];
}

/// <summary>
/// Feeds the rider's animator from the motorcycle: speed, lean, the wheelie layer, the left foot put down when
/// stopping, and the seven stunt poses, each releasing the limbs it moves from the motorcycle's targets.
/// </summary>
public sealed class MotoAnimation : Component, IAnimatorIK, INetObserved
{
    public const string WheelieLayer = Player.StuntClips.WheelieLayer, StuntLayer = Player.StuntClips.StuntLayer;

    public Animator? animator;
    public MotoController? motoController, motoControllerPassenger;
    public bool passengerAnim;
    public float speed, steer, WheelieHeight;
    public bool isOnWheelie;
    public Vector3 walkFoot;
    public bool reversing, disloged;
    public IkClass ikPoints = new();
    public Collider[] colliders = [];
    public bool maoNoChao, semMaos, suicidaUmPe, emPeNoBanco, bracoCruzado, pernaCruzada, doisPeDireita;
    public NetworkView? PV;
    /// <summary>How fast the stunt layer fades in and out (weight per second).</summary>
    public float poseFade = 5f;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        PV = GetComponent<NetworkView>();
        // In front of the character's pose, as the other one-byte values: a stream cut short cuts into the pose.
        if (PV != null && !PV.observed.Contains(this)) Player.HandItens.Observe(PV, this);
    }

    private bool Owned => !LocalCopy.Online || (PV?.IsMine ?? true);


    public void ActiveAnimation(MotoController moto)
    {
        animator = GetComponent<Animator>();
        motoController = moto;
        motoControllerPassenger = null;
        passengerAnim = false;
        var t = moto.motoReferences ?? moto.GetComponent<MotoReferences>();
        if (t != null)
        {
            var k = t.motoIks;
            ikPoints.rightHand = k.rightHand;
            ikPoints.rightFoot = k.rightFoot;
            ikPoints.leftHand = k.leftHand;
            ikPoints.leftFoot = k.leftFoot;
            ikPoints.stopFoot = k.stopFoot;
            ikPoints.FloorHandIK = t.motoTrickIks.floorleftHand;
            walkFoot = k.walkFoot;
        }
        Remember();
        ikPoints.ikActive = true;
    }

    public void ActivePassengerAnimation(MotoController moto)
    {
        animator = GetComponent<Animator>();
        motoController = null;
        motoControllerPassenger = moto;
        passengerAnim = true;
        var p = (moto.motoReferences ?? moto.GetComponent<MotoReferences>())?.passengerIk;
        if (p != null)
        {
            ikPoints.rightHand = p.rightHand;
            ikPoints.rightFoot = p.rightFoot;
            ikPoints.leftHand = p.leftHand;
            ikPoints.leftFoot = p.leftFoot;
        }
        Remember();
        ikPoints.ikActive = true;
    }

    /// <summary>Off the motorcycle: no targets, no poses, no layers.</summary>
    public void Leave()
    {
        AllOff();
        motoController = motoControllerPassenger = null;
        passengerAnim = false;
        ikPoints.ikActive = false;
        if (animator == null) return;
        foreach (var l in animator.Layers) if (l.Name is WheelieLayer or StuntLayer) l.Weight = 0f;
        ClearGoals();
    }

    private void Remember()
    {
        ikPoints.memoryRightHand = ikPoints.rightHand;
        ikPoints.memoryRightFoot = ikPoints.rightFoot;
        ikPoints.memoryLeftHand = ikPoints.leftHand;
        ikPoints.memoryLeftFoot = ikPoints.leftFoot;
    }

    public void SetIks(Transform rh, Transform rf, Transform lh, Transform lf, Transform sf, Transform wf)
    {
        ikPoints.rightHand = rh;
        ikPoints.rightFoot = rf;
        ikPoints.leftHand = lh;
        ikPoints.leftFoot = lf;
        Remember();
        ikPoints.stopFoot = sf;
        walkFoot = wf.LocalPosition;
    }

    public void ActiveColliders(bool estado)
    {
        foreach (var c in colliders) if (c != null) c.Enabled = estado;
    }

    /// <summary>Clears every pose and puts the limbs back on the motorcycle.</summary>
    public void AllOff()
    {
        maoNoChao = semMaos = suicidaUmPe = emPeNoBanco = bracoCruzado = pernaCruzada = doisPeDireita = false;
        if (animator != null) foreach (var p in StuntPose.All) animator.SetBool(p.Parameter, false);
        ikPoints.rightHand = ikPoints.memoryRightHand;
        ikPoints.rightFoot = ikPoints.memoryRightFoot;
        ikPoints.leftHand = ikPoints.memoryLeftHand;
        ikPoints.leftFoot = ikPoints.memoryLeftFoot;
        if (motoController != null) motoController.wheelieConfig.WheelieHandle = true;
    }

    /// <summary>Selects the pose with that index (0..6) after clearing all; other values only clear.</summary>
    public void EnableTrick(int value)
    {
        AllOff();
        if (value < 0 || value >= StuntPose.All.Length) return;
        SetPose(value, !GetPose(value));
    }

    public bool GetPose(int index) => index switch
    {
        0 => maoNoChao,
        1 => semMaos,
        2 => suicidaUmPe,
        3 => emPeNoBanco,
        4 => bracoCruzado,
        5 => pernaCruzada,
        6 => doisPeDireita,
        _ => false,
    };

    public void SetPose(int index, bool on)
    {
        switch (index)
        {
            case 0: maoNoChao = on; break;
            case 1: semMaos = on; break;
            case 2: suicidaUmPe = on; break;
            case 3: emPeNoBanco = on; break;
            case 4: bracoCruzado = on; break;
            case 5: pernaCruzada = on; break;
            case 6: doisPeDireita = on; break;
        }
    }

    /// <summary>The selected pose's index, or -1.</summary>
    public int SelectedPose
    {
        get
        {
            for (int i = 0; i < StuntPose.All.Length; i++) if (GetPose(i)) return i;
            return -1;
        }
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (!ikPoints.ikActive || animator == null || layerIndex != 0) return;
        Goal(AvatarIKGoal.RightHand, ikPoints.rightHand);
        Goal(AvatarIKGoal.LeftHand, ikPoints.leftHand);
        Goal(AvatarIKGoal.RightFoot, ikPoints.rightFoot);
        Goal(AvatarIKGoal.LeftFoot, ikPoints.leftFoot);
    }

    private void Goal(AvatarIKGoal g, Transform? target)
    {
        var a = animator!;
        float w = target != null ? 1f : 0f;
        a.SetIKPositionWeight(g, w);
        a.SetIKRotationWeight(g, w);
        if (target == null) return;
        a.SetIKPosition(g, target.Position);
        a.SetIKRotation(g, target.Rotation);
    }

    private void ClearGoals()
    {
        if (animator == null) return;
        foreach (var g in new[] { AvatarIKGoal.RightHand, AvatarIKGoal.LeftHand, AvatarIKGoal.RightFoot, AvatarIKGoal.LeftFoot })
        {
            animator.SetIKPositionWeight(g, 0f);
            animator.SetIKRotationWeight(g, 0f);
        }
    }

    protected override void OnDisable() => ClearGoals();

    protected override void Update()
    {
        var a = animator;
        if (a == null) return;
        float dt = Time.DeltaTime;
        if (passengerAnim && motoControllerPassenger != null)
        {
            var pm = motoControllerPassenger;
            steer = Mathf.Lerp(steer, 0.5f * pm.LateralZ, Mathf.Clamp01(dt * 6f));
            a.SetFloat("MotoSteer", steer);
            isOnWheelie = pm.wheelieConfig.isOnWheelie;
            WheelieHeight = pm.wheelieConfig.WheelieHeight;
            SetLayer(WheelieLayer, isOnWheelie ? WheelieHeight : 0f);
            return;
        }
        var m = motoController;
        if (m == null) return;
        if (!Owned)
        {
            speed = m.fakeSpeed;
            disloged = MotoRider.Dislodged(m);
            reversing = m.isReversing;
            MoveLeftFoot(m, dt);
            // The poses come in the stream; the room carries no animator values, so they are shown here.
            isOnWheelie = m.wheelieConfig.isOnWheelie;
            WheelieHeight = m.wheelieConfig.WheelieHeight;
            Poses(m, a);
            StuntWeight(a, dt);
            return;
        }
        speed = m.fakeSpeed;
        steer = Mathf.Lerp(steer, m.LateralZ, Mathf.Clamp01(dt * 8f));
        isOnWheelie = m.wheelieConfig.isOnWheelie;
        WheelieHeight = m.wheelieConfig.WheelieHeight;
        a.SetFloat("MotoSpeed", speed);
        a.SetFloat("MotoSteer", steer);
        a.SetBool("IsOnWheelie", isOnWheelie);
        reversing = m.isReversing && !m.wheelieConfig.raycastRL;
        disloged = MotoRider.Dislodged(m);
        MoveLeftFoot(m, dt);
        Poses(m, a);
        Reversing(m, a);
        StuntWeight(a, dt);
    }

    /// <summary>Puts the left foot down below 2 shown speed off a wheelie, and back on its peg above.</summary>
    private void MoveLeftFoot(MotoController m, float dt)
    {
        var foot = ikPoints.leftFoot;
        if (disloged || foot == null) return;
        bool down = m.fakeSpeed < 2f && !m.wheelieConfig.isOnWheelie;
        var goal = down && ikPoints.stopFoot != null ? ikPoints.stopFoot.LocalPosition : walkFoot;
        foot.LocalPosition = MoveTowards(foot.LocalPosition, goal, 2f * dt);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float most)
    {
        var d = to - from;
        float len = d.Length();
        return len <= most || len < 1e-6f ? to : from + d / len * most;
    }

    /// <summary>Steps 4 to 10 of a frame: each selected pose's limbs and animator bool, then the wheelie layer.</summary>
    private void Poses(MotoController m, Animator a)
    {
        var wc = m.wheelieConfig;
        float h = WheelieHeight;
        bool high = h > 0.7f;
        if (maoNoChao && isOnWheelie)
        {
            ikPoints.leftHand = high ? ikPoints.FloorHandIK : ikPoints.memoryLeftHand;
            a.SetBool("MaoNoChao", high);
            wc.LockedHandle = high;
        }
        if (semMaos) HandsOff(a, "SemMaos", high, wc);
        if (suicidaUmPe)
        {
            a.SetBool("SuicidaUmPe", isOnWheelie);
            ikPoints.rightFoot = isOnWheelie ? null : ikPoints.memoryRightFoot;
            ikPoints.leftFoot = isOnWheelie ? null : ikPoints.memoryLeftFoot;
        }
        if (emPeNoBanco) LeftFootOff(a, "EmPeNoBanco");
        if (bracoCruzado) HandsOff(a, "BracoCruzado", high, wc);
        if (pernaCruzada) LeftFootOff(a, "PernaCruzada");
        if (doisPeDireita) LeftFootOff(a, "DoisPeDireita");
        SetLayer(WheelieLayer, WheelieLayerWeight(isOnWheelie, h, maoNoChao, semMaos, suicidaUmPe, emPeNoBanco, bracoCruzado, doisPeDireita));
    }

    private void HandsOff(Animator a, string parameter, bool high, WheelieConfig wc)
    {
        ikPoints.rightHand = high ? null : ikPoints.memoryRightHand;
        ikPoints.leftHand = high ? null : ikPoints.memoryLeftHand;
        a.SetBool(parameter, high);
        wc.LockedHandle = high;
    }

    private void LeftFootOff(Animator a, string parameter)
    {
        a.SetBool(parameter, isOnWheelie);
        ikPoints.leftFoot = isOnWheelie ? null : ikPoints.memoryLeftFoot;
    }

    /// <summary>
    /// The wheelie layer's weight: the wheelie height on a wheelie, except none once the hands are off or down
    /// (above 0.7) and none while a pose stands the rider up off the pegs; crossed legs keep it.
    /// </summary>
    public static float WheelieLayerWeight(bool onWheelie, float height, bool maoNoChao, bool semMaos, bool suicidaUmPe,
        bool emPeNoBanco, bool bracoCruzado, bool doisPeDireita)
    {
        if (!onWheelie) return 0f;
        if (height > 0.7f && (semMaos || maoNoChao || bracoCruzado)) return 0f;
        if (suicidaUmPe || emPeNoBanco || doisPeDireita) return 0f;
        return height;
    }

    private void Reversing(MotoController m, Animator a)
    {
        bool brake = m.mobileController?.brake?.isPressed ?? false;
        if (reversing && brake)
        {
            ikPoints.rightFoot = ikPoints.leftFoot = null;
            a.SetBool("Tras", true);
        }
        else if (a.GetCurrentStateName(0) == "Tras")
        {
            ikPoints.rightFoot = ikPoints.memoryRightFoot;
            ikPoints.leftFoot = ikPoints.memoryLeftFoot;
            a.SetBool("Tras", false);
        }
    }

    private void SetLayer(string name, float weight)
    {
        if (animator == null) return;
        foreach (var l in animator.Layers) if (l.Name == name) { l.Weight = weight; return; }
    }

    /// <summary>The stunt layer fades in while a pose's bool is shown, and out again.</summary>
    private void StuntWeight(Animator a, float dt)
    {
        bool shown = false;
        foreach (var p in StuntPose.All) shown |= a.GetBool(p.Parameter);
        foreach (var l in a.Layers)
            if (l.Name == StuntLayer) l.Weight = Mathf.MoveTowards(l.Weight, shown ? 1f : 0f, poseFade * dt);
    }

    public void OnWriteStream(NetStreamWriter stream)
    {
        for (int i = 0; i < StuntPose.All.Length; i++) stream.Write(GetPose(i));
    }

    public void OnReadStream(NetStreamReader stream)
    {
        Span<bool> f = stackalloc bool[7];
        for (int i = 0; i < f.Length; i++) f[i] = stream.ReadBool();
        for (int i = 0; i < f.Length; i++)
        {
            // A pose dropped by the owner lets its limbs go back to the motorcycle here too.
            if (GetPose(i) && !f[i] && animator != null) { AllOffLimbs(); animator.SetBool(StuntPose.All[i].Parameter, false); }
            SetPose(i, f[i]);
        }
    }

    private void AllOffLimbs()
    {
        ikPoints.rightHand = ikPoints.memoryRightHand;
        ikPoints.rightFoot = ikPoints.memoryRightFoot;
        ikPoints.leftHand = ikPoints.memoryLeftHand;
        ikPoints.leftFoot = ikPoints.memoryLeftFoot;
    }
}
