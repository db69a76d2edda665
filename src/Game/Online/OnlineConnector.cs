namespace RuaLivre.Game.Online;

/// <summary>What the menu needs of the room service: connect to it and leave it.</summary>
public interface IOnlineConnector
{
    void ConnectToMasterServer();
    void DisconnectToMasterServer();
}

/// <summary>Stands in until rooms are playable; it only records the calls.</summary>
public sealed class OfflineConnector : IOnlineConnector
{
    public int Connects { get; private set; }
    public int Disconnects { get; private set; }
    public void ConnectToMasterServer() => Connects++;
    public void DisconnectToMasterServer() => Disconnects++;
}
