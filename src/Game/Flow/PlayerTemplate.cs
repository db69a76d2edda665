using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;
using RuaLivre.Game.World;

namespace RuaLivre.Game.Flow;

/// <summary>
/// The player template: the root (boarding, game logic, pause), the character with its animator and
/// walking controller, the camera rig with the minimap camera, the interfaces and the offline traffic.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = "Player";

    public static void Register(Runtime rt) => rt.Templates.Register(Name, Build);

    public static GameObject Build()
    {
        var root = new GameObject(Name);
        root.AddComponent<NetworkView>();
        var garage = root.AddComponent<Economy.GameGarage>();
        var enterExit = root.AddComponent<EnterExit>();
        enterExit.vehicle = garage;
        root.AddComponent<StartVehicles>();
        var local = root.AddComponent<LocalPlayer>();

        // Character.
        var ch = new GameObject("Character", true, root.Transform) { Layer = GameLayers.Player, Tag = "Player" };
        ch.AddComponent<NetworkView>();
        var rig = CharacterModel.Build(ch.Transform, Customization.ClothesModels.Body(Outfit.Player));
        var animator = ch.AddComponent<Animator>();
        animator.Root = rig.Root;
        PlayerClips.Configure(animator);
        ch.AddComponent<Cars.CarAnimation>().animator = animator;
        EmoteClips.Configure(animator);
        // The capsule body lets vehicles meet the walking character; the controller sizes it and keeps it kinematic.
        ch.AddComponent<Rigidbody>().IsKinematic = true;
        ch.AddComponent<CapsuleCollider>();
        var cc = ch.AddComponent<CharacterController>();
        cc.Radius = 0.28f;
        cc.Height = 1.8f;
        cc.CollisionMask = GameLayers.WalkMask;
        var steps = ch.AddComponent<AudioSource>();
        steps.Clip = Synth.Tone("step", 90f, 0.06f, 0.25f, decay: 40f);
        steps.Volume = 0.4f;
        var tpc = ch.AddComponent<ThirdPersonController>();
        ch.AddComponent<PlayerSynchronization>();
        // Rides with the motorcycle while seated on one, idle until then. Left enabled here: a component switched
        // off while its object is being made would never wake, and its values would be missing from the stream.
        ch.AddComponent<Moto.MotoAnimation>();
        // The outfit goes last in the character's stream.
        var clothes = Customization.ClothesModels.Dress(ch, rig);
        local.PlayerTps = tpc;
        enterExit.player = ch;
        var third = new GameObject("ThirdPersonTarget", true, ch.Transform).Transform;
        third.LocalPosition = new Vector3(0, 0.45f, 0);
        var first = new GameObject("FirstPersonTarget", true, ch.Transform).Transform;
        first.LocalPosition = new Vector3(0, 1.66f, 0.16f);
        var refs = ch.AddComponent<PlayerReferences>();
        refs.controller = root;
        refs.thirdPersonTarget = third;
        refs.FirstPersonTarget = first;
        refs.headHip = rig.Head;
        refs.headObjects = [.. rig.HeadRenderers, .. Customization.ClothesModels.HeadRenderers(clothes)]; // hat and glasses would block the first-person view
        var recover = ch.AddComponent<PlayerRecoverAnimation>();
        recover.Controller = root;
        recover.animator = animator;
        var arrow = ch.AddComponent<MinimapIcon>();
        arrow.shape = UiShape.Arrow;
        arrow.color = UiKit.Accent;
        arrow.size = 34f;
        arrow.pinToEdge = true;
        arrow.keepOwnHeading = true;

        // Name tag over the head (seen on other players' copies).
        var tagGo = new GameObject("NameTag", true, ch.Transform);
        tagGo.Transform.LocalPosition = new Vector3(0, 2.15f, 0);
        var tagCanvas = tagGo.AddComponent<Canvas>();
        tagCanvas.SortOrder = -5;
        var tagNode = tagCanvas.Add(new UiImage("tag") { Color = new Color(0, 0, 0, 0.45f), CornerRadius = 10, Size = new Vector2(260, 48) });
        var nameText = tagNode.Add(new UiLabel("name") { FontSize = 30f, Color = UiKit.Text, Ellipsis = true });
        nameText.Fill();
        tagGo.AddComponent<WorldLabel>().node = tagNode;
        tagGo.AddComponent<FaceObjectToCamera>().lookY = true;

        var spawns = CityPlaces.Of(PlaceKind.PlayerSpawn).Select(place =>
        {
            var t = new GameObject(place.Name, true, root.Transform).Transform;
            t.SetPositionAndRotation(place.Position, Rotations.Euler(0, place.Yaw, 0));
            return t;
        }).ToArray();
        var spawn = spawns[0];

        // Camera rig with the player camera, the listener and the minimap camera component.
        var camRig = new GameObject("CameraRig", true, root.Transform).Transform;
        var camGo = new GameObject("MainCamera", true, camRig);
        camGo.AddComponent<NetworkView>();
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.08f;
        var gm = GameManager.Instance;
        cam.Far = gm?.renderDistance ?? 250f;
        camGo.AddComponent<AudioListener>();
        var pc = camGo.AddComponent<PlayerCamera>();
        enterExit._camera = pc;
        pc.parent = camRig;
        pc.player = ch.Transform;
        pc.target = refs;
        pc.distance = 3f;
        pc.height = 1.4f;
        tpc.cameraTransform = camGo.Transform;
        camGo.Transform.Position = spawn.Position + new Vector3(0, 2f, 0) - Vector3.Transform(Vector3.UnitZ, spawn.Rotation) * 3f;
        camGo.Transform.Rotation = spawn.Rotation;

        var mapViewGo = new GameObject("MinimapView", true, root.Transform);
        var mapView = mapViewGo.AddComponent<Camera>();
        mapView.OrthographicSize = 55f;
        mapView.Near = 1f;
        mapView.Far = 400f;
        mapView.Background = Palette.Grass;
        var minimap = camGo.AddComponent<MinimapCamera>();
        minimap.view = mapView;
        minimap.player = ch.Transform;
        minimap.rotationSource = camGo.Transform;

        var markerGo = new GameObject("MapMarker", true, ch.Transform);
        var marker = markerGo.AddComponent<MinimapIcon>();
        marker.shape = UiShape.Circle;
        marker.color = new Color(1, 1, 1, 0.35f);
        marker.size = 54f;
        marker.pinToEdge = true;

        // Interfaces.
        var logic = root.AddComponent<GameLogic>();
        var pause = root.AddComponent<Pause>();
        var hud = PlayerHud.BuildGame(root.Transform, logic, pc, pause);
        GarageHud.Build(hud.Transform, garage); // the map garage's panel, shown with the HUD
        var map = PlayerHud.BuildMinimap(root.Transform, minimap);
        var effects = PlayerHud.BuildEffects(root.Transform, out var startFade);
        var pauseUi = PlayerHud.BuildPause(root.Transform, pause, logic, minimap);
        BoardingHud.Build(root.Transform, enterExit);
        Cars.VehicleUI.Build(root.Transform, hud);
        PlayerKit.Attach(root, ch, rig, pc, hud, map);

        // The pursuit and the speed record, on the local copy only.
        var police = root.AddComponent<Police.PoliceManager>();
        police.player = ch;
        police.mainCamera = pc;
        police.canvasGame = hud;
        police.canvasMinimap = map;
        police.fade = startFade;
        var radar = root.AddComponent<Police.SpeedRadar>();
        Police.PoliceHud.Build(root.Transform, police, radar);

        // The cloth store, on the local copy only.
        var clothStore = root.AddComponent<Customization.ClothStore>();
        clothStore.player = ch.GetComponent<Customization.ClothesManager>();
        clothStore.cc = cc;
        clothStore.body = ch.GetComponent<CapsuleCollider>();
        clothStore.tpc = tpc;
        clothStore.canvasGame = hud;
        clothStore.minimapCanvas = map;
        clothStore.mainCamera = camGo;
        clothStore.gameFade = clothStore.shopFade = startFade;
        Customization.ClothStoreHud.Build(root.Transform, hud.GetComponent<Canvas>()!, clothStore);

        // The vehicle workshop, on the local copy only; every copy takes its owner's "ActiveCar" and "ActiveMoto".
        var workshop = root.AddComponent<Customization.VehicleWorkshop>();
        workshop.vehicle = garage;
        workshop.enterExit = enterExit;
        workshop.canvasGame = hud;
        workshop.canvasMinimap = map;
        workshop.mainCamera = camGo;
        workshop.gameFade = workshop.workshopFade = startFade;
        Customization.VehicleWorkshopHud.Build(root.Transform, hud.GetComponent<Canvas>()!, workshop);

        // The jobs.
        var taxi = root.AddComponent<Jobs.TaxiJob>();
        var delivery = root.AddComponent<Jobs.DeliveryJob>();
        delivery.clothes = ch.GetComponent<Customization.ClothesManager>();
        var tow = root.AddComponent<Jobs.MechanicJob>();
        Jobs.JobsHud.Build(hud.Transform, taxi, delivery, tow, minimap, ch.Transform);
        if (root.GetComponent<Phone>() is { } phoneApp) Jobs.JobsHud.BuildApp(phoneApp, delivery);

        logic.myPlayer = local;
        enterExit.riderControls = () => logic.motorbikeControls;
        logic.myCanvas = hud;
        logic.myMinimap = map;
        logic.myCamera = camGo;
        logic.myCanvasEffects = effects;
        logic.playerSpawn = spawn;
        logic.playerSpawns = spawns;
        logic.startFade = startFade;
        logic.nameText = nameText;
        logic.nameTag = tagGo;

        var city = root.AddComponent<AudioSource>();
        city.Clip = CityAmbience();
        city.Loop = true;
        city.Volume = 0.18f;
        logic.citySound = city;
        // Under the effects canvas, which only the local copy shows: a remote player's copy stays silent.
        GameMusic.City.AddTo(effects);

        var traffic = new GameObject("Traffic", false, root.Transform);
        traffic.AddComponent<TrafficSystem>().player = ch.Transform;
        logic.trafficSpawn = traffic;
        var walkers = new GameObject("Pedestrians", false, root.Transform);
        walkers.AddComponent<PedestrianSystem>();
        logic.offlineItens = [walkers];

        pause.mainCamera = minimap;
        pause.minimapCamera = minimap;
        pause.pauseCanvas = pauseUi;
        pause.gameCanvas = hud;
        pause.minimapCanvas = map;
        pause.player = ch.Transform;
        pause.pointItem = marker;
        return root;
    }

    /// <summary>A soft, low rumble of distant traffic.</summary>
    private static AudioClip CityAmbience()
    {
        const int rate = 22050;
        var s = new float[rate * 3];
        var rng = new Random(7);
        float brown = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            brown = Math.Clamp(brown + ((float)rng.NextDouble() * 2f - 1f) * 0.02f, -1f, 1f);
            s[i] = brown * 0.5f;
        }
        // Fade the seam so the loop does not click.
        for (int i = 0; i < 2000; i++) { float k = i / 2000f; s[i] *= k; s[^(i + 1)] *= k; }
        return new AudioClip("city", s, rate);
    }
}

