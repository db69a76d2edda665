/*
 * Drives a multiplayer room service from one loop: Run polls the network, handles queued messages,
 * finishes password checks, closes peers, then flushes streams and lobby changes. Incoming bytes
 * go from Listener to OnReceive, where Session.Arrive decides whether they enter _inbox;
 * HandleInbox later gives them to Handle, which changes lobby state or passes them to the
 * session's ServerRoom. Rooms report back through the MarkDirty and StreamsPending callbacks,
 * whose collections are emptied on timers. Joins to locked rooms detour through PasswordChecker,
 * whose workers only enqueue a result for HandleChecked. The plain dictionaries and sets have no
 * locks, so other threads must hand work over through the concurrent queues.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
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
/// <remarks>
/// Messages are budgeted as they arrive, on LiteNetLib's receive thread, and wait in a bounded queue per peer
/// for the server thread; password hashes run on their own threads under a global and a per-address budget,
/// so no peer can stall the server thread for the others.
/// </remarks>
public sealed class RoomServer : IDisposable
{
    readonly ServerLimits _limits;
    readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    readonly HashSet<Session> _lobby = new();
    /// <summary>
    /// Rooms whose lobby line may have changed since the last FlushLobby. As a set it holds a room
    /// once however often MarkDirty is called, so ten changes between two flushes cost one line.
    /// </summary>
    readonly HashSet<ServerRoom> _dirty = new();
    /// <summary>
    /// Closed rooms are kept here because they have already left _rooms; without this list
    /// FlushLobby could not tell lobby clients or other nodes that they are gone.
    /// </summary>
    readonly List<ServerRoom> _removedSinceFlush = new();
    /// <summary>
    /// Concurrent because both the receive thread (OnReceive) and the server thread
    /// (OnConnectionRequest, OnDisconnected) add or remove entries.
    /// </summary>
    readonly ConcurrentDictionary<NetPeer, Session> _sessions = new();
    readonly ConcurrentQueue<(Session s, byte[] data, DeliveryMethod method)> _inbox = new();
    /// <summary>
    /// Filled by RequestClose from either thread and emptied by HandleCloses, so membership changes
    /// stay on the server thread.
    /// </summary>
    readonly ConcurrentQueue<(Session s, DisconnectCause cause, string why)> _toClose = new();
    readonly Dictionary<IPAddress, AddressState> _addresses = new();
    readonly TokenBucket _passwordChecks;
    /// <summary>
    /// One budget object handed to each room, so what one room buffers reduces what the others may
    /// hold.
    /// </summary>
    readonly ByteBudget _buffered;
    readonly LogThrottle _refusals;
    PasswordChecker? _checker;
    NetManager? _net;
    Thread? _thread;
    volatile bool _running;
    long _lastLobbyFlush, _lastSweep;
    /// <summary>
    /// Copies of counts that the server thread maintains, volatile so that RoomCount and PeerCount
    /// can be read from other threads without touching the unlocked _rooms dictionary.
    /// </summary>
    volatile int _roomCount, _peerCount;

    /// <summary>
    /// Caps one HandleInbox pass, so that a steady inflow cannot keep the loop from reaching
    /// closes, stream ticks and the lobby flush. What is left waits for the next turn, which then
    /// starts without sleeping.
    /// </summary>
    const int MaxHandledPerTick = 20_000;

    /// <summary>A lobby shared with other nodes (set before <see cref="Start"/>); without one this server is the whole service.</summary>
    public ISharedLobby? SharedLobby { get; set; }

    /// <summary>Log sink for drops, refusals and lifecycle lines; called from the server's threads.</summary>
    public Action<string>? Log { get; set; }

    public RoomServer(ServerLimits? limits = null, Action<string>? log = null)
    {
        _limits = limits ?? new ServerLimits();
        Log = log;
        _passwordChecks = new TokenBucket(_limits.PasswordChecksPerSecond, _limits.PasswordCheckBurst);
        _buffered = new ByteBudget(_limits.MaxBufferedBytesTotal);
        _refusals = new LogThrottle(Warn, 10);
    }

    public int Port { get; private set; }
    /// <summary>Messages taken from clients and sent to them since the start, for the server's status line.</summary>
    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);
    /// <summary>
    /// Changed with Interlocked because the receive thread counts arrivals while the server thread
    /// counts sends. Only messages that Arrive admitted are counted as in, and only those
    /// LiteNetLib accepted without throwing as out.
    /// </summary>
    long _messagesIn, _messagesOut;
    /// <summary>
    /// A flag, not a count: Session.Send sets it to 1 and Run swaps it back to 0, triggering a
    /// network update only on turns that sent something.
    /// </summary>
    int _sentSinceTrigger;
    public bool IsRunning => _running;
    public int RoomCount => _roomCount;
    public int PeerCount => _peerCount;

    /// <summary>Binds the port (0 picks a free one, see <see cref="Port"/>) and starts serving.</summary>
    public void Start(int port, string bindAddress = "0.0.0.0")
    {
        // A second Start would replace _net and _thread while the first loop is still using them.
        if (_running) throw new InvalidOperationException("server already running");
        var listener = new Listener(this);
        _net = new NetManager(listener)
        {
            // Sends go out when the server thread asks (see Run), so this is only the pace of resends and pings:
            // updating every peer every millisecond cost more than relaying to them.
            UpdateTime = 10,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            AutoRecycle = true,
            MaxFragmentsCount = 64,
            MtuOverride = Limits.Mtu,
            // Budgets apply as messages arrive, not when the server thread gets round to them.
            UnsyncedReceiveEvent = true,
        };
        // A false return becomes a SocketException while _running is still false, so a caller can
        // try Start again with another port.
        if (!_net.Start(IPAddress.Parse(bindAddress), IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        Port = _net.LocalPort;
        // The checker and _running must both be set before the thread starts: JoinRoom uses
        // _checker without a null check, and Run leaves its loop at once if _running is false.
        // Messages that arrive in the meantime simply wait in _inbox.
        _checker = new PasswordChecker();
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "RoomServer" };
        _thread.Start();
        Write($"room server listening on {bindAddress}:{Port}, protocol {NetProtocol.Version}");
    }

    /// <summary>Tells every client the server is shutting down and stops.</summary>
    public void Stop()
    {
        // Makes repeated calls, such as Stop followed by Dispose, harmless. Call it from a thread
        // other than the server's own, because the Join below waits for that thread to finish.
        if (!_running) return;
        _running = false;
        // The loop has to end before the checker is disposed, as a join handled in its last turn
        // may still call TryCheck.
        _thread?.Join();
        _thread = null;
        _checker?.Dispose();
        _checker = null;
        Write("room server stopped");
    }

    public void Dispose() => Stop();

    /// <summary>
    /// The order within a turn matters. PollEvents settles connects and disconnects first, the
    /// inbox then changes state, finished password checks and closes follow, and the flushes come
    /// last so that they carry what this turn changed. An exception skips the rest of the turn, and
    /// the next turn starts again from the top.
    /// </summary>
    void Run()
    {
        var net = _net!;
        while (_running)
        {
            try
            {
                net.PollEvents();
                HandleInbox();
                while (_testActions.TryDequeue(out var act)) act();
                HandleChecked();
                HandleCloses();
                FlushStreams();
                FlushLobby();
                Sweep();
                // What this turn queued leaves now rather than at LiteNetLib's next update.
                if (Interlocked.Exchange(ref _sentSinceTrigger, 0) != 0) net.TriggerUpdate();
            }
            catch (Exception e)
            {
                // A handler bug must never take the whole server down.
                Write(ServerLogLevel.Error, $"server loop error: {e}");
            }
            // Sleeps only when nothing is waiting, so a backlog above MaxHandledPerTick is worked
            // off without pauses while an idle server does not spin.
            if (_inbox.IsEmpty) Thread.Sleep(1);
        }
        try
        {
            // The cause byte lets clients tell a shutdown from a lost connection. Polling once
            // more runs OnDisconnected for the peers just dropped, which empties their rooms
            // before the manager stops.
            net.DisconnectAll([(byte)DisconnectCause.ServerShutdown]);
            net.PollEvents();
        }
        catch (Exception e) { Write(ServerLogLevel.Error, $"shutdown error: {e.Message}"); }
        net.Stop(true);
    }

    internal void Write(string line) => Write(ServerLogLevel.Info, line);

    internal void Warn(string line) => Write(ServerLogLevel.Warning, line);

    internal void Write(ServerLogLevel level, string line)
    {
        // Tested before the line is cleaned, so filtered lines cost no further work here. Lines
        // can contain nicknames and room names typed by clients, which is why they go through
        // ForLog before reaching either sink.
        if (level < MinLevel) return;
        line = Names.ForLog(line);
        try
        {
            Log?.Invoke(line);
            LevelLog?.Invoke(level, line);
        }
        catch { /* a broken sink must not stop the server */ }
    }

    /// <summary>Log sink that is also told each line's level (drops and refusals are warnings, handler faults errors).</summary>
    public Action<ServerLogLevel, string>? LevelLog { get; set; }
    /// <summary>Lines below this level are not written at all.</summary>
    public ServerLogLevel MinLevel { get; set; } = ServerLogLevel.Debug;

    // ---- connections ----

    sealed class AddressState(ServerLimits limits)
    {
        /// <summary>
        /// Connections counts accepted peers from this address; Rooms counts open rooms created
        /// from it, including those whose creator has since left. Each increment has its matching
        /// decrement in OnDisconnected or LeaveRoom, and an unpaired one would shift the address's
        /// limit for as long as the entry lives.
        /// </summary>
        public int Connections, Rooms;
        public readonly TokenBucket Passwords = new(limits.PasswordChecksPerAddressPerSecond, limits.PasswordCheckBurstPerAddress);
        public long LastUsed = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Creates the entry on first use and refreshes LastUsed on each call, which postpones its
    /// removal by Sweep. Server thread only, since _addresses is a plain dictionary.
    /// </summary>
    AddressState AddressOf(IPAddress a)
    {
        if (!_addresses.TryGetValue(a, out var st)) _addresses[a] = st = new AddressState(_limits);
        st.LastUsed = Stopwatch.GetTimestamp();
        return st;
    }

    /// <summary>
    /// Runs inside PollEvents on the server thread, as only the receive event is unsynced. The
    /// checks go from protocol to capacity to address, and an address entry is made only once the
    /// first two have passed, so strangers to the protocol do not grow _addresses. A request too
    /// short or malformed to read ends in the catch and is rejected too.
    /// </summary>
    void OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            var reader = new PacketReader(request.Data.GetRemainingBytesSpan());
            string magic = reader.Str(16);
            ushort version = reader.UShort();
            if (magic != NetProtocol.Magic) { _refusals.Write($"refused {request.RemoteEndPoint}: not a game client"); request.Reject([(byte)DisconnectCause.Rejected]); return; }
            // Gets its own cause, apart from Rejected, so that a client with the right magic but
            // another version can be told why it was refused.
            if (version != NetProtocol.Version)
            {
                _refusals.Write($"refused {request.RemoteEndPoint}: protocol {version}, server speaks {NetProtocol.Version}");
                request.Reject([(byte)DisconnectCause.VersionMismatch]);
                return;
            }
            if (_net!.ConnectedPeersCount >= _limits.MaxConnections) { request.Reject([(byte)DisconnectCause.Rejected]); return; }
            var address = AddressOf(request.RemoteEndPoint.Address);
            if (address.Connections >= _limits.MaxConnectionsPerAddress)
            {
                _refusals.Write($"refused {request.RemoteEndPoint}: {address.Connections} connections from this address already");
                request.Reject([(byte)DisconnectCause.AddressLimit]);
                return;
            }
            var peer = request.Accept();
            // GetOrAdd because the receive thread may already have made the session, if the peer's
            // first message arrived between the accept and this line.
            var s = _sessions.GetOrAdd(peer, NewSession);
            // Marks that this connection was added to the counts. OnDisconnected subtracts only
            // for counted sessions, so one that OnReceive created and that never got this far
            // cannot push the numbers below their true value.
            s.Counted = true;
            address.Connections++;
            _peerCount++;
            // LiteNetLib sends its accept before it files the peer; a client that spoke on the accept alone could
            // land in that gap, be told "peer not found" and be dropped. This goes out only now that the peer is filed.
            s.Send(WelcomeMsg, DeliveryMethod.ReliableOrdered);
        }
        catch (Exception e)
        {
            Write($"refused {request.RemoteEndPoint}: bad connect request ({e.Message})");
            request.Reject([(byte)DisconnectCause.Rejected]);
        }
    }

    static readonly byte[] WelcomeMsg = [(byte)MsgType.Welcome];

    Session NewSession(NetPeer peer) => new(this, peer, _limits);

    void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // TryRemove succeeds once per session, so the counts below are lowered once even if the
        // event were repeated.
        if (!_sessions.TryRemove(peer, out var s)) return;
        // Set before leaving the room, so that messages still in _inbox are skipped and Send to
        // this peer returns false while the room tells its members.
        s.Closed = true;
        if (s.Counted)
        {
            _peerCount--;
            if (_addresses.TryGetValue(s.Address, out var a)) a.Connections--;
        }
        LeaveRoom(s);
        _lobby.Remove(s);
    }

    /// <summary>Receive thread: budget the message, then queue it for the server thread.</summary>
    void OnReceive(NetPeer peer, NetPacketReader packet, DeliveryMethod method)
    {
        var s = _sessions.GetOrAdd(peer, NewSession);
        if (s.Closed) return;
        int size = packet.AvailableBytes;
        // Arrive has already raised Queued when it admits a message, and HandleInbox lowers it. An
        // admitted message must therefore reach _inbox, or the peer's queue count would stay too
        // high.
        switch (s.Arrive(size))
        {
            case Arrival.Drop:
                return;
            case Arrival.Flood:
                RequestClose(s, DisconnectCause.Flooding, "flooding");
                return;
        }
        Interlocked.Increment(ref _messagesIn);
        // The bytes are copied out because AutoRecycle takes the packet back once this handler
        // returns, long before the server thread reads them.
        _inbox.Enqueue((s, packet.GetRemainingBytes(), method));
    }

    void HandleInbox()
    {
        for (int i = 0; i < MaxHandledPerTick && _inbox.TryDequeue(out var m); i++)
        {
            // Lowered before the Closed test, so each dequeued message gives back its place
            // whether it is handled, dropped or skipped.
            Interlocked.Decrement(ref m.s.Queued);
            if (m.s.Closed) continue;
            try
            {
                // An empty message has no type byte for Handle to read at index 0, so it must be
                // stopped here.
                if (m.data.Length == 0 || m.data.Length > Limits.MaxMessage)
                {
                    m.s.Warn($"dropped {m.data.Length}-byte message from {m.s}: size out of range");
                    continue;
                }
                Handle(m.s, m.data, m.method);
            }
            catch (ProtocolException e) { m.s.Warn($"dropped message from {m.s}: {e.Message}"); }
            catch (Exception e) { m.s.Warn($"dropped message from {m.s}: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Any thread: the peer goes at the server thread's next turn, not in the middle of a broadcast.</summary>
    void RequestClose(Session s, DisconnectCause cause, string why)
    {
        // The exchange lets only the first request through. A flooding peer can ask for its own
        // closing on many packets, yet _toClose gets one entry, with the first cause.
        if (Interlocked.Exchange(ref s.CloseRequested, 1) == 0) _toClose.Enqueue((s, cause, why));
    }

    void HandleCloses()
    {
        while (_toClose.TryDequeue(out var c))
        {
            if (c.s.Closed) continue;
            Write($"disconnected {c.s} '{c.s.Nickname}': {c.why}");
            // Leaving comes before Close, because Close clears Room and Member and LeaveRoom does
            // nothing without them. The session stays in _sessions until LiteNetLib reports the
            // disconnect, and OnDisconnected then settles the connection counts.
            LeaveRoom(c.s);
            c.s.Close(c.cause);
        }
    }

    void Sweep()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - _lastSweep < Stopwatch.Frequency / 2) return;
        _lastSweep = now;
        // Converts milliseconds to Stopwatch ticks, multiplying before dividing to keep precision:
        // 30,000 ms at 10,000,000 ticks per second gives 300,000,000 ticks.
        long idle = _limits.IdleTimeoutMs * Stopwatch.Frequency / 1000;
        // A session counts as idle only with no room and no password check in progress. Members
        // are exempt however quiet they are, and LeaveRoom restarts the clock so that they are not
        // dropped the moment they step out.
        foreach (var s in _sessions.Values)
            if (!s.Closed && s.Member == null && s.Pending == null && now - Volatile.Read(ref s.LastHeard) > idle)
                RequestClose(s, DisconnectCause.Idle, $"idle outside a room for {_limits.IdleTimeoutMs / 1000} s");
        // An entry goes only when it has no connections, no rooms and no use for 60 seconds. The
        // delay matters because the entry holds the password bucket: removing it at once would let
        // an address refill its budget by reconnecting. The list is copied first since the loop
        // removes from the dictionary.
        foreach (var (a, st) in _addresses.Where(kv => kv.Value.Connections <= 0 && kv.Value.Rooms <= 0).ToList())
            if (now - st.LastUsed > 60 * Stopwatch.Frequency) _addresses.Remove(a);
    }

    /// <summary>
    /// Splits off the type byte and dispatches on the server thread. Throwing a ProtocolException
    /// costs the sender just this message, because HandleInbox catches it and goes on with the next
    /// one.
    /// </summary>
    void Handle(Session s, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        var type = (MsgType)data[0];
        var r = new PacketReader(data[1..]);
        // Stream is the one type accepted with other delivery methods. The others change shared
        // state, where a message overtaking an earlier one, such as an Rpc arriving before its
        // Instantiate, would change the outcome.
        if (type != MsgType.Stream && method != DeliveryMethod.ReliableOrdered)
            throw new ProtocolException($"{type} must be sent reliable ordered");
        switch (type)
        {
            case MsgType.JoinLobby:
                r.End();
                if (s.Member != null) throw new ProtocolException("join lobby from inside a room");
                // The list goes out once per entry; repeating the request gets nothing more.
                if (_lobby.Contains(s)) { s.Warn($"{s} asked for the lobby again: ignored"); break; }
                // Lobby entry draws on the same budget as creating and joining rooms, since it
                // triggers a full listing. Over budget there is no reply, only the warning from
                // AdmitJoin.
                if (!s.AdmitJoin()) break;
                _lobby.Add(s);
                s.Send(new PacketWriter(2).Type(MsgType.JoinedLobby).ToArray(), DeliveryMethod.ReliableOrdered);
                // Other nodes' rooms come from _remoteSeen and not from the latest snapshot,
                // because RemoteChanges works out later updates against _remoteSeen. The newcomer
                // thus starts from the same state as those already in the lobby.
                var all = _rooms.Values.Where(x => x.IsVisible).Select(Listing).Concat(_remoteSeen.Values.Where(x => x.IsVisible).Select(Listing)).ToList();
                foreach (var page in RoomListPages(all, full: true))
                    s.Send(page, DeliveryMethod.ReliableOrdered);
                break;
            case MsgType.LeaveLobby:
                r.End();
                _lobby.Remove(s);
                break;
            case MsgType.SetNickname: SetNickname(s, ref r); break;
            case MsgType.CreateRoom: CreateRoom(s, ref r); break;
            case MsgType.JoinRoom: JoinRoom(s, ref r); break;
            case MsgType.LeaveRoom:
                r.End();
                LeaveRoom(s);
                break;
            case MsgType.SetRoomProperties or MsgType.SetRoomFlags or MsgType.CloseConnection or MsgType.Instantiate
                or MsgType.Destroy or MsgType.TransferView or MsgType.Rpc or MsgType.Stream:
                if (s.Member == null) throw new ProtocolException($"{type} outside a room");
                // Room and Member are set together in Enter and cleared together in LeaveRoom and
                // Close, so a session with a member also has a room.
                s.Room!.Handle(s.Member, type, ref r);
                break;
            default:
                throw new ProtocolException($"unknown message type {(byte)type}");
        }
    }

    void SetNickname(Session s, ref PacketReader r)
    {
        // Read with the wide message limit and measured only after cleaning, so that an overlong
        // nickname gets a TooLarge reply and the old one stays in force. An empty result is
        // accepted.
        string typed = r.Str(Limits.MaxMessage);
        r.End();
        string nick = Names.Clean(typed);
        if (nick.Length > Limits.MaxNickname)
        {
            s.Warn($"nickname of {typed.Length} characters from {s} refused: at most {Limits.MaxNickname}");
            s.Send(ServerRoom.RefusedMsg(MsgType.SetNickname, Refusal.TooLarge), DeliveryMethod.ReliableOrdered);
            return;
        }
        s.Nickname = nick;
        // A member's room is told as well, since the name passed to room.Join on entry does not
        // follow the session's field.
        if (s.Member != null) s.Room!.Rename(s.Member, nick);
    }

    /// <summary>A room name as typed, cleaned; null (with the reason logged) when it cannot be one.</summary>
    static string? RoomName(Session s, string typed)
    {
        string name = Names.Clean(typed);
        if (name.Length == 0 || name.Length > Limits.MaxRoomName)
        {
            s.Warn($"room name of {typed.Length} characters from {s} refused: 1 to {Limits.MaxRoomName} printable characters");
            return null;
        }
        return name;
    }

    /// <summary>
    /// Reads the whole request before judging it, then either redirects, answers CreateFailed, or
    /// builds the room and enters its creator. The fields must be read in the order the client
    /// writes them.
    /// </summary>
    void CreateRoom(Session s, ref PacketReader r)
    {
        string typed = r.Str(Limits.MaxMessage);
        int max = r.Byte();
        bool open = r.Bool(), visible = r.Bool();
        var props = Values.ReadProps(ref r);
        var keys = Values.ReadStrings(ref r, Limits.MaxKeyBytes);
        string? password = r.StrOrNull(Limits.MaxMessage);
        bool redirected = r.Bool();
        r.End();

        // Older game code put the password among the listed properties; it never stays there.
        if (props.Remove(NetProtocol.PasswordProperty, out var legacy) && string.IsNullOrEmpty(password) && legacy is string lp)
            password = lp;
        // The password key must also leave the list of public keys, or the room would name a
        // listed property it no longer has. Duplicates go too, so each key is listed once.
        keys.RemoveAll(k => k == NetProtocol.PasswordProperty);
        keys = keys.Distinct().ToList();

        string? name = null;
        string? propsWrong = null;
        var address = AddressOf(s.Address);
        RoomFailure fail = RoomFailure.None;
        // The first failing test decides the answer, so order matters. Cheap checks on the session
        // and the input come first. The redirect precedes the room limits, so a full node can
        // still send the client to a quieter one. The password budget comes last, so a request
        // refused for another reason does not use it up. A client that was already redirected is
        // not sent on again.
        if (!s.AdmitJoin()) fail = RoomFailure.InvalidRequest;
        else if (s.Member != null) fail = RoomFailure.AlreadyInRoom;
        else if (s.Pending != null) fail = RoomFailure.InvalidRequest;
        else if ((name = RoomName(s, typed)) == null || max < 1 || max > Limits.MaxPlayersCap || (password?.Length ?? 0) > Limits.MaxPassword)
            fail = RoomFailure.InvalidRequest;
        else if ((propsWrong = ServerRoom.CheckProperties(props, keys)) != null) fail = RoomFailure.TooLarge;
        else if (_rooms.ContainsKey(name) || _remoteSeen.ContainsKey(name)) fail = RoomFailure.RoomExists;
        else if (!redirected && LeastLoadedOther() is { } there) { Redirect(s, there, $"create '{name}'"); return; }
        else if (_rooms.Count >= _limits.MaxRooms || address.Rooms >= _limits.MaxRoomsPerAddress) fail = RoomFailure.TooManyRooms;
        else if (!string.IsNullOrEmpty(password) && !TakePasswordCheck(address)) fail = RoomFailure.Busy;
        if (fail != RoomFailure.None)
        {
            s.Warn($"create '{name ?? typed}' by {s} refused: {fail}{(propsWrong != null ? $" ({propsWrong})" : "")}");
            s.Send(new PacketWriter(2).Type(MsgType.CreateFailed).Byte((byte)fail).ToArray(), DeliveryMethod.ReliableOrdered);
            return;
        }

        // MarkDirty and StreamsPending are how the room reports back to this server; both touch
        // unlocked collections, so the room may call them on the server thread only.
        var room = new ServerRoom(name!, max, open, visible, props, keys, PasswordHash.For(password), _limits, MarkDirty, _buffered, StreamsPending)
        {
            CreatorAddress = s.Address,
        };
        // The creator enters before the room is registered. If the snapshot cannot be sent, Enter
        // has already answered and there is nothing in _rooms or the address count to undo.
        if (!Enter(s, room, created: true)) return;
        _rooms.Add(room.Name, room);
        _roomCount = _rooms.Count;
        address.Rooms++;
        Write($"room '{room.Name}' created by {s} (max {max}{(room.Locked ? ", locked" : "")})");
    }

    /// <summary>
    /// The address's own bucket is asked first, and &amp;&amp; stops there when it is empty, so one
    /// address that has used up its share takes nothing from the server-wide bucket.
    /// </summary>
    bool TakePasswordCheck(AddressState address) => address.Passwords.Take(1) && _passwordChecks.Take(1);

    void JoinRoom(Session s, ref PacketReader r)
    {
        string typed = r.Str(Limits.MaxMessage);
        string? password = r.StrOrNull(Limits.MaxMessage);
        bool redirected = r.Bool();
        r.End();
        string name = Names.Clean(typed);
        ServerRoom? room = null;
        RoomFailure fail;
        // Each branch sets fail or returns. CanJoin's result is stored inside its condition, which
        // is why that branch is empty: an open room without a password falls through with None,
        // while a locked one goes on to the password branch, which sets a refusal or returns with
        // the check under way.
        if (!s.AdmitJoin()) fail = RoomFailure.InvalidRequest;
        else if (s.Member != null) fail = RoomFailure.AlreadyInRoom;
        else if (s.Pending != null) fail = RoomFailure.InvalidRequest;
        else if (!_rooms.TryGetValue(name, out room))
        {
            // Another node's room: the client asks there. A client sent here by a node already is not sent on again.
            if (!redirected && SharedLobby?.Snapshot.Rooms.TryGetValue(name, out var remote) == true) { Redirect(s, remote.Node, $"join '{name}'"); return; }
            fail = RoomFailure.RoomNotFound;
        }
        else if ((fail = room.CanJoin()) != RoomFailure.None) { }
        else if (room.Password is { } hash)
        {
            // Refused before any hashing when over budget; the hash itself runs off this thread.
            if (string.IsNullOrEmpty(password) || password.Length > Limits.MaxPassword) fail = RoomFailure.WrongPassword;
            else if (!TakePasswordCheck(AddressOf(s.Address))) fail = RoomFailure.Busy;
            else if (!_checker!.TryCheck(hash, password, ok => _checked.Enqueue((s, room, ok)))) fail = RoomFailure.Busy;
            else
            {
                // Set after TryCheck has queued the job, yet never too late: the callback only
                // enqueues into _checked, which this same thread reads in a later step. While it
                // is set, further create and join requests are refused and Sweep leaves the
                // session alone.
                s.Pending = room;
                return;
            }
        }
        FinishJoin(s, name, room, fail);
    }

    readonly ConcurrentQueue<(Session s, ServerRoom room, bool ok)> _checked = new();

    void HandleChecked()
    {
        // Time has passed since the request, so everything is judged again: the session may have
        // closed, the room may have emptied or been replaced by another of the same name, or it
        // may have filled up. The instance comparison keeps a password checked against the old
        // room from opening the new one.
        while (_checked.TryDequeue(out var c))
        {
            c.s.Pending = null;
            if (c.s.Closed || c.s.Member != null) continue;
            RoomFailure fail;
            if (!_rooms.TryGetValue(c.room.Name, out var now) || now != c.room) fail = RoomFailure.RoomNotFound;
            else if (!c.ok) fail = RoomFailure.WrongPassword;
            else fail = c.room.CanJoin();
            FinishJoin(c.s, c.room.Name, c.room, fail);
        }
    }

    /// <summary>
    /// Last step for joins, both direct and after a password check. It answers only refusals
    /// decided before entry; success is answered by the room's snapshot and a failed entry by
    /// Enter.
    /// </summary>
    void FinishJoin(Session s, string name, ServerRoom? room, RoomFailure fail)
    {
        if (fail == RoomFailure.None && Enter(s, room!, created: false)) return;
        if (fail == RoomFailure.None) return; // Enter has answered
        s.Warn($"join '{name}' by {s} refused: {fail}");
        s.Send(new PacketWriter(2).Type(MsgType.JoinFailed).Byte((byte)fail).ToArray(), DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Adds the session to the room once its snapshot is out; false (answered as refused) otherwise.</summary>
    bool Enter(Session s, ServerRoom room, bool created)
    {
        var member = room.Join(s, s.Nickname, created);
        if (member == null)
        {
            s.Warn($"{s} could not enter '{room.Name}': its snapshot could not be sent");
            s.Send(new PacketWriter(2).Type(created ? MsgType.CreateFailed : MsgType.JoinFailed).Byte((byte)RoomFailure.InvalidRequest).ToArray(),
                DeliveryMethod.ReliableOrdered);
            return false;
        }
        // Entering a room ends the lobby subscription. It happens only after the join succeeded,
        // so a refused client keeps receiving room list updates.
        _lobby.Remove(s);
        s.Room = room;
        s.Member = member;
        Write($"{s} '{s.Nickname}' joined '{room.Name}' ({room.PlayerCount}/{room.MaxPlayers})");
        return true;
    }

    void LeaveRoom(Session s)
    {
        // A session outside a room returns here, which lets HandleCloses and then OnDisconnected
        // both call this for one peer.
        if (s.Room == null || s.Member == null) return;
        var room = s.Room;
        Write($"{s} left '{room.Name}'");
        room.Leave(s.Member);
        s.Room = null;
        s.Member = null;
        // Restarts the idle clock: a member who sent nothing for a long time would otherwise count
        // as idle at the next sweep.
        s.Heard();
        // The instance is compared as well as the name, so that only the registered room is
        // removed and never a different one that holds its name.
        if (room.PlayerCount == 0 && _rooms.GetValueOrDefault(room.Name) == room)
        {
            _rooms.Remove(room.Name);
            _roomCount = _rooms.Count;
            room.ReleaseBuffer();
            // The room counts against the address that created it, whoever leaves last. Rooms
            // opened by OpenRoomsForTests have no CreatorAddress and skip this.
            if (room.CreatorAddress is IPAddress a && _addresses.TryGetValue(a, out var st)) st.Rooms--;
            // Leave may just have marked the room dirty. It moves to the removed list instead, so
            // that it is reported as gone.
            _dirty.Remove(room);
            _removedSinceFlush.Add(room);
            Write($"room '{room.Name}' closed: empty");
        }
    }

    // ---- streams ----

    readonly List<ServerRoom> _streaming = new();
    long _lastStreamFlush;

    void StreamsPending(ServerRoom room) => _streaming.Add(room);

    void FlushStreams()
    {
        long now = Stopwatch.GetTimestamp();
        // Compares products and not quotients, so no fraction is lost: with a 50 ms tick at
        // 10,000,000 ticks per second, 500,000 elapsed ticks give 500,000,000 on both sides, and
        // the flush runs.
        if ((now - _lastStreamFlush) * 1000 < _limits.StreamTickMs * Stopwatch.Frequency) return;
        _lastStreamFlush = now;
        foreach (var room in _streaming)
        {
            // Caught per room, so one failing room neither keeps the others from flushing nor
            // leaves the list uncleared. Nothing may call StreamsPending during this loop, as
            // adding to a list while it is enumerated throws.
            try { room.FlushStreams(); }
            catch (Exception e) { Write(ServerLogLevel.Error, $"stream tick of '{room.Name}' failed: {e}"); }
        }
        _streaming.Clear();
    }

    // ---- lobby ----

    void MarkDirty(ServerRoom room) => _dirty.Add(room);

    void FlushLobby()
    {
        long now = Stopwatch.GetTimestamp();
        if ((now - _lastLobbyFlush) * 1000 < _limits.LobbyUpdateMs * Stopwatch.Frequency) return;
        _lastLobbyFlush = now;
        var changes = new List<RoomListing>();
        try
        {
            // Read once into a local, because the property can be set from outside between the
            // null check and the use.
            var shared = SharedLobby;
            if (shared != null)
            {
                // A hidden room is not in any lobby, so other nodes never hear of it.
                bool Listed(ServerRoom r) => _rooms.GetValueOrDefault(r.Name) == r && r.PlayerCount > 0 && r.IsVisible;
                var open = _dirty.Where(Listed).Select(Shared).ToList();
                // Gone, or hidden, unless a new room of the same name has taken its place meanwhile.
                bool Unlisted(ServerRoom r) => !Listed(r) && (!_rooms.TryGetValue(r.Name, out var now) || now == r);
                var closed = _removedSinceFlush.Concat(_dirty).Where(Unlisted).Select(r => r.Name).Distinct().ToList();
                // Publishing comes before the snapshot is read. Both lists may be empty; the call
                // still passes on this node's player and room counts, the same two figures
                // LeastLoadedOther compares between nodes.
                shared.Publish(open, closed, _peerCount, _rooms.Count);
                changes.AddRange(RemoteChanges(shared.Snapshot));
            }
            if (_dirty.Count == 0 && _removedSinceFlush.Count == 0 && changes.Count == 0) return;
            // With nobody in the lobby the changes are simply discarded, since whoever enters
            // later gets a full list from Handle.
            if (_lobby.Count > 0)
            {
                // This node's changes go ahead of the other nodes', so when a room closes here and
                // another node's room takes over the name, clients see the removal first and the
                // new line after it.
                changes.InsertRange(0, _dirty.Concat(_removedSinceFlush).Distinct().Select(Listing));
                var pages = RoomListPages(changes, full: false);
                foreach (var s in _lobby)
                    foreach (var page in pages) s.Send(page, DeliveryMethod.ReliableOrdered);
            }
        }
        finally
        {
            // Whatever went wrong, the same changes are not tried again every tick.
            _dirty.Clear();
            _removedSinceFlush.Clear();
        }
    }

    /// <summary>One line of the room list: a room of this node, of another node, or one that is gone.</summary>
    readonly record struct RoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool Removed, bool Locked,
        IReadOnlyDictionary<string, object?> Properties);

    static readonly Dictionary<string, object?> NoProperties = new();

    RoomListing Listing(ServerRoom room)
    {
        // Three cases count as removed: the room is empty, it is no longer the one registered
        // under its name, or it is hidden. A visible room that turns hidden is therefore sent as a
        // removal, although it still exists and has members.
        bool removed = room.PlayerCount == 0 || _rooms.GetValueOrDefault(room.Name) != room || !room.IsVisible;
        // A hidden or removed room keeps its properties to itself.
        return new(room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.IsVisible, removed, room.Locked,
            removed ? NoProperties : room.ListedProperties().ToDictionary());
    }

    static RoomListing Listing(SharedRoom room) =>
        new(room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.IsVisible, !room.IsVisible, room.Locked, room.IsVisible ? room.Properties : NoProperties);

    static SharedRoom Shared(ServerRoom room) =>
        new(room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.IsVisible, room.Locked, room.ListedProperties().ToDictionary());

    // ---- other nodes ----

    readonly Dictionary<string, SharedRoom> _remoteSeen = new(StringComparer.Ordinal);
    /// <summary>
    /// Version of the last snapshot compared. It starts at 0, so a snapshot numbered 0 counts as
    /// holding nothing new.
    /// </summary>
    long _remoteVersion;

    /// <summary>What changed among other nodes' rooms since the last look, as lines for this node's lobby.</summary>
    List<RoomListing> RemoteChanges(LobbySnapshot snap)
    {
        var lines = new List<RoomListing>();
        if (snap.Version == _remoteVersion) return lines;
        _remoteVersion = snap.Version;
        foreach (var (name, (room, _)) in snap.Rooms)
        {
            // A name held here wins: the other node's copy of it is a race lost there.
            if (_rooms.ContainsKey(name)) continue;
            if (_remoteSeen.TryGetValue(name, out var was) && SameListing(was, room)) continue;
            _remoteSeen[name] = room;
            lines.Add(Listing(room));
        }
        // Second pass, for names that left the snapshot or are now held here. A room that had 3
        // players and vanished becomes a line with 0 players and Removed set. A name now held here
        // is forgotten without a line, because a removal would take the local room off the
        // clients' lists.
        foreach (var name in _remoteSeen.Keys.Where(n => !snap.Rooms.ContainsKey(n) || _rooms.ContainsKey(n)).ToList())
        {
            var gone = _remoteSeen[name];
            _remoteSeen.Remove(name);
            if (!_rooms.ContainsKey(name)) lines.Add(new(name, 0, gone.MaxPlayers, false, false, true, gone.Locked, NoProperties));
        }
        return lines;
    }

    /// <summary>
    /// Compares the serialized forms, so a change in anything ToBytes writes makes the room count
    /// as changed.
    /// </summary>
    static bool SameListing(SharedRoom a, SharedRoom b) => a.ToBytes().AsSpan().SequenceEqual(b.ToBytes());

    /// <summary>The node a new room should go to when it is not this one: the fewest players, then the fewest rooms.</summary>
    LobbyNode? LeastLoadedOther()
    {
        if (SharedLobby is not { } shared) return null;
        var best = shared.Snapshot.Nodes.MinBy(n => (n.Players, n.Rooms));
        // Tuples compare players first and rooms second. Another node with 10 players and 2 rooms
        // beats this one with 10 and 3, but at 10 and 3 each the result is null: a tie stays here,
        // so equal nodes do not pass clients back and forth.
        return best != null && (best.Players, best.Rooms).CompareTo((_peerCount, _rooms.Count)) < 0 ? best : null;
    }

    void Redirect(Session s, LobbyNode to, string what)
    {
        Write($"{what} by {s}: sent to node {to.Id} at {to.Host}:{to.Port}");
        s.Send(new PacketWriter(32).Type(MsgType.Redirect).Str(to.Host).UShort((ushort)to.Port).ToArray(), DeliveryMethod.ReliableOrdered);
    }

    /// <summary>The listing in pages that each fit one message; the first page of a full list tells the client to start afresh.</summary>
    static List<byte[]> RoomListPages(IReadOnlyCollection<RoomListing> rooms, bool full)
    {
        var pages = new List<byte[]>();
        var w = new PacketWriter(Math.Min(Limits.MaxListPage, 64 + rooms.Count * 48));
        int count = 0;
        // The count is written as 0 since it is not known yet. Bool(full && pages.Count == 0) is
        // true on the first page of a full list only; on a later page it would make the client
        // throw away the pages before it.
        void Begin() { w.Reset().Type(MsgType.RoomList).Bool(full && pages.Count == 0).UShort(0); count = 0; }
        void End()
        {
            var page = w.ToArray();
            // Offset 2 is where the count sits, after one byte of type and one of the full flag.
            // Changing the header in Begin means changing this offset too.
            BinaryPrimitives.WriteUInt16LittleEndian(page.AsSpan(2), (ushort)count);
            pages.Add(page);
        }
        Begin();
        foreach (var room in rooms)
        {
            int mark = w.Length;
            WriteListing(w, room);
            // If the room just written overflows the page, it is cut off again, the page closes
            // with the earlier rooms, and the room is written to a fresh one: when the third of
            // three overflows, the pages hold 2 and 1. The count > 0 test lets a room too big for
            // a page go out alone; without it an empty page would be closed first.
            if (w.Length > Limits.MaxListPage && count > 0)
            {
                w.Truncate(mark);
                End();
                Begin();
                WriteListing(w, room);
            }
            count++;
        }
        // Sends the last, partly filled page. A full list of no rooms still yields one page with
        // count 0, so the client clears its list, while an update without changes yields none.
        if (count > 0 || (full && pages.Count == 0)) End();
        return pages;
    }

    static void WriteListing(PacketWriter w, RoomListing room)
    {
        // Fixed wire order, and both player counts take one byte, so neither may exceed 255.
        // CreateRoom reads the maximum from a single byte, which keeps it in range.
        w.Str(room.Name).Byte((byte)room.PlayerCount).Byte((byte)room.MaxPlayers)
         .Bool(room.IsOpen).Bool(room.IsVisible).Bool(room.Removed).Bool(room.Locked);
        Values.WriteProps(w, room.Properties);
    }

    internal ServerRoom? FindRoomForTests(string name) => _rooms.GetValueOrDefault(name);

    /// <summary>
    /// Lets tests change server state without locks: the actions run inside the loop, after the
    /// inbox.
    /// </summary>
    readonly ConcurrentQueue<Action> _testActions = new();

    /// <summary>Opens rooms held by a silent stand-in member, on the server thread; for listings too big to build by hand.</summary>
    internal void OpenRoomsForTests(IEnumerable<(string name, Dictionary<string, object?> props, List<string> listed)> rooms) =>
        _testActions.Enqueue(() =>
        {
            foreach (var (name, props, listed) in rooms)
            {
                var room = new ServerRoom(name, 8, true, true, props, listed, null, _limits, MarkDirty, _buffered, StreamsPending);
                room.Join(new SilentPeer(), "stand-in", created: true);
                _rooms.Add(name, room);
            }
            _roomCount = _rooms.Count;
        });

    sealed class SilentPeer : IRoomPeer
    {
        /// <summary>
        /// Reports success so that Join can treat its snapshot as delivered; the message itself
        /// goes nowhere.
        /// </summary>
        public bool Send(byte[] message, DeliveryMethod method) => true;
        public int MaxUnreliable => 1000;
        public void Close(DisconnectCause cause) { }
        public void Warn(string line) { }
    }
    internal long BufferedBytesForTests => _buffered.Used;

    // ---- per-connection state ----

    internal enum Arrival { Admit, Drop, Flood }

    internal sealed class Session : IRoomPeer
    {
        readonly RoomServer _server;
        readonly NetPeer _peer;
        readonly ServerLimits _limits;
        readonly TokenBucket _messages, _bytes, _joins;
        readonly LogThrottle _log;
        /// <summary>
        /// Start of the current one-second drop window and the number of drops in it, both used
        /// only under the lock in Arrive.
        /// </summary>
        long _dropWindow;
        int _drops;
        public readonly IPAddress Address;
        public string Nickname = "";
        public ServerRoom? Room;
        public RoomMember? Member;
        /// <summary>The room whose password is being checked for this session.</summary>
        public ServerRoom? Pending;
        public volatile bool Closed;
        public bool Counted;
        /// <summary>
        /// Queued is raised on the receive thread and lowered on the server thread, and
        /// CloseRequested is set from either, so both are changed through Interlocked.
        /// </summary>
        public int Queued, CloseRequested;
        public long LastHeard = Stopwatch.GetTimestamp();

        public Session(RoomServer server, NetPeer peer, ServerLimits limits)
        {
            _server = server;
            _peer = peer;
            _limits = limits;
            Address = peer.Address;
            _messages = new TokenBucket(limits.MessagesPerSecond, limits.MessageBurst);
            _bytes = new TokenBucket(limits.BytesPerSecond, limits.ByteBurst);
            _joins = new TokenBucket(limits.JoinsPerSecond, limits.JoinBurst);
            _log = new LogThrottle(server.Warn);
        }

        public void Heard() => Volatile.Write(ref LastHeard, Stopwatch.GetTimestamp());

        /// <summary>Receive thread: whether a message of this size is taken; a peer far over budget is a flooder.</summary>
        public Arrival Arrive(int size)
        {
            lock (this)
            {
                long now = Stopwatch.GetTimestamp();
                LastHeard = now;
                // Checked before the buckets: a peer can stay within its rate and still fill the
                // queue when the server thread falls behind, and this bounds the memory its
                // messages take.
                if (Queued >= _limits.MaxQueuedPerPeer) return Arrival.Flood;
                if (_messages.Take(1) && _bytes.Take(size))
                {
                    Interlocked.Increment(ref Queued);
                    return Arrival.Admit;
                }
                if (now - _dropWindow > Stopwatch.Frequency) { _dropWindow = now; _drops = 0; }
                // Single drops are tolerated, sustained ones are not. With FloodDropsPerSecond at
                // 100, the first 100 drops in a window return Drop and the next returns Flood. A
                // window is replaced at the first drop more than a second after it began.
                if (++_drops > _limits.FloodDropsPerSecond) return Arrival.Flood;
                Warn($"flood from {this}: message dropped");
                return Arrival.Drop;
            }
        }

        public bool AdmitJoin()
        {
            if (_joins.Take(1)) return true;
            Warn($"too many create/join requests from {this}");
            return false;
        }

        public int MaxUnreliable => _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);

        /// <summary>
        /// Returns false when the message was not handed to LiteNetLib, and room.Join's caller
        /// relies on failure being reported this way and not thrown. True means queued for sending,
        /// not received by the client.
        /// </summary>
        public bool Send(byte[] message, DeliveryMethod method)
        {
            if (Closed || _peer.ConnectionState != ConnectionState.Connected) return false;
            // Reliable packets pile up when a client cannot keep pace, so the count waiting is the
            // measure of slowness. The close is only requested, because this may run inside a loop
            // over the lobby or a room's members.
            if (method == DeliveryMethod.ReliableOrdered && _peer.GetPacketsCountInReliableQueue(0, true) > _limits.MaxOutgoingReliablePerPeer)
            {
                _server.RequestClose(this, DisconnectCause.TooSlow, $"more than {_limits.MaxOutgoingReliablePerPeer} reliable packets waiting to go out");
                return false;
            }
            try
            {
                _peer.Send(message, method);
                Interlocked.Increment(ref _server._messagesOut);
                _server._sentSinceTrigger = 1;
                return true;
            }
            catch (Exception e)
            {
                Warn($"could not send {message.Length} bytes to {this}: {e.GetType().Name}: {e.Message}");
                return false;
            }
        }

        public void Close(DisconnectCause cause)
        {
            // The room has already let go of this member.
            Room = null;
            Member = null;
            // Closed is set before the disconnect, so no later Send or queued message is acted on.
            // With Room cleared, the LeaveRoom in OnDisconnected finds nothing to do, so callers
            // must take the member out of its room first.
            Closed = true;
            _server._lobby.Remove(this);
            _peer.Disconnect([(byte)cause]);
        }

        /// <summary>
        /// Throttled per session, so a noisy peer uses up its own log allowance and not that of the
        /// others.
        /// </summary>
        public void Warn(string line) => _log.Write(line);

        public override string ToString() => $"peer {_peer.Id} {_peer.Address}:{_peer.Port}" + (Member != null ? $" #{Member.Actor}" : "");
    }

    /// <summary>
    /// Passes LiteNetLib's events to the server. The receive event comes on the receive thread;
    /// connection requests and disconnects come from PollEvents on the server thread, which is why
    /// their handlers may use the unlocked state.
    /// </summary>
    sealed class Listener(RoomServer server) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => server.OnConnectionRequest(request);
        /// <summary>
        /// Nothing left to do here, since OnConnectionRequest has already filed the session,
        /// counted it and sent the welcome.
        /// </summary>
        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            try { server.OnDisconnected(peer, disconnectInfo); }
            catch (Exception e) { server.Write(ServerLogLevel.Error, $"disconnect handling error: {e}"); }
        }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => server._refusals.Write($"network error {socketError} from {endPoint}");
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            // Runs on the receive thread: nothing may escape into LiteNetLib.
            try { server.OnReceive(peer, reader, deliveryMethod); }
            catch (Exception e) { server._refusals.Write($"receive error: {e.GetType().Name}: {e.Message}"); }
        }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }
}

