using RuaLivre.Net;
using StackExchange.Redis;

namespace RuaLivre.RoomServer;

/// <summary>
/// The lobby shared by every node through one Redis. Each node writes only its own two keys, named after its own
/// id (never after anything a client sent): a hash of its address and load, and a hash of its listed rooms, both
/// expiring unless its heartbeat renews them. Every node reads the others' on a short poll and at once when one
/// announces a change.
/// </summary>
/// <remarks>
/// Keys: "rualivre:nodes" (the set of node ids), "rualivre:node:ID" (host, port, players, rooms) and
/// "rualivre:rooms:ID" (room name to the lobby's listing of it); channel "rualivre:lobby" carries the id of a node
/// whose rooms changed.
/// </remarks>
sealed class RedisLobby : ISharedLobby
{
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(1);
    /// <summary>A node whose heartbeat is older than this is gone, and so are its rooms.</summary>
    public static readonly TimeSpan Lapse = TimeSpan.FromSeconds(3);
    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(250);
    const string Prefix = "rualivre:";
    static readonly RedisKey NodesKey = Prefix + "nodes";
    static readonly RedisChannel Channel = RedisChannel.Literal(Prefix + "lobby");

    readonly ConnectionMultiplexer _redis;
    readonly IDatabase _db;
    readonly Logger _log;
    readonly RedisKey _nodeKey, _roomsKey;
    readonly Thread _thread;
    readonly AutoResetEvent _wake = new(false);
    readonly object _gate = new();
    // What the server thread handed over, applied by the background thread.
    readonly Dictionary<string, byte[]?> _pending = new(StringComparer.Ordinal);
    // Everything this node lists, to write again when Redis has lost it (a restarted Redis keeps nothing).
    readonly Dictionary<string, byte[]> _mine = new(StringComparer.Ordinal);
    int _players, _rooms;
    volatile bool _run = true;
    volatile LobbySnapshot _snapshot = LobbySnapshot.Empty;
    bool _failing, _rewrite;

    public LobbyNode Self { get; }
    public LobbySnapshot Snapshot => _snapshot;

