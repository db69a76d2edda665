using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

/// <summary>
/// Takes and leaves the rider's seat with F (or the pad's North button) near the motorcycle, until boarding
/// proper arrives: hides the walking player, turns on the controller, the controls and the chase camera.
/// </summary>
public sealed class MotoSeat : Component
{
    public readonly List<MotoController> motos = new();
    /// <summary>The motorcycle being ridden, or the last one.</summary>
    public MotoController? moto;
    public MotoHud? hud;
    public Camera? chaseCamera;
    public float reach = 5f;
    public bool riding;
    private GameObject? hiddenPlayer;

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

    /// <summary>Where the would-be rider stands: the player if there is one, else the camera that draws.</summary>
    private Vector3 RiderPosition()
    {
        var player = FindPlayer();
        if (player != null) return player.Transform.Position;
        var cam = GameObject.Runtime.Render.MainCamera;
        return cam != null ? cam.Transform.Position - new Vector3(0f, 1.7f, 0f) : moto!.Transform.Position;
    }

    private GameObject? FindPlayer()
    {
        foreach (var root in GameObject.Runtime.Scenes.AllRoots())
            if (root.ActiveInHierarchy && (root.Tag == "Player" || root.Name == "Player")) return root;
        return null;
    }

    public void Take(MotoController target)
    {
        if (riding) return;
        moto = target;
        hiddenPlayer = FindPlayer();
        hiddenPlayer?.SetActive(false);
        MotoRide.Enter(moto);
        hud?.Attach(moto);
        if (chaseCamera != null)
        {
            chaseCamera.Enabled = true;
            var chase = chaseCamera.GetComponent<MotoChaseCamera>();
            if (chase != null) { chase.target = moto.Transform; chase.Snap(); }
        }
        riding = true;
    }

    public void Leave()
    {
        if (moto == null || !riding) return;
        MotoRide.Exit(moto);
        hud?.Detach();
        if (chaseCamera != null) chaseCamera.Enabled = false;
        if (hiddenPlayer != null)
        {
            // Step off to the left of the motorcycle.
            hiddenPlayer.Transform.Position = moto.Transform.Position - moto.Transform.Right * 1.2f + new Vector3(0f, 0.1f, 0f);
            hiddenPlayer.SetActive(true);
            hiddenPlayer = null;
        }
        riding = false;
    }
}
