using RuaLivre.Engine;

namespace RuaLivre.Game.Police;

/// <summary>Where an arrest leaves the player, the car and the motorcycle: at the map's police station.</summary>
public sealed class PolicePoints : Component
{
    private static readonly Core.Singleton<PolicePoints> single = new();
    public static PolicePoints? Instance => single.Instance;

    public Transform? playerPoint, carPoint, motorbikePoint;

    protected override void Awake() => single.Set(this);
    protected override void OnDestroy() => single.Clear(this);
}
