using RuaLivre.Engine;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Cars;

/// <summary>A car's seats: where each occupant sits and is put when leaving, which passenger seats are taken, and the camera values for anyone inside.</summary>
public sealed class CarReferences : Component, INetObserved
{
    public Transform? driverSitPoint, driverExitPoint;
    public IkPoints driverIK = new();
    public Transform? frontPassangerSitPoint, frontPassangerExitPoint;
    public IkPoints frontPassangerIK = new();
    public byte frontPassangerOcupied;
    public Transform? brPassangerSitPoint, brPassangerExitPoint;
    public IkPoints brPassangerIK = new();
    public byte brPassangerOcupied;
    public Transform? blPassangerSitPoint, blPassangerExitPoint;
    public IkPoints blPassangerIK = new();
    public byte blPassangerOcupied;
    public float carDistance = 6f, carHeight = 2.2f, carSmooth = 4f;
    /// <summary>Marker over the player's own car.</summary>
    public GameObject? youCar;
    public NetworkView? PV;

    private Net.RoomClient? client;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        if (PV != null) PV.Removing += PutOutSeated;
        client = PV?.Client;
        if (client != null) client.PlayerLeft += OnPlayerLeft;
    }

    protected override void OnDestroy()
    {
        if (PV != null) PV.Removing -= PutOutSeated;
        if (client != null) client.PlayerLeft -= OnPlayerLeft;
    }

    /// <summary>Every sit point, driver first.</summary>
    public IEnumerable<Transform> SitPoints()
    {
        foreach (var t in new[] { driverSitPoint, frontPassangerSitPoint, brPassangerSitPoint, blPassangerSitPoint })
            if (t != null) yield return t;
    }

    /// <summary>The boarding components of every character sitting in this car.</summary>
    public IEnumerable<EnterExit> SeatedIn()
    {
        foreach (var seat in SitPoints())
            foreach (var r in seat.GameObject.GetComponentsInChildren<PlayerReferences>(true))
                if (r.controller?.GetComponent<EnterExit>() is { } ee) yield return ee;
    }

    /// <summary>Before this car leaves with its owner, whoever sits in it gets out at the seat's exit instead of going with it.</summary>
    private void PutOutSeated()
    {
        foreach (var ee in SeatedIn().ToList()) ee.PutOutOf(this);
    }

    private static bool Holds(Transform? seat) =>
        seat != null && seat.GameObject.GetComponentsInChildren<PlayerReferences>(true).Any();

    /// <summary>On the owner's client: a seat whose passenger left the room is free again.</summary>
    private void OnPlayerLeft(Net.NetPlayer gone)
    {
        if (PV == null || !PV.IsMine) return;
        // The leaver's objects go at the end of this frame.
        StartCoroutine(FreeEmptySeats());
    }

    private System.Collections.IEnumerator FreeEmptySeats()
    {
        yield return null;
        if (!Holds(frontPassangerSitPoint)) frontPassangerOcupied = 0;
        if (!Holds(brPassangerSitPoint)) brPassangerOcupied = 0;
        if (!Holds(blPassangerSitPoint)) blPassangerOcupied = 0;
    }

    public void OnWriteStream(NetStreamWriter w)
    {
        w.Write(frontPassangerOcupied);
        w.Write(brPassangerOcupied);
        w.Write(blPassangerOcupied);
    }

    public void OnReadStream(NetStreamReader r)
    {
        byte front = r.ReadByte(), br = r.ReadByte(), bl = r.ReadByte();
        frontPassangerOcupied = front;
        brPassangerOcupied = br;
        blPassangerOcupied = bl;
    }
}
