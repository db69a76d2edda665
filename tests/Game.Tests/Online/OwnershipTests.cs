using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;
using RuaLivre.Net;

namespace RuaLivre.Game.Tests.Online;

[Collection(OnlineRig.Sockets)]
public sealed class OwnershipTests
{
    /// <summary>
    /// A third player holds the room; the owner and the other player come in either order, so the other's copy is
    /// either built live or replayed on joining. Either player may own. Returns (owner's copy, other's copy).
    /// </summary>
    static (GameObject mine, GameObject theirs) Spawn(TwoClientRig rig, string template, bool anaOwns, bool otherFirst)
    {
        rig.Holder();
        var owner = anaOwns ? rig.Ana : rig.Bia;
        var other = anaOwns ? rig.Bia : rig.Ana;
        if (otherFirst) rig.Join(other);
        rig.Join(owner);
        int id;
        // The game's own path for the game's session, the plain client's otherwise.
        if (anaOwns) id = RoomService.Current.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        else id = rig.Bia.Instantiate(template, Vector3.Zero, Quaternion.Identity)!.View.Id;
        if (!otherFirst) rig.Join(other);
        rig.WaitUntil(() => rig.CopyOn(owner, id) != null && rig.CopyOn(other, id) != null, "both copies built");
        // Past the first frame of both, where the copies settle into local or remote.
        int frames = 0;
        rig.WaitUntil(() => ++frames > 5, "a few frames");
        return (rig.CopyOn(owner, id)!, rig.CopyOn(other, id)!);
    }

    static bool Under(Component? c, GameObject root) => c != null && c.Transform.Root == root.Transform;

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void TheOwnersPlayerCopyIsTheLocalOneAndTheOtherNeverIs(bool anaOwns, bool otherFirst)
    {
        using var rig = new TwoClientRig();
        var (mine, theirs) = Spawn(rig, PlayerTemplate.Name, anaOwns, otherFirst);

        Assert.True(Under(GameLogic.Instance, mine), "GameLogic");
        Assert.True(Under(PlayerReferences.Instance, mine), "PlayerReferences");
        Assert.True(Under(ThirdPersonController.Instance, mine), "walking controller");
        Assert.True(Under(EnterExit.Instance, mine), "EnterExit");
        Assert.True(Under(PlayerCamera.Instace, mine), "PlayerCamera");

        var myLogic = mine.GetComponent<GameLogic>()!;
        var theirLogic = theirs.GetComponent<GameLogic>()!;
        Assert.True(myLogic.myCamera!.ActiveSelf);
        Assert.False(theirLogic.myCamera!.ActiveSelf);
        Assert.True(mine.GetComponentInChildren<ThirdPersonController>()!.Enabled);
        Assert.False(theirs.GetComponentInChildren<ThirdPersonController>()!.Enabled);
        Assert.False(myLogic.nameTag!.ActiveSelf, "a player never sees their own tag");
        Assert.True(theirLogic.nameTag!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OnlyTheOwnersCarSimulatesAndBothStreamTheControllerThenThePose(bool anaOwns, bool otherFirst)
    {
        using var rig = new TwoClientRig();
        var (mine, theirs) = Spawn(rig, Content.Cars.Sedan, anaOwns, otherFirst);
        var myCar = mine.GetComponent<VehicleControl>()!;
        var theirCar = theirs.GetComponent<VehicleControl>()!;

        Assert.True(myCar.IsLocalCopy);
        Assert.False(myCar.myRigidbody.IsKinematic);
        Assert.False(theirCar.IsLocalCopy);
        Assert.True(theirCar.myRigidbody.IsKinematic);
        foreach (var car in new[] { myCar, theirCar })
            Assert.Equal(new INetObserved[] { car, car.GetComponent<CarSynchronization>()! }, car.PV!.observed);
    }

    [Fact]
    public void TheStartCarIsMadeOnceByTheMasterAndItsOwnersDriveGlidesOnTheOtherCopy()
    {
        using var rig = new TwoClientRig();
        rig.Create(rig.Ana);
        rig.Join(rig.Bia);
        var biaCars = new List<NetworkView>();
        rig.BiaObjects.Spawned += (v, info) => { if (StartMapCar.IsStartCar(info)) biaCars.Add(v); };

        StartMapCar.Place();
        var driver = rig.Game.Runtime.Find<StartMapCarDriver>()!;
        rig.WaitUntil(() => driver.car != null && biaCars.Count == 1, "the start car on both clients");
        int frames = 0;
        rig.WaitUntil(() => ++frames > 20, "a while for a second car that must not come");
        Assert.Single(biaCars);
        Assert.Single(rig.Session.SpawnedViews, v => v.View?.Template == StartMapCar.Template);
        var car = driver.car!;
        Assert.True(car.PV!.IsMine);
        var copy = biaCars[0].GetComponent<VehicleControl>()!;
        Assert.False(copy.IsLocalCopy);
        // Both copies live in one physics world here; on two machines they never meet.
        foreach (var c in copy.GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;

        var start = copy.Transform.Position;
        var input = new ScriptedCarInput { Vertical = 1f };
        car.input = input;
        driver.Enter();
        Assert.True(driver.driving);
        float seenSpeed = 0f;
        rig.WaitUntil(() => { seenSpeed = MathF.Max(seenSpeed, copy.speed); return Vector3.Distance(car.Transform.Position, start) > 15f; }, "the owner drives off");
        Assert.True(copy.ActiveControl && !copy.states.carOff, "the driven state arrived");

        input.Vertical = 0f;
        input.Handbrake = true;
        rig.WaitUntil(() => car.speed < 0.3f, "the owner stops");
        rig.WaitUntil(() => Vector3.Distance(copy.Transform.Position, car.Transform.Position) < 0.05f
            && Rotations.Angle(copy.Transform.Rotation, car.Transform.Rotation) < 1f, "the copy reaches the owner's pose");
        Assert.True(seenSpeed > 5f, $"the copy got the speed ({seenSpeed})");
        Assert.True(Vector3.Distance(copy.Transform.Position, start) > 15f);
        var mySync = car.GetComponent<CarSynchronization>()!;
        var theirSync = copy.GetComponent<CarSynchronization>()!;
        Assert.True(Vector3.Distance(mySync.wheelFrontLeft!.LocalPosition, theirSync.wheelFrontLeft!.LocalPosition) < 0.01f);
        Assert.True(copy.myRigidbody.IsKinematic);

        // The copy is not the other player's to drive.
        driver.Leave();
        driver.car = copy;
        driver.Enter();
        Assert.False(driver.driving);
    }
}
