namespace RuaLivre.Net;

/// <summary>Wire constants shared by client and server.</summary>
public static class NetProtocol
{
    /// <summary>Bumped on any change of message layout; a mismatch is refused at connect.</summary>
    public const ushort Version = 4;
    public const int DefaultPort = 7350;
    internal const string Magic = "RuaLivre";
    /// <summary>Room property that names the map; the creator lists it in the lobby.</summary>
    public const string MapProperty = "map";
    /// <summary>Never kept as a property: a room's password goes in <see cref="RoomOptions.Password"/> and only its hash stays on the server.</summary>
    public const string PasswordProperty = "password";
    /// <summary>View ids below this are placed in the map (scene views) and belong to the master client.</summary>
    public const int ViewsPerActor = 100_000;
}

internal static class Limits
{
    public const int MaxMessage = 16 * 1024;
    public const int MaxValueBytes = 8 * 1024;
    public const int MaxArgs = 16;
    public const int MaxProps = 32;
    public const int MaxKeyBytes = 64;
    public const int MaxRoomName = 64;
    public const int MaxNickname = 64;
    public const int MaxPassword = 128;
    public const int MaxMethod = 64;
    public const int MaxTemplate = 128;
    public const int MaxPlayersCap = 64;
    public const int MaxStreamEntries = 64;
    /// <summary>One view's payload in the layout the game writes and reads.</summary>
    public const int MaxStreamPayload = 1024;
    /// <summary>One view's payload as it crosses the wire: never longer than its layout and the form byte.</summary>
    public const int MaxWireStreamPayload = MaxStreamPayload + 1;
    public const int MaxActor = int.MaxValue / NetProtocol.ViewsPerActor - 1;
    public const int MaxViewsPerActor = 32;
    /// <summary>All of a room's properties as sent in a join snapshot.</summary>
    public const int MaxRoomPropertyBytes = 12 * 1024;
    /// <summary>A room's lobby-listed properties as sent in every listing.</summary>
    public const int MaxListedPropertyBytes = 1024;
    /// <summary>One page of the room list; a longer list goes out in several.</summary>
    public const int MaxListPage = 16 * 1024;
    /// <summary>What the server adds to a sender's stream entries when it relays them (actor number and entry count).</summary>
    public const int StreamRelayOverhead = 8;
    /// <summary>Packet size of both ends; 1200 bytes cross any path that carries IPv6 and hold the largest stream entry.</summary>
    public const int Mtu = 1200;
}

internal enum MsgType : byte
{
    // client to server
    JoinLobby = 1,
    LeaveLobby = 2,
    SetNickname = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    LeaveRoom = 6,
    SetRoomProperties = 7,
    SetRoomFlags = 8,
    CloseConnection = 9,
    Instantiate = 10,
    Destroy = 11,
    TransferView = 12,
    Rpc = 13,
    Stream = 14,

    // server to client
    JoinedLobby = 101,
    RoomList = 102,
    CreateFailed = 103,
    JoinFailed = 104,
    Joined = 105,
    PlayerEntered = 106,
    PlayerLeft = 107,
    RoomProperties = 109,
    RoomFlags = 110,
    NicknameChanged = 111,
    Instantiated = 112,
    Destroyed = 113,
    ViewOwnerChanged = 114,
    RpcEvent = 115,
    StreamEvent = 116,
    Refused = 117,
    /// <summary>First message on a connection, sent once the server knows the peer; the client sends nothing before it.</summary>
    Welcome = 118,
    /// <summary>The room asked for lives on (or is to be made on) another node: connect there and ask again.</summary>
    Redirect = 119,
}

/// <summary>Why the connection to the room service ended.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>This client called <see cref="RoomClient.Disconnect"/>.</summary>
    ClientRequest = 1,
    /// <summary>No server answered.</summary>
    ConnectFailed = 2,
    Timeout = 3,
    ServerShutdown = 4,
    /// <summary>The room's master client closed this connection.</summary>
    Kicked = 5,
    /// <summary>Client and server speak different protocol versions.</summary>
    VersionMismatch = 6,
    Rejected = 7,
    NetworkError = 8,
    ServerClosed = 9,
    /// <summary>Sent far more than the server's message budget.</summary>
    Flooding = 10,
    /// <summary>Outside any room and silent for too long.</summary>
    Idle = 11,
    /// <summary>Too many connections from this address.</summary>
    AddressLimit = 12,
    /// <summary>Could not take what the server had to send in time.</summary>
    TooSlow = 13,
}

/// <summary>Why a create or join was refused.</summary>
public enum RoomFailure : byte
{
    None = 0,
    RoomExists = 1,
    RoomNotFound = 2,
    RoomFull = 3,
    RoomClosed = 4,
    /// <summary>The room is locked and the typed password does not match.</summary>
    WrongPassword = 5,
    InvalidRequest = 6,
    AlreadyInRoom = 7,
    /// <summary>Too many password attempts right now, from this address or in all; try again shortly.</summary>
    Busy = 8,
    /// <summary>This address holds as many rooms as it may, or the server is full.</summary>
    TooManyRooms = 9,
    /// <summary>The room's properties or listing would pass their size cap.</summary>
    TooLarge = 10,
}

public enum RpcTarget : byte
{
    /// <summary>Everyone; runs here at once.</summary>
    All = 0,
    Others = 1,
    /// <summary>One player, given by actor number.</summary>
    Player = 2,
    MasterClient = 3,
    /// <summary>Everyone, and kept for players who join later.</summary>
    AllBuffered = 4,
    /// <summary>Everyone else, and kept for players who join later.</summary>
    OthersBuffered = 5,
}

[Flags]
public enum RpcFlags : byte
{
    None = 0,
    /// <summary>The call may act on a view the sender does not own; its handler must check <see cref="RpcCall.SenderActor"/>.</summary>
    AllowFromOthers = 1,
}

/// <summary>Why the server refused a request of this client.</summary>
public enum Refusal : byte
{
    NotInRoom = 1,
    NotMaster = 2,
    NotOwner = 3,
    NoSuchView = 4,
    NoSuchPlayer = 5,
    InvalidRequest = 6,
    BufferFull = 7,
    /// <summary>A name, property or value passed its size cap.</summary>
    TooLarge = 8,
    /// <summary>A non-finite number where a position, rotation or value was expected.</summary>
    NotFinite = 9,
}
