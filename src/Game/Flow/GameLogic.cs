using System.Collections;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Flow;

/// <summary>Creates the player from its template when a map has loaded, and takes the player back to the menu after leaving the room.</summary>
public sealed class InstantiateManager : Component
{
    /// <summary>The player template; also the name it is network-instantiated by.</summary>
    public string player = PlayerTemplate.Name;
    public GameObject? Created { get; private set; }

    protected override void Awake()
    {
        RoomService.Current.LeftRoom += OnLeftRoom;
        StartCoroutine(CreatePlayer());
    }

    protected override void OnDestroy() => RoomService.Current.LeftRoom -= OnLeftRoom;

    private IEnumerator CreatePlayer()
    {
        yield return null;
        var rooms = RoomService.Current;
        GameObject go;
        if (!LocalCopy.Online) go = GameObject.Runtime.Templates.Instantiate(player, default, System.Numerics.Quaternion.Identity);
        else
        {
            rooms.IsMessageQueueRunning = true;
            go = rooms.Instantiate(player, default, System.Numerics.Quaternion.Identity, 0);
        }
        go.Name = "My " + go.Name;
        Created = go;
        var listener = GetComponent<AudioListener>();
        if (listener != null) listener.Enabled = false;
    }

    private void OnLeftRoom()
    {
        RoomService.Current.Disconnect();
        LoadSceneManager.ChangeScene(GameScenes.Menu);
    }
}

/// <summary>Wherever it is placed: back to the menu, offline, when the room has been left.</summary>
public sealed class ConnectionManager : Component
{
    protected override void Awake() => RoomService.Current.LeftRoom += OnLeftRoom;
    protected override void OnDestroy() => RoomService.Current.LeftRoom -= OnLeftRoom;

    private void OnLeftRoom()
    {
        LoadSceneManager.ChangeScene(GameScenes.Menu);
        RoomService.Current.Disconnect();
        GameManager.Instance?.SetGameMode(GameMode.Offline);
    }
}

/// <summary>
/// On every player's copy: places the character at the spawn, and on the local copy switches on the
/// camera, interface, minimap, traffic and offline-only objects. Shows frame rate, ping, room notices and
/// the motorcycle controls of the chosen scheme.
/// </summary>
public sealed class GameLogic : Component
{
    private static readonly Singleton<GameLogic> single = new();
    public static GameLogic? Instance => single.Instance;

    public LocalPlayer? myPlayer;
    public GameObject? myCanvas, myMinimap, myCamera, myCanvasEffects;
    public Transform? playerSpawn;
    public GameObject? trafficSpawn;
    public GameObject? startFade;
    public UiLabel? nameText;
    /// <summary>The name tag object that holds <see cref="nameText"/>.</summary>
    public GameObject? nameTag;
    public UiNode? roomNotification;
    public UiLabel? roomNotificationText;
    public UiLabel? ping;
    public UiLabel? fpsText;
    public float deltaTime;
    public MobileButtonHandler? Accelerate, brake, left, right, wheelie, revLimiter, tiltBrake;
    public UiJoystick? analog;
    /// <summary>The same controls as one set, handed to the motorcycle being ridden.</summary>
    public MotoControls? motorbikeControls;
    public AudioSource? citySound;
    public GameObject[] offlineItens = [];
    public NetworkView? PV;

    protected override void Awake()
    {
        startFade?.SetActive(true);
        PV = GetComponent<NetworkView>();
        PV?.RegisterRpc("SetName", args => SetName(args.Length > 0 ? args[0] as string ?? "" : ""));
        if (myPlayer != null && playerSpawn != null)
        {
            var t = myPlayer.PlayerTps != null ? myPlayer.PlayerTps.Transform : myPlayer.Transform;
            t.SetPositionAndRotation(playerSpawn.Position, playerSpawn.Rotation);
        }
        myCanvas?.SetActive(false);
        myCamera?.SetActive(false);
        myMinimap?.SetActive(false);
        myPlayer?.DisableLocal();
        var rooms = RoomService.Current;
        rooms.PlayerEnteredRoom += OnPlayerEntered;
        rooms.PlayerLeftRoom += OnPlayerLeft;
        if (!LocalCopy.Online)
        {
            single.Set(this);
            AdManager.Instance?.LoadBanner();
            myCanvasEffects?.SetActive(true);
            citySound?.Play();
            trafficSpawn?.SetActive(true);
            foreach (var o in offlineItens) o?.SetActive(true);
        }
        else if (PV != null && PV.IsMine)
        {
            single.Set(this);
            AdManager.Instance?.LoadBanner();
            myCanvasEffects?.SetActive(true);
            citySound?.Play();
        }
    }

    protected override void Start()
    {
        if (!LocalCopy.Online)
        {
            EnableLocalPlayer();
            ping?.SetActive(false);
        }
        else if (PV == null || !PV.IsMine) myPlayer?.DisableLocal();
        else
        {
            EnableLocalPlayer();
            PV.RPC("SetName", RpcTarget.AllBuffered, RoomService.Current.LocalNickname);
            ping?.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        var rooms = RoomService.Current;
        rooms.PlayerEnteredRoom -= OnPlayerEntered;
        rooms.PlayerLeftRoom -= OnPlayerLeft;
        single.Clear(this);
    }

    private void EnableLocalPlayer()
    {
        myCanvas?.SetActive(true);
        myMinimap?.SetActive(true);
        myCamera?.SetActive(true);
        myPlayer?.EnableLocal();
        nameTag?.SetActive(false);
    }

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (fpsText != null) fpsText.Text = FpsLabelText(deltaTime);
        if (ping != null) ping.Text = $"{RoomService.Current.Ping} ms";
        var gm = GameManager.Instance;
        ApplyControlScheme(gm?.motorbikeCurrentControl ?? 0);
    }

    /// <summary>"FPS: n" with n the frame rate of a smoothed frame time, rounded up.</summary>
    public static string FpsLabelText(float smoothedFrameTime) =>
        smoothedFrameTime <= 0f ? "FPS: 0" : $"FPS: {(int)MathF.Ceiling(1f / smoothedFrameTime)}";

    public void ApplyControlScheme(int scheme)
    {
        var s = MotoControls.SchemeButtons(scheme);
        brake?.Sprite?.SetActive(s.brake);
        tiltBrake?.Sprite?.SetActive(s.tiltBrake);
        left?.Sprite?.SetActive(s.leftRight);
        right?.Sprite?.SetActive(s.leftRight);
        analog?.SetActive(s.analog);
        wheelie?.Sprite?.SetActive(s.wheelie);
    }

    public void LeaveRoom() => RoomService.Current.LeaveRoom(true);

    public void SetName(string name)
    {
        if (nameText != null) nameText.Text = name;
    }

    private void OnPlayerEntered(string nickname) => Notify(nickname, GameManager.Text(" entrou.", " entered."));
    private void OnPlayerLeft(string nickname) => Notify(nickname, GameManager.Text(" saiu.", " left."));

    private void Notify(string nickname, string suffix)
    {
        if (roomNotification == null) return;
        roomNotification.SetActive(false);
        roomNotification.SetActive(true);
        roomNotification.Show();
        if (roomNotificationText != null) roomNotificationText.Text = nickname + suffix;
        if (roomNotification.Tag is Action restart) restart();
    }

}
