using System.Numerics;

namespace RuaLivre.Net;

/// <summary>What the creator asks for when creating a room.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; } = 8;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object?> CustomProperties { get; set; } = new();
    /// <summary>Property keys shown in the lobby's room list, in this order.</summary>
    public List<string> LobbyProperties { get; set; } = new();
    /// <summary>Empty or null for an unlocked room. Sent once to the server, which keeps only a salted hash.</summary>
    public string? Password { get; set; }
}

/// <summary>A room as the lobby reports it.</summary>
public sealed record RoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool Removed,
    bool Locked,
    IReadOnlyDictionary<string, object?> Properties);

public sealed class NetPlayer(int actorNumber, string nickname)
{
    public int ActorNumber { get; } = actorNumber;
    public string Nickname { get; internal set; } = nickname;
    public bool IsLocal { get; internal set; }
    public bool IsMasterClient { get; internal set; }
    public override string ToString() => $"#{ActorNumber} {Nickname}";
}

/// <summary>The room this client is in.</summary>
public sealed class RoomState
{
    internal RoomState(string name) => Name = name;
    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool Locked { get; internal set; }
    public IReadOnlyList<string> LobbyProperties { get; internal set; } = [];
    internal readonly Dictionary<string, object?> Props = new();
    internal readonly SortedDictionary<int, NetPlayer> PlayerMap = new();
    public IReadOnlyDictionary<string, object?> CustomProperties => Props;
    /// <summary>Players by ascending actor number: join order, until a long-lived room hands out freed numbers again.</summary>
    public IReadOnlyCollection<NetPlayer> Players => PlayerMap.Values;
    public int PlayerCount => PlayerMap.Count;
    public NetPlayer? GetPlayer(int actor) => PlayerMap.GetValueOrDefault(actor);
}

/// <summary>
/// One networked object. The game serialises its observed components itself:
/// <see cref="WriteStream"/> is asked for a payload at the send rate while this client owns the view,
/// <see cref="ReadStream"/> gets the owner's payloads on the other copies.
/// </summary>
public sealed class NetView
{
    internal NetView(int id, int owner, string? template) { Id = id; OwnerActor = owner; Template = template; }
    public int Id { get; }
    public int OwnerActor { get; internal set; }
    /// <summary>Null for a view placed in the map.</summary>
    public string? Template { get; }
    public bool IsMine { get; internal set; }
    /// <summary>Returns the stream payload, or null to send nothing this time. Of this and <see cref="WriteTypedStream"/> the one set last is used.</summary>
    public Func<byte[]?>? WriteStream
    {
        get => _write;
        set { _write = value; if (value != null) TypedFirst = false; }
    }
    /// <summary>
    /// Like <see cref="WriteStream"/>, with the kind of each value of the payload in order, so that the values cross
    /// the wire in their compact form. The readers get the payload in the same layout.
    /// </summary>
    public Func<(byte[] Payload, IReadOnlyList<StreamValueKind> Kinds)?>? WriteTypedStream
    {
        get => _writeTyped;
        set { _writeTyped = value; if (value != null) TypedFirst = true; }
    }
    Func<byte[]?>? _write;
    Func<(byte[] Payload, IReadOnlyList<StreamValueKind> Kinds)?>? _writeTyped;
    internal bool TypedFirst { get; private set; }
    /// <summary>Gets the owner's payload and its sender's actor number.</summary>
    public Action<byte[], int>? ReadStream { get; set; }
    /// <summary>Free slot for the game's object.</summary>
    public object? Tag { get; set; }
}

/// <summary>A network-instantiate, local or remote (also replayed to later joiners).</summary>
public sealed record InstantiateInfo(NetView View, string Template, Vector3 Position, Quaternion Rotation, byte[]? Data, int OwnerActor);

/// <summary>A remote call as delivered, with the sender's identity.</summary>
public sealed record RpcCall(int ViewId, string Method, int SenderActor, RpcFlags Flags, object?[] Args)
{
    public T Arg<T>(int i) => (T)Args[i]!;
}
