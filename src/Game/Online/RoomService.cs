using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Online;

/// <summary>
/// What the map needs of the multiplayer service: instantiating by template name, leaving the room,
/// the ping, the local nickname, and the room's membership events. The offline service answers at once.
/// </summary>
public class RoomService
{
    private sealed class Slot { public RoomService? Service; }
    /// <summary>The current runtime's service: the offline one until a session's room takes over.</summary>
    public static RoomService Current
    {
        get { var s = PerRuntime<Slot>.Current; return s.Service ??= new RoomService(); }
        set => PerRuntime<Slot>.Current.Service = value;
    }

    public event Action<string>? PlayerEnteredRoom;
    public event Action<string>? PlayerLeftRoom;
    public event Action? LeftRoom;

    public virtual string LocalNickname { get; set; } = "";
    public virtual int Ping => 0;
    /// <summary>While false, arriving network messages wait.</summary>
    public virtual bool IsMessageQueueRunning { get; set; } = true;
    public int Disconnects { get; private set; }
    public bool LastLeaveKeptInactive { get; private set; }

    /// <summary>Offline this client is alone, so it places what the room's master would.</summary>
    public virtual bool IsMasterClient => true;
    public virtual bool InRoom => false;
    /// <summary>The actor numbers of the room's players; offline there is no room.</summary>
    public virtual IReadOnlyList<int> ActorNumbers => [];

    /// <summary>Creates a template on every client; <paramref name="data"/> travels with it to each copy.</summary>
    public virtual GameObject Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, byte[]? data = null) =>
        Runtime.Current.Templates.Instantiate(template, position, rotation);

    /// <summary>Leaves the room; offline there is nothing to wait for, so the leaving is confirmed at once.</summary>
    public virtual void LeaveRoom(bool becomeInactive)
    {
        LastLeaveKeptInactive = becomeInactive;
        RaiseLeftRoom();
    }

    public virtual void Disconnect() => Disconnects++;

    public virtual void SendRpc(NetworkView view, string method, RpcTarget target, object?[] args) { }

    protected void RaiseLeftRoom() => LeftRoom?.Invoke();
    public void RaisePlayerEntered(string nickname) => PlayerEnteredRoom?.Invoke(nickname);
    public void RaisePlayerLeft(string nickname) => PlayerLeftRoom?.Invoke(nickname);

}
