using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Game.Tests.Online;

/// <summary>
/// The map garage online: a spawned vehicle is network-instantiated for everyone, and every client's copy of a
/// player's garage names the same vehicles, told by that player alone.
/// </summary>
[Collection(OnlineRig.Sockets)]
public sealed class GarageOnlineTests
{
    private static readonly string[] References = ["ReferenceCurrentCar", "ReferencePassengerCar", "ReferenceCurrentMotorbike", "ReferencePassengerMotorbike"];

    /// <summary>One free parking slot of a garage, on the rig's ground.</summary>
    private static Parking Slot(Vector3 at)
    {
        var points = new GameObject("Parkings").AddComponent<ParkingPoints>();
        var slot = new GameObject("Slot", true, points.Transform);
        slot.Transform.Position = at;
        var box = slot.AddComponent<BoxCollider>();
        box.Size = new Vector3(3.2f, 2f, 5.5f);
        box.Center = new Vector3(0, 1f, 0);
        box.IsTrigger = true;
        points.parkings.Add(slot.AddComponent<Parking>());
        points.MakeCurrent();
        return points.parkings[0];
    }

    private static int Id(Component? c) => c!.GetComponentInParent<NetworkView>()!.ViewId;

    private static GameGarage GarageOn(TwoClientRig rig, VehicleSyncTests.Side who, RoomClient on) =>
        VehicleSyncTests.CopyOf<GameGarage>(rig, who.Garage, on);

    private static List<RpcCall> Calls(RoomClient c)
    {
        var list = new List<RpcCall>();
        c.RpcReceived += call => { if (References.Contains(call.Method)) list.Add(call); };
        return list;
    }

    [Fact]
    public void ASpawnedMotorcycleIsEveryonesToSeeAndTheOthersKnowItIsHers()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = VehicleSyncTests.Start(rig);
        var start = ana.Own.myMotorcycle!;
        int startId = Id(start);
        var slot = Slot(new Vector3(30f, 0.02f, 30f));
        // Bia's screen knew Ana's start motorcycle as hers from the start.
        rig.WaitUntil(() => GarageOn(rig, ana, rig.Bia).currentMotorcycle?.GetComponent<NetworkView>()?.ViewId == startId, "Bia hears of Ana's start motorcycle");