/// <summary>Password hashes on their own threads, at most a bounded number waiting.</summary>
internal sealed class PasswordChecker : IDisposable
{
    /// <summary>
    /// Holds up to 64 waiting jobs in addition to those the workers have in hand. When it is full,
    /// TryCheck fails at once and the join is answered as Busy.
    /// </summary>
    readonly BlockingCollection<(PasswordHash hash, string typed, Action<bool> done)> _jobs = new(boundedCapacity: 64);
    readonly Thread[] _workers;

    public PasswordChecker(int threads = 2)
    {
        _workers = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"RoomServer passwords {i}", Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    /// <summary>
    /// Never waits for room in the queue, as it is called on the server thread. IsAddingCompleted
    /// is tested first because TryAdd throws after CompleteAdding.
    /// </summary>
    public bool TryCheck(PasswordHash hash, string typed, Action<bool> done) => !_jobs.IsAddingCompleted && _jobs.TryAdd((hash, typed, done));

    void Work()
    {
        foreach (var (hash, typed, done) in _jobs.GetConsumingEnumerable())
        {
            bool ok;
            // A hash that fails to evaluate counts as a wrong password, and the caller still gets
            // its answer; without one the session would stay Pending and be refused each later
            // join.
            try { ok = hash.Matches(typed); } catch { ok = false; }
            // Runs on the worker thread outside the try, so the callback must be thread-safe and
            // must not throw: an exception escaping here would end the process.
            done(ok);
        }
    }

    public void Dispose()
    {
        // Lets the workers finish the queued jobs and then leave their loops. Each is waited for
        // at most one second, so two workers delay the shutdown by two seconds at worst, and as
        // background threads they do not keep the process alive.
        _jobs.CompleteAdding();
        foreach (var w in _workers) w.Join(1000);
    }
}
