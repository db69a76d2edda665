using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Net;

namespace RuaLivre.Game.Online;

/// <summary>The online side of a map: the map builder calls <see cref="Attach"/> once.</summary>
public static class OnlineMap
{
    /// <summary>Stands in for the player template when a map has none of its own: a figure that follows the camera.</summary>
    public const string FallbackPlayerTemplate = "OnlinePlayer";

    /// <summary>
    /// Adds the player list and the leave button. With <paramref name="spawnPlayer"/> (a map without its own
    /// player creation) it also spawns <paramref name="playerTemplate"/>, tags every copy with its name and
    /// shows the ping and the room notices. Offline it adds nothing and returns null.
    /// </summary>
    public static OnlineMapStart? Attach(string? playerTemplate = null, bool spawnPlayer = true)
    {
        if (GameManager.Instance?.CurrentMode != GameMode.Online) return null;
        var rt = Runtime.Current;
        if (string.IsNullOrEmpty(playerTemplate) || !rt.Templates.Has(playerTemplate))
        {
            playerTemplate = FallbackPlayerTemplate;
            if (!rt.Templates.Has(FallbackPlayerTemplate)) rt.Templates.Register(FallbackPlayerTemplate, BuildFallbackPlayer);
        }

        // Above the player's interface and its look area, below the pause screen.
        var hud = UiKit.NewCanvas("OnlineHud", 15);
        var start = hud.GameObject.AddComponent<OnlineMapStart>();
        start.player = playerTemplate;
        start.spawnPlayer = spawnPlayer;
        start.hud = hud;

        var leave = UiKit.Button(hud, hud.Root, "LeaveRoom", "Sair da sala", "Leave room", start.LeaveRoom);
        leave.Caption.FontSize = 30f;
        // The left edge under the frame rate: the player's own interface keeps the top right.
        leave.At(0f, 0f, 24, 344, 260, 70);
        PlayerList.Build(hud);
        if (!spawnPlayer) return start;

        var ping = UiKit.Value(hud.Root, "Ping", "", 28f, UiKit.Text, TextAlign.Right);
        ping.Shadow = true;
        ping.At(1f, 0f, -30, 16, 300, 44);
        hud.GameObject.AddComponent<PingLabel>().ping = ping;

        var notice = hud.Root.Add(new UiImage("RoomNotification") { Color = UiKit.Panel, CornerRadius = 18, Transition = TransitionKind.SlideFromTop, TransitionSeconds = 0.25f });
        notice.At(0.5f, 0f, 0, 24, 700, 76);
        var noticeText = UiKit.Value(notice, "RoomNotificationText", "", 34f, UiKit.Text);
        noticeText.Fill(20, 0, 20, 0);
        notice.SetActive(false);
        var notices = hud.GameObject.AddComponent<RoomNotices>();
        notices.roomNotification = notice;
        notices.text = noticeText;
        return start;
    }

    private static GameObject BuildFallbackPlayer()
    {
        var go = new GameObject(FallbackPlayerTemplate);
        var body = PlaceholderModels.Spawn("Body", PlaceholderModels.Person(Color.Hex("#3fa7d6"), Color.Hex("#2c3e63"), Color.Hex("#c98e6b")), Vector3.Zero, 0, go.Transform);
        body.Transform.LocalScale = new Vector3(1f);
        go.AddComponent<NetworkView>();
        go.AddComponent<FollowCameraBody>();
        go.AddComponent<NetTransformSync>();
        return go;
    }
}

/// <summary>
/// Puts this client's player into the room's map: resumes the held network messages once the map exists,
/// network-instantiates the player template, and goes back to the menu when the room is left or lost.
/// </summary>
public sealed class OnlineMapStart : Component
{
    public string player = OnlineMap.FallbackPlayerTemplate;
    public bool spawnPlayer = true;
    public Canvas? hud;
    public GameObject? myPlayer;
    private RoomService? service;
    private bool leaving;

