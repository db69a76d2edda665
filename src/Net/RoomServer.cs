using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace RuaLivre.Net;

/// <summary>
/// The room service's authority: lobby, rooms, membership, master client, view ownership and the buffer of
/// calls replayed to joiners. Runs its own LiteNetLib manager and one thread that owns all state; it can be
/// hosted by the dedicated server or inside the game process.
/// </summary>
public sealed class RoomServer : IDisposable
{
    readonly ServerLimits _limits;
    readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    readonly HashSet<Session> _lobby = new();
    readonly HashSet<ServerRoom> _dirty = new();
    readonly List<ServerRoom> _removedSinceFlush = new();
    NetManager? _net;
    Thread? _thread;
    volatile bool _running;
    long _lastLobbyFlush;
    volatile int _roomCount, _peerCount;

    /// <summary>Log sink for drops, refusals and lifecycle lines; may be called from the server thread.</summary>
    public Action<string>? Log { get; set; }

    public RoomServer(ServerLimits? limits = null, Action<string>? log = null)
    {
        _limits = limits ?? new ServerLimits();
        Log = log;
    }

    public int Port { get; private set; }
    public bool IsRunning => _running;
    public int RoomCount => _roomCount;
    public int PeerCount => _peerCount;

    /// <summary>Binds the port (0 picks a free one, see <see cref="Port"/>) and starts serving.</summary>
    public void Start(int port, string bindAddress = "0.0.0.0")
    {
        if (_running) throw new InvalidOperationException("server already running");
        var listener = new Listener(this);
        _net = new NetManager(listener)
        {
            UpdateTime = 1,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            AutoRecycle = true,
            MaxFragmentsCount = 64,
        };
        if (!_net.Start(IPAddress.Parse(bindAddress), IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        Port = _net.LocalPort;
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "RoomServer" };
        _thread.Start();
        Write($"room server listening on {bindAddress}:{Port}, protocol {NetProtocol.Version}");
    }

    /// <summary>Tells every client the server is shutting down and stops.</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _thread?.Join();
        _thread = null;
        Write("room server stopped");
    }

    public void Dispose() => Stop();

    void Run()
    {
        var net = _net!;
        while (_running)
        {
            try
            {
                net.PollEvents();
                FlushLobby();
            }
            catch (Exception e)
            {
                // A handler bug must never take the whole server down.
                Write($"server loop error: {e}");
            }
            Thread.Sleep(1);
        }
        try
        {
            net.DisconnectAll([(byte)DisconnectCause.ServerShutdown]);
            net.PollEvents();
        }
        catch (Exception e) { Write($"shutdown error: {e.Message}"); }
        net.Stop(true);
    }

    internal void Write(string line)
    {
        try { Log?.Invoke(line); } catch { /* a broken sink must not stop the server */ }
    }

    // ---- connections ----

