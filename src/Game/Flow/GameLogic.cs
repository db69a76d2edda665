using System.Collections;
using System.Numerics;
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
    /// <summary>Online, one start point per player (the first is <see cref="playerSpawn"/>), so nobody starts inside another.</summary>
    public Transform[] playerSpawns = [];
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
        var spawn = SpawnPoint();
        if (myPlayer != null && spawn != null)
        {
            var t = myPlayer.PlayerTps != null ? myPlayer.PlayerTps.Transform : myPlayer.Transform;
            t.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        }
        myCanvas?.SetActive(false);
        myCamera?.SetActive(false);
        myMinimap?.SetActive(false);
        myPlayer?.DisableLocal();
        var rooms = RoomService.Current;
        rooms.PlayerEnteredRoom += OnPlayerEntered;
        rooms.PlayerLeftRoom += OnPlayerLeft;
        if (LocalCopy.Is(this)) GameCanvas.Current = myCanvas;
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
            var spawn = SpawnPoint();
            if (myPlayer?.PlayerTps != null && spawn != null) StartCoroutine(StandApart(myPlayer.PlayerTps.Transform, spawn));
        }
    }

    protected override void OnDestroy()
    {
        var rooms = RoomService.Current;
        rooms.PlayerEnteredRoom -= OnPlayerEntered;
        rooms.PlayerLeftRoom -= OnPlayerLeft;
        single.Clear(this);
    }

    /// <summary>Offline the first point; online the point of this copy's owner (remote copies then follow their owner's stream).</summary>
    public Transform? SpawnPoint()
    {
        if (!LocalCopy.Online || playerSpawns.Length == 0 || PV == null || PV.OwnerActor <= 0) return playerSpawn;
        return playerSpawns[SpawnSlot(PV.OwnerActor, RoomService.Current.ActorNumbers, playerSpawns.Length)];
    }

    /// <summary>
    /// A player's start point: the players present are placed in the order they came (ascending actor numbers),
    /// each at the point of its number or the next one still free. While nobody has left this is exactly where
    /// everyone stands; a clash after a leave is sorted out by <see cref="StandApart"/>.
    /// </summary>
    public static int SpawnSlot(int actor, IEnumerable<int> actors, int points)
    {
        if (points <= 0) return 0;
        var taken = new HashSet<int>();
        int slot = 0;
        foreach (var a in actors.Append(actor).Where(a => a <= actor).Distinct().Order())
        {
            slot = ((a - 1) % points + points) % points;
            while (taken.Contains(slot) && taken.Count < points) slot = (slot + 1) % points;
            taken.Add(slot);
        }
        return slot;
    }

    /// <summary>
    /// The others' copies arrive after ours, with the room's replayed messages: if one of them stands on our
    /// point while we have not moved yet, we step to the first point nobody stands on.
    /// </summary>
    private IEnumerator StandApart(Transform body, Transform spawn)
    {
        var clock = GameObject.Runtime.Clock;
        float giveUp = clock.UnscaledTime + 3f;
        yield return new WaitUntil(() => OthersHeardFrom() || clock.UnscaledTime > giveUp);
        if (Vector3.Distance(body.Position, spawn.Position) > 0.5f) yield break;
        var others = OtherPlayers().Select(StandsAt).ToList();
        const float apart = 1.2f;
        if (!others.Any(o => Vector3.Distance(o, body.Position) < apart)) yield break;
        var free = playerSpawns.FirstOrDefault(s => others.All(o => Vector3.Distance(o, s.Position) >= apart));
        if (free != null) body.SetPositionAndRotation(free.Position, free.Rotation);
    }

    private IEnumerable<GameLogic> OtherPlayers() => GameObject.Runtime.FindAll<GameLogic>()
        .Where(g => g.PV != null && g.PV.OwnerActor != PV?.OwnerActor && g.myPlayer?.PlayerTps != null);

    /// <summary>Where a player is: for another player's copy, where its owner last said (the copy may still be gliding there).</summary>
    private static Vector3 StandsAt(GameLogic g)
    {
        var body = g.myPlayer!.PlayerTps!;
        return body.GetComponent<PlayerSynchronization>() is { IsRemote: true, hasTarget: true } sync ? sync.targetPosition : body.Transform.Position;
    }

    /// <summary>Every other player of the room has a copy here that stands where its owner last said.</summary>
    private bool OthersHeardFrom()
    {
        // Every remote copy must have heard from its owner: one owner can have more than one copy in a
        // runtime (the two-client test rig builds both players' copies side by side).
        var copies = OtherPlayers().ToList();
        if (copies.Any(g => g.myPlayer!.PlayerTps!.GetComponent<PlayerSynchronization>() is { IsRemote: true, hasTarget: false })) return false;
        var present = copies.Select(g => g.PV!.OwnerActor).ToHashSet();
        return RoomService.Current.ActorNumbers.All(a => a == PV?.OwnerActor || present.Contains(a));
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
        // The labels are rewritten only while shown and when their number changes: no string a frame.
        if (fpsText is { ActiveInHierarchy: true })
        {
            int shown = FpsValue(deltaTime);
            if (shown != fpsShown) { fpsShown = shown; fpsText.Text = FpsLabelText(deltaTime); }
        }
        if (ping is { ActiveInHierarchy: true } && RoomService.Current.Ping != pingShown)
        {
            pingShown = RoomService.Current.Ping;
            ping.Text = $"{pingShown} ms";
        }
        var gm = GameManager.Instance;
        ApplyControlScheme(gm?.motorbikeCurrentControl ?? 0);
    }

    /// <summary>"FPS: n" with n the frame rate of a smoothed frame time, rounded up.</summary>
    public static string FpsLabelText(float smoothedFrameTime) => $"FPS: {FpsValue(smoothedFrameTime)}";

    private static int FpsValue(float smoothedFrameTime) =>
        smoothedFrameTime <= 0f ? 0 : (int)MathF.Ceiling(1f / smoothedFrameTime);

    private int fpsShown = -1, pingShown = -1;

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
