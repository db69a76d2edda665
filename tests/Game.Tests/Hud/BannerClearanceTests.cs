/*
 * Checks that the advert banner covers no button and not the player chip, in the city map and in
 * the menu. The test shows the banner, steps the game so the layout settles, then compares the
 * banner image's rectangle with the rectangles gathered from the other active canvases. In the
 * menu it also notes the chip's height under the banner and expects a smaller Y once the banner is
 * hidden.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Tests.Ads;

namespace RuaLivre.Game.Tests.Hud;

public sealed class BannerClearanceTests
{
    /// <summary>
    /// Strict comparisons let rectangles touch: one whose Bottom is 50 does not overlap one whose Y
    /// is 50.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Every button and the player chip shown on the screen's other canvases, with their rectangles.</summary>
    private static List<(string name, UiRect rect)> Shown(GameWorld g) =>
        g.Runtime.Ui.Canvases.Where(c => c.Name != "HouseAdBanner" && c.IsActiveAndEnabled)
            .SelectMany(c => c.Root.DescendantsAndSelf())
            .Where(n => (n is UiButton || n.Name == "PlayerChip") && n.ActiveInHierarchy && n.DrawAlpha > 0.05f)
            .Select(n => (n.Name, n.Rect)).ToList();

    [Fact]
    public void The_banner_covers_neither_the_menu_chip_nor_any_button_and_the_chip_moves_back_when_it_goes()
    {
        using var g = AdKit.Menu(delay: 0.2f);
        var ads = AdManager.Instance!;
        g.Runtime.Scenes.LoadSceneNow(GameScenes.CityMap);
        ads.LoadBanner();
        // One second outlasts the 0.2 delay given above, so the banner is up when the rectangles
        // are read.
        AdKit.Seconds(g, 1f);
        Assert.All(Shown(g), b => Assert.False(Overlap(b.rect, Strip(g)), $"{b.name} under the banner in the map"));

        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        ads.ShowBanner();
        g.Step(3);
        var strip = Strip(g);
        var shown = Shown(g);
        // Without these two checks an empty list would satisfy the overlap check below.
        Assert.Contains(shown, b => b.name == "PlayerChip");
        Assert.Contains(shown, b => b.name == "EditName");
        Assert.All(shown, b => Assert.False(Overlap(b.rect, strip), $"{b.name} at {b.rect} under the banner {strip}"));
        float lowered = shown.Single(b => b.name == "PlayerChip").rect.Y;

        ads.HideBanner();
        g.Step(2);
        Assert.True(Shown(g).Single(b => b.name == "PlayerChip").rect.Y < lowered, "the chip goes back up without the banner");
    }

    private static UiRect Strip(GameWorld g) =>
        g.Runtime.Ui.Canvases.Single(c => c.Name == "HouseAdBanner").Root.FindNode<UiImage>("HouseBanner")!.Rect;
}