    void OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            var reader = new PacketReader(request.Data.GetRemainingBytesSpan());
            string magic = reader.Str(16);
            ushort version = reader.UShort();
            if (magic != NetProtocol.Magic) { Write($"refused {request.RemoteEndPoint}: not a game client"); request.Reject([(byte)DisconnectCause.Rejected]); return; }
            if (version != NetProtocol.Version)
            {
                Write($"refused {request.RemoteEndPoint}: protocol {version}, server speaks {NetProtocol.Version}");
                request.Reject([(byte)DisconnectCause.VersionMismatch]);
                return;
            }
            if (_net!.ConnectedPeersCount >= _limits.MaxConnections) { request.Reject([(byte)DisconnectCause.Rejected]); return; }
            var peer = request.Accept();
            peer.Tag = new Session(this, peer, _limits);
            _peerCount++;
        }
        catch (Exception e)
        {
            Write($"refused {request.RemoteEndPoint}: bad connect request ({e.Message})");
            request.Reject([(byte)DisconnectCause.Rejected]);
        }
    }

    void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Session s) return;
        peer.Tag = null;
        _peerCount--;
        LeaveRoom(s);
        _lobby.Remove(s);
    }

    void OnReceive(NetPeer peer, NetPacketReader packet, DeliveryMethod method)
    {
        if (peer.Tag is not Session s) return;
        try
        {
            var data = packet.GetRemainingBytesSpan();
            if (!s.Admit(data.Length)) return;
            if (data.Length == 0 || data.Length > Limits.MaxMessage)
            {
                s.Warn($"dropped {data.Length}-byte message from {s}: size out of range");
                return;
            }
            Handle(s, data, method);
        }
        catch (ProtocolException e) { s.Warn($"dropped message from {s}: {e.Message}"); }
        catch (Exception e) { s.Warn($"dropped message from {s}: {e.GetType().Name}: {e.Message}"); }
    }

    void Handle(Session s, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        var type = (MsgType)data[0];
        var r = new PacketReader(data[1..]);
        if (type != MsgType.Stream && method != DeliveryMethod.ReliableOrdered)
            throw new ProtocolException($"{type} must be sent reliable ordered");
        switch (type)
        {
            case MsgType.JoinLobby:
                r.End();
                if (s.Member != null) throw new ProtocolException("join lobby from inside a room");
                _lobby.Add(s);
                s.Send(new PacketWriter(2).Type(MsgType.JoinedLobby).ToArray(), DeliveryMethod.ReliableOrdered);
                s.Send(RoomListMsg(_rooms.Values.Where(x => x.IsVisible), full: true), DeliveryMethod.ReliableOrdered);
                break;
            case MsgType.LeaveLobby:
                r.End();
                _lobby.Remove(s);
                break;
            case MsgType.SetNickname:
                s.Nickname = r.Str(Limits.MaxNickname);
                r.End();
                if (s.Member != null) s.Room!.Rename(s.Member, s.Nickname);
                break;
            case MsgType.CreateRoom: CreateRoom(s, ref r); break;
            case MsgType.JoinRoom: JoinRoom(s, ref r); break;
            case MsgType.LeaveRoom:
                r.End();
                LeaveRoom(s);
                break;
            case MsgType.SetRoomProperties or MsgType.SetRoomFlags or MsgType.CloseConnection or MsgType.Instantiate
                or MsgType.Destroy or MsgType.TransferView or MsgType.Rpc or MsgType.Stream:
                if (s.Member == null) throw new ProtocolException($"{type} outside a room");
                s.Room!.Handle(s.Member, type, ref r);
                break;
            default:
                throw new ProtocolException($"unknown message type {(byte)type}");
        }
    }

    void CreateRoom(Session s, ref PacketReader r)
    {
        string name = r.Str(Limits.MaxRoomName * 4);
        int max = r.Byte();
        bool open = r.Bool(), visible = r.Bool();
        var props = Values.ReadProps(ref r);
        var keys = Values.ReadStrings(ref r, Limits.MaxKeyBytes);
        string? password = r.StrOrNull(Limits.MaxPassword * 4);
        r.End();

        RoomFailure fail = RoomFailure.None;
        if (!s.AdmitJoin()) fail = RoomFailure.InvalidRequest;
        else if (s.Member != null) fail = RoomFailure.AlreadyInRoom;
        else if (name.Trim().Length == 0 || name.Length > Limits.MaxRoomName || max < 1 || max > Limits.MaxPlayersCap
                 || (password?.Length ?? 0) > Limits.MaxPassword || _rooms.Count >= _limits.MaxRooms) fail = RoomFailure.InvalidRequest;
        else if (_rooms.ContainsKey(name)) fail = RoomFailure.RoomExists;
        if (fail != RoomFailure.None)
        {
            s.Warn($"create '{name}' by {s} refused: {fail}");
            s.Send(new PacketWriter(2).Type(MsgType.CreateFailed).Byte((byte)fail).ToArray(), DeliveryMethod.ReliableOrdered);
            return;
        }

        // Older game code put the password among the listed properties; it never stays there.
        if (props.Remove(NetProtocol.PasswordProperty, out var legacy) && string.IsNullOrEmpty(password) && legacy is string lp)
            password = lp;
        keys.RemoveAll(k => k == NetProtocol.PasswordProperty);

        var room = new ServerRoom(name, max, open, visible, props, keys.Distinct().ToList(), PasswordHash.For(password), _limits, MarkDirty);
        _rooms.Add(name, room);
        _roomCount = _rooms.Count;
        Write($"room '{name}' created by {s} (max {max}{(room.Locked ? ", locked" : "")})");
        Enter(s, room, created: true);
    }

    void JoinRoom(Session s, ref PacketReader r)
    {
        string name = r.Str(Limits.MaxRoomName * 4);
        string? password = r.StrOrNull(Limits.MaxPassword * 4);
        r.End();
        RoomFailure fail;
        if (!s.AdmitJoin()) fail = RoomFailure.InvalidRequest;
        else if (s.Member != null) fail = RoomFailure.AlreadyInRoom;
        else if (!_rooms.TryGetValue(name, out var room)) fail = RoomFailure.RoomNotFound;
        else fail = room.CanJoin(password);
        if (fail != RoomFailure.None)
        {
            s.Warn($"join '{name}' by {s} refused: {fail}");
            s.Send(new PacketWriter(2).Type(MsgType.JoinFailed).Byte((byte)fail).ToArray(), DeliveryMethod.ReliableOrdered);
            return;
        }
        Enter(s, _rooms[name], created: false);
    }

    void Enter(Session s, ServerRoom room, bool created)
    {
        _lobby.Remove(s);
        s.Room = room;
        s.Member = room.Join(s, s.Nickname, created);
        Write($"{s} '{s.Nickname}' joined '{room.Name}' ({room.PlayerCount}/{room.MaxPlayers})");
    }

    void LeaveRoom(Session s)
    {
        if (s.Room == null || s.Member == null) return;
        var room = s.Room;
        Write($"{s} left '{room.Name}'");
        room.Leave(s.Member);
        s.Room = null;
        s.Member = null;
        if (room.PlayerCount == 0)
        {
            _rooms.Remove(room.Name);
            _roomCount = _rooms.Count;
            _dirty.Remove(room);
            _removedSinceFlush.Add(room);
            Write($"room '{room.Name}' closed: empty");
        }
    }

    // ---- lobby ----

    void MarkDirty(ServerRoom room) => _dirty.Add(room);

    void FlushLobby()
    {
        long now = Stopwatch.GetTimestamp();
        if ((now - _lastLobbyFlush) * 1000 < _limits.LobbyUpdateMs * Stopwatch.Frequency) return;
        _lastLobbyFlush = now;
        if (_dirty.Count == 0 && _removedSinceFlush.Count == 0) return;
        if (_lobby.Count > 0)
        {
            var changed = _dirty.Concat(_removedSinceFlush).Distinct().ToList();
            var msg = RoomListMsg(changed, full: false);
            foreach (var s in _lobby) s.Send(msg, DeliveryMethod.ReliableOrdered);
        }
        _dirty.Clear();
        _removedSinceFlush.Clear();
    }

    byte[] RoomListMsg(IEnumerable<ServerRoom> rooms, bool full)
    {
        var list = rooms.ToList();
        var w = new PacketWriter(64 + list.Count * 48).Type(MsgType.RoomList).Bool(full).UShort((ushort)list.Count);
        foreach (var room in list)
        {
            bool removed = room.PlayerCount == 0 || !_rooms.ContainsKey(room.Name) || !room.IsVisible;
            w.Str(room.Name).Byte((byte)room.PlayerCount).Byte((byte)room.MaxPlayers)
             .Bool(room.IsOpen).Bool(room.IsVisible).Bool(removed).Bool(room.Locked);
            // A hidden or removed room keeps its properties to itself.
            Values.WriteProps(w, removed ? new Dictionary<string, object?>() : room.ListedProperties().ToDictionary());
        }
        return w.ToArray();
    }

    internal ServerRoom? FindRoomForTests(string name) => _rooms.GetValueOrDefault(name);

    // ---- per-connection state ----

    internal sealed class Session : IRoomPeer
    {
        readonly RoomServer _server;
        readonly NetPeer _peer;
        readonly TokenBucket _messages, _bytes, _joins;
        readonly LogThrottle _log;
        public string Nickname = "";
        public ServerRoom? Room;
        public RoomMember? Member;

        public Session(RoomServer server, NetPeer peer, ServerLimits limits)
        {
            _server = server;
            _peer = peer;
            _messages = new TokenBucket(limits.MessagesPerSecond, limits.MessageBurst);
            _bytes = new TokenBucket(limits.BytesPerSecond, limits.ByteBurst);
            _joins = new TokenBucket(limits.JoinsPerSecond, limits.JoinBurst);
            _log = new LogThrottle(server.Write);
        }

        public bool Admit(int size)
        {
            if (_messages.Take(1) && _bytes.Take(size)) return true;
            Warn($"flood from {this}: message dropped");
            return false;
        }

        public bool AdmitJoin()
        {
            if (_joins.Take(1)) return true;
            Warn($"too many create/join requests from {this}");
            return false;
        }

        public void Send(byte[] message, DeliveryMethod method)
        {
            if (_peer.ConnectionState == ConnectionState.Connected) _peer.Send(message, method);
        }

        public void Close(DisconnectCause cause)
        {
            // The room has already let go of this member.
            Room = null;
            Member = null;
            _server._lobby.Remove(this);
            _peer.Disconnect([(byte)cause]);
        }

        public void Warn(string line) => _log.Write(line);

        public override string ToString() => $"peer {_peer.Id} {_peer.Address}:{_peer.Port}" + (Member != null ? $" #{Member.Actor}" : "");
    }

    sealed class Listener(RoomServer server) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => server.OnConnectionRequest(request);
        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            try { server.OnDisconnected(peer, disconnectInfo); }
            catch (Exception e) { server.Write($"disconnect handling error: {e}"); }
        }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => server.Write($"network error {socketError} from {endPoint}");
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            server.OnReceive(peer, reader, deliveryMethod);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }
}