        ana.Garage.SpawnMotorcycle();
        var moto = ana.Garage.currentMotorcycle!;
        Assert.NotSame(start, moto);
        Assert.True(moto.GetComponent<NetworkView>()!.IsMine);
        int id = Id(moto);
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, id) != null, "Bia's copy of the new motorcycle");
        var copy = rig.CopyOn(rig.Bia, id)!;
        Assert.True(Vector3.Distance(copy.Transform.Position with { Y = 0 }, slot.SpawnPosition with { Y = 0 }) < 0.3f);
        rig.WaitUntil(() => GarageOn(rig, ana, rig.Bia).currentMotorcycle == copy.GetComponent<MotoController>(), "Bia's copy of Ana's garage names it");
        // The start motorcycle it replaced is gone on both screens.
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, startId) == null && !start.Alive(), "the old motorcycle gone everywhere");
        // Bia's own garage still names her own motorcycle.
        Assert.Same(bia.Own.myMotorcycle, bia.Garage.currentMotorcycle);
    }

    [Fact]
    public void AJoinerHearsTheFourReferencesFromTheirOwnerOnlyInOrder()
    {
        using var rig = new TwoClientRig();
        var (ana, _) = VehicleSyncTests.Start(rig, biaLater: true);
        var g = ana.Garage;
        // Passenger references name whatever Ana last sat in; her own two vehicles will do.
        g.passagnerCar = ana.Own.myCar;
        g.passagnerMotorcycle = ana.Own.myMotorcycle;
        var heard = Calls(rig.Bia);
        rig.Join(rig.Bia);
        int garageId = Id(g);
        rig.WaitUntil(() => heard.Count(c => c.ViewId == garageId) >= 4, "Bia hears Ana's references");
        var fromAna = heard.Where(c => c.ViewId == garageId).ToList();
        Assert.Equal(References, fromAna.TakeLast(4).Select(c => c.Method));
        Assert.All(fromAna, c => Assert.Equal(rig.Ana.LocalActor, c.SenderActor));
        Assert.Equal([Id(g.currentCar), Id(g.passagnerCar), Id(g.currentMotorcycle), Id(g.passagnerMotorcycle)], fromAna.TakeLast(4).Select(c => (int)c.Args[0]!));

        rig.WaitUntil(() => rig.CopyOn(rig.Bia, garageId) is { } copy && copy.GetComponent<GameGarage>()!.passagnerMotorcycle != null, "Bia's copy of Ana's garage filled in");
        var onBia = rig.CopyOn(rig.Bia, garageId)!.GetComponent<GameGarage>()!;
        Assert.Equal(Id(g.currentCar), Id(onBia.currentCar));
        Assert.Equal(Id(g.passagnerCar), Id(onBia.passagnerCar));
        Assert.Equal(Id(g.currentMotorcycle), Id(onBia.currentMotorcycle));
        Assert.Equal(Id(g.passagnerMotorcycle), Id(onBia.passagnerMotorcycle));
    }

    [Fact]
    public void AReferenceFromAnyoneButTheOwnerOrNamingNoFitVehicleChangesNothing()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = VehicleSyncTests.Start(rig);
        var onBia = GarageOn(rig, ana, rig.Bia);
        rig.WaitUntil(() => onBia.currentCar != null && onBia.currentMotorcycle != null, "Bia knows Ana's vehicles");
        var (car, moto) = (onBia.currentCar, onBia.currentMotorcycle);
        var log = new List<string>();
        rig.Ana.Log = log.Add;

        // Bia names her own car as Ana's, on Ana's screen: the owner's garage takes no one else's word.
        int anaGarage = Id(ana.Garage);
        var anaCar = ana.Garage.currentCar;
        rig.Bia.Rpc(anaGarage, "ReferenceCurrentCar", RpcTarget.All, RpcFlags.AllowFromOthers, [Id(bia.Own.myCar)]);
        rig.Bia.Rpc(anaGarage, "ReferenceCurrentMotorbike", RpcTarget.All, [Id(bia.Own.myMotorcycle)]);
        rig.WaitUntil(() => log.Count(l => l.Contains("refused", StringComparison.Ordinal)) >= 1, "Ana's client refuses Bia's call");
        Assert.Same(anaCar, ana.Garage.currentCar);

        // Ana herself, with ids that name nothing, or a vehicle of the wrong kind, or no vehicle at all.
        var pv = ana.Garage.PV!;
        pv.Rpc("ReferenceCurrentCar", RpcTarget.Others, 987654);
        pv.Rpc("ReferenceCurrentCar", RpcTarget.Others, Id(ana.Own.myMotorcycle));
        pv.Rpc("ReferenceCurrentMotorbike", RpcTarget.Others, Id(ana.Own.myCar));
        pv.Rpc("ReferenceCurrentMotorbike", RpcTarget.Others, anaGarage);
        pv.Rpc("ReferencePassengerCar", RpcTarget.Others, "not an id");
        // A last good call shows the ones before it have all arrived.
        pv.Rpc("ReferencePassengerMotorbike", RpcTarget.Others, Id(ana.Own.myMotorcycle));
        rig.WaitUntil(() => onBia.passagnerMotorcycle != null, "the last call arrives");
        Assert.Same(car, onBia.currentCar);
        Assert.Same(moto, onBia.currentMotorcycle);
        Assert.Null(onBia.passagnerCar);
        Assert.Same(onBia.currentMotorcycle, onBia.passagnerMotorcycle);
        Assert.True(car.Alive() && moto.Alive());
    }

    [Fact]
    public void OnlyTheLocalPlayerWalkingIntoTheDoorVolumeOpensThePanel()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = VehicleSyncTests.Start(rig);
        var door = new GameObject("Door");
        door.Transform.Position = new Vector3(-40f, 1.5f, -40f);
        var box = door.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 3f, 6f);
        box.IsTrigger = true;
        door.AddComponent<GarageTrigger>();
        var panel = ana.Garage.garageHud!;

        // Bia's player, as Ana's screen shows it, steps in (its copy's colliders back on for the purpose).
        var biaOnAna = VehicleSyncTests.CharacterOn(rig, bia, rig.Ana);
        foreach (var c in biaOnAna.GetComponentsInChildren<Collider>(true)) c.Enabled = true;
        biaOnAna.Transform.Position = new Vector3(-40f, 0.1f, -40f);
        int frames = 0;
        rig.WaitUntil(() => ++frames > 10, "a few frames");
        Assert.False(panel.ActiveSelf);
        Assert.False(GarageOn(rig, bia, rig.Ana).garageHud!.ActiveSelf, "a copy of another player opens no panel");

        ana.Character.Transform.Position = new Vector3(-40f, 0.1f, -40f);
        rig.WaitUntil(() => panel.ActiveSelf, "Ana's panel opens for Ana");
    }
}
