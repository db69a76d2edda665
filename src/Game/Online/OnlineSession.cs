using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Net;

namespace RuaLivre.Game.Online;

/// <summary>
/// The connection to the room service for the whole run: it owns the client, polls it every frame, survives
/// scene loads, hosts a server in this process when the configured one is this machine and nobody answers,
/// and turns network-instantiations into objects of the current scene.
/// </summary>
public sealed class OnlineSession : Component
{
    public const string HostKey = "RoomServerHost", PortKey = "RoomServerPort";
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 7350;

    private static readonly Singleton<OnlineSession> single = new();
    public static OnlineSession? Instance => single.Instance;

    public RoomClient Client { get; private set; } = new();
    /// <summary>The server this process started because none answered on this machine.</summary>
    public RoomServer? HostedServer { get; private set; }
    public string Host { get; private set; } = DefaultHost;
    public int Port { get; private set; } = DefaultPort;
    public OnlineRoomService Service { get; private set; } = null!;

    /// <summary>A lost or refused connection; a failed first try that ends in hosting our own server is not reported.</summary>
    public event Action<DisconnectCause>? Disconnected;

    private bool mayHost;
    private DisconnectCause? endCause;

    /// <summary>
    /// Why the last connection ended when this client did not end it (kicked, server gone), kept across the
    /// scene change so the menu can say so; reading it clears it.
    /// </summary>
    public DisconnectCause? TakeEndCause()
    {
        var c = endCause;
        endCause = null;
        return c;
    }

    public static OnlineSession Ensure()
    {
        var live = Instance;
        if (live != null) return live;
        return new GameObject("OnlineSession").AddComponent<OnlineSession>();
    }

    protected override void Awake()
    {
        if (!single.Claim(this)) return;
        GameObject.DontDestroyOnLoad();
        Service = new OnlineRoomService(this);
        Client.Log = line => Console.Error.WriteLine("online: " + line);
        Client.Disconnected += OnDisconnected;
        objects = new NetObjects(GameObject.Runtime, Client);
        // From the first room on, the map's service is this one; outside a room it behaves like the offline one.
        Client.JoinedRoom += () => RoomService.Current = Service;
    }

    // Poll before everything else of the frame reads the room, also while the loading scene runs.
    protected override void Update() => Client.Poll();

    protected override void OnDestroy()
    {
        single.Clear(this);
        Shutdown();
    }

    /// <summary>Connects to the address of the settings (this machine by default).</summary>
    public void Connect()
    {
        if (Client.IsConnected || Client.IsConnecting) return;
        endCause = null;
        Host = Prefs.GetString(HostKey, DefaultHost).Trim();
        if (Host.Length == 0) Host = DefaultHost;
        Port = Prefs.GetInt(PortKey, DefaultPort, 1, 65535);
        mayHost = HostedServer == null && IsThisMachine(Host);
        // A free port on this machine means nobody can answer: host at once instead of waiting out the connect.
        if (mayHost && PortIsFree(Port) && StartHostedServer()) mayHost = false;
        Client.Connect(Host, Port);
    }

    public void Disconnect()
    {
        mayHost = false;
        Client.Disconnect();
    }

    /// <summary>Closes the connection and any server of ours (end of the run, tests).</summary>
    public void Shutdown()
    {
        if (RoomService.Current == Service) RoomService.Current = new RoomService();
        Client.Dispose();
        HostedServer?.Dispose();
        HostedServer = null;
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ConnectFailed && mayHost)
        {
            mayHost = false;
            if (StartHostedServer())
            {
                Client.Connect(Host, Port);
                return;
            }
        }
        if (cause != DisconnectCause.ClientRequest && cause != DisconnectCause.None) endCause = cause;
        Disconnected?.Invoke(cause);
    }

    private bool StartHostedServer()
    {
        var server = new RoomServer(log: line => Console.WriteLine("room server: " + line));
        try
        {
            // Every interface, so players on the same network can join this machine's rooms.
            server.Start(Port);
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"online: cannot host a room server on port {Port}: {e.Message}");
            server.Dispose();
            return false;
        }
        HostedServer = server;
        return true;
    }

    private static bool PortIsFree(int port)
    {
        try
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>Loopback names and addresses, and the addresses of this machine's own interfaces.</summary>
    public static bool IsThisMachine(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(host, out var address))
        {
            if (!host.Equals(Dns.GetHostName(), StringComparison.OrdinalIgnoreCase)) return false;
            return true;
        }
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any)) return true;
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Any(u => u.Address.Equals(address));
        }
        catch (NetworkInformationException) { return false; }
    }

    // ---- network objects ----

    private NetObjects objects = null!;

    /// <summary>Every object a network-instantiate created, by view id.</summary>
    public IEnumerable<NetworkView> SpawnedViews => objects.Views;

    /// <summary>Built for each object of a template; the map uses it to add its online pieces (name tags).</summary>
    public event Action<NetworkView, InstantiateInfo>? Spawned
    {
        add => objects.Spawned += value;
        remove => objects.Spawned -= value;
    }

    /// <summary>The object of the last instantiation this client made itself.</summary>
    public GameObject? LastLocalSpawn => objects.LastLocalSpawn;

}

