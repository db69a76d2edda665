using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Moto;

/// <summary>The rider's seat, where the rider is put on leaving, and the passenger's seat.</summary>
public sealed class MotoPoints
{
    public Transform? sitPoint, exitPoint, passengerPoint;
}

public sealed class PassengerSettings
{
    public Transform? sitPoint, exitPoint;
    /// <summary>1 while a passenger sits.</summary>
    public byte passangerOcupied;
}

public sealed class MotoParticles
{
    /// <summary>Side sparks allowed at all.</summary>
    public bool ScrapingOn = true;
    public GameObject? rightScraping, leftScraping, wheelieScraping;
    public AudioSource? scrapingSound, wheelieScrapingSound;
    public bool isRightScraping, isLeftScraping, isWheelieScraping;
}

public sealed class FirstPerson
{
    /// <summary>The first-person camera mount and the rider's head it follows.</summary>
    public Transform? firstPersonPoint, targetFirstPerson;
    public float sensivity = 12f;
    /// <summary>In the head's frame; the rotation offset in Euler degrees.</summary>
    public Vector3 positionOffset, rotationOffset;
}

/// <summary>
/// A motorcycle's directory: seats, exit point, sparks, the first-person mount and the camera values for
/// riding. It drives the side and tail sparks, places the first-person mount on the rider's head, and tells a
/// player who joins later who rides it.
/// </summary>
public sealed class MotoReferences : Component, INetObserved
{
    /// <summary>The character riding (or who last rode) this motorcycle.</summary>
    public GameObject? player;
    public MotoParticles motoParticles = new();
    /// <summary>The rider's hand and foot targets, the stunt targets and the passenger's.</summary>
    public _MotoIK motoIks = new();
    public _MotoTrickIks motoTrickIks = new();
    public PassengerIK passengerIk = new();
    public MotoPoints points = new();
    public FirstPerson firstPersonSettings = new();
    public PassengerSettings passenger = new();
    /// <summary>Every rigid body of the motorcycle.</summary>
    public Rigidbody[] allRb = [];
    /// <summary>Marker over the player's own parked motorcycle.</summary>
    public GameObject? youMotorcycle;
    /// <summary>The player camera's distance, height and follow rate while riding.</summary>
    public float motoDistance = 4.2f, motoHeight = 1.1f, motoSmooth = 4f;
    public bool isAccel, isWheelie, revLimiter, isBraking;
    /// <summary>The right hand's target with the throttle closed and open, the right foot's at rest and braking (local to their parents).</summary>
    public Vector3 stopHand, accelHand, normalFoot, peFreiando;
    public Quaternion rotStopHand = Quaternion.Identity, rotAccelHand = Quaternion.Identity, rotNormalFoot = Quaternion.Identity, rotBrakeFoot = Quaternion.Identity;
    public PlayerCamera? mainCamera;
    public MobileController? mobileController;
    public MotoController? motoController;
    public MotoStatus? motoStatus;
    public NetworkView? PV;

