/*
 * Checks that of an object's two copies only the owner's acts as the local one. Spawn builds a
 * player or a car with Ana or Bia as owner and the other client present before or after, then
 * returns both copies for the tests to compare controllers, cameras, name tags and physics bodies.
 * Both clients' copies live in one process, so the static Instance members are shared between
 * them.
 */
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
        // The view id is the same on both clients and is what CopyOn finds the two copies by.
        int id;
        // The game's own path for the game's session, the plain client's otherwise.
        if (anaOwns) id = RoomService.Current.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        else id = rig.Bia.Instantiate(template, Vector3.Zero, Quaternion.Identity)!.View.Id;
        // Joining after the spawn makes the copy come from the replay: with (true, false) Ana
        // joins and spawns, and only then Bia comes in.
        if (!otherFirst) rig.Join(other);
        rig.WaitUntil(() => rig.CopyOn(owner, id) != null && rig.CopyOn(other, id) != null, "both copies built");
        // Past the first frame of both, where the copies settle into local or remote.
        int frames = 0;
        rig.WaitUntil(() => ++frames > 5, "a few frames");
        return (rig.CopyOn(owner, id)!, rig.CopyOn(other, id)!);
    }

    /// <summary>
    /// The component may sit on a child, so roots are compared; an Instance that is not set is null
    /// and gives false.
    /// </summary>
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

        // A remote copy that registered itself would take the owner's place here, so each Instance
        // must lead back to mine.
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

    /// <summary>
    /// Two rows cover each owner and each joining order once, not all four combinations.
    /// </summary>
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
        // The comparison is in order: both copies must list the same four parts in the same
        // sequence, or one part's bytes would be read as another's.
        foreach (var car in new[] { myCar, theirCar })
            Assert.Equal(new INetObserved[] { car, car.GetComponent<CarSynchronization>()!, car.carReferences!, car.GetComponent<Customization.CarCustomization>()! },
                car.PV!.observed);
    }
}
