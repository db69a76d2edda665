/*
 * Loads the city through the loading screen and compares the percentage shown with the number of
 * pieces prepared at that moment. Afterwards the city object must have exactly one child for each
 * piece.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Tests.Hud;

public sealed class LoadingBarTests
{
    [Fact]
    public void The_loading_bar_follows_the_city_being_made_and_the_map_places_what_was_made()
    {
        using var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Intro);
        LoadSceneManager.ChangeScene(GameScenes.CityMap);
        g.Step();
        var label = g.Runtime.Find<LoadSceneManager>()!.porcentageIndicator!;
        var seen = new List<(int percent, int made)>();
        // The condition doubles as the sampler: it records a pair at each check while the loading
        // scene is active, and ends the run once another scene takes over.
        g.RunUntil(() =>
        {
            if (g.Runtime.Scenes.ActiveSceneName != GameScenes.Load) return true;
            seen.Add((int.Parse(label.Text.TrimEnd('%')), CityMap.PiecesPrepared));
            return false;
        }, 30f);
        var loading = seen.Where(s => s.percent < 100).ToList();
        // Never ahead of the work done (90 % stands for all of it), and in many steps, not a jump.
        Assert.All(loading, s => Assert.True(s.percent <= MathF.Ceiling(90f * s.made / CityMap.PieceCount), $"{s.percent}% with {s.made} pieces made"));
        // For 40 pieces at least 20 different percentages must have been seen.
        Assert.True(loading.Select(s => s.percent).Distinct().Count() >= CityMap.PieceCount / 2, string.Join(",", loading.Select(s => s.percent)));
        Assert.All(seen.Where(s => s.percent == 100), s => Assert.Equal(CityMap.PieceCount, s.made));
        var city = g.Runtime.FindObject("City")!;
        Assert.Equal(CityMap.PieceCount, city.Transform.Children.Count);
    }
}
