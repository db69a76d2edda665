using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Jobs;

/// <summary>The delivery houses, the restaurants, the casual job points (at the restaurants' doors) and the job's marker.</summary>
public sealed class DeliveryPoints : Component
{
    private static readonly Singleton<DeliveryPoints> single = new();
    public static DeliveryPoints? Instance => single.Instance;

    public Transform[] housePoints = [];
    public Transform[] restaurantPoints = [];
    public Transform[] jobs = [];
    public GameObject? minimapTarget;
    public int lastHousePoint = -1, lastRestaurantPoint = -1;
    public Random random = new();

    protected override void Awake()
    {
        single.Set(this);
        DesactiveAll();
        DesactiveJob(true);
    }

    protected override void OnDestroy() => single.Clear(this);

    public Transform? CurrentHouse => lastHousePoint >= 0 && lastHousePoint < housePoints.Length ? housePoints[lastHousePoint] : null;

    public void RandomHousePoint()
    {
        if (housePoints.Length == 0) return;
        lastHousePoint = JobPoints.Draw(random, housePoints.Length, lastHousePoint);
        JobPoints.ShowOnly(housePoints, lastHousePoint);
        JobPoints.MoveMarker(minimapTarget, housePoints[lastHousePoint]);
    }

    public void RandomRestaurantPoint()
    {
        if (restaurantPoints.Length == 0) return;
        lastRestaurantPoint = JobPoints.Draw(random, restaurantPoints.Length, lastRestaurantPoint);
        JobPoints.ShowOnly(restaurantPoints, lastRestaurantPoint);
        JobPoints.MoveMarker(minimapTarget, restaurantPoints[lastRestaurantPoint]);
    }

    public void DesactiveAll()
    {
        JobPoints.HideAll(housePoints);
        JobPoints.HideAll(restaurantPoints);
        minimapTarget?.SetActive(false);
    }

    public void DesactiveJob(bool value)
    {
        foreach (var j in jobs) j.GameObject.SetActive(value);
    }
}

/// <summary>
/// A job point's volume around its object: while the local player stands (or rides) in it, it shows its
/// button; leaving hides it. Only shown points react.
/// </summary>
public abstract class JobTrigger : Component
{
    public float radius = 4f;
    private bool inside;

    /// <summary>The button to show while the player is inside, when the job is in the right state.</summary>
    protected abstract GameObject? Button(DeliveryJob job);
    /// <summary>Whether the job is in the state this point serves.</summary>
    protected virtual bool Serves(DeliveryJob job) => true;

    protected override void Update()
    {
        var job = DeliveryJob.Instance;
        if (job == null) return;
        bool now = Serves(job) && JobPoints.Reached(JobPlayer.Position(job.character), Transform, radius);
        if (now == inside) return;
        inside = now;
        Button(job)?.SetActive(now);
    }

    protected override void OnDisable()
    {
        if (!inside) return;
        inside = false;
        if (DeliveryJob.Instance is { } job) Button(job)?.SetActive(false);
    }
}

/// <summary>At a casual job point: offers the start of a delivery shift.</summary>
public sealed class CasualDeliveryTrigger : JobTrigger
{
    protected override GameObject? Button(DeliveryJob job) => job.startDeliveryButton;
    protected override bool Serves(DeliveryJob job) => !(GameManager.Instance?.isWorking ?? true) && !job.payoutPending;
}

/// <summary>At a delivery house: offers the delivery of the running shift.</summary>
public sealed class DeliveryTrigger : JobTrigger
{
    protected override GameObject? Button(DeliveryJob job) => job.appDelivery ? job.appDeliverButton : job.casualDeliverButton;
    protected override bool Serves(DeliveryJob job) => (job.casualDelivery || job.appStage == AppStage.ToHouse) && DeliveryJob.Riding;
}

/// <summary>At a restaurant: offers to take an order of the app job.</summary>
public sealed class RestaurantTrigger : JobTrigger
{
    protected override GameObject? Button(DeliveryJob job) => job.appRestaurantButton;
    protected override bool Serves(DeliveryJob job) => job.appStage == AppStage.ToRestaurant;
}
