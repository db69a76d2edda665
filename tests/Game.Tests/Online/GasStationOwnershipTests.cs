/*
 * Checks in a room of two clients that the petrol station's trigger turns a collider into a
 * vehicle only when the local player owns that vehicle, and that tank and dashboard run only on
 * the owner's copy. Ana creates the room and spawns first; Bia joins and spawns after her. The
 * assertions then read Ana's side, where her own vehicles stand beside copies of Bia's. The rig's
 * runtime is made current before the static lookups start.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Online;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps the socket tests apart from
/// each other.
/// </summary>
[Collection(OnlineRig.Sockets)]
public sealed class GasStationOwnershipTests
{
    [Fact]
    public void OnlineTheStationOffersItselfOnlyForOnesOwnVehiclesAndOnlyTheirTanksRun()
    {
        using var rig = new TwoClientRig();
        Motorcycles.Register(rig.Game.Runtime);
        rig.Create(rig.Ana);
        // Ana spawns through RoomService because her session is the one the game runs on; Bia
        // spawns through her own client.
        int anaId = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => rig.CopyOn(rig.Ana, anaId)?.GetComponent<StartVehicles>()?.myCar != null, "Ana's start vehicles");
        var ana = rig.CopyOn(rig.Ana, anaId)!.GetComponent<StartVehicles>()!;
        rig.Join(rig.Bia);
        int biaId = rig.Bia.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity)!.View.Id;
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, biaId)?.GetComponent<StartVehicles>()?.myCar != null, "Bia's start vehicles");
        var bia = rig.CopyOn(rig.Bia, biaId)!.GetComponent<StartVehicles>()!;
        // A view id is the same on both clients, so the ids read from Bia's own vehicles find
        // their copies on Ana's side.
        int biaCar = bia.myCar!.PV!.ViewId, biaMoto = bia.myMotorcycle!.GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => rig.CopyOn(rig.Ana, biaCar) != null && rig.CopyOn(rig.Ana, biaMoto) != null, "Bia's vehicles on Ana's screen");
        int frames = 0;
        // The counter goes up once per poll: 1, 2 and 3 fail and 4 passes, so the copies have run
        // some frames before their state is read.
        rig.WaitUntil(() => ++frames > 3, "the copies' first frames");
        rig.Game.Runtime.MakeCurrent();

        // Ana's session is this game's: its own vehicles count, the copies of Bia's do not.
        Collider Body(GameObject go) => go.GetComponent<Collider>()!;
        Assert.Same(ana.myCar, GasStationTrigger.OwnVehicleOf(Body(ana.myCar!.GameObject)));
        Assert.Same(ana.myMotorcycle, GasStationTrigger.OwnVehicleOf(Body(ana.myMotorcycle!.GameObject)));
        Assert.Null(GasStationTrigger.OwnVehicleOf(Body(rig.CopyOn(rig.Ana, biaCar)!)));
        Assert.Null(GasStationTrigger.OwnVehicleOf(Body(rig.CopyOn(rig.Ana, biaMoto)!)));
        // A wheel of the motorcycle is the motorcycle's too.
        var wheel = rig.CopyOn(rig.Ana, biaMoto)!.GetComponentsInChildren<SphereCollider>(true).First();
        // The wheel's collider sits below the motorcycle, so the lookup has to climb to the
        // vehicle and then apply the same owner rule.
        Assert.Null(GasStationTrigger.OwnVehicleOf(wheel));
        Assert.Same(ana.myMotorcycle, GasStationTrigger.OwnVehicleOf(ana.myMotorcycle.GameObject.GetComponentsInChildren<SphereCollider>(true).First()));
        // The walking character is no vehicle.
        Assert.Null(GasStationTrigger.OwnVehicleOf(EnterExit.Instance!.player!.GetComponent<Collider>()!));

        // The tank and the dashboard run on the owner's copy only; a copy keeps the tank it was made with.
        var copy = rig.CopyOn(rig.Ana, biaCar)!;
        Assert.False(copy.GetComponent<CarFuel>()!.Enabled);
        Assert.False(copy.GetComponent<CarCluster>()!.Enabled);
        Assert.True(ana.myCar.GetComponent<CarFuel>()!.Enabled);
        Assert.True(ana.myCar.GetComponent<CarCluster>()!.Enabled);
    }
}
