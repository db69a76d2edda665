/*
 * Keeps one UDP connection to a room server and mirrors the lobby, room, players and views it
 * reports. Poll drives it: Listener callbacks fill _inbox, Dispatch parses each message, and
 * in-room messages become actions in _held that DrainHeld runs in order. Requests are written into
 * the shared writer _w and sent once the server's Welcome has arrived. Several calls also change
 * local state, or are refused, straight away and raise their events before they return. State is
 * held without locks, so public members belong on the thread that calls Poll.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;

namespace RuaLivre.Net;

/// <summary>
/// The game's side of the room service. Call <see cref="Poll"/> once a frame from the main thread: every event
/// fires from inside it, never from LiteNetLib's threads.
/// </summary>
public sealed class RoomClient : IDisposable
{
    /// <summary>
    /// LiteNetLib collects events on its own threads and hands them to Listener inside PollEvents,
    /// which is why the fields below need no lock.
    /// </summary>
    readonly NetManager _net;
    readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds two kinds of view: those with a Template, made at run time and dropped on leaving a
    /// room, and scene views with a null Template, which stay registered from room to room.
    /// </summary>
    readonly Dictionary<int, NetView> _views = new();
    /// <summary>
    /// Filled by Listener.OnNetworkReceive during PollEvents and emptied by Poll right after, so a
    /// message is handled outside the library's callback.
    /// </summary>
    readonly Queue<(byte[] data, DeliveryMethod method)> _inbox = new();
    /// <summary>
    /// In-room messages already parsed, waiting to be applied. They pass through here even when the
    /// queue is running, so one path sets their order.
    /// </summary>
    readonly Queue<Action> _held = new();
    /// <summary>
    /// One buffer reused for nearly all requests. Each use starts with Reset, so bytes needed later
    /// must be taken out with ToArray before the next request is written.
    /// </summary>
    readonly PacketWriter _w = new(256);
    NetPeer? _peer;
    string _nickname = "";
    /// <summary>
    /// Number of the next view made here, from 1 up to 99999; OnJoined sets it back to 1 because
    /// ids are unique within a room.
    /// </summary>
    int _nextViewSeq = 1;
    long _lastStreamSend;
    /// <summary>
    /// _joining spans a create or join from the request to its answer and blocks a second one;
    /// _welcomed turns true with the server's Welcome, later than the transport's own connect.
    /// </summary>
    bool _joining, _welcomed, _running = true;
    /// <summary>
    /// A failure found inside Connect is parked here and raised by the next Poll, so Connect itself
    /// raises no event.
    /// </summary>
    DisconnectCause _pendingCause;

    /// <summary>
    /// Bounds the memory used while the game holds the queue; Dispatch drops in-room messages past
    /// this count.
    /// </summary>
    const int MaxHeld = 100_000;

    public RoomClient()
    {
        _net = new NetManager(new Listener(this))
        {
            UpdateTime = 2,
            IPv6Enabled = false,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 5000,
            DisconnectOnUnreachable = true,
            ReconnectDelay = 250,
            MtuOverride = Limits.Mtu,
        };
        // Goes through the property, which divides by the ReconnectDelay set above: 3000 / 250
        // gives 12 connect attempts.
        ConnectTimeoutMs = 3000;
    }

    // ---- state ----

    /// <summary>True once the server has greeted this connection; before that the server may not know the peer yet.</summary>
    public bool IsConnected => _welcomed && _peer?.ConnectionState == ConnectionState.Connected;
    public bool IsConnecting { get; private set; }
    public bool InLobby { get; private set; }
    public bool InRoom => Room != null;
    /// <summary>
    /// Each join makes a new object. Actions parsed for one room compare against it, so they do
    /// nothing once that room has been left, even after another join.
    /// </summary>
    public RoomState? Room { get; private set; }
    public NetPlayer? LocalPlayer { get; private set; }
    /// <summary>
    /// 0 stands for no player, as when outside a room.
    /// </summary>
    public int LocalActor => LocalPlayer?.ActorNumber ?? 0;
    public bool IsMasterClient => LocalPlayer?.IsMasterClient ?? false;
    public NetPlayer? MasterClient => Room?.Players.FirstOrDefault(p => p.IsMasterClient);
    /// <summary>Open rooms and closed ones of the lobby as last reported (removed ones left out).</summary>
    public IReadOnlyDictionary<string, RoomInfo> RoomList => _roomList;
    /// <summary>
    /// The live dictionary, not a copy: creating or destroying a view while enumerating it changes
    /// what is being enumerated.
    /// </summary>
    public IReadOnlyDictionary<int, NetView> Views => _views;
    /// <summary>Half the round trip, in milliseconds.</summary>
    public int Ping => _peer?.Ping ?? 0;
    public int RoundTripTime => _peer?.RoundTripTime ?? 0;
    /// <summary>Stream sends per second.</summary>
    public int SendRate { get; set; } = 15;
    /// <summary>How long a silent connection lasts before it counts as lost.</summary>
    public int DisconnectTimeoutMs { get => _net.DisconnectTimeout; set => _net.DisconnectTimeout = value; }
    /// <summary>How long to try before giving up with <see cref="DisconnectCause.ConnectFailed"/>.</summary>
    public int ConnectTimeoutMs
    {
        // Derived from the attempt count, so it reads back in whole steps of ReconnectDelay:
        // setting 3100 gives 12 attempts and returns 3000.
        get => _net.MaxConnectAttempts * _net.ReconnectDelay;
        // Integer division gives 0 for anything under one delay, so Max keeps at least one
        // attempt: 100 becomes 1 attempt, or 250 ms.
        set => _net.MaxConnectAttempts = Math.Max(1, value / _net.ReconnectDelay);
    }
    /// <summary>Lines about dropped or refused messages.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// May be set at any time. Without a connection the name is just stored, and Dispatch sends it
    /// when the Welcome arrives.
    /// </summary>
    public string Nickname
    {
        get => _nickname;
        set
        {
            // Null counts as an empty name, and the length limit applies to the cleaned text, not
            // to what was typed.
            string nick = Names.Clean(value ?? "");
            if (nick.Length > Limits.MaxNickname)
            {
                // Refused here with the reason, as the server would; the old name stays.
                Warn($"nickname of {nick.Length} characters refused: at most {Limits.MaxNickname}");
                Raise(() => Refused?.Invoke(nameof(MsgType.SetNickname), Refusal.TooLarge));
                return;
            }
            _nickname = nick;
            if (IsConnected) Send(_w.Reset().Type(MsgType.SetNickname).Str(_nickname));
            // The local copy changes at once, without PlayerNicknameChanged; that event comes from
            // the server's NicknameChanged message.
            if (LocalPlayer != null) LocalPlayer.Nickname = _nickname;
        }
    }

    /// <summary>
    /// False holds every in-room message (players, properties, objects, calls, streams) until set true again;
    /// they are then delivered in the order they came.
    /// </summary>
    public bool IsMessageQueueRunning
    {
        get => _running;
        // The flag is set before draining because DrainHeld tests it. Held messages are thus
        // delivered, and their events fired, inside this assignment rather than at the next Poll.
        set { _running = value; if (value) DrainHeld(); }
    }

    internal int HeldCount => _held.Count;
    /// <summary>Local address to send from (tests stand in for players behind other addresses).</summary>
    internal IPAddress? BindAddress { get; set; }
    internal ushort VersionToSend { get; set; } = NetProtocol.Version;
    /// <summary>How often LiteNetLib's thread sends what is queued; a process holding many clients (benchmarks) spaces it out.</summary>
    internal int UpdateTimeMs { get => _net.UpdateTime; set => _net.UpdateTime = value; }
    /// <summary>
    /// No threads of its own: <see cref="Poll"/> reads the socket and sends, so that one process holds many clients
    /// (benchmarks). Set before <see cref="Connect"/>.
    /// </summary>
    internal bool ManualMode { get; set; }
    /// <summary>
    /// Stopwatch ticks at the last ManualUpdate, from which Poll works out the elapsed milliseconds
    /// the library needs in manual mode.
    /// </summary>
    long _lastManualUpdate;
    /// <summary>Bytes of UDP payload this client sent and received (counted when <see cref="CountTraffic"/> was set before connecting).</summary>
    internal long BytesSent => _net.Statistics.BytesSent;
    internal long BytesReceived => _net.Statistics.BytesReceived;
    internal long PacketsReceived => _net.Statistics.PacketsReceived;
    internal bool CountTraffic { get => _net.EnableStatistics; set => _net.EnableStatistics = value; }
    /// <summary>
    /// Gets each message whole, type byte included, before it is parsed. It runs inside Dispatch's
    /// try block, so an exception thrown here drops that message.
    /// </summary>
    internal Action<byte[]>? RawReceived;

    // ---- events ----

    public event Action? Connected;
    /// <summary>
    /// Raised for a lost or closed connection and also for a Connect that never succeeded. The
    /// session is already cleared at that point, so a handler may call Connect again.
    /// </summary>
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    /// <summary>The rooms whose listing changed (also removed ones).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    /// <summary>
    /// Raised just before JoinedRoom when the join answer says this client made the room; both then
    /// fire for one request.
    /// </summary>
    public event Action? CreatedRoom;
    public event Action<RoomFailure>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<RoomFailure>? JoinRoomFailed;
    /// <summary>
    /// Raised by LeaveRoom. Losing the connection while in a room gives Disconnected instead,
    /// without this event.
    /// </summary>
    public event Action? LeftRoom;
    public event Action<NetPlayer>? PlayerEntered;
    public event Action<NetPlayer>? PlayerLeft;
    /// <summary>
    /// Follows PlayerLeft when the departure moved the master role, after the flags and the owners
    /// of scene views are updated.
    /// </summary>
    public event Action<NetPlayer>? MasterClientSwitched;
    public event Action<NetPlayer>? PlayerNicknameChanged;
    /// <summary>Changed properties (a null value means removed) and who changed them.</summary>
    public event Action<IReadOnlyDictionary<string, object?>, int>? RoomPropertiesChanged;
    public event Action? RoomFlagsChanged;
    /// <summary>Create the template's object here; fires for local, remote and replayed instantiations.</summary>
    public event Action<InstantiateInfo>? Instantiated;
    /// <summary>
    /// Raised for a view destroyed here, by the server's word, or along with its departing player.
    /// Views dropped because this client leaves the room raise nothing.
    /// </summary>
    public event Action<NetView>? ViewDestroyed;
    public event Action<NetView>? ViewOwnerChanged;
    /// <summary>
    /// Also fires for calls made here whose target includes this client, in which case it runs
    /// before Rpc or RpcTo returns.
    /// </summary>
    public event Action<RpcCall>? RpcReceived;
    /// <summary>The server refused a request of this client (not master, not owner, ...).</summary>
    public event Action<string, Refusal>? Refused;

    // ---- connection ----

    /// <summary>Connects; <see cref="Connected"/> or <see cref="Disconnected"/> follows from a later <see cref="Poll"/>.</summary>
    public void Connect(string host, int port)
    {
        // A second call while connected or connecting does nothing; Disconnect has to complete
        // through Poll before a new attempt can start.
        if (_peer != null || IsConnecting) return;
        if (!_net.IsRunning)
        {
            if (ManualMode) _net.StartInManualMode(BindAddress ?? IPAddress.Any, IPAddress.IPv6Any, 0);
            else if (BindAddress != null) _net.Start(BindAddress, IPAddress.IPv6Any, 0);
            else _net.Start();
            // Starts the manual clock now, so the first ManualUpdate does not count the time
            // before the socket was opened.
            _lastManualUpdate = Stopwatch.GetTimestamp();
        }
        _pendingCause = DisconnectCause.None;
        IPAddress? address = null;
        try
        {
            // A literal address is used as it is. A host name is looked up on the calling thread,
            // which waits for the answer, and its first IPv4 address is taken because IPv6 is off.
            address = IPAddress.TryParse(host, out var a) ? a
                : Dns.GetHostAddresses(host).FirstOrDefault(x => x.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException e) { Warn($"cannot resolve '{host}': {e.Message}"); }
        if (address == null)
        {
            // Covers a failed lookup and a name without an IPv4 address. The next Poll raises
            // Disconnected with this cause.
            _pendingCause = DisconnectCause.ConnectFailed;
            return;
        }
        var hello = new LiteNetLib.Utils.NetDataWriter();
        // The connect request carries the magic string and then the version, so the server can
        // refuse a stranger or an old client before any message flows.
        hello.Put(new PacketWriter(16).Str(NetProtocol.Magic).UShort(VersionToSend).ToArray());
        _peer = _net.Connect(new IPEndPoint(address, port), hello);
        // Stays true until the Welcome is dispatched or the session is reset, so it also covers
        // the gap between transport connect and greeting.
        IsConnecting = _peer != null;
        if (_peer == null) _pendingCause = DisconnectCause.ConnectFailed;
    }

    public void Disconnect()
    {
        if (_peer == null) return;
        // The byte tells the server why. Here _peer stays set until a later Poll delivers
        // OnPeerDisconnected, which resets the session and raises Disconnected with ClientRequest.
        _net.DisconnectPeer(_peer, [(byte)DisconnectCause.ClientRequest]);
    }

    /// <summary>Runs network events, delivers messages and sends streams that are due.</summary>
    public void Poll()
    {
        // Runs before the IsRunning test so a parked failure is reported in any case. The field is
        // cleared before raising, so a handler that calls Connect and fails again has the new
        // cause reported by the next Poll.
        if (_pendingCause != DisconnectCause.None)
        {
            var c = _pendingCause;
            _pendingCause = DisconnectCause.None;
            Raise(() => Disconnected?.Invoke(c));
        }
        if (!_net.IsRunning) return;
        // Listener's callbacks run in here, on this thread. A disconnect empties _inbox, so
        // messages received just ahead of it in the same call are not dispatched.
        _net.PollEvents();
        while (_inbox.Count > 0)
        {
            var (data, method) = _inbox.Dequeue();
            Dispatch(data, method);
        }
        // Comes after the messages, so ownership changes that arrived in this call already decide
        // which views are streamed.
        SendStreams();
        // Tests IsRunning again because a handler above may have disposed the client.
        if (ManualMode && _net.IsRunning)
        {
            long now = Stopwatch.GetTimestamp();
            _net.ManualUpdate((float)((now - _lastManualUpdate) * 1000.0 / Stopwatch.Frequency));
            _lastManualUpdate = now;
        }
    }

    /// <summary>
    /// Stop(true) sends the disconnect message out before the socket closes. Poll does nothing on a
    /// stopped manager, so the session is reset here and no Disconnected event follows.
    /// </summary>
    public void Dispose()
    {
        if (_peer != null) _net.DisconnectPeer(_peer, [(byte)DisconnectCause.ClientRequest]);
        _net.Stop(true);
        ResetSession();
    }

    // ---- lobby and rooms ----

    public void JoinLobby()
    {
        if (!IsConnected || InRoom) return;
        // InLobby does not change yet; it turns true, with an empty list, when the server's
        // JoinedLobby arrives.
        Send(_w.Reset().Type(MsgType.JoinLobby));
    }

    public void LeaveLobby()
    {
        if (!IsConnected) return;
        // Takes effect without waiting for the server. List pages still on their way are dropped
        // by OnRoomList because InLobby is already false.
        InLobby = false;
        _roomList.Clear();
        Send(_w.Reset().Type(MsgType.LeaveLobby));
    }

    public void CreateRoom(string name, RoomOptions options)
    {
        // Being in a room gives AlreadyInRoom; no connection, or another create or join still
        // waiting for its answer, gives InvalidRequest.
        if (!IsConnected || InRoom || _joining) { Raise(() => CreateRoomFailed?.Invoke(InRoom ? RoomFailure.AlreadyInRoom : RoomFailure.InvalidRequest)); return; }
        if (Names.Clean(name ?? "") is var clean && (clean.Length == 0 || clean.Length > Limits.MaxRoomName))
        {
            Warn($"room name of {name?.Length ?? 0} characters refused: 1 to {Limits.MaxRoomName} printable characters");
            Raise(() => CreateRoomFailed?.Invoke(RoomFailure.InvalidRequest));
            return;
        }
        // A value of a type that cannot be sent is a programming error and throws, unlike the size
        // limits below, which end in CreateRoomFailed.
        foreach (var v in options.CustomProperties.Values)
            if (!Values.IsSupported(v)) throw new ArgumentException($"property type {v!.GetType().Name} cannot be sent");
        // Runs the size check of ServerRoom itself, so an oversized property set is turned down
        // without a round trip; null means it fits.
        string? why = options.CustomProperties.Count > Limits.MaxProps ? "too many properties"
            : ServerRoom.CheckProperties(options.CustomProperties, options.LobbyProperties);
        if (why != null)
        {
            Warn($"room '{name}' not created: {why}");
            Raise(() => CreateRoomFailed?.Invoke(RoomFailure.TooLarge));
            return;
        }
        // Clamped before the cast so the byte cannot wrap: 300 is sent as 255, where a bare cast
        // would give 44, and -1 is sent as 0.
        var w = _w.Reset().Type(MsgType.CreateRoom).Str(name).Byte((byte)Math.Clamp(options.MaxPlayers, 0, 255))
            .Bool(options.IsOpen).Bool(options.IsVisible);
        Values.WriteProps(w, options.CustomProperties);
        Values.WriteStrings(w, options.LobbyProperties);
        // An empty password is sent as null, the same as none. The closing false must stay the
        // last byte of the request, since Dispatch sets that byte to 1 when it repeats the request
        // after a redirect.
        w.Str(string.IsNullOrEmpty(options.Password) ? null : options.Password).Bool(false);
        if (!Send(w))
        {
            Warn($"room '{name}' not created: the request takes {w.Length} bytes, at most {Limits.MaxMessage}");
            Raise(() => CreateRoomFailed?.Invoke(RoomFailure.TooLarge));
            return;
        }
        // Set after the send, so the refusals above leave the client free to try again.
        _joining = true;
        // Kept outside _w, which the next request overwrites, so that Follow can repeat the same
        // create on another node.
        _roomRequest = w.ToArray();
        _redirects = 0;
    }

    /// <summary>Joins by name; a locked room needs its password (a wrong one fails with <see cref="RoomFailure.WrongPassword"/>).</summary>
    public void JoinRoom(string name, string? password = null)
    {
        if (!IsConnected || InRoom || _joining) { Raise(() => JoinRoomFailed?.Invoke(InRoom ? RoomFailure.AlreadyInRoom : RoomFailure.InvalidRequest)); return; }
        _joining = true;
        // Ends with the same false byte as a create request, and for the same reason: it is set to
        // 1 when the request is repeated after a redirect.
        Send(_w.Reset().Type(MsgType.JoinRoom).Str(name).Str(password).Bool(false));
        _roomRequest = _w.ToArray();
        _redirects = 0;
    }

    public void LeaveRoom()
    {
        if (!InRoom) return;
        // The room is left here at once, without waiting for an answer. Messages of it that still
        // arrive are discarded by Dispatch because Room is null.
        Send(_w.Reset().Type(MsgType.LeaveRoom));
        LeaveRoomLocally();
        Raise(() => LeftRoom?.Invoke());
    }

    /// <summary>Sets or (with a null value) removes room properties; applied when the server echoes them.</summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        // Local properties stay as they are until the server's RoomProperties message is applied,
        // so reading one straight after this call gives the old value.
        if (!InRoom) return;
        foreach (var v in changes.Values)
            if (!Values.IsSupported(v)) throw new ArgumentException($"property type {v!.GetType().Name} cannot be sent");
        if (changes.Count > Limits.MaxProps) { RefuseHere(MsgType.SetRoomProperties, Refusal.TooLarge, "too many properties"); return; }
        var w = _w.Reset().Type(MsgType.SetRoomProperties);
        Values.WriteProps(w, changes);
        // Send reports an oversized message without sending it, and the game then gets the same
        // Refused event as for a refusal by the server.
        if (!Send(w)) RefuseHere(MsgType.SetRoomProperties, Refusal.TooLarge, $"{w.Length} bytes, at most {Limits.MaxMessage}");
    }

    /// <summary>Master client only: open or close the room to joiners, show or hide it in the lobby.</summary>
    public void SetRoomFlags(bool open, bool visible)
    {
        if (!InRoom) return;
        Send(_w.Reset().Type(MsgType.SetRoomFlags).Bool(open).Bool(visible));
    }

    /// <summary>Master client only: the server disconnects that player. Others get a refusal.</summary>
    public void CloseConnection(int actor)
    {
        if (!InRoom) return;
        Send(_w.Reset().Type(MsgType.CloseConnection).Int(actor));
    }

    // ---- views ----

    /// <summary>Creates a view owned here and tells the room; <see cref="Instantiated"/> fires at once for this copy.</summary>
    public InstantiateInfo? Instantiate(string template, Vector3 position, Quaternion rotation, byte[]? data = null)
    {
        // The second test keeps the sequence number below 100000; one step further would give an
        // id in the next actor's range.
        if (!InRoom || _nextViewSeq >= NetProtocol.ViewsPerActor) return null;
        // The actor number is part of the id, so clients can make ids without asking the server:
        // actor 3 gets 300001, 300002 and so on. With actors up to Limits.MaxActor the product
        // stays within an int.
        int id = LocalActor * NetProtocol.ViewsPerActor + _nextViewSeq++;
        var w = _w.Reset().Type(MsgType.Instantiate).Int(id).Str(template).Vec3(position).Quat(rotation).Bool(data != null);
        if (data != null) w.Bytes(data);
        Send(w);
        var view = new NetView(id, LocalActor, template) { IsMine = true };
        // Stored at once. Should the server report this id back, the Instantiated handler finds it
        // here and ignores it, so the object is not made twice.
        _views[id] = view;
        var info = new InstantiateInfo(view, template, position, rotation, data, LocalActor);
        Raise(() => Instantiated?.Invoke(info));
        return info;
    }

    /// <summary>A view placed in the map (id 1..99999); it belongs to the master client.</summary>
    public NetView RegisterSceneView(int viewId)
    {
        // The range keeps scene ids clear of run-time ids, which start at 100001 for actor 1.
        if (viewId <= 0 || viewId >= NetProtocol.ViewsPerActor) throw new ArgumentOutOfRangeException(nameof(viewId));
        // Registering an id again returns the existing view, with the callbacks already set on it.
        if (!_views.TryGetValue(viewId, out var v))
        {
            // The null Template marks a scene view: Destroy and TransferOwnership ignore it, and
            // it outlives the room.
            v = new NetView(viewId, 0, null);
            _views[viewId] = v;
        }
        // Outside a room the owner becomes 0 and the view is not ours; OnJoined runs this again
        // for the scene views once the master is known.
        SetSceneOwner(v);
        return v;
    }

    public void Destroy(int viewId)
    {
        if (!InRoom || !_views.TryGetValue(viewId, out var v) || v.Template == null) return;
        Send(_w.Reset().Type(MsgType.Destroy).Int(viewId));
        // Removed before the server confirms. A Destroyed message for the same id then finds
        // nothing, so ViewDestroyed fires once.
        _views.Remove(viewId);
        Raise(() => ViewDestroyed?.Invoke(v));
    }

    /// <summary>Hands a view to another player, so it stays when its creator leaves.</summary>
    public void TransferOwnership(int viewId, int actor)
    {
        if (!InRoom || !_views.TryGetValue(viewId, out var v) || v.Template == null) return;
        Send(_w.Reset().Type(MsgType.TransferView).Int(viewId).Int(actor));
        // Both fields change ahead of the server, so this client stops streaming the view at once;
        // a ViewOwnerChanged message overwrites them if it says otherwise.
        v.OwnerActor = actor;
        v.IsMine = actor == LocalActor;
        Raise(() => ViewOwnerChanged?.Invoke(v));
    }

    // ---- remote calls ----

    public void Rpc(int viewId, string method, RpcTarget target, params object?[] args) =>
        SendRpc(viewId, method, target, 0, RpcFlags.None, args);

    public void Rpc(int viewId, string method, RpcTarget target, RpcFlags flags, object?[] args) =>
        SendRpc(viewId, method, target, 0, flags, args);

    public void RpcTo(int viewId, string method, int actor, params object?[] args) =>
        SendRpc(viewId, method, RpcTarget.Player, actor, RpcFlags.None, args);

    public void RpcTo(int viewId, string method, int actor, RpcFlags flags, object?[] args) =>
        SendRpc(viewId, method, RpcTarget.Player, actor, flags, args);

    /// <summary>
    /// The four public overloads end here. Depending on the target, a call is sent, run locally, or
    /// both.
    /// </summary>
    void SendRpc(int viewId, string method, RpcTarget target, int actor, RpcFlags flags, object?[] args)
    {
        if (!InRoom) return;
        var w = _w.Reset().Type(MsgType.Rpc).Int(viewId).Byte((byte)target).Int(actor).Byte((byte)flags).Str(method);
        Values.WriteArgs(w, args);
        // Tested before the local run, so a call that is too long for the others does not happen
        // here alone either.
        if (w.Length > Limits.MaxMessage) { RefuseHere(MsgType.Rpc, Refusal.TooLarge, $"'{method}' takes {w.Length} bytes, at most {Limits.MaxMessage}"); return; }
        // All and AllBuffered run here as well as going out. A call to Player or MasterClient runs
        // here when that player is this client; Others and OthersBuffered do not.
        bool here = target is RpcTarget.All or RpcTarget.AllBuffered
            || (target == RpcTarget.Player && actor == LocalActor)
            || (target == RpcTarget.MasterClient && IsMasterClient);
        // A call whose sole receiver is this client is not sent: if actor 3 calls RpcTo with actor
        // 3, here is true and remote is false.
        bool remote = !(target == RpcTarget.Player && actor == LocalActor) && !(target == RpcTarget.MasterClient && IsMasterClient);
        if (remote) Send(w);
        if (here)
        {
            // The argument array is cloned so the handler does not share the caller's array; the
            // elements themselves are the same objects.
            var call = new RpcCall(viewId, method, LocalActor, flags, (object?[])args.Clone());
            Raise(() => RpcReceived?.Invoke(call));
        }
    }

    // ---- streams ----

    void SendStreams()
    {
        if (!InRoom || !IsConnected || SendRate <= 0) return;
        long now = Stopwatch.GetTimestamp();
        // Compares without dividing: at 15 sends a second and 10,000,000 ticks a second, the next
        // send is due after about 666,667 ticks, or 67 ms. Missed sends are not made up for.
        if ((now - _lastStreamSend) * SendRate < Stopwatch.Frequency) return;
        _lastStreamSend = now;
        // The server puts the sender's number and a count before the entries, and the whole must still fit one packet.
        int max = _peer!.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - Limits.StreamRelayOverhead;
        var w = _streamOut.Reset().Type(MsgType.Stream);
        var entry = _streamEntry;
        int count = 0;
        foreach (var v in _views.Values)
        {
            // Streams go out just for views owned here that have at least one writer.
            if (!v.IsMine || (v.WriteStream == null && v.WriteTypedStream == null)) continue;
            byte[]? payload = null;
            IReadOnlyList<StreamValueKind>? kinds = null;
            try
            {
                // With both writers set, TypedFirst decides; with one set, that one is used. The
                // typed writer also gives the value kinds that StreamCodec.Encode takes.
                bool typedOne = v.WriteTypedStream != null && (v.TypedFirst || v.WriteStream == null);
                if (!typedOne) payload = v.WriteStream!();
                else if (v.WriteTypedStream!() is { } typed) (payload, kinds) = typed;
            }
            catch (Exception e) { Warn($"stream writer of view {v.Id} failed: {e.Message}"); }
            // A null payload means nothing to send this time. A writer that threw also ends up
            // here, so one failing view does not stop the others.
            if (payload == null) continue;
            if (payload.Length > Limits.MaxStreamPayload)
            {
                Warn($"stream of view {v.Id} too long ({payload.Length} bytes), not sent");
                continue;
            }
            entry.Reset();
            StreamEntries.WriteId(entry, v.Id, LocalActor);
            var body = new PacketWriter(payload.Length + 8);
            StreamCodec.Encode(body, payload, kinds);
            // The length prefix lets a receiver step over an entry it cannot decode and still read
            // the next one.
            entry.VarUInt((uint)body.Length).Raw(body.Span);
            // The 1 is the type byte that opens each stream message. An entry too big for a
            // message of its own is skipped, since Sequenced packets are not split.
            if (1 + entry.Length > max)
            {
                Warn($"stream of view {v.Id} too long ({payload.Length} bytes), not sent");
                continue;
            }
            // Starts a new message when this entry would pass the packet size or the current one
            // already holds 64 entries, the most a receiver accepts in a group. The count test
            // avoids sending an empty message.
            if (count > 0 && (w.Length + entry.Length > max || count == Limits.MaxStreamEntries)) { FlushStream(w); w.Reset().Type(MsgType.Stream); count = 0; }
            w.Raw(entry.Span);
            count++;
        }
        if (count > 0) FlushStream(w);
    }

    /// <summary>
    /// Kept apart from _w because a view's writer runs while a stream message is half built and may
    /// itself send a call through _w.
    /// </summary>
    readonly PacketWriter _streamOut = new(1200), _streamEntry = new(256);

    void FlushStream(PacketWriter w)
    {
        var msg = w.ToArray();
        // Sequenced drops late packets instead of resending lost ones, which suits values that the
        // next send replaces.
        try { _peer!.Send(msg, DeliveryMethod.Sequenced); }
        catch (Exception e) { Warn($"stream message of {msg.Length} bytes not sent: {e.GetType().Name}: {e.Message}"); }
    }

    // ---- incoming ----

    void Dispatch(byte[] data, DeliveryMethod method)
    {
        try
        {
            RawReceived?.Invoke(data);
            if (data.Length == 0) throw new ProtocolException("empty message");
            var type = (MsgType)data[0];
            var r = new PacketReader(data.AsSpan(1));
            switch (type)
            {
                case MsgType.Welcome:
                    r.End();
                    // A repeated Welcome is ignored, so Connected fires once per connection.
                    if (_welcomed) break;
                    _welcomed = true;
                    IsConnecting = false;
                    // Goes ahead of a repeated create or join, and delivery is ordered, so the
                    // server has the name before it handles that request.
                    if (_nickname.Length > 0) Send(_w.Reset().Type(MsgType.SetNickname).Str(_nickname));
                    if (_redirected is { } again)
                    {
                        // Sent on by another node: the same create or join goes on here, and the game sees one join.
                        _redirected = null;
                        // Sets the closing flag that CreateRoom and JoinRoom wrote as false, which
                        // marks the request as one repeated after a redirect.
                        again[^1] = 1;
                        _peer!.Send(again, DeliveryMethod.ReliableOrdered);
                        // Leaves before Connected is raised: the game had that event from the
                        // first node.
                        break;
                    }
                    Raise(() => Connected?.Invoke());
                    break;
                case MsgType.Redirect:
                {
                    string host = r.Str(Limits.MaxMessage);
                    int port = r.UShort();
                    r.End();
                    Follow(host, port);
                    break;
                }
                case MsgType.JoinedLobby:
                    r.End();
                    InLobby = true;
                    _roomList.Clear();
                    Raise(() => JoinedLobby?.Invoke());
                    break;
                case MsgType.RoomList: OnRoomList(ref r); break;
                case MsgType.CreateFailed:
                case MsgType.JoinFailed:
                {
                    var why = (RoomFailure)r.Byte();
                    r.End();
                    // Ends the wait, so a handler of the failure event below can start another
                    // create or join straight away.
                    _joining = false;
                    _roomRequest = null;
                    // The lobby was left behind on the node that sent this client here; this node's lists the same rooms.
                    if (_lobbyBeforeRedirect) { _lobbyBeforeRedirect = false; JoinLobby(); }
                    if (type == MsgType.CreateFailed) Raise(() => CreateRoomFailed?.Invoke(why));
                    else Raise(() => JoinRoomFailed?.Invoke(why));
                    break;
                }
                case MsgType.Joined: OnJoined(ref r); break;
                case MsgType.Refused:
                {
                    var op = (MsgType)r.Byte();
                    var why = (Refusal)r.Byte();
                    r.End();
                    Warn($"server refused {op}: {why}");
                    Raise(() => Refused?.Invoke(op.ToString(), why));
                    break;
                }
                default:
                    // Room is null between leaving and the next Joined message, so these bytes are
                    // not even parsed.
                    if (!InRoom) return; // late traffic of a room already left
                    var apply = ParseRoomMessage(type, ref r);
                    // Tested after parsing, so broken messages are reported as such. Dropped
                    // streams are not logged, because they would flood the log while the queue is
                    // held.
                    if (_held.Count >= MaxHeld)
                    {
                        if (type != MsgType.StreamEvent) Warn("held message queue full, message dropped");
                        return;
                    }
                    _held.Enqueue(apply);
                    // Queued first and drained second, so a new message cannot overtake ones still
                    // held.
                    if (_running) DrainHeld();
                    break;
            }
        }
        catch (ProtocolException e) { Warn($"dropped message from server: {e.Message}"); }
        catch (Exception e) { Warn($"dropped message from server: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// The room asked for is on another node: leave this one quietly and ask there. No disconnect or connect event
    /// reaches the game; the join or create ends as it would have here.
    /// </summary>
    void Follow(string host, int port)
    {
        // A redirect counts only while a create or join is waiting, and for up to four hops per
        // request, so nodes that point at each other cannot keep the client moving for ever.
        if (!_joining || _roomRequest == null || _redirects >= MaxRedirects)
        {
            Warn($"redirect to {host}:{port} ignored: no create or join is waiting for it");
            return;
        }
        _redirects++;
        var old = _peer;
        // Or-ed in because InLobby is cleared below: on a second hop it is already false, and a
        // plain assignment would forget that the client came from the lobby.
        _lobbyBeforeRedirect |= InLobby;
        _redirected = _roomRequest;
        // Cleared before the old peer is disconnected, so Listener sees a foreign peer, ignores
        // its closing, and the game gets no Disconnected. Connect also needs it null to start.
        _peer = null;
        _welcomed = false;
        InLobby = false;
        _roomList.Clear();
        if (old != null) _net.DisconnectPeer(old, [(byte)DisconnectCause.ClientRequest]);
        Connect(host, port);
        // The connection could not be started. The waiting request is dropped, and the next Poll
        // raises Disconnected from the cause that Connect parked.
        if (_peer == null) { _redirected = null; _joining = false; }
    }

    const int MaxRedirects = 4;
    /// <summary>
    /// _roomRequest holds the bytes of the create or join now waiting; _redirected holds them from
    /// the redirect until the next node's Welcome, which sends them.
    /// </summary>
    byte[]? _roomRequest, _redirected;
    bool _lobbyBeforeRedirect;
    int _redirects;

    void DrainHeld()
    {
        // The flag is read on each turn because a handler may hold the queue again halfway. Each
        // action leaves the queue before it runs, so a nested drain cannot run it twice.
        while (_running && _held.Count > 0)
        {
            var a = _held.Dequeue();
            Raise(a);
        }
    }

    void OnRoomList(ref PacketReader r)
    {
        // True means this page starts the list afresh; false means its entries are merged into
        // what is there.
        bool full = r.Bool();
        int n = r.UShort();
        var changed = new List<RoomInfo>(n);
        for (int i = 0; i < n; i++)
        {
            string name = r.Str(Limits.MaxRoomName * 4);
            int count = r.Byte(), max = r.Byte();
            bool open = r.Bool(), visible = r.Bool(), removed = r.Bool(), locked = r.Bool();
            var props = Values.ReadProps(ref r);
            changed.Add(new RoomInfo(name, count, max, open, visible, removed, locked, props));
        }
        r.End();
        // The page is parsed in full and then dropped if the lobby has been left, so the cleared
        // list does not fill up again.
        if (!InLobby) return;
        if (full) _roomList.Clear();
        foreach (var info in changed)
        {
            // A removed room leaves the dictionary but stays in the changed list, so handlers of
            // RoomListUpdated can see that it is gone.
            if (info.Removed) _roomList.Remove(info.Name);
            else _roomList[info.Name] = info;
        }
        Raise(() => RoomListUpdated?.Invoke(changed));
    }

    void OnJoined(ref PacketReader r)
    {
        bool created = r.Bool();
        var room = new RoomState(r.Str(Limits.MaxRoomName * 4))
        {
            MaxPlayers = r.Byte(),
            IsOpen = r.Bool(),
            IsVisible = r.Bool(),
            Locked = r.Bool(),
        };
        room.LobbyProperties = Values.ReadStrings(ref r, Limits.MaxKeyBytes);
        foreach (var (k, v) in Values.ReadProps(ref r)) room.Props[k] = v;
        int me = r.Int(), master = r.Int();
        int n = r.UShort();
        for (int i = 0; i < n; i++)
        {
            int actor = r.Int();
            var p = new NetPlayer(actor, r.Str(Limits.MaxNickname * 4)) { IsLocal = actor == me, IsMasterClient = actor == master };
            room.PlayerMap[actor] = p;
        }
        r.End();
        // Checked while everything is still in local variables, so a snapshot without this client
        // leaves Room, LocalPlayer and the views untouched.
        if (!room.PlayerMap.TryGetValue(me, out var local)) throw new ProtocolException("joined without own player");
        _joining = false;
        _roomRequest = null;
        _lobbyBeforeRedirect = false;
        InLobby = false;
        _roomList.Clear();
        _held.Clear();
        Room = room;
        LocalPlayer = local;
        _nextViewSeq = 1;
        // Follows the setting of Room and LocalPlayer, from which SetSceneOwner takes the master
        // and this client's part.
        foreach (var v in _views.Values.Where(v => v.Template == null)) SetSceneOwner(v);
        if (created) Raise(() => CreatedRoom?.Invoke());
        // Raised last, so a handler finds the players, properties and scene view owners complete.
        Raise(() => JoinedRoom?.Invoke());
    }

    /// <summary>Parses now (so bad bytes are dropped on arrival) and returns what to apply when delivered.</summary>
    Action ParseRoomMessage(MsgType type, ref PacketReader r)
    {
        // Captured by each action below and compared with Room when it runs, so an action left
        // over from an earlier room does nothing.
        var room = Room!;
        switch (type)
        {
            case MsgType.PlayerEntered:
            {
                int actor = r.Int();
                string nick = r.Str(Limits.MaxNickname * 4);
                r.End();
                return () =>
                {
                    if (Room != room) return;
                    var p = new NetPlayer(actor, nick);
                    room.PlayerMap[actor] = p;
                    // Invoked directly because the whole action already runs inside Raise; that is
                    // enough when the event is its last step.
                    PlayerEntered?.Invoke(p);
                };
            }
            case MsgType.PlayerLeft:
            {
                int actor = r.Int(), master = r.Int();
                int n = r.UShort();
                var removed = new int[n];
                for (int i = 0; i < n; i++) removed[i] = r.Int();
                r.End();
                // Views go first, then the player, then the master role. Each event has its own
                // Raise, so a handler that throws does not keep the remaining steps from running.
                return () =>
                {
                    if (Room != room || !room.PlayerMap.Remove(actor, out var gone)) return;
                    foreach (var id in removed)
                        if (_views.Remove(id, out var v)) Raise(() => ViewDestroyed?.Invoke(v));
                    Raise(() => PlayerLeft?.Invoke(gone));
                    // Skipped when the master did not change: the server names the current master
                    // with each departure, and a player already flagged needs no event.
                    if (room.PlayerMap.TryGetValue(master, out var m) && !m.IsMasterClient)
                    {
                        foreach (var p in room.PlayerMap.Values) p.IsMasterClient = p.ActorNumber == master;
                        foreach (var v in _views.Values.Where(v => v.Template == null)) SetSceneOwner(v);
                        Raise(() => MasterClientSwitched?.Invoke(m));
                    }
                };
            }
            case MsgType.NicknameChanged:
            {
                int actor = r.Int();
                string nick = r.Str(Limits.MaxNickname * 4);
                r.End();
                return () =>
                {
                    if (Room != room || !room.PlayerMap.TryGetValue(actor, out var p)) return;
                    p.Nickname = nick;
                    PlayerNicknameChanged?.Invoke(p);
                };
            }
            case MsgType.RoomProperties:
            {
                int sender = r.Int();
                var changes = Values.ReadProps(ref r);
                r.End();
                return () =>
                {
                    if (Room != room) return;
                    foreach (var (k, v) in changes)
                        if (v == null) room.Props.Remove(k); else room.Props[k] = v;
                    RoomPropertiesChanged?.Invoke(changes, sender);
                };
            }
            case MsgType.RoomFlags:
            {
                bool open = r.Bool(), visible = r.Bool();
                r.End();
                return () =>
                {
                    if (Room != room) return;
                    room.IsOpen = open;
                    room.IsVisible = visible;
                    RoomFlagsChanged?.Invoke();
                };
            }
            case MsgType.Instantiated:
            {
                int id = r.Int(), owner = r.Int();
                string template = r.Str(Limits.MaxTemplate);
                var pos = r.Vec3();
                var rot = r.Quat();
                byte[]? data = r.Bool() ? r.Bytes(Limits.MaxValueBytes) : null;
                r.End();
                // Thrown while parsing, so Dispatch drops the message and a NaN or infinite pose
                // does not reach the game.
                if (!Values.Finite(pos) || !Values.Finite(rot)) throw new ProtocolException($"'{template}' of #{owner} at a non-finite pose");
                return () =>
                {
                    if (Room != room || _views.ContainsKey(id)) return;
                    // Counted when applied, not when parsed, because held messages ahead of this
                    // one may add or remove views. An owner's 33rd object is dropped; scene views
                    // do not count.
                    if (_views.Values.Count(x => x.OwnerActor == owner && x.Template != null) >= Limits.MaxViewsPerActor)
                    {
                        Warn($"'{template}' of #{owner} dropped: it holds {Limits.MaxViewsPerActor} objects already");
                        return;
                    }
                    var v = new NetView(id, owner, template) { IsMine = owner == LocalActor };
                    _views[id] = v;
                    Instantiated?.Invoke(new InstantiateInfo(v, template, pos, rot, data, owner));
                };
            }
            case MsgType.Destroyed:
            {
                int id = r.Int();
                r.End();
                return () =>
                {
                    if (Room != room || !_views.Remove(id, out var v)) return;
                    ViewDestroyed?.Invoke(v);
                };
            }
            case MsgType.ViewOwnerChanged:
            {
                int id = r.Int(), owner = r.Int();
                r.End();
                return () =>
                {
                    if (Room != room || !_views.TryGetValue(id, out var v)) return;
                    v.OwnerActor = owner;
                    v.IsMine = owner == LocalActor;
                    ViewOwnerChanged?.Invoke(v);
                };
            }
            case MsgType.RpcEvent:
            {
                int sender = r.Int(), viewId = r.Int();
                var flags = (RpcFlags)r.Byte();
                string method = r.Str(Limits.MaxMethod);
                var args = Values.ReadArgs(ref r);
                r.End();
                // One non-finite argument drops the whole call, not just that argument.
                if (!Values.AllFinite(args)) throw new ProtocolException($"'{method}' from #{sender} with a non-finite argument");
                var call = new RpcCall(viewId, method, sender, flags, args);
                return () => { if (Room == room) RpcReceived?.Invoke(call); };
            }
            case MsgType.StreamEvent:
            {
                // Groups of one sender's entries, one group after another, each payload turned back into its layout.
                var entries = new List<(int sender, int id, byte[] payload)>();
                while (!r.AtEnd)
                {
                    int sender = r.VarInt();
                    int n = r.VarInt();
                    // A count of 0 or 65 throws, which drops the message with the groups already
                    // read from it.
                    if (n <= 0 || n > Limits.MaxStreamEntries) throw new ProtocolException("bad stream entry count");
                    for (int i = 0; i < n; i++)
                    {
                        int id = StreamEntries.ReadId(ref r, sender);
                        // The entry's bytes are taken off the reader before decoding, so a payload
                        // that fails costs just itself and the loop goes on with the next id.
                        var wire = r.Take(StreamEntries.ReadLength(ref r));
                        try { entries.Add((sender, id, StreamCodec.Decode(wire))); }
                        catch (ProtocolException e) { Warn($"stream of view {id} from #{sender} dropped: {e.Message}"); }
                    }
                }
                return () =>
                {
                    if (Room != room) return;
                    foreach (var (sender, id, payload) in entries)
                    {
                        // Only the owner's stream moves a copy; anything else is stale or forged.
                        if (!_views.TryGetValue(id, out var v) || v.IsMine || v.OwnerActor != sender) continue;
                        // Read once into a local, so the callback that is tested is the one that
                        // runs. Raise around it keeps one failing reader from stopping the other
                        // entries.
                        var read = v.ReadStream;
                        if (read != null) Raise(() => read(payload, sender));
                    }
                };
            }
            default:
                throw new ProtocolException($"unknown message type {(byte)type}");
        }
    }

    /// <summary>
    /// Gives a scene view to the current master client, or to actor 0 when there is none. Run on
    /// registering, on joining and when the master changes.
    /// </summary>
    void SetSceneOwner(NetView v)
    {
        v.OwnerActor = MasterClient?.ActorNumber ?? 0;
        v.IsMine = IsMasterClient;
    }

    void LeaveRoomLocally()
    {
        Room = null;
        LocalPlayer = null;
        _joining = false;
        _held.Clear();
        // Run-time views go without ViewDestroyed and scene views stay for the next room. The ids
        // are copied to a list first, so the dictionary is not changed while it is enumerated.
        foreach (var id in _views.Where(kv => kv.Value.Template != null).Select(kv => kv.Key).ToList()) _views.Remove(id);
    }

    /// <summary>
    /// Brings the client back to its state before Connect, keeping the nickname, settings and scene
    /// views. It raises nothing; a create or join still waiting gets no failed event of its own.
    /// </summary>
    void ResetSession()
    {
        LeaveRoomLocally();
        InLobby = false;
        IsConnecting = false;
        _welcomed = false;
        _roomList.Clear();
        _inbox.Clear();
        // With this null and IsConnecting false, Connect accepts a new attempt.
        _peer = null;
        _roomRequest = _redirected = null;
        _lobbyBeforeRedirect = false;
    }

    /// <summary>False when the message is over what the server takes; it is then not sent.</summary>
    bool Send(PacketWriter w)
    {
        // False speaks of size alone: without a welcomed connection nothing is sent and the result
        // is still true, so callers test IsConnected or InRoom first.
        if (w.Length > Limits.MaxMessage) return false;
        if (IsConnected) _peer!.Send(w.ToArray(), DeliveryMethod.ReliableOrdered);
        return true;
    }

    /// <summary>What the server would refuse is refused here, with the same event.</summary>
    void RefuseHere(MsgType op, Refusal why, string detail)
    {
        Warn($"{op} not sent: {detail}");
        Raise(() => Refused?.Invoke(op.ToString(), why));
    }

    // A game handler's exception is logged and the next message still goes out.
    void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { Warn($"event handler failed: {e}"); }
    }

    void Warn(string line)
    {
        try { Log?.Invoke(line); } catch { /* ignore a broken sink */ }
    }

    /// <summary>
    /// Combines the library's reason with the cause byte the other side may have attached. A close
    /// with byte 5 gives Kicked; the same close without a byte gives ServerClosed.
    /// </summary>
    static DisconnectCause CauseOf(DisconnectInfo info)
    {
        DisconnectCause sent = DisconnectCause.None;
        try
        {
            if (info.AdditionalData != null && info.AdditionalData.AvailableBytes >= 1)
                sent = (DisconnectCause)info.AdditionalData.GetByte();
        }
        catch { /* no cause attached */ }
        // A byte outside the enum, such as 200, counts as no cause, so the game gets a defined
        // value.
        if (!Enum.IsDefined(sent)) sent = DisconnectCause.None;
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequest,
            DisconnectReason.ConnectionRejected => sent != DisconnectCause.None ? sent : DisconnectCause.Rejected,
            DisconnectReason.RemoteConnectionClose => sent != DisconnectCause.None ? sent : DisconnectCause.ServerClosed,
            _ => DisconnectCause.NetworkError,
        };
    }

    sealed class Listener(RoomClient client) : INetEventListener
    {
        public void OnPeerConnected(NetPeer peer)
        {
            // Connected only counts once the server's welcome arrives (see MsgType.Welcome).
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            // Ignores a peer that Follow has already let go, so moving to another node does not
            // look like a lost connection.
            if (peer != client._peer) return;
            var cause = CauseOf(info);
            // Comes before the event, so a handler sees a cleared client and can call Connect from
            // inside it.
            client.ResetSession();
            client.Raise(() => client.Disconnected?.Invoke(cause));
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (peer != client._peer) return;
            // GetRemainingBytes copies the data out, which is needed because AutoRecycle takes the
            // reader back when this callback returns.
            try { client._inbox.Enqueue((reader.GetRemainingBytes(), method)); }
            catch (Exception e) { client.Warn($"receive failed: {e.Message}"); }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => client.Warn($"network error {socketError}");
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        /// <summary>
        /// This end just dials out, so incoming connection requests are turned down.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    }
}


