namespace RuaLivre.Net;

/// <summary>One room server of several that share a lobby, as the others see it.</summary>
public sealed record LobbyNode(string Id, string Host, int Port, int Players, int Rooms);

/// <summary>A room as every node's lobby lists it: only what a lobby shows (never a password or its hash).</summary>
public sealed record SharedRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool Locked,
    IReadOnlyDictionary<string, object?> Properties)
{
    public byte[] ToBytes()
    {
        var w = new PacketWriter(64).Str(Name).Byte((byte)PlayerCount).Byte((byte)MaxPlayers).Bool(IsOpen).Bool(IsVisible).Bool(Locked);
        Values.WriteProps(w, Properties);
        return w.ToArray();
    }

    /// <summary>Null when the bytes are not a listing (damage, or another version's form); the reason goes to <paramref name="why"/>.</summary>
    public static SharedRoom? FromBytes(ReadOnlySpan<byte> data, out string? why)
    {
        try
        {
            var r = new PacketReader(data);
            var room = new SharedRoom(r.Str(Limits.MaxRoomName * 4), r.Byte(), r.Byte(), r.Bool(), r.Bool(), r.Bool(), Values.ReadProps(ref r));
            r.End();
            why = null;
            return room;
        }
        catch (ProtocolException e)
        {
            why = e.Message;
            return null;
        }
    }
}

/// <summary>The other nodes and their rooms as last read. <see cref="Version"/> changes whenever anything in it does.</summary>
public sealed record LobbySnapshot(long Version, IReadOnlyList<LobbyNode> Nodes, IReadOnlyDictionary<string, (SharedRoom Room, LobbyNode Node)> Rooms)
{
    public static readonly LobbySnapshot Empty = new(0, [], new Dictionary<string, (SharedRoom, LobbyNode)>());
}

/// <summary>
/// The lobby a room server shares with other nodes. The server calls it from its own thread and it must never
/// block there: publishing and reading happen in the background.
/// </summary>
public interface ISharedLobby : IDisposable
{
    /// <summary>Where this node's clients are sent from other nodes.</summary>
    LobbyNode Self { get; }
    /// <summary>This node's rooms that changed or opened, those that closed, and its load now.</summary>
    void Publish(IReadOnlyList<SharedRoom> changed, IReadOnlyList<string> closed, int players, int rooms);
    /// <summary>Every other live node and its rooms; never this node's own.</summary>
    LobbySnapshot Snapshot { get; }
}
