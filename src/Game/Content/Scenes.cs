/*
 * Registers the intro, loading, menu and city scenes with the runtime as build callbacks, so a
 * scene's objects come into being only when its builder runs. The intro, loading and city builders
 * first ensure the game manager, then create objects and wire their references by hand. The city
 * builder also reads the manager's time, shadow and render distance settings, and falls back to
 * defaults if there is no instance. It lays the map before the spawner, vehicles and other places
 * that stand on it.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;

namespace RuaLivre.Game.Content;

/// <summary>Registers the game's scenes and builds them in code.</summary>
public static class GameContent
{
    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(GameScenes.Intro, BuildIntro);
        rt.Scenes.Register(GameScenes.Load, BuildLoad);
        rt.Scenes.Register(GameScenes.Menu, MenuScene.Build);
        // The city alone also passes a preparation step, an iterator that does part of the work at
        // each step, so its geometry need not be made in one go.
        rt.Scenes.Register(GameScenes.CityMap, BuildCityMap, PrepareCityMap);
        // The city builder refers to this template by its name, so it is registered here, before
        // any scene is built.
        PlayerTemplate.Register(rt);
    }

    /// <summary>The game state lives in the first scene that holds it; each scene holds one so any can start the game.</summary>
    public static void EnsureGameManager()
    {
        var go = new GameObject("GameManager");
        go.AddComponent<GameManager>();
        Economy.MoneyManager.Ensure();
        Ads.AdManager.Ensure();
        SaveNotice.Ensure();
    }

    private static void BuildIntro()
    {
        EnsureGameManager();
        var cam = new GameObject("IntroCamera").AddComponent<Camera>();
        cam.Background = Color.Black;
        var rt = Runtime.Current;
        rt.Render.SkyTop = Color.Hex("#0b0d14");
        rt.Render.SkyHorizon = Color.Hex("#161a26");
        var canvas = UiKit.NewCanvas("IntroCanvas");
        var video = canvas.GameObject.AddComponent<VideoPlayer>();
        video.Duration = 4f;
        var card = canvas.GameObject.AddComponent<TitleCard>();
        card.Build(canvas, video);
        var intro = new GameObject("Intro").AddComponent<IntroLoadScene>();
        intro.videoPlayer = video;
        // The skip component gets the same intro instance that holds the video, so skipping and
        // normal playback act on one object.
        intro.GameObject.AddComponent<IntroSkip>().intro = intro;
        var hint = UiKit.Label(canvas, canvas.Root, "Esc, Enter ou um clique para pular", "Esc, Enter or a click to skip", 28f, UiKit.TextDim, TextAlign.Right);
        // Anchor (1, 1) is the bottom right corner; the negative offsets pull the label 40 and 30
        // units inward.
        hint.At(1f, 1f, -40, -30, 800, 44);
    }

    private static void BuildLoad()
    {
        EnsureGameManager();
        var rt = Runtime.Current;
        rt.Render.SkyTop = Color.Hex("#0e1220");
        rt.Render.SkyHorizon = Color.Hex("#1d2438");
        new GameObject("LoadCamera").AddComponent<Camera>();
        var canvas = UiKit.NewCanvas("LoadCanvas");
        var root = canvas.Root;
        root.Add(new UiImage("bg") { Color = Color.Hex("#0e1220") }).Fill();
        var title = UiKit.Value(root, "title", "RUA LIVRE", 120f, UiKit.Accent);
        title.At(0.5f, 0.5f, 0, -140, 1400, 160);
        var loading = UiKit.Label(canvas, root, "Carregando...", "Loading...", 44f, UiKit.TextDim);
        loading.At(0.5f, 0.5f, 0, 10, 900, 60);
        var track = root.Add(new UiImage("track") { Color = new Color(1, 1, 1, 0.12f), CornerRadius = 8 });
        track.At(0.5f, 0.5f, 0, 90, 900, 16);
        var fill = track.Add(new UiImage("fill") { Color = UiKit.Accent, CornerRadius = 8 });
        // Anchored to the track's left edge with zero width, so the bar starts empty and grows to
        // the right.
        fill.At(0f, 0.5f, 0, 0, 0, 16);
        var pct = UiKit.Value(root, "percent", "0%", 56f);
        pct.At(0.5f, 0.5f, 0, 160, 400, 70);
        var tip = UiKit.Label(canvas, root, "Dica: segure o empinar e dose o acelerador para manter o grau.",
            "Tip: hold wheelie and feather the throttle to keep the balance point.", 32f, UiKit.TextDim);
        tip.At(0.5f, 1f, 0, -80, 1600, 50);
        var mgr = new GameObject("LoadSceneManager").AddComponent<LoadSceneManager>();
        mgr.porcentageIndicator = pct;
        mgr.progressFill = fill;
        // Must equal the track's width set above, or a full bar would stop short of the track's
        // end or run past it.
        mgr.progressFillWidth = 900;
    }

    /// <summary>The loading screen's work for the city: its geometry, a piece a frame.</summary>
    private static IEnumerable<float> PrepareCityMap() => CityMap.Prepare(GameManager.Instance?.currentTime == 1);

    private static void BuildCityMap()
    {
        EnsureGameManager();
        var gm = GameManager.Instance;
        // Zero is day and any other value is night; without a manager the city is built for day.
        bool night = gm != null && gm.currentTime != 0;
        CityMap.Build(night);
        var rs = Runtime.Current.Render;
        // Set before the fog, whose start and end are derived from this distance; 250 applies when
        // there is no manager.
        rs.RenderDistance = gm?.renderDistance ?? 250f;
        (rs.FogStart, rs.FogEnd) = Settings.FogFor(rs.RenderDistance);
        var sun = new GameObject(Settings.SunName).AddComponent<DirectionalLight>();
        // A missing manager compares as null == 1, which is false, so shadows are off.
        sun.Shadows = gm?.currentShadow == 1;
        var dayNight = new GameObject("DayNight").AddComponent<World.DayNight>();
        dayNight.sun = sun;
        // Both the day and the night looks are handed over, whichever one the map was built with.
        dayNight.daySky = WorldLighting.DaySky;
        dayNight.nightSky = WorldLighting.NightSky;
        dayNight.dayFogColor = WorldLighting.DayFog;
        dayNight.nightFogColor = WorldLighting.NightFog;
        dayNight.windowMaterial = WorldLighting.WindowMaterials;
        dayNight.dayWindow = WorldLighting.DayWindows;
        dayNight.nightWindow = WorldLighting.NightWindows;
        // The lake gives back whatever drives or walks into it at the recovery points on its shore.
        World.WaterTrigger.Place("LakeWater", CityMap.LakeCenter with { Y = 0f }, CityMap.LakeSize with { Y = 2.4f },
            CityPlaces.Of(PlaceKind.RecoveryPoint).Select(r => (r.Name, r.Position, r.Yaw)));
        World.WorldEdge.Place(CityMap.Edge, CityMap.EdgeDepth);
        // The player is created from its template a frame after the map exists.
        var spawner = new GameObject("InstantiateManager");
        spawner.AddComponent<AudioListener>();
        spawner.AddComponent<InstantiateManager>();
        spawner.AddComponent<ConnectionManager>();
        Online.OnlineMap.Attach(PlayerTemplate.Name, spawnPlayer: false); // online only: player list, leave button

        // Vehicles to try beside the start until garages and boarding arrive.
        StartMapMoto.Place();
        // Casts a ray from 2 above the car's spot, y 2.05 down to -1.95, and adds a flat slab with
        // its top at 0.02 only if nothing is hit. The map must therefore be built first; the slab
        // that the ramps may have laid, also topped at 0.02, lies within the ray's reach too.
        StartMapCar.Place();
        MapGarages.Place();
        Police.PoliceMap.Place();
        Player.NeedsPlaces.Place();
        GasStations.Place();
        Customization.ClothStoreMap.Place();
        Customization.VehicleWorkshopMap.Place();
        Jobs.JobsMap.Place();
    }
}
