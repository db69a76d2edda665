using RuaLivre.Engine;
using RuaLivre.Net;

namespace RuaLivre.Game.Cars;

/// <summary>A car's seats: where each occupant sits and is put when leaving, and the camera values for anyone inside.</summary>
public sealed class CarReferences : Component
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
    public NetView? PV;
}