    RedisLobby(ConnectionMultiplexer redis, LobbyNode self, Logger log)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _log = log;
        Self = self;
        _nodeKey = Prefix + "node:" + self.Id;
        _roomsKey = Prefix + "rooms:" + self.Id;
        // A node that restarts under the same id starts with no rooms.
        _db.KeyDelete(_roomsKey);
        Beat();
        redis.GetSubscriber().Subscribe(Channel, (_, from) => { if (from != self.Id) _wake.Set(); });
        _thread = new Thread(Loop) { IsBackground = true, Name = "Redis lobby" };
        _thread.Start();
    }

    /// <summary>Connects and registers this node; throws when Redis cannot be reached at all.</summary>
    public static RedisLobby Connect(string endpoint, LobbyNode self, Logger log)
    {
        var options = ConfigurationOptions.Parse(endpoint);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 3000;
        options.ClientName = "rualivre-" + self.Id;
        var redis = ConnectionMultiplexer.Connect(options);
        if (!redis.IsConnected) { redis.Dispose(); throw new InvalidOperationException($"no Redis answers at {endpoint}"); }
        log.Info($"shared lobby on Redis {endpoint} as node {self.Id} ({self.Host}:{self.Port})");
        return new RedisLobby(redis, self, log);
    }

    public void Publish(IReadOnlyList<SharedRoom> changed, IReadOnlyList<string> closed, int players, int rooms)
    {
        lock (_gate)
        {
            foreach (var room in changed) _pending[room.Name] = room.ToBytes();
            foreach (var name in closed) _pending[name] = null;
            _players = players;
            _rooms = rooms;
        }
        if (changed.Count > 0 || closed.Count > 0) _wake.Set();
    }

    void Loop()
    {
        var nextBeat = DateTime.UtcNow + Heartbeat;
        while (_run)
        {
            _wake.WaitOne(Poll);
            if (!_run) break;
            try
            {
                if (Flush()) _redis.GetSubscriber().Publish(Channel, Self.Id, CommandFlags.FireAndForget);
                if (DateTime.UtcNow >= nextBeat) { Beat(); nextBeat = DateTime.UtcNow + Heartbeat; }
                Read();
                if (_failing) { _failing = false; _log.Info("shared lobby: Redis answers again"); }
            }
            catch (Exception e) when (e is RedisException or TimeoutException or InvalidOperationException)
            {
                // The node goes on serving its own rooms; the others drop them once its heartbeat lapses.
                if (!_failing) _log.Warn($"shared lobby: {e.GetType().Name}: {e.Message}");
                _failing = true;
                _rewrite = true;
            }
        }
    }

    /// <summary>Writes this node's room changes; true when there were any.</summary>
    bool Flush()
    {
        KeyValuePair<string, byte[]?>[] work;
        lock (_gate)
        {
            if (_pending.Count == 0) return false;
            work = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var (name, listing) in work)
            if (listing != null) _mine[name] = listing; else _mine.Remove(name);
        var set = work.Where(kv => kv.Value != null).Select(kv => new HashEntry(kv.Key, kv.Value)).ToArray();
        var gone = work.Where(kv => kv.Value == null).Select(kv => (RedisValue)kv.Key).ToArray();
        var batch = _db.CreateBatch();
        var tasks = new List<Task>();
        if (set.Length > 0) tasks.Add(batch.HashSetAsync(_roomsKey, set));
        if (gone.Length > 0) tasks.Add(batch.HashDeleteAsync(_roomsKey, gone));
        tasks.Add(batch.KeyExpireAsync(_roomsKey, Lapse));
        batch.Execute();
        Task.WaitAll([.. tasks], TimeSpan.FromSeconds(3));
        return true;
    }

    void Beat()
    {
        int players, rooms;
        lock (_gate) { players = _players; rooms = _rooms; }
        var batch = _db.CreateBatch();
        var tasks = new List<Task>
        {
            batch.HashSetAsync(_nodeKey, [new("host", Self.Host), new("port", Self.Port), new("players", players), new("rooms", rooms)]),
            batch.KeyExpireAsync(_nodeKey, Lapse),
            batch.KeyExpireAsync(_roomsKey, Lapse),
            batch.SetAddAsync(NodesKey, Self.Id),
        };
        batch.Execute();
        Task.WaitAll([.. tasks], TimeSpan.FromSeconds(3));
        if (_rewrite || (_mine.Count > 0 && !_db.KeyExists(_roomsKey)))
        {
            // After a failed write, or when Redis lost everything (restarted without saving), the whole list again.
            _log.Info($"shared lobby: listing this node's {_mine.Count} rooms again");
            _db.KeyDelete(_roomsKey);
            if (_mine.Count > 0) _db.HashSet(_roomsKey, _mine.Select(kv => new HashEntry(kv.Key, kv.Value)).ToArray());
            _db.KeyExpire(_roomsKey, Lapse);
            _redis.GetSubscriber().Publish(Channel, Self.Id, CommandFlags.FireAndForget);
            _rewrite = false;
        }
    }

    void Read()
    {
        var ids = _db.SetMembers(NodesKey).Select(v => (string)v!).Where(id => id != Self.Id).Order(StringComparer.Ordinal).ToList();
        var nodes = new List<LobbyNode>();
        var rooms = new Dictionary<string, (SharedRoom, LobbyNode)>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            var fields = _db.HashGetAll(Prefix + "node:" + id).ToDictionary(e => (string)e.Name!, e => e.Value);
            if (fields.Count == 0)
            {
                // Lapsed: its keys have expired; it leaves the set too, and comes back with its next heartbeat.
                _db.SetRemove(NodesKey, id, CommandFlags.FireAndForget);
                continue;
            }
            if (!fields.TryGetValue("host", out var host) || !fields.TryGetValue("port", out var port) || !port.TryParse(out int p)) continue;
            var node = new LobbyNode(id, host!, p, Int(fields, "players"), Int(fields, "rooms"));
            nodes.Add(node);
            foreach (var e in _db.HashGetAll(Prefix + "rooms:" + id))
            {
                var room = SharedRoom.FromBytes((byte[])e.Value!, out var why);
                if (room == null) { _log.Debug($"shared lobby: listing '{e.Name}' of node {id} unreadable: {why}"); continue; }
                rooms.TryAdd(room.Name, (room, node));
            }
        }
        var old = _snapshot;
        if (Same(old, nodes, rooms)) return;
        foreach (var n in nodes.Except(old.Nodes))
            _log.Debug($"shared lobby: node {n.Id} at {n.Host}:{n.Port}, {n.Players} players, {n.Rooms} rooms");
        foreach (var gone in old.Nodes.Where(o => nodes.All(n => n.Id != o.Id)))
            _log.Info($"shared lobby: node {gone.Id} gone, {old.Rooms.Values.Count(r => r.Node.Id == gone.Id)} rooms with it");
        _snapshot = new LobbySnapshot(old.Version + 1, nodes, rooms);
    }

    static int Int(Dictionary<string, RedisValue> f, string k) => f.TryGetValue(k, out var v) && v.TryParse(out int n) ? n : 0;

    static bool Same(LobbySnapshot old, List<LobbyNode> nodes, Dictionary<string, (SharedRoom Room, LobbyNode Node)> rooms) =>
        old.Nodes.SequenceEqual(nodes) && old.Rooms.Count == rooms.Count
        && rooms.All(kv => old.Rooms.TryGetValue(kv.Key, out var o) && o.Node == kv.Value.Node && o.Room.ToBytes().AsSpan().SequenceEqual(kv.Value.Room.ToBytes()));

    /// <summary>Leaves the lobby at once: the other nodes drop this node's rooms without waiting for the lapse.</summary>
    public void Dispose()
    {
        _run = false;
        _wake.Set();
        _thread.Join(2000);
        try
        {
            _db.KeyDelete([_nodeKey, _roomsKey]);
            _db.SetRemove(NodesKey, Self.Id);
            _redis.GetSubscriber().Publish(Channel, Self.Id);
        }
        catch (Exception e) when (e is RedisException or TimeoutException) { _log.Warn($"shared lobby: could not leave cleanly: {e.Message}"); }
        _redis.Dispose();
    }
}
