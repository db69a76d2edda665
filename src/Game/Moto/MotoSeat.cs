using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Moto;

/// <summary>
/// Takes and leaves the rider's seat with F (or the pad's North button) near the motorcycle, until boarding
/// proper arrives. With a local player the character sits on the motorcycle, the player's camera follows it
/// and the player's HUD shows its motorcycle controls; without one, the chase camera and the HUD's own
/// controls stand in.
/// </summary>
public sealed class MotoSeat : Component
{
    /// <summary>The child of a motorcycle where the rider sits.</summary>
    public const string SitPointName = "SitPoint";
    public readonly List<MotoController> motos = new();
    /// <summary>The motorcycle being ridden, or the last one.</summary>
    public MotoController? moto;
    public UiManager? hud;
    /// <summary>The riding controls of the player's own interface, when the map has one; else the HUD shows its own.</summary>
    public Func<MotoControls?>? playerControls;
    public Camera? chaseCamera;
    public float reach = 5f;
    public bool riding;
    /// <summary>The player's camera while riding: behind and a little above, following at this rate.</summary>
    public float motoDistance = 4.2f, motoHeight = 1.1f, motoSmooth = 4f;

    private GameObject? rider;
    private Transform? riderHome;
    private PlayerCamera? riderCamera;
    private float walkDistance, walkHeight, walkSmooth;

    protected override void Update()
    {
        var input = GameObject.Runtime.Input;
        if (!(input.GetKeyDown(Key.F) || input.GetButtonDown(PadButton.North))) return;
        if (riding) { Leave(); return; }
        var at = RiderPosition();
        MotoController? nearest = null;
        float best = reach;
        foreach (var m in motos)
        {
            if (!m.Alive()) continue;
            float d = Vector3.Distance(at, m.Transform.Position);
            if (d <= best) { best = d; nearest = m; }
        }
        if (nearest != null) Take(nearest);
    }

    /// <summary>The local player's character, when it is walking about.</summary>
    private static GameObject? FindCharacter()
    {
        var ch = EnterExit.Instance?.player;
        return ch != null && ch.ActiveInHierarchy ? ch : null;
    }

    /// <summary>Where the would-be rider stands: the character if there is one, else the camera that draws.</summary>
    private Vector3 RiderPosition()
    {
        var ch = FindCharacter();
        if (ch != null) return ch.Transform.Position;
        var cam = GameObject.Runtime.Render.MainCamera;
        return cam != null ? cam.Transform.Position - new Vector3(0f, 1.7f, 0f) : Transform.Position;
    }

    public void Take(MotoController target)
    {
        if (riding) return;
        moto = target;
        MotoRide.Enter(moto);
        rider = FindCharacter();
        hud?.Attach(moto, playerControls?.Invoke(), rider?.GetComponent<MotoAnimation>());
        riderCamera = rider != null ? PlayerCamera.Instace : null;
        if (rider != null) Seat(rider);
        if (riderCamera != null) FollowWithPlayerCamera(riderCamera);
        else if (chaseCamera != null)
        {
            chaseCamera.Enabled = true;
            var chase = chaseCamera.GetComponent<MotoChaseCamera>();
            if (chase != null) { chase.target = moto.Transform; chase.Snap(); }
        }
        var ee = EnterExit.Instance;
        if (ee != null) ee.inVehicle = ee.motorbikeEntered = true;
        riding = true;
    }

    public void Leave()
    {
        if (moto == null || !riding) return;
        MotoRide.Exit(moto);
        hud?.Detach();
        if (chaseCamera != null) chaseCamera.Enabled = false;
        var ee = EnterExit.Instance;
        if (ee != null) ee.inVehicle = ee.motorbikeEntered = false;
        if (rider != null && rider.Alive()) Unseat(rider);
        if (riderCamera != null && riderCamera.Alive())
        {
            riderCamera.distance = walkDistance;
            riderCamera.height = walkHeight;
            riderCamera.smooth = walkSmooth;
            riderCamera.isFreeLook = false;
            riderCamera.inVehicle = false;
        }
        rider = null;
        riderCamera = null;
        riding = false;
    }

    /// <summary>The character stops walking and sits on the seat, moving with the motorcycle.</summary>
    private void Seat(GameObject ch)
    {
        riderHome = ch.Transform.Parent;
        var walker = ch.GetComponent<ThirdPersonController>();
        if (walker != null) { walker.LockPlayer(true); walker.Enabled = false; }
        var sit = moto!.Transform.FindDeep(SitPointName) ?? moto.Transform;
        ch.Transform.SetParent(sit, false);
        ch.Transform.LocalPosition = Vector3.Zero;
        ch.Transform.LocalRotation = Quaternion.Identity;
        var anim = ch.GetComponent<Animator>();
        if (anim != null) { anim.SetBool("Riding", true); anim.Play(PlayerClips.Motorbike); }
        var rides = ch.GetComponent<MotoAnimation>();
        if (rides != null) { rides.Enabled = true; rides.ActiveAnimation(moto); }
    }

    /// <summary>Steps off to the left of the motorcycle, upright on its heading, and walks again.</summary>
    private void Unseat(GameObject ch)
    {
        var m = moto!.Transform;
        var at = m.Position - m.Right * 1.2f + new Vector3(0f, 0.1f, 0f);
        ch.Transform.SetParent(riderHome != null && riderHome.GameObject.Alive() ? riderHome : null, true);
        ch.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, m.EulerAngles.Y, 0f));
        var rides = ch.GetComponent<MotoAnimation>();
        if (rides != null) { rides.Leave(); rides.Enabled = false; }
        ch.GetComponent<Animator>()?.SetBool("Riding", false);
        var walker = ch.GetComponent<ThirdPersonController>();
        if (walker != null) { walker.Enabled = true; walker.LockPlayer(false); }
        riderHome = null;
    }

    /// <summary>The player's own camera follows the rider, from the motorcycle's distance and height.</summary>
    private void FollowWithPlayerCamera(PlayerCamera pc)
    {
        walkDistance = pc.distance;
        walkHeight = pc.height;
        walkSmooth = pc.smooth;
        pc.distance = motoDistance;
        pc.height = motoHeight;
        pc.smooth = motoSmooth;
        pc.isFreeLook = false;
        pc.inVehicle = true;
    }
}
