/*
 * Drives the clothes store on a full player rig, from the button at the door to the return to the
 * sidewalk. Each test first brings the character to the door through AtTheDoor, then enters by
 * calling the store or by a gamepad button. Entering takes over the camera, screens, controls and
 * god mode, and leaving has to hand each of them back. The other tests cover who is refused and
 * how the pickers and their labels follow the outfit, which is kept in the settings folder.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

public sealed class ClothStoreTests
{
    static ClothStore Store(PlayerRig rig) => rig.Root.GetComponent<ClothStore>()!;
    /// <summary>
    /// Single throws unless the city has exactly one clothes store, so a second one would fail
    /// these tests at once.
    /// </summary>
    static CityPlace Door => CityPlaces.Of(PlaceKind.ClothStore).Single();

    /// <summary>The character stepped to the store's door and the physics saw it arrive.</summary>
    static ClothStore AtTheDoor(PlayerRig rig)
    {
        var store = Store(rig);
        rig.Walker.Transform.Position = Door.Position;
        // The character is placed, not walked, so the world has to run until the store notices it
        // and shows its button.
        rig.Game.RunUntil(() => store.shopButton!.ActiveSelf, 5f);
        // Running also ends at the time limit, so the button is checked again to fail here with a
        // clear message.
        Assert.True(store.shopButton!.ActiveSelf, "the store button at the door");
        return store;
    }

    [Fact]
    public void Entering_swaps_camera_hud_and_controls_for_the_store_and_leaving_gives_them_back_on_the_sidewalk()
    {
        using var rig = new PlayerRig();
        // Taken before entering, because the scenario's state outside the store is checked first.
        var points = ClothStorePoints.Instance!;
        var store = AtTheDoor(rig);
        var character = rig.Walker.GameObject;
        var cc = character.GetComponent<CharacterController>()!;
        var body = character.GetComponent<CapsuleCollider>()!;
        var storeCam = points.clothStoreCamera!;
        Assert.False(points.clothStoreScenario!.ActiveSelf);

        store.EnterStore();
        rig.Step(3);
        Assert.True(store.inStore);
        // False over the joined terms means all three are off: walking, the character controller
        // and the body's collider.
        Assert.False(rig.Walker.Enabled || cc.Enabled || body.Enabled);
        Assert.True(GameManager.Instance!.godMode);
        Assert.False(store.canvasGame!.ActiveSelf);
        Assert.False(store.minimapCanvas!.ActiveSelf);
        Assert.True(store.canvasShop!.ActiveSelf);
        Assert.False(store.mainCamera!.ActiveSelf);
        Assert.True(storeCam.GameObject.ActiveSelf);
        // Camera.Main has to resolve to the store's camera, since the player's camera object is
        // now inactive.
        Assert.Same(storeCam.GetComponent<Camera>(), Camera.Main);
        Assert.True(points.clothStoreScenario.ActiveSelf);
        Assert.False(store.shopButton!.ActiveSelf);
        Assert.True(Vector3.Distance(character.Transform.Position, points.clothShopPoint!.Position) < 0.01f);
        Assert.Equal(PlayerClips.ClothIdle, character.GetComponent<Animator>()!.GetCurrentStateName(0));

        // The camera turns round the character on its own, at the distance it was given.
        float yaw = storeCam.currentX;
        // No input is given during these steps, so a changed yaw can only come from the camera
        // itself.
        rig.Step(30);
        Assert.NotEqual(yaw, storeCam.currentX);
        Assert.InRange(Vector3.Distance(storeCam.Transform.Position, points.clothCameraTarget!.Position), 1.8f, 2.2f);

        // Pickers by the screen's buttons and by keys.
        store.ChestModelNext();
        Assert.Equal("ID: 1", store.currentChestModel!.Text);
        var input = rig.Runtime.Input;
        // Row 0 is the hat row: the D key pressed below moves hatIndex.
        store.selectedRow = 0;
        input.SetKey(Key.D, true);
        // One step with the key down and one with it up make a single press, so the index moves by
        // exactly one.
        rig.Step();
        input.SetKey(Key.D, false);
        rig.Step();
        Assert.Equal(1, store.player!.hatIndex);
        Assert.Equal("ID: 1", store.currentHatModel!.Text);
        // A fresh SettingsStore on the same folder reads what was written there, so the shirt is
        // already saved while the player is still in the store.
        Assert.Equal(1, new SettingsStore(rig.Game.World.Folder).GetInt("Shirts"));

        store.ExitStore();
        rig.Step(3);
        Assert.False(store.inStore);
        Assert.True(rig.Walker.Enabled && cc.Enabled && body.Enabled);
        Assert.False(GameManager.Instance!.godMode);
        Assert.True(store.canvasGame!.ActiveSelf && store.minimapCanvas!.ActiveSelf);
        Assert.False(store.canvasShop!.ActiveSelf);
        Assert.True(store.mainCamera!.ActiveSelf);
        Assert.False(storeCam.GameObject.ActiveSelf);
        Assert.False(points.clothStoreScenario.ActiveSelf);
        // The tolerance is wider than at the shop point, since the character is walking again and
        // may settle.
        Assert.True(Vector3.Distance(character.Transform.Position, points.roadPoint!.Position) < 0.5f);
        // Out on the sidewalk, past the door: the store is not offered again until the player walks back in.
        rig.Step(10);
        Assert.False(store.shopButton!.ActiveSelf);
        Assert.Equal(PlayerClips.Locomotion, character.GetComponent<Animator>()!.GetCurrentStateName(0));
        Assert.Equal((1, 1), (new SettingsStore(rig.Game.World.Folder).GetInt("Hat"), new SettingsStore(rig.Game.World.Folder).GetInt("Shirts")));
    }

    [Fact]
    public void Entering_in_first_person_shows_the_character_in_third_and_leaving_returns_to_first()
    {
        using var rig = new PlayerRig();
        var store = AtTheDoor(rig);
        var cam = rig.Camera;
        // Hat 1 is not the model worn at the start, so the test watches the renderer's Enabled
        // flag and not whether the hat is active.
        var hat = store.player!.hats[1].parts[0].GetComponent<MeshRenderer>()!;
        cam.ChangeCamera();
        Assert.True(cam.isFirstPerson);
        Assert.False(hat.Enabled); // nothing on the head hangs in front of the first-person view
        // In by the gamepad this time.
        rig.Runtime.Input.SetPadButton(PadButton.DPadUp, true);
        // The press is read during a step, so the button has to be down while the world runs.
        rig.Step();
        rig.Runtime.Input.SetPadButton(PadButton.DPadUp, false);
        Assert.True(store.inStore);
        Assert.False(cam.isFirstPerson);
        Assert.True(hat.Enabled);
        // This flag carries the earlier view across the visit. ExitStore uses up and clears it, so
        // a later visit starts fresh.
        Assert.True(store.enteredInFirstPerson);
        store.ExitStore();
        // No step lies between: ExitStore itself switches the view back.
        Assert.True(cam.isFirstPerson);
        Assert.False(store.enteredInFirstPerson);
    }

    [Fact]
    public void A_seated_player_is_not_offered_the_store_and_cannot_enter()
    {
        using var rig = new PlayerRig();
        var store = AtTheDoor(rig);
        EnterExit.Instance!.inVehicle = true;
        rig.Step();
        Assert.False(store.shopButton!.ActiveSelf);
        // Called directly, past the hidden button: EnterStore has to refuse by itself.
        store.EnterStore();
        Assert.False(store.inStore);
        EnterExit.Instance!.inVehicle = false;
        rig.Step();
        // The character never left the door, so getting out of the vehicle is enough to be offered
        // the store again.
        Assert.True(store.shopButton!.ActiveSelf);
    }

    [Fact]
    public void Texture_pickers_hide_for_models_that_take_none_and_the_footwear_label_follows_the_model()
    {
        using var rig = new PlayerRig();
        var store = AtTheDoor(rig);
        store.EnterStore();
        var p = store.player!;
        // Hat 0 and glasses 0 take no texture, while shirt 0 and footwear 0 do.
        Assert.False(store.hatTexturesButton!.ActiveSelf);
        Assert.False(store.glassesTexturesButton!.ActiveSelf);
        Assert.True(store.chestTexturesButton!.ActiveSelf && store.shoesTexturesButton!.ActiveSelf);
        store.HatModelNext();
        store.GlassesModelNext();
        Assert.True(store.hatTexturesButton.ActiveSelf && store.glassesTexturesButton.ActiveSelf);
        // One press more than needed to reach the last shirt from 0; the picker stops there, and
        // that shirt takes no texture.
        for (int i = 0; i < p.shirts.Length; i++) store.ChestModelNext();
        Assert.False(store.chestTexturesButton.ActiveSelf);

        store.ShoesTextureNext();
        store.ShoesTextureNext();
        Assert.Equal("ID: 2", store.currentShoesTexture!.Text);
        store.ShoesModelNext();
        // Slippers and shoes keep separate texture indices, so the label goes from the slippers' 2
        // to the shoes' 0.
        Assert.Equal("ID: 0", store.currentShoesTexture.Text);
        store.ShoesModelNext();
        Assert.False(store.shoesTexturesButton.ActiveSelf);
        Assert.Equal("ID: 0", store.currentShoesTexture.Text);
        store.ExitStore();
    }

    [Fact]
    public void A_wanted_player_is_turned_away_with_a_notice_and_gets_no_escape_out_of_it()
    {
        using var rig = new PlayerRig();
        // The notice is compared with its English text below, so the language has to be fixed
        // first.
        rig.Game.Manager!.ChangeLanguage(Language.en_us);
        var store = AtTheDoor(rig);
        var pm = RuaLivre.Game.Police.PoliceManager.Instance!;
        // The template has to be registered before Instantiate can build a car from its name.
        RuaLivre.Game.Police.PoliceCar.Register(rig.Runtime);
        rig.Runtime.Templates.Instantiate(RuaLivre.Game.Police.PoliceCar.Template, Door.Position with { Y = 0.05f } + new Vector3(0, 0, 30), Quaternion.Identity);
        pm.isWanted = true;
        // Remembered so that a payment or reward for a false escape would show as a difference.
        int coins = RuaLivre.Game.Economy.MoneyManager.Instance!.coin;
        store.EnterStore();
        rig.Step(30);
        Assert.False(store.inStore);
        Assert.True(store.storeWanted!.ActiveSelf);
        Assert.Equal("Wanted: the store won't open", store.storeWanted.DescendantsAndSelf().OfType<UiLabel>().Single().Text);
        Assert.True(pm.isWanted, "still wanted");
        Assert.Equal(0, pm.Escapes);
        Assert.Equal(coins, RuaLivre.Game.Economy.MoneyManager.Instance.coin);
        // Height is zeroed on both sides, so only the distance along the ground counts.
        Assert.True(Vector3.Distance(rig.Walker.Transform.Position with { Y = 0 }, Door.Position with { Y = 0 }) < 3f);
    }
}
