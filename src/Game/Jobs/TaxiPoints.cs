using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Jobs;

/// <summary>The city's taxi points (where fares wait and where they go), the taxi stand where the job starts, and the job's marker.</summary>
public sealed class TaxiPoints : Component
{
    private static readonly Singleton<TaxiPoints> single = new();
    public static TaxiPoints? Instance => single.Instance;

    public Transform[] taxiPoints = [];
    public GameObject? minimapTarget;
    /// <summary>The stand's volume: the start button shows while the player stands in it.</summary>
    public Transform? taxiStand;
    public float standRadius = 7f;
    public int lastTaxiPoint = -1;
    public Random random = new();

    protected override void Awake()
    {
        single.Set(this);
        DesactiveAll();
    }

    protected override void OnDestroy() => single.Clear(this);

    public Transform? Current => lastTaxiPoint >= 0 && lastTaxiPoint < taxiPoints.Length ? taxiPoints[lastTaxiPoint] : null;

    public void RandomTaxiPoint()
    {
        if (taxiPoints.Length == 0) return;
        lastTaxiPoint = JobPoints.Draw(random, taxiPoints.Length, lastTaxiPoint);
        JobPoints.ShowOnly(taxiPoints, lastTaxiPoint);
        JobPoints.MoveMarker(minimapTarget, taxiPoints[lastTaxiPoint]);
    }

    public void DesactiveAll()
    {
        JobPoints.HideAll(taxiPoints);
        minimapTarget?.SetActive(false);
    }
}
