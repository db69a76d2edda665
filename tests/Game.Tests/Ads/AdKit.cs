using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;

namespace RuaLivre.Game.Tests.Ads;

/// <summary>Menu and advert helpers shared by the advert and wallet tests.</summary>
public static class AdKit
{
    /// <summary>A returning player in the menu, with advert loads set up as asked.</summary>
    public static GameWorld Menu(bool fail = false, float delay = 1f, string? rewardedUnit = null)
    {
        var g = new GameWorld();
        Configure(g, fail, delay);
        if (rewardedUnit != null) g.Settings.SetString(AdSettings.RewardedUnitKey, rewardedUnit);
        g.Settings.SetInt("SavedName", 1);
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        return g;
    }

    public static void Configure(GameWorld g, bool fail, float delay)
    {
        g.Settings.SetInt(AdSettings.FailKey, fail ? 1 : 0);
        g.Settings.SetFloat(AdSettings.DelayKey, delay);
    }

    /// <summary>The menu with its store page open and settled.</summary>
    public static GameWorld Store(bool fail = false, float delay = 1f)
    {
        var g = Menu(fail, delay);
        MenuOf(g).ChangePage(MenuManager.StorePage);
        g.Step(30);
        return g;
    }

    public static MenuManager MenuOf(GameWorld g) => g.Runtime.Find<MenuManager>()!;
    public static MenuStore StoreOf(GameWorld g) => g.Runtime.Find<MenuStore>(includeInactive: true)!;
    public static AdIndicators IndicatorsOf(GameWorld g) => g.Runtime.FindAll<AdIndicators>(includeInactive: true).Single();
    public static HouseAdProvider Provider(GameWorld g) => g.Runtime.Find<HouseAdProvider>()!;
    public static MoneyManager Wallet => MoneyManager.Instance!;

    /// <summary>A button that is visible on an enabled canvas and that the pointer would hit, or null.</summary>
    public static UiButton? Hittable(GameWorld g, string name)
    {
        foreach (var c in g.Runtime.Ui.Canvases)
            foreach (var n in c.Root.DescendantsAndSelf())
                // A node shown this frame has no rectangle until the next layout.
                if (n is UiButton b && b.Name == name && b.ActiveInHierarchy && b.Rect.W > 0 && g.Runtime.Ui.HitTest(b.Rect.Center) == b) return b;
        return null;
    }

    /// <summary>Clicks a button with the mouse, as a player would: down one frame, up the next.</summary>
    public static void Press(GameWorld g, string name)
    {
        // Something that has just appeared is laid out and drawn on the next frame.
        var b = Hittable(g, name);
        for (int i = 0; i < 3 && b == null; i++) { g.Step(); b = Hittable(g, name); }
        Assert.True(b != null, $"button {name} is not there to press");
        var input = g.Runtime.Input;
        input.SetMousePosition(b!.Rect.Center * g.Runtime.Ui.Scale);
        input.SetMouseButton(0, true);
        g.Step();
        input.SetMouseButton(0, false);
        g.Step();
    }

    public static void Seconds(GameWorld g, float seconds) => g.Step((int)MathF.Round(seconds * 60f));

    /// <summary>Waits for the house advert to open, watches it to its end and closes it.</summary>
    public static HouseAd WatchToEnd(GameWorld g)
    {
        var p = Provider(g);
        g.RunUntil(() => p.Showing != null, 15f);
        var ad = p.Showing!;
        g.RunUntil(() => ad.Watched, 15f);
        Press(g, "AdClose");
        Assert.Null(p.Showing);
        return ad;
    }
}

/// <summary>Stands for any other screen that asks for rewarded adverts (delivery, garage, refuel).</summary>
public sealed class OtherRewardScreen : Component
{
    public int request;
    public int granted;

    protected override void OnEnable() => AdManager.AdRewarned += OnReward;
    protected override void OnDisable() => AdManager.AdRewarned -= OnReward;

    public void Ask() => request = AdManager.Instance!.ShowRewardAd();

    private void OnReward(int id)
    {
        if (request == 0 || id != request) return;
        request = 0;
        granted++;
    }

    public static OtherRewardScreen Create() => new GameObject("OtherScreen").AddComponent<OtherRewardScreen>();
}
