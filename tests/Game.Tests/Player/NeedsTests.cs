/*
 * Tests the hunger, thirst, bathroom and life values of PlayerNeeds and what follows from them:
 * food purchases, notices, death, revival and the volumes that offer food, drink or a bathroom.
 * Each test builds a PlayerRig and, apart from the minimap check, fetches PlayerNeeds from its
 * root and writes the need fields by hand. It then calls a method directly or steps the game so
 * that the component runs by itself. The wallet and the vehicle state come from singletons, which
 * are read only after the rig exists. Death is brought on by an empty need and a small rest of
 * life, so a few frames are enough.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

public sealed class NeedsTests
{
    private static PlayerNeeds Needs(PlayerRig rig) => rig.Root.GetComponent<PlayerNeeds>()!;

    /// <summary>
    /// The rows fix the rates per second: 0.1 for hunger, 0.15 for thirst, 0.2 for the bathroom. In
    /// the last row 600 s takes 60 from hunger and 90 from thirst, while the bathroom would reach
    /// 120 and must stop at 100. A need that is already zero stays there, and ten seconds of it
    /// cost 10 life.
    /// </summary>
    [Theory]
    // seconds, start hunger, start thirst, expected hunger, thirst, bathroom, life
    [InlineData(10f, 100f, 100f, 99f, 98.5f, 2f, 100f)]
    [InlineData(100f, 100f, 100f, 90f, 85f, 20f, 100f)]
    [InlineData(10f, 0f, 50f, 0f, 48.5f, 2f, 90f)]
    [InlineData(10f, 50f, 0f, 49f, 0f, 2f, 90f)]
    // Both empty drain life at 1/s, not 2.
    [InlineData(10f, 0f, 0f, 0f, 0f, 2f, 90f)]
    [InlineData(600f, 100f, 100f, 40f, 10f, 100f, 100f)]
    public void Needs_run_down_at_their_rates_and_an_empty_one_drains_life(float seconds, float hunger, float thirst,
        float wantHunger, float wantThirst, float wantBathroom, float wantLife)
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        (n.hunger, n.thirst, n.bathroom, n.life) = (hunger, thirst, 0f, 100f);
        // Ticks of 0.1 s are called by hand, so 10 s is 100 ticks. The longest row makes 6000 of
        // them, and the comparisons below round to two decimals to absorb the float error that
        // this adds up.
        for (int i = 0; i < (int)(seconds * 10); i++) n.Tick(0.1f);
        Assert.Equal(wantHunger, n.hunger, 2);
        Assert.Equal(wantThirst, n.thirst, 2);
        Assert.Equal(wantBathroom, n.bathroom, 2);
        Assert.Equal(wantLife, n.life, 2);
    }

    [Fact]
    public void Needs_run_down_in_the_running_map_and_the_bars_follow()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        (n.hunger, n.thirst) = (100f, 100f);
        // 600 frames of 1/60 s are 10 s, so the rates of the theory above must give 99 hunger and
        // 98.5 thirst here too, this time without calling Tick from the test.
        rig.Game.Step(600, 1f / 60f);
        Assert.InRange(n.hunger, 98.9f, 99.1f);
        Assert.InRange(n.thirst, 98.4f, 98.6f);
        // The bar holds a fraction of the full 100, so a thirst of 98.5 reads as 0.985.
        Assert.Equal(n.thirst / 100f, n.thirstFill!.Value, 3);
        Assert.True(n.needsIndicators!.ActiveInHierarchy);
    }

    [Fact]
    public void God_mode_pauses_the_needs()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        GameManager.Instance!.godMode = true;
        (n.hunger, n.bathroom) = (100f, 0f);
        // Five seconds would normally take 0.5 from hunger and add 1 to the bathroom. The
        // comparisons below are exact, so even one frame of drain would show.
        rig.Game.Step(300, 1f / 60f);
        Assert.Equal(100f, n.hunger);
        Assert.Equal(0f, n.bathroom);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows name a food and the test maps it to the
    /// method to call.
    /// </summary>
    public enum Food { HotDog, Hamburger, Pizza }

    /// <summary>
    /// The rows fix prices of 25, 40 and 55 coins, and each food is tried with exactly its price
    /// and with one coin less. A hot dog or hamburger adds 22, as in 50 to 72. The result is capped
    /// at 100, and a hunger of 99 counts as full while 98.9 does not.
    /// </summary>
    [Theory]
    // food, hunger, coins, eaten, hunger after, coins after
    [InlineData(Food.HotDog, 98.9f, 100, true, 100f, 75)]
    [InlineData(Food.HotDog, 99f, 100, false, 99f, 100)]
    [InlineData(Food.HotDog, 50f, 25, true, 72f, 0)]
    [InlineData(Food.HotDog, 50f, 24, false, 50f, 24)]
    [InlineData(Food.Hamburger, 50f, 40, true, 72f, 0)]
    [InlineData(Food.Hamburger, 50f, 39, false, 50f, 39)]
    [InlineData(Food.Pizza, 70f, 55, true, 100f, 0)]
    [InlineData(Food.Pizza, 70f, 54, false, 70f, 54)]
    public void Food_costs_coins_and_is_refused_when_full_or_too_dear(Food food, float hunger, int coins, bool eaten, float hungerAfter, int coinsAfter)
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        var wallet = MoneyManager.Instance!;
        wallet.coin = coins;
        n.hunger = hunger;
        (food switch { Food.HotDog => (Action)n.EatHotDog, Food.Hamburger => n.EatHambuger, _ => n.EatPizza })();
        Assert.Equal(hungerAfter, n.hunger, 3);
        Assert.Equal(coinsAfter, wallet.coin);
        // Repeats the limit the component uses, so the two must change together. A refusal shows
        // one notice, the full one or the coin one, and a purchase shows neither.
        bool full = hunger >= 99f;
        Assert.Equal(!eaten && full, n.warningFullHunger!.ActiveSelf);
        Assert.Equal(!eaten && !full, n.warningNotEnoughCoin!.ActiveSelf);
    }

    [Fact]
    public void Drinking_is_free_and_refused_when_not_thirsty_and_the_notice_hides_again()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        int coins = MoneyManager.Instance!.coin;
        n.thirst = 60f;
        n.Drink();
        // A drink adds 25, and the wallet check further down shows that neither the accepted nor
        // the refused one costs anything.
        Assert.Equal(85f, n.thirst, 3);
        n.thirst = 99.5f;
        n.Drink();
        Assert.Equal(99.5f, n.thirst, 3);
        Assert.True(n.warningFullThirst!.ActiveSelf);
        Assert.Equal(coins, MoneyManager.Instance!.coin);
        // Nothing in the test hides the notice: the game is run on until it has gone by itself,
        // with 10 as the limit handed to RunUntil.
        rig.Game.RunUntil(() => !n.warningFullThirst.ActiveSelf, 10f);
    }

    [Fact]
    public void The_bathroom_empties_the_need_behind_a_fade()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        n.bathroom = 95f;
        // Called directly, so the warning for a bathroom value of 95 appears without stepping a
        // frame.
        n.UpdateWarnings();
        Assert.True(n.warningFullBathroom!.ActiveSelf);
        // The need and its warning must be cleared within this call, as no frame runs before the
        // checks. The fade is still up at that point and goes away only while the game runs.
        n.Pee();
        Assert.Equal(0f, n.bathroom);
        Assert.False(n.warningFullBathroom.ActiveSelf);
        Assert.True(n.bathroomFade!.ActiveSelf);
        rig.Game.RunUntil(() => !n.bathroomFade.ActiveSelf, 10f);
    }

    [Fact]
    public void Death_waits_while_the_player_sits_in_a_vehicle_and_comes_on_foot()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        var ee = EnterExit.Instance!;
        n.hunger = 0f;
        // At a drain of 1 per second this is used up after half a second. The 120 frames below
        // last two seconds, so life has been at zero for a while, and not below it, with death
        // still held back by the vehicle flag.
        n.life = 0.5f;
        ee.inVehicle = true;
        rig.Game.Step(120, 1f / 60f);
        Assert.Equal(0f, n.life);
        Assert.False(n.isDied);
        Assert.True(n.gameCanvas!.ActiveSelf);

        ee.inVehicle = false;
        // One frame on foot is enough, although life ran out long before. Death therefore depends
        // on the current state and not on the moment when life reaches zero.
        rig.Game.Step(1, 1f / 60f);
        Assert.True(n.isDied);
        Assert.False(n.gameCanvas.ActiveSelf);
        Assert.True(n.diedCanvas!.ActiveSelf);
        Assert.False(rig.Walker.Enabled);
        Assert.True(rig.Camera.topCamera);
        Assert.False(rig.Camera.isFirstPerson);
        // The canvases, walker and camera switch in the frame of death, while the animator gets
        // another second before its state is checked.
        rig.Game.Step(60, 1f / 60f);
        Assert.Equal(EmoteClips.Died, rig.Walker.GetComponent<Animator>()!.GetCurrentStateName());
    }

    [Fact]
    public void Starving_while_driving_kills_only_once_the_player_gets_out()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        // Boards through the helper instead of setting the flag by hand, so getting out below also
        // runs the real exit path.
        Boarding.Drive(rig);
        n.hunger = 0f;
        n.life = 0.2f;
        // 60 frames of 0.02 s are 1.2 s, more than the 0.2 s that the remaining life lasts.
        rig.Game.Step(60, 0.02f);
        Assert.False(n.isDied);
        // The checks follow with no further step, so death must have come by the time the helper
        // returns from the key press that gets the player out.
        Boarding.Press(rig, Key.G);
        Assert.False(EnterExit.Instance!.inVehicle);
        Assert.True(n.isDied);
        Assert.True(n.diedCanvas!.ActiveSelf);
        Assert.False(rig.Walker.Enabled);
    }

    [Fact]
    public void Dying_puts_the_phone_away_and_ends_the_emote()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        var phone = rig.Root.GetComponent<Phone>()!;
        phone.OpenPhone();
        n.thirst = 0f;
        // One frame of 1/60 s drains about 0.017 life, so this is gone in the first frame and the
        // second leaves room for what follows from it.
        n.life = 0.01f;
        rig.Game.Step(2, 1f / 60f);
        Assert.True(n.isDied);
        Assert.False(phone.phoneOpen);
        Assert.Equal(0, HandItens.Instance!.phoneActive);
        // Putting the phone away also unlocks the character, so half a second later the death pose
        // must still be playing and the walker must still be off.
        rig.Game.Step(30, 1f / 60f);
        Assert.Equal(EmoteClips.Died, rig.Walker.GetComponent<Animator>()!.GetCurrentStateName());
        Assert.False(rig.Walker.Enabled);
    }

    [Fact]
    public void Closing_the_pause_does_not_bring_the_hud_back_to_a_dead_player()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        n.thirst = 0f;
        n.life = 0.01f;
        rig.Game.Step(2, 1f / 60f);
        var pause = rig.Root.GetComponent<Flow.Pause>()!;
        pause.OpenPause();
        pause.ClosePause();
        // A frame runs after the pause has closed, so that per-frame code also gets its chance to
        // switch the canvases before they are checked.
        rig.Game.Step(1, 1f / 60f);
        Assert.False(n.gameCanvas!.ActiveSelf);
        Assert.True(n.diedCanvas!.ActiveSelf);
    }

    [Fact]
    public void Dying_in_first_person_turns_the_camera_to_third_person_from_above()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        rig.Camera.ChangeCamera();
        Assert.True(rig.Camera.isFirstPerson);
        n.thirst = 0f;
        n.life = 0.01f;
        rig.Game.Step(2, 1f / 60f);
        Assert.True(n.isDied);
        Assert.False(rig.Camera.isFirstPerson);
        // The view from above needs a distance as well as the switch out of first person, and
        // death must set it even though the player was in first person until then.
        Assert.Equal(5f, rig.Camera.distance);
    }

    [Fact]
    public void Revive_reloads_the_map_with_every_need_afresh()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        n.hunger = n.thirst = 0f;
        n.life = 0.01f;
        rig.Game.Step(2, 1f / 60f);
        Assert.True(n.isDied);
        // Walks the canvas tree to find the button by name. Single throws when there is no such
        // button or more than one, so renaming it breaks this test.
        n.diedCanvas!.GetComponent<Canvas>()!.Root.Children.SelectMany(Flatten).OfType<UiButton>().Single(b => b.Name == "Revive").Click();
        Assert.Equal(GameScenes.CityMap, LoadSceneManager.sceneToLoad);
        // The click only names the scene to load, and the load takes further frames. Comparing
        // with the old component matters: the dead player's own instance would otherwise pass the
        // null check at once.
        rig.Game.RunUntil(() => PlayerNeeds.Instance != null && PlayerNeeds.Instance != n && rig.Runtime.Scenes.ActiveSceneName == GameScenes.CityMap, 30f);
        var fresh = PlayerNeeds.Instance!;
        Assert.False(fresh.isDied);
        // The ranges leave room for frames that run after the reload. At 0.1 per second, hunger
        // would need ten seconds to fall to 99.
        Assert.InRange(fresh.life, 99.99f, 100f);
        Assert.InRange(fresh.hunger, 99f, 100f);
    }

    /// <summary>
    /// Yields the node itself and then its descendants depth first, so a node without children
    /// yields just itself.
    /// </summary>
    private static IEnumerable<UiNode> Flatten(UiNode n) => new[] { n }.Concat(n.Children.SelectMany(Flatten));

    /// <summary>
    /// Puts the character at the point in one jump, without walking there. The six frames
    /// afterwards let the trigger volumes notice that it has entered or left.
    /// </summary>
    private static void WalkTo(PlayerRig rig, Vector3 p)
    {
        rig.Walker.Transform.Position = p;
        rig.Game.Step(6, 1f / 60f);
    }

    [Fact]
    public void A_food_stand_offers_its_panel_and_leaving_hides_it()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        var stand = NeedsPlaces.Spots().First(s => s.Name == "FoodStand1");
        WalkTo(rig, stand.Position with { Y = 0.2f });
        Assert.True(n.foodHud!.ActiveSelf);
        Assert.False(n.thirstHud!.ActiveSelf);
        // The with expression binds tighter than the plus, so 0.2 goes into the offset and is
        // added to the stand's own height. In the call above it replaces that height.
        WalkTo(rig, stand.Position + new Vector3(0, 0, 8f) with { Y = 0.2f });
        Assert.False(n.foodHud.ActiveSelf);
    }

    [Fact]
    public void The_gamepad_reaches_a_panels_buttons()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        var stand = NeedsPlaces.Spots().First(s => s.Name == "FoodStand2");
        WalkTo(rig, stand.Position with { Y = 0.2f });
        Assert.True(n.panelCanvas!.ActiveSelf);
        n.hunger = 10f;
        MoneyManager.Instance!.coin = 100;
        // Each button is down for one frame and up for the next, so the two arrive as separate
        // presses: the first moves within the panel, the second activates what is selected.
        foreach (var b in new[] { PadButton.DPadDown, PadButton.South })
        {
            rig.Runtime.Input.SetPadButton(b, true);
            rig.Game.Step(1, 1f / 60f);
            rig.Runtime.Input.SetPadButton(b, false);
            rig.Game.Step(1, 1f / 60f);
        }
        Assert.True(MoneyManager.Instance.coin < 100);
        // The smallest meal in the food rows adds 22, which lifts 10 to 32. The check therefore
        // holds whichever food the pad has landed on.
        Assert.True(n.hunger > 30f);
        WalkTo(rig, stand.Position + new Vector3(12f, 0, 12f) with { Y = 0.2f });
        Assert.False(n.panelCanvas.ActiveSelf);
    }

    [Fact]
    public void The_gas_station_shop_offers_all_three_and_leaving_any_volume_hides_them_all()
    {
        using var rig = new PlayerRig();
        var n = Needs(rig);
        var shop = NeedsPlaces.Spots().Single(s => s.Name == "GasStationShop");
        WalkTo(rig, shop.Position with { Y = 0.2f });
        Assert.True(n.foodHud!.ActiveSelf && n.thirstHud!.ActiveSelf && n.bathroomHud!.ActiveSelf);
        n.hunger = 50f;
        MoneyManager.Instance!.coin = 100;
        // The key 1 buys the 25 coin food while the panel is offered, which takes the wallet from
        // 100 to 75.
        rig.Runtime.Input.SetKey(Key.D1, true);
        rig.Game.Step(1, 1f / 60f);
        rig.Runtime.Input.SetKey(Key.D1, false);
        Assert.Equal(75, MoneyManager.Instance.coin);
        WalkTo(rig, new Vector3(0, 0.2f, 0) + shop.Position + new Vector3(0, 0, 0) with { X = shop.Position.X + 30f });
        Assert.False(n.foodHud.ActiveSelf || n.thirstHud!.ActiveSelf || n.bathroomHud!.ActiveSelf);
    }

    [Fact]
    public void Every_needs_volume_is_on_the_minimap_and_the_city_offers_each_kind()
    {
        using var rig = new PlayerRig();
        var triggers = rig.Runtime.FindAll<NeedsTrigger>();
        Assert.Contains(triggers, t => t.isFood);
        Assert.Contains(triggers, t => t.isThirst);
        Assert.Contains(triggers, t => t.isBathroom);
        Assert.All(triggers, t => Assert.NotNull(t.GetComponent<MinimapIcon>()));
        // A lower bound, so further places can be added to the city without touching this test.
        Assert.True(triggers.Count >= 8);
    }

    [Fact]
    public void The_dead_are_offered_no_seat_and_F_does_not_put_them_on_the_motorcycle()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(60, 0.02f);
        var ee = EnterExit.Instance!;
        var moto = Boarding.Own(rig).myMotorcycle!;
        Boarding.StandAt(rig, moto.motoReferences!.points.exitPoint!.Position);
        // Shows first that the character stands close enough to be offered the seat. Without this,
        // the refusal below could come from a wrong position instead of death.
        Assert.True(ee.enterMotorbikeButton!.ActiveSelf, "offered while alive");
        var n = Needs(rig);
        n.hunger = 0f;
        n.life = 0.5f;
        rig.Game.RunUntil(() => n.isDied, 10f);
        // The extra frame lets the button be updated after isDied has turned true, whichever
        // component runs first within a frame.
        rig.Game.Step(1, 0.02f);
        Assert.False(ee.enterMotorbikeButton.ActiveSelf);
        // A hidden button does not prove that the key is blocked too, so the key is tried
        // separately.
        Boarding.Press(rig, Key.F);
        Assert.False(ee.motorbikeEntered);
        Assert.False(ee.inVehicle);
    }
}