    protected override void Awake()
    {
        var session = OnlineSession.Instance;
        if (session != null) session.Spawned += OnSpawned;
        service = RoomService.Current;
        service.LeftRoom += BackToMenu;
    }

    protected override void OnDestroy()
    {
        var session = OnlineSession.Instance;
        if (session != null) session.Spawned -= OnSpawned;
        if (service != null) service.LeftRoom -= BackToMenu;
    }

    protected override void Start() => StartCoroutine(Spawn());

    private IEnumerator Spawn()
    {
        yield return null;
        var session = OnlineSession.Instance;
        if (session == null || !session.Client.InRoom) { BackToMenu(); yield break; }
        foreach (var v in session.SpawnedViews.ToList()) OnSpawned(v, null);
        // A map with its own player creation resumes the messages itself.
        if (!spawnPlayer) yield break;
        session.Client.IsMessageQueueRunning = true;
        myPlayer = RoomService.Current.Instantiate(player, Vector3.Zero, Quaternion.Identity);
        myPlayer.Name = "My " + myPlayer.Name;
    }

    private void OnSpawned(NetworkView view, InstantiateInfo? info)
    {
        if (!spawnPlayer || view.View?.Template != player || view.GetComponent<OnlinePlayer>() != null) return;
        var p = view.GameObject.AddComponent<OnlinePlayer>();
        p.hud = hud;
    }

    /// <summary>Leaves the room; the menu follows once the leaving is confirmed.</summary>
    public void LeaveRoom() => RoomService.Current.LeaveRoom(true);

    private void BackToMenu()
    {
        if (leaving) return;
        leaving = true;
        OnlineSession.Instance?.Disconnect();
        GameManager.Instance?.SetGameMode(GameMode.Offline);
        LoadSceneManager.ChangeScene(GameScenes.Menu);
    }
}

/// <summary>
/// The online pieces of every player copy: the owner sends its nickname ("SetName", kept for later joiners);
/// the other copies show it in a tag above the player. A player never sees their own tag.
/// </summary>
public sealed class OnlinePlayer : Component
{
    public Canvas? hud;
    public NetworkView? PV;
    public NameTag? nameTag;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        nameTag = GetComponent<NameTag>() ?? GameObject.AddComponent<NameTag>();
        if (PV != null && !PV.HasRpc("SetName")) PV.RegisterRpc("SetName", args => SetName(args.Length > 0 && args[0] is string s ? s : ""));
    }

    protected override void Start()
    {
        if (hud != null) nameTag!.Attach(hud);
        if (PV == null || !PV.IsMine) return;
        nameTag!.hidden = true;
        PV.Rpc("SetName", RpcTarget.AllBuffered, RoomService.Current.LocalNickname);
    }

    public void SetName(string name)
    {
        if (nameTag != null) nameTag.SetName(name);
    }
}

/// <summary>A name drawn above a player: a screen label that follows the head.</summary>
public sealed class NameTag : Component
{
    public UiLabel? nameText;
    public bool hidden;
    public float height = 2.15f, maxDistance = 70f;
    public string PlayerName { get; private set; } = "";

    public void Attach(Canvas canvas)
    {
        if (nameText != null) return;
        nameText = UiKit.Value(canvas.Root, "NameTag", PlayerName, 30f, UiKit.Text);
        nameText.Shadow = true;
        nameText.AnchorMin = nameText.AnchorMax = Vector2.Zero;
        nameText.Pivot = new Vector2(0.5f, 1f);
        nameText.Size = new Vector2(420, 44);
        nameText.SetActive(false);
    }

    public void SetName(string name)
    {
        PlayerName = name;
        if (nameText != null) nameText.Text = name;
    }

