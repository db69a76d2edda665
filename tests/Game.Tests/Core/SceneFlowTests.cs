/*
 * Follows the game from the intro through the loading scene to the menu and into the city map, by
 * stepping a GameWorld and reading its active scene, pages and labels. The menu tests load their
 * scene with LoadSceneNow, step two frames and then act on the MenuManager as a player's input
 * would. What is stored matters between runs: a restarted world opens the main page because the
 * earlier one saved a name.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Core;

public class SceneFlowTests
{
    private static MenuManager Menu(GameWorld g) => g.Runtime.Find<MenuManager>()!;

    [Fact]
    public void LoadingLabelNeverShows91To99AndHolds100PercentForTwoSeconds()
    {
        using var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Intro);
        LoadSceneManager.ChangeScene(GameScenes.CityMap);
        g.Step();
        var label = g.Runtime.Find<LoadSceneManager>()!.porcentageIndicator!;
        var shown = new List<(float t, string text)>();
        float t = 0;
        // The label is sampled before the step, with t counting frames of 1/60 s. The 10 s cap
        // ends the loop if loading hangs, and the scene assert after it then fails.
        while (g.Runtime.Scenes.ActiveSceneName == GameScenes.Load && t < 10f)
        {
            shown.Add((t, label.Text));
            g.Step();
            t += 1f / 60f;
        }
        Assert.Equal(GameScenes.CityMap, g.Runtime.Scenes.ActiveSceneName);
        var numbers = shown.Select(s => int.Parse(s.text.TrimEnd('%'))).ToList();
        Assert.DoesNotContain(numbers, n => n > 90 && n < 100);
        Assert.Contains(numbers, n => n > 0 && n <= 90);
        var hundred = shown.Where(s => s.text == "100%").ToList();
        // The first and the last sample of 100% lie 2 s apart, give or take three frames (0.05 s).
        Assert.InRange(hundred[^1].t - hundred[0].t, 1.95f, 2.05f);
        // Once 100% has shown, no other text may follow it while the loading scene lasts.
        Assert.All(shown.SkipWhile(s => s.text != "100%"), s => Assert.Equal("100%", s.text));
    }

    [Fact]
    public void IntroPlaysItsClipThenGoesThroughLoadingToTheMenu()
    {
        using var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Intro);
        var video = g.Runtime.Find<VideoPlayer>()!;
        g.Step(50); // under a second: nothing has started
        Assert.False(video.IsPlaying);
        // The 50 frames above cover about 0.83 s, so the clip has to start between there and 1.83
        // s.
        g.RunUntil(() => video.IsPlaying, 1f);
        // The end of the clip shows as its object going inactive. The intro scene must still be
        // the active one at that moment, since the change to loading comes a little later.
        g.RunUntil(() => !video.GameObject.ActiveInHierarchy, video.Duration + 0.5f);
        Assert.Equal(GameScenes.Intro, g.Runtime.Scenes.ActiveSceneName);
        g.RunUntil(() => g.Runtime.Scenes.ActiveSceneName == GameScenes.Load, 1.2f);
        g.RunUntil(() => g.Runtime.Scenes.ActiveSceneName == GameScenes.Menu, 5f);
        Assert.NotNull(GameManager.Instance);
    }

    [Fact]
    public void FirstStartAsksForANameAndLaterStartsOpenTheMainPage()
    {
        using var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        var menu = Menu(g);
        Assert.Equal(MenuManager.NamePage, menu.CurrentPage);
        Assert.True(menu.pages![MenuManager.NamePage].ActiveSelf);
        // The page list may hold null entries, hence the test for null; one page is active at a
        // time.
        Assert.Equal(1, menu.pages.Count(p => p != null && p.ActiveSelf));

        // Spaces are refused just like an empty text, and neither leaves a trace in the manager or
        // the store.
        foreach (var blank in new[] { "", "   " })
        {
            menu.nameInput!.Text = blank;
            menu.ChangeName();
            Assert.Equal(MenuManager.NamePage, menu.CurrentPage);
            Assert.Equal((byte)0, GameManager.Instance!.savedName);
            Assert.False(g.Settings.HasKey("PlayerName"));
        }

        menu.nameInput!.Text = "Zé Grau";
        menu.ChangeName();
        Assert.Equal(MenuManager.MainPage, menu.CurrentPage);
        Assert.Equal("Zé Grau", menu.namePlayer!.Text);

        // The restarted world starts with a new manager, so the name it shows has to come from
        // what the first world stored.
        using var again = g.Restart();
        again.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        again.Step(2);
        Assert.Equal(MenuManager.MainPage, Menu(again).CurrentPage);
        Assert.Equal("Zé Grau", Menu(again).namePlayer!.Text);
    }

    [Theory]
    [InlineData(0, MenuManager.NoTicketsPage, 0, GameMode.Offline)]
    [InlineData(1, MenuManager.ConnectingPage, 1, GameMode.Online)]
    public void OnlineNeedsATicketBeforeItContactsTheService(int tickets, int page, int connects, GameMode mode)
    {
        using var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        var menu = Menu(g);
        var service = new OfflineConnector();
        // Both replacements must be in place before SelectOnlineMode: the ticket count decides
        // between the no-tickets page and connecting, and the connector's Connects shows whether
        // the service was contacted.
        menu.onlineManager = service;
        menu.ticketCount = () => tickets;
        menu.SelectOnlineMode();
        Assert.Equal(page, menu.CurrentPage);
        Assert.Equal(connects, service.Connects);
        Assert.Equal(mode, GameManager.Instance!.CurrentMode);
    }

    [Theory]
    [InlineData("Day", 0)]
    [InlineData("Night", 1)]
    public void OfflineChoiceStartsTheFirstMapByDayOrNight(string button, int time)
    {
        using var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        var menu = Menu(g);
        menu.SelectOfflineMode();
        Assert.Equal(MenuManager.DayNightPage, menu.CurrentPage);
        var b = menu.pages![MenuManager.DayNightPage].FindNode<UiButton>(button)!;
        g.Step(20);
        b.Click();
        Assert.Equal(time, GameManager.Instance!.currentTime);
        Assert.Equal(GameMode.Offline, GameManager.Instance.CurrentMode);
        Assert.True(menu.loadCanvas!.ActiveSelf);
        // The map is not there right after the click: the loading canvas shows first, and the
        // scene change gets up to 6 s.
        g.RunUntil(() => g.Runtime.Scenes.ActiveSceneName == GameScenes.CityMap, 6f);
        Assert.Equal(GameManager.Instance.mapList[0], GameManager.Instance.selectedMap);
        Assert.NotEmpty(g.Runtime.Render.Renderers);
        // Lights in the render state tell night from day: the day map has none, the night map at
        // least one.
        Assert.Equal(time == 1, g.Runtime.Render.Lights.Count > 0);
    }
}