    private Net.RoomClient? client;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        motoController = GetComponent<MotoController>();
        mobileController = GetComponent<MobileController>();
        motoStatus = GetComponent<MotoStatus>();
        // Where the left foot stands when the rider puts it down.
        if (motoIks.leftFoot != null) motoIks.walkFoot = motoIks.leftFoot.LocalPosition;
        if (allRb.Length == 0) allRb = GameObject.GetComponentsInChildren<Rigidbody>(true).ToArray();
        PV?.RegisterCall("ReferencePlayer", call => ReferencePlayer(call.Args.Length > 0 && call.Args[0] is int id ? id : 0));
        client = PV?.Client;
        if (client != null) client.PlayerEntered += OnPlayerJoined;
        if (PV != null) PV.Removing += PutOutSeated;
    }

    protected override void OnDestroy()
    {
        if (client != null) client.PlayerEntered -= OnPlayerJoined;
        if (PV != null) PV.Removing -= PutOutSeated;
    }

    public bool IsOwnedLocally => motoController?.IsOwnedLocally ?? !LocalCopy.Online || (PV?.IsMine ?? true);

    protected override void Start()
    {
        if (IsOwnedLocally)
        {
            mainCamera = PlayerCamera.Instace;
            if (motoParticles.wheelieScraping != null)
            {
                motoParticles.wheelieScraping.SetActive(false);
                motoParticles.isWheelieScraping = false;
            }
            firstPersonSettings.targetFirstPerson ??= PlayerReferences.Instance?.headHip;
            TakePositions();
        }
        else if (LocalCopy.Online)
        {
            // Another player's motorcycle: only its owner's stream moves it here.
            foreach (var b in allRb) if (b.Alive()) b.IsKinematic = true;
        }
    }

    protected override void Update()
    {
        var p = motoParticles;
        if (!IsOwnedLocally)
        {
            ShowSparks(p);
            return;
        }
        var m = motoController;
        if (m == null || mobileController == null || !m.Enabled) return;
        isAccel = mobileController.Accelerate?.isPressed ?? false;
        isBraking = mobileController.brake?.isPressed ?? false;
        isWheelie = mobileController.wheelie?.isPressed ?? false;
        revLimiter = mobileController.revLimiter?.isPressed ?? false;
        bool dislodged = motoStatus?.dislodged ?? false;
        SideSparks(p, m.fakeSpeed, m.AngleZ, m.isAirborne, m.wheelieConfig.isOnWheelie, dislodged);
        var k = motoIks;
        float f = Mathf.Clamp01(Time.DeltaTime * 9f);
        if (k.rightHand != null)
        {
            bool open = isAccel || revLimiter || isWheelie;
            Follow(k.rightHand, open ? accelHand : stopHand, open ? rotAccelHand : rotStopHand, f);
        }
        if (k.rightFoot != null) Follow(k.rightFoot, isBraking ? peFreiando : normalFoot, isBraking ? rotBrakeFoot : rotNormalFoot, f);
        bool tail = p.wheelieScraping != null && m.states.isScraping && m.wheelieConfig.wheelieInclination < -65f;
        if (p.wheelieScraping != null && tail != p.isWheelieScraping) p.isWheelieScraping = tail;
        ShowSparks(p);

        UpdateFirstPersonPosition();
    }

    /// <summary>Where the right hand and foot targets rest, and where the throttle and the brake take them.</summary>
    public void TakePositions()
    {
        var k = motoIks;
        if (k.rightHand != null)
        {
            stopHand = k.rightHand.LocalPosition;
            accelHand = stopHand - new Vector3(0f, 0.042f, 0f);
            rotStopHand = k.rightHand.LocalRotation;
            var e = Rotations.ToEuler(rotStopHand);
            rotAccelHand = Rotations.Euler(e.X - 28f, e.Y + 4f, e.Z + 4f);
        }
        if (k.rightFoot != null)
        {
            normalFoot = peFreiando = k.rightFoot.LocalPosition;
            rotNormalFoot = k.rightFoot.LocalRotation;
            var e = Rotations.ToEuler(rotNormalFoot);
            rotBrakeFoot = Rotations.Euler(e.X + 10f, e.Y, e.Z);
        }
    }

    private static void Follow(Transform t, Vector3 position, Quaternion rotation, float k)
    {
        if (Vector3.DistanceSquared(t.LocalPosition, position) >= 1e-10f) t.LocalPosition = Vector3.Lerp(t.LocalPosition, position, k);
        if (Quaternion.Dot(t.LocalRotation, rotation) <= 0.999999f) t.LocalRotation = Quaternion.Slerp(t.LocalRotation, rotation, k);
    }

    /// <summary>Side sparks: above 70 shown speed, on the ground, off a wheelie and seated, leaning past 24 degrees.</summary>
    public static void SideSparks(MotoParticles p, float fakeSpeed, float angleZ, bool airborne, bool onWheelie, bool dislodged)
    {
        if (p.ScrapingOn && fakeSpeed > 70f && !airborne && !onWheelie && !dislodged)
        {
            p.isLeftScraping = angleZ > 24f;
            p.isRightScraping = angleZ < -24f;
        }
        else p.isLeftScraping = p.isRightScraping = false;
    }

    /// <summary>The effects follow the flags, on the owner's copy and on the others alike.</summary>
    private static void ShowSparks(MotoParticles p)
    {
        SetShown(p.leftScraping, p.isLeftScraping);
        SetShown(p.rightScraping, p.isRightScraping);
        SetShown(p.wheelieScraping, p.isWheelieScraping);
        Sound(p.scrapingSound, p.isLeftScraping || p.isRightScraping);
        Sound(p.wheelieScrapingSound, p.isWheelieScraping);
    }

    private static void SetShown(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    private static void Sound(AudioSource? s, bool on)
    {
        if (s == null) return;
        if (on && !s.IsPlaying) s.Play();
        else if (!on && s.IsPlaying) s.Stop();
    }

    /// <summary>The first-person mount follows the rider's head; thrown off, it sticks to it.</summary>
    public void UpdateFirstPersonPosition()
    {
        var fp = firstPersonSettings;
        var cam = mainCamera ?? PlayerCamera.Instace;
        if (cam == null || !cam.isFirstPerson || fp.firstPersonPoint == null || fp.targetFirstPerson == null) return;
        var head = fp.targetFirstPerson;
        var o = Vector3.Transform(fp.positionOffset, head.Rotation);
        var r = head.Rotation * Rotations.Euler(fp.rotationOffset);
        var mount = fp.firstPersonPoint;
        if (motoStatus != null && motoStatus.dislodged)
        {
            mount.SetPositionAndRotation(head.Position + o, r);
            return;
        }
        float k = Time.DeltaTime * fp.sensivity;
        var e = Rotations.ToEuler(Quaternion.Slerp(mount.Rotation, r, Mathf.Clamp01(k)));
        mount.SetPositionAndRotation(Vector3.Lerp(mount.Position, head.Position + o, Mathf.Clamp01(k)), Rotations.Euler(e.X, e.Y, 0f));
    }

    /// <summary>A player who joins learns from the owner who rides this motorcycle.</summary>
    private void OnPlayerJoined(Net.NetPlayer joined)
    {
        int actor = joined.ActorNumber;
        if (player == null || PV == null || !LocalCopy.Online || !PV.IsMine) return;
        var view = player.GetComponentInParent<NetworkView>();
        if (view == null || view.ViewId == 0) return;
        PV.RpcTo("ReferencePlayer", actor, view.ViewId);
    }

    public void ReferencePlayer(int value)
    {
        var view = PV?.FindView(value);
        if (view == null) return;
        var refs = view.GetComponentInChildren<PlayerReferences>(true);
        player = refs != null ? refs.GameObject : view.GameObject;
    }

    /// <summary>
    /// Before this motorcycle leaves with its owner, whoever sits on it (another player's character) gets off
    /// at the exit point instead of going with it.
    /// </summary>
    private void PutOutSeated()
    {
        foreach (var ee in SeatedOn()) ee.PutOutOf(this);
    }

    /// <summary>The boarding components of every character sitting on this motorcycle.</summary>
    public IEnumerable<EnterExit> SeatedOn()
    {
        foreach (var seat in new[] { points.sitPoint, points.passengerPoint })
        {
            if (seat == null) continue;
            foreach (var r in seat.GameObject.GetComponentsInChildren<PlayerReferences>(true))
                if (r.controller?.GetComponent<EnterExit>() is { } ee) yield return ee;
        }
    }

    public void OnWriteStream(NetStreamWriter w)
    {
        var p = motoParticles;
        w.Write(p.isLeftScraping);
        w.Write(p.isRightScraping);
        w.Write(p.isWheelieScraping);
    }

    public void OnReadStream(NetStreamReader r)
    {
        bool left = r.ReadBool(), right = r.ReadBool(), tail = r.ReadBool();
        var p = motoParticles;
        p.isLeftScraping = left;
        p.isRightScraping = right;
        p.isWheelieScraping = tail;
    }
}