    protected override void LateUpdate()
    {
        if (nameText == null) return;
        var cam = Camera.Main;
        var rt = GameObject.Runtime;
        var head = Transform.Position + new Vector3(0, height, 0);
        bool show = !hidden && cam != null && PlayerName.Length > 0 && Vector3.Distance(cam.Transform.Position, head) < maxDistance;
        if (show)
        {
            var p = cam!.WorldToScreenPoint(head, rt.ScreenWidth, rt.ScreenHeight);
            show = p.Z > 0.3f;
            nameText.Position = rt.Ui.ScreenToCanvas(new Vector2(p.X, p.Y));
        }
        nameText.SetActive(show);
    }

    protected override void OnDestroy()
    {
        nameText?.Parent?.Remove(nameText);
    }
}

/// <summary>"X entrou." / "X saiu." when players come and go.</summary>
public sealed class RoomNotices : Component
{
    public UiNode? roomNotification;
    public UiLabel? text;
    public float showSeconds = 3f;
    private RoomService? service;
    private float hideAt = -1f;

    protected override void Awake()
    {
        service = RoomService.Current;
        service.PlayerEnteredRoom += Entered;
        service.PlayerLeftRoom += Left;
    }

    protected override void OnDestroy()
    {
        if (service == null) return;
        service.PlayerEnteredRoom -= Entered;
        service.PlayerLeftRoom -= Left;
    }

    private void Entered(string nickname) => Notify(nickname + GameManager.Text(" entrou.", " entered."));
    private void Left(string nickname) => Notify(nickname + GameManager.Text(" saiu.", " left."));

    private void Notify(string line)
    {
        if (text != null) text.Text = line;
        UiKit.Replay(roomNotification);
        hideAt = GameObject.Runtime.Clock.UnscaledTime + showSeconds;
    }

    protected override void Update()
    {
        if (hideAt < 0 || GameObject.Runtime.Clock.UnscaledTime < hideAt) return;
        hideAt = -1f;
        roomNotification?.Hide();
    }
}

/// <summary>The round trip to the room server in whole milliseconds.</summary>
public sealed class PingLabel : Component
{
    public UiLabel? ping;

    protected override void Update()
    {
        if (ping != null) ping.Text = $"Ping: {RoomService.Current.Ping} ms";
    }
}

/// <summary>Sends its object's position and rotation; remote copies glide toward what the owner sent.</summary>
public sealed class NetTransformSync : Component, INetObserved
{
    public float followSpeed = 12f;
    private Vector3 targetPosition;
    private Quaternion targetRotation = Quaternion.Identity;
    private bool hasTarget;
    private NetworkView? view;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        view?.observed.Add(this);
    }

    public void OnWriteStream(NetStreamWriter stream)
    {
        stream.Write(Transform.Position);
        stream.Write(Transform.Rotation);
    }

    public void OnReadStream(NetStreamReader stream)
    {
        targetPosition = stream.ReadVector3();
        targetRotation = Quaternion.Normalize(stream.ReadQuaternion());
        if (!hasTarget) Transform.SetPositionAndRotation(targetPosition, targetRotation);
        hasTarget = true;
    }

    protected override void Update()
    {
        if (!hasTarget || view == null || view.IsMine) return;
        float k = 1f - MathF.Exp(-followSpeed * GameObject.Runtime.Clock.DeltaTime);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, targetPosition, k), Quaternion.Slerp(Transform.Rotation, targetRotation, k));
    }
}

/// <summary>The stand-in player's own copy stands where the camera walks, so the others see it move.</summary>
public sealed class FollowCameraBody : Component
{
    public float eyeHeight = 1.7f;
    private NetworkView? view;

    protected override void Awake() => view = GetComponent<NetworkView>();

    private bool hiddenOwnFigure;

    protected override void LateUpdate()
    {
        if (view == null || !view.IsMine) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var yaw = Rotations.ToEuler(cam.Transform.Rotation).Y;
        Transform.SetPositionAndRotation(cam.Transform.Position - new Vector3(0, eyeHeight, 0), Rotations.Euler(0, yaw, 0));
        // The camera is inside the figure: keep the own copy out of the picture (once is enough).
        if (hiddenOwnFigure) return;
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        hiddenOwnFigure = true;
    }
}