/// <summary>
/// One client's network objects as objects of a runtime: builds each instantiation with its view bound,
/// hands calls to their view and removes what the room removes.
/// </summary>
public sealed class NetObjects
{
    private readonly Runtime runtime;
    private readonly RoomClient client;

    public NetObjects(Runtime runtime, RoomClient client)
    {
        this.runtime = runtime;
        this.client = client;
        client.Instantiated += OnInstantiated;
        client.ViewDestroyed += OnViewDestroyed;
        client.RpcReceived += OnRpc;
    }

    public event Action<NetworkView, InstantiateInfo>? Spawned;
    public GameObject? LastLocalSpawn { get; private set; }
    public IEnumerable<NetworkView> Views => client.Views.Values.Select(v => v.Tag).OfType<NetworkView>().Where(v => !v.IsDestroyed);

    /// <summary>
    /// Builds the object of a network-instantiation and binds its view before any of its components wake,
    /// so that whatever asks "is this my copy?" when created gets the view's answer. Local and replayed alike.
    /// </summary>
    public NetworkView Build(InstantiateInfo info)
    {
        var (p, q) = (info.Position, info.Rotation);
        if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
              && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)))
        {
            // The room service refuses these; a copy that still gets one starts at the origin rather than spread NaN.
            client.Log?.Invoke($"'{info.Template}' of #{info.OwnerActor} arrived at a non-finite pose; placed at the origin");
            info = info with { Position = Vector3.Zero, Rotation = Quaternion.Identity };
        }
        using (runtime.DeferActivation())
        {
            GameObject go;
            if (runtime.Templates.Has(info.Template))
                go = runtime.Templates.Instantiate(info.Template, info.Position, info.Rotation);
            else
            {
                // An unknown template (an older or newer game) still gets an object, so its calls have a target.
                client.Log?.Invoke($"template '{info.Template}' is not known here; an empty object stands in");
                go = new GameObject(info.Template);
                go.Transform.SetPositionAndRotation(info.Position, info.Rotation);
            }
            var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            view.Bind(client, info.View);
            return view;
        }
    }

    private void OnInstantiated(InstantiateInfo info)
    {
        var view = Build(info);
        if (info.View.IsMine) LastLocalSpawn = view.GameObject;
        Spawned?.Invoke(view, info);
    }

    private void OnViewDestroyed(NetView v)
    {
        if (v.Tag is not NetworkView view || view.IsDestroyed) return;
        view.RaiseRemoving();
        Component.Destroy(view.GameObject);
    }

    private void OnRpc(RpcCall call)
    {
        if (client.Views.TryGetValue(call.ViewId, out var v) && v.Tag is NetworkView view && !view.IsDestroyed)
            view.Receive(call);
    }
}

/// <summary>The map's view of the room service while this client is in a room.</summary>
public sealed class OnlineRoomService : RoomService
{
    private readonly OnlineSession session;

    public OnlineRoomService(OnlineSession session)
    {
        this.session = session;
        var c = session.Client;
        c.PlayerEntered += p => RaisePlayerEntered(p.Nickname);
        c.PlayerLeft += p => RaisePlayerLeft(p.Nickname);
        c.JoinedRoom += () => inRoom = true;
        c.LeftRoom += Left;
        // A lost connection leaves the room as well; the map goes back to the menu either way.
        session.Disconnected += _ => Left();
    }

    private bool inRoom;

    private void Left()
    {
        if (!inRoom) return;
        inRoom = false;
        RaiseLeftRoom();
    }

    public override string LocalNickname { get => session.Client.Nickname; set => session.Client.Nickname = value; }
    public override int Ping => session.Client.RoundTripTime;
    public override bool IsMessageQueueRunning
    {
        get => session.Client.IsMessageQueueRunning;
        set => session.Client.IsMessageQueueRunning = value;
    }

    public override bool IsMasterClient => session.Client.IsMasterClient;
    public override bool InRoom => session.Client.InRoom;
    public override IReadOnlyList<int> ActorNumbers => session.Client.Room?.Players.Select(p => p.ActorNumber).ToList() ?? [];

    public override GameObject Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, byte[]? data = null)
    {
        var info = session.Client.Instantiate(template, position, rotation, data);
        if (info?.View.Tag is NetworkView v) return v.GameObject;
        // Not in a room any more: a local object keeps the map playable until it goes back to the menu.
        return base.Instantiate(template, position, rotation, group, data);
    }

    public override void LeaveRoom(bool becomeInactive)
    {
        // The server frees the place at once; a rejoin is a fresh join.
        if (session.Client.InRoom) session.Client.LeaveRoom();
        else { inRoom = true; Left(); }
    }

    public override void Disconnect() => session.Disconnect();

    public override void SendRpc(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        if (view.View != null) session.Client.Rpc(view.View.Id, method, target, args);
    }
}
