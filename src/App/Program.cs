/*
 * Runs the game from the command line: arguments become options, options set up the runtime and
 * the window, and a loop then ticks and draws until something asks to stop. Bad arguments, an
 * unreadable input script and a missing display all end the run before anything opens. In each
 * pass, real and scripted input come before the tick, and the seat, move and button-list helpers
 * come after it, so they work on the state the draw then shows. Exit codes are 0 for a finished
 * run, 2 for bad arguments or files and 3 for no display.
 */
using System.Globalization;
using RuaLivre.Engine;
using RuaLivre.Engine.RaylibHost;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.App;

public static class Program
{
    /// <summary>
    /// Plain text kept apart from the switch in Options.Parse: an option added, renamed or given
    /// another range has to be changed in both places.
    /// </summary>
    private const string Help = """
        Rua Livre - open-world city riding game

        Usage: dotnet run --project src/App -- [options]

          --help               show this text
          --start-map          skip the intro and the menu: an offline day game in the city
          --window WxH         window size in pixels (default 1280x720)
          --settings DIR       folder of the settings file (default: $RUALIVRE_SETTINGS_DIR,
                               else the user's config folder, e.g. ~/.config/RuaLivre)
          --frames N           quit after N frames
          --screenshot FILE    save the last frame as a PNG when quitting
          --fixed-step         every frame advances exactly 1/60 s of game time
          --input-script FILE  play key, button and pointer events at given frames (see README)
          --list-buttons       print the names of the on-screen buttons an input script can
                               press, each time they change
          --night              with --start-map: the city by night
          --ride               start seated on the player's own motorcycle (with --start-map at
                               once, online as soon as the room's city is there)
          --drive              the same in the driver's seat of the player's own car
          --pillion            ride pillion: online behind the first other player seen riding,
                               offline on the player's own motorcycle with nobody riding
          --at PLACE@FRAME     in the city (offline or online): at that frame move the player (or the car they
                               drive) to a named place of the city, or to "target", the running
                               job's marker; may be given more than once
          --ads-fail           every advert load fails (to see the failure notices)
          --ads-delay SECONDS  adverts take this long to load (to see the countdown)
          --needs-speed N      hunger, thirst and the bathroom need change N times faster
                               (to see them run down and the player die of neglect)
          --fuel PERCENT       every car and motorcycle starts with this much in its tank
                               (to ride to a gas station on a nearly empty one)
          --write-music DIR    write the menu's and the city's music loops there as WAV files,
                               then quit (needs no display)
        """;

    /// <summary>
    /// Seats the local player on their own start motorcycle or at the wheel of their start car, as taking the seat
    /// does, once the player and those vehicles are there (offline at once, online after joining a room).
    /// Returns whether it is done.
    /// </summary>
    private static bool SeatOnOwnVehicle(bool car)
    {
        // Before the player exists this is null, which makes the two lookups below null as well.
        // The method then returns false and Main tries again on the next frame.
        var ee = RuaLivre.Game.Player.EnterExit.Instance;
        var own = ee?.GetComponent<RuaLivre.Game.Content.StartVehicles>();
        var garage = ee?.GetComponent<RuaLivre.Game.Economy.GameGarage>();
        // The cast gives both branches a common type, so one null test serves the car and the
        // motorcycle. Nothing has been changed yet at this point, which is what makes repeated
        // attempts harmless.
        if ((car ? own?.myCar : (object?)own?.myMotorcycle) == null || ee == null || garage == null) return false;
        // The enter call is passed only a flag, so the vehicle is named through the garage first;
        // keep that order.
        if (car) { garage.currentCar = own!.myCar; ee.ActiveEnterCar(true); }
        else { garage.currentMotorcycle = own!.myMotorcycle; ee.ActiveEnterMotorbike(true); }
        return true;
    }

    /// <summary>
    /// Takes the pillion seat as F at a motorcycle does: online behind another player who rides, offline on the
    /// player's own motorcycle. Returns whether it is done.
    /// </summary>
    private static bool SeatOnPillion(Runtime rt)
    {
        var ee = RuaLivre.Game.Player.EnterExit.Instance;
        var garage = ee?.GetComponent<RuaLivre.Game.Economy.GameGarage>();
        if (ee == null || garage == null) return false;
        // Online this searches the players in the scene for the first one, other than the local
        // player, who has entered a motorcycle. With nobody riding yet the result is null and the
        // attempt is repeated on the next frame.
        var moto = RuaLivre.Game.Online.LocalCopy.Online
            ? rt.FindAll<RuaLivre.Game.Player.EnterExit>().FirstOrDefault(e => e != ee && e.motorbikeEntered)?.SeatedMotorcycle
            : ee.GetComponent<RuaLivre.Game.Content.StartVehicles>()?.myMotorcycle;
        if (moto == null) return false;
        garage.passagnerMotorcycle = moto;
        ee.ActivePassangerMotorbike(true);
        // The answer is read back from the player instead of assumed, so an attempt that did not
        // seat them is made again.
        return ee.motorbikePassangerEntered;
    }

    /// <summary>Moves the local player, or the car they drive, to a place of the city or the running job's marker.</summary>
    private static void MovePlayer(string place)
    {
        // "target" is resolved when the move is due, because the marker belongs to the job running
        // at that moment. With no job it is null: a message is printed and the game goes on.
        var to = place == "target" ? RuaLivre.Game.Jobs.JobPlayer.ActiveTarget()?.Position : CityPlaces.Find(place)?.Position;
        if (to == null) { Console.Error.WriteLine($"rua-livre: --at: nowhere to go for '{place}'"); return; }
        // Someone in a vehicle is moved by moving the vehicle, so the car and the motorcycle are
        // tried before the walking body.
        if (RuaLivre.Game.Cars.VehicleUI.Instance?.DrivenCar is { } driven)
        {
            // A car goes to the spot SetDownNear returns for the place; a motorcycle or a walking
            // player goes to the place itself.
            to = RuaLivre.Game.Jobs.JobPlayer.SetDownNear(to.Value);
            // Speed and spin are cleared along with the jump, or the car would carry its old
            // motion on at the new place.
            driven.myRigidbody.Velocity = System.Numerics.Vector3.Zero;
            driven.myRigidbody.AngularVelocity = System.Numerics.Vector3.Zero;
            // Raised a little above the point: 0.3 for a car, 0.5 for a motorcycle and 0.1 on
            // foot. A place at height 2 puts the car at 2.3.
            driven.Transform.Position = to.Value + new System.Numerics.Vector3(0, 0.3f, 0);
            return;
        }
        if (RuaLivre.Game.Cars.VehicleUI.Instance?.DrivenMotorcycle is { } ridden)
        {
            // A motorcycle without a rigid body has no motion to clear but is still moved.
            if (ridden.rb != null) { ridden.rb.Velocity = System.Numerics.Vector3.Zero; ridden.rb.AngularVelocity = System.Numerics.Vector3.Zero; }
            ridden.Transform.Position = to.Value + new System.Numerics.Vector3(0, 0.5f, 0);
            return;
        }
        // On foot, the transform to move is that of the controller inside the object
        // InstantiateManager created. If any link of this chain is missing, the move is dropped
        // without a message.
        var body = Runtime.Current.Find<RuaLivre.Game.Flow.InstantiateManager>()?.Created?.GetComponentInChildren<RuaLivre.Game.Player.ThirdPersonController>()?.Transform;
        if (body != null) body.Position = to.Value + new System.Numerics.Vector3(0, 0.1f, 0);
    }

    public static int Main(string[] args)
    {
        Options o;
        // Parse reports a bad argument by throwing ArgumentException, and its message is written
        // for the user, so it is printed as it stands.
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"rua-livre: {e.Message}\nTry --help.");
            return 2;
        }
        if (o.Help) { Console.WriteLine(Help); return 0; }
        if (o.MusicDir != null) return WriteMusic(o.MusicDir);

        // Read and parsed before the window opens, so a mistake in the script ends the run at once
        // and not in the middle of play.
        InputScript? script = null;
        if (o.InputScript != null)
        {
            // Reading a folder as a file would fail with an access error that hides the real
            // mistake, so a folder gets its own message.
            if (Directory.Exists(o.InputScript))
            {
                Console.Error.WriteLine($"rua-livre: input script {o.InputScript} is a folder; give the path of a script file");
                return 2;
            }
            try { script = InputScript.Parse(File.ReadAllText(o.InputScript)); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"rua-livre: input script {o.InputScript}: {e.Message}");
                return 2;
            }
        }

        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("rua-livre: no graphical display found (DISPLAY and WAYLAND_DISPLAY are unset). " +
                                    "Run it on a desktop, or under Xvfb: xvfb-run -a dotnet run --project src/App");
            return 3;
        }

        var rt = new Runtime();
        // The store reports its own troubles (damaged keys, a file it cannot read or write) on the console.
        var settings = new SettingsStore(o.SettingsDir ?? SettingsStore.DefaultFolder(), line => Console.Error.WriteLine("rua-livre: settings: " + line));
        // Set before the content is registered and the first scene loads, so whatever reads
        // settings through the runtime finds this store.
        rt.Settings = settings;
        // For this run only: the player's own advert settings stay as they are.
        if (o.AdsFail) RuaLivre.Game.Ads.AdSettings.FailOverride = true;
        // The nullable options tell "not given" from zero: --ads-delay 0 sets a delay of 0, while
        // leaving the option out does not touch the override.
        if (o.AdsDelay is float delay) RuaLivre.Game.Ads.AdSettings.DelayOverride = delay;
        if (o.NeedsSpeed is float needsSpeed) RuaLivre.Game.Player.PlayerNeeds.SpeedOverride = needsSpeed;
        if (o.Fuel is float fuel) RuaLivre.Game.Moto.MotoFuel.StartOverride = fuel;
        GameContent.Register(rt);
        // Frame rate per scene, skipping each scene's first 30 frames (loading hitches).
        var sceneClock = new System.Diagnostics.Stopwatch();
        // Frames drawn since the current scene loaded. The clock stays stopped until this reaches
        // 30, so time and frame count cover the same stretch.
        int sceneFrames = 0;
        string? sceneName = null;
        // Called when a scene is replaced, for the one being left, and once after the loop for the
        // last one.
        void ReportScene()
        {
            // More than 60 frames leaves at least 31 measured ones, so very short scenes print
            // nothing. For example, 330 frames with 5 s on the clock give 300 / 5 = 60.0 fps.
            if (sceneName != null && sceneFrames > 60)
                Console.WriteLine($"fps {sceneName}: {(sceneFrames - 30) / sceneClock.Elapsed.TotalSeconds:F1} over {sceneFrames - 30} frames");
        }
        // Subscribed before the first load so that scene is counted too. The report has to come
        // first, since the lines after it overwrite the name and count it prints.
        rt.Scenes.SceneLoaded += name =>
        {
            ReportScene();
            Console.WriteLine($"scene {name}");
            sceneName = name;
            sceneFrames = 0;
            sceneClock.Reset();
        };

        // Straight into the city: its geometry is made on a worker while the window opens.
        var cityGeometry = o.StartMap ? Task.Run(() => { foreach (var _ in CityMap.Prepare(night: o.Night)) { } }) : null;
        using var host = new WindowHost();
        host.Open(o.Width, o.Height);
        host.StartAudio(rt);
        Console.WriteLine(StartupTrace.Report());
        try
        {
            // The size is set before the first scene loads, so code that reads it while loading
            // sees that of the window just opened.
            rt.ScreenWidth = o.Width;
            rt.ScreenHeight = o.Height;
            // The load below must not start while the worker is still preparing the city. An
            // exception on the worker surfaces here, inside the try, so the settings are still
            // flushed and the window closed.
            cityGeometry?.Wait();
            // The manager has to exist before its time can be set, and the time has to be set
            // before the city loads. The worker was given the same night flag.
            if (o.StartMap && o.Night)
            {
                GameContent.EnsureGameManager();
                RuaLivre.Game.Core.GameManager.Instance?.SetTime(1);
            }
            rt.Scenes.LoadSceneNow(o.StartMap ? GameScenes.CityMap : GameScenes.Intro);
            int frame = 0;
            string? buttonsShown = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double measureFrom = 0;
            bool seated = false;
            // The loop ends only at the break at its bottom, so the last frame is also drawn and
            // its screenshot taken.
            while (true)
            {
                host.PollInput(rt);
                // Needs a starting value: without a script the Apply call is skipped and its out
                // argument is never written.
                bool scriptQuit = false;
                List<string>? shots = script?.Apply(rt, frame, out scriptQuit);
                // With the fixed step 60 frames are one second of game time however fast they are
                // drawn, so a script's frame numbers meet the same game time on any machine.
                float dt = o.FixedStep ? 1f / 60f : host.FrameSeconds;
                rt.Tick(dt);
                if (o.ListButtons) ListButtons(rt, frame, ref buttonsShown);
                // The first try waits for frame 20, then one is made each frame until it succeeds.
                // If both options are given, --drive decides. The pillion attempt shares the flag,
                // so only one of them seats the player.
                if ((o.Ride || o.Drive) && !seated && frame >= 20) seated = SeatOnOwnVehicle(car: o.Drive);
                if (o.Pillion && !seated && frame >= 20) seated = SeatOnPillion(rt);
                // Frames are numbered from 0 here. Moves due at the same frame run in command-line
                // order, so the last one decides where the player stands.
                foreach (var (place, at) in o.Moves) if (frame == at) MovePlayer(place);
                frame++;
                // The number has just been raised and is now a count: with --frames 1 the first
                // pass turns 0 into 1 and is the last. Frames stays 0 when no limit was given.
                bool last = scriptQuit || rt.QuitRequested || host.ShouldClose || (o.Frames > 0 && frame >= o.Frames);
                // One picture can be saved per frame, and the last one asked for wins: of a, b and
                // c, c is saved and the other two are reported below.
                string? shot = shots is { Count: > 0 } ? shots[^1] : null;
                // On the last frame --screenshot takes precedence over a picture the script asks
                // for.
                if (last && o.Screenshot != null) shot = o.Screenshot;
                host.Draw(rt, shot);
                if (frame == 1) Console.WriteLine($"first scene frame {StartupTrace.SinceLaunchMs:F0} ms after launch");
                if (shots != null)
                    foreach (var extra in shots.Take(shots.Count - 1)) Console.Error.WriteLine($"rua-livre: one screenshot per frame, skipped {extra}");
                if (frame == 60) measureFrom = clock.Elapsed.TotalSeconds; // skip start-up frames
                // Counted after the draw, so the clock starts once the 30th frame is finished and
                // times frame 31 onwards.
                if (++sceneFrames == 30) sceneClock.Restart();
                if (last) break;
            }
            ReportScene();
            double secs = clock.Elapsed.TotalSeconds - measureFrom;
            // Past 120 frames, measureFrom has surely been set at frame 60. For example, 660
            // frames with 10 s measured give 600 / 10 = 60.0 fps.
            if (frame > 120 && secs > 0)
                Console.WriteLine($"frames {frame}, average {(frame - 60) / secs:F1} fps after start-up, {host.Stats.DrawCalls} draw calls, {host.Stats.Triangles} triangles in the last frame");
        }
        finally
        {
            // Reached also when a frame throws, so changed settings are written and the window
            // closed before the exception goes on.
            settings.Flush(); // a failure is reported by the store itself
            host.Close();
        }
        return 0;
    }

    /// <summary>
    /// Writes each track's samples as one mono WAV named after the track and returns the exit code
    /// for Main. It uses neither the runtime nor the window.
    /// </summary>
    private static int WriteMusic(string dir)
    {
        try
        {
            // Does nothing if the folder is already there, and creates missing parent folders too.
            Directory.CreateDirectory(dir);
            foreach (var track in new[] { GameMusic.Menu, GameMusic.City })
            {
                var clip = track.Clip;
                string path = Path.Combine(dir, track.Name + ".wav");
                AudioMixdown.WriteWav(path, clip.Samples, clip.SampleRate);
                Console.WriteLine($"{path}: {clip.Length:0.0} s at {track.Bpm:0} bpm, {clip.SampleRate} Hz mono");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"rua-livre: --write-music {dir}: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Prints only when the list differs from the last one printed, which the caller keeps in
    /// shown. It starts as null, so the first call prints even an empty list, as "(none)".
    /// </summary>
    private static void ListButtons(Runtime rt, int frame, ref string? shown)
    {
        // Buttons sharing a name are listed once. The names are compared as one string, so a
        // changed order counts as a change.
        var names = string.Join(", ", InputScript.PressableButtons(rt).Select(b => b.Name).Distinct());
        if (names == shown) return;
        shown = names;
        Console.WriteLine($"buttons at frame {frame}: {(names.Length == 0 ? "(none)" : names)}");
    }

    private sealed record Options
    {
        public bool Help, StartMap, FixedStep, ListButtons;
        /// <summary>
        /// Public fields, not properties, because Parse hands some of them to TryParse as out
        /// arguments.
        /// </summary>
        public int Width = 1280, Height = 720, Frames;
        public string? SettingsDir, Screenshot, InputScript, MusicDir;
        public bool AdsFail;
        public bool Night, Ride, Drive, Pillion;
        public List<(string place, int frame)> Moves = new();
        public float? AdsDelay;
        public float? NeedsSpeed;
        public float? Fuel;

        /// <summary>
        /// Reads the arguments from left to right. A repeated option replaces its earlier value,
        /// except --at, which adds a move. Any bad argument throws, even after --help.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                // Takes the following argument and moves i onto it, so the loop does not read the
                // value as an option. With "--frames 10" at 0, Next returns "10", i becomes 1 and
                // the loop goes on at 2. Whatever follows is taken, even another option's name.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--help": case "-h": o.Help = true; break;
                    case "--start-map": o.StartMap = true; break;
                    case "--fixed-step": o.FixedStep = true; break;
                    case "--list-buttons": o.ListButtons = true; break;
                    case "--frames":
                        // Zero is refused because Frames uses it for "no limit".
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                            throw new ArgumentException("--frames takes a whole number above 0");
                        break;
                    case "--screenshot": o.Screenshot = Next(); break;
                    case "--settings": o.SettingsDir = Next(); break;
                    case "--input-script": o.InputScript = Next(); break;
                    case "--ads-fail": o.AdsFail = true; break;
                    case "--night": o.Night = true; break;
                    case "--ride": o.Ride = true; break;
                    case "--drive": o.Drive = true; break;
                    case "--pillion": o.Pillion = true; break;
                    case "--write-music": o.MusicDir = Next(); break;
                    case "--at":
                    {
                        var v = Next().Split('@');
                        if (v.Length != 2 || !int.TryParse(v[1], out int at) || at < 0)
                            throw new ArgumentException("--at takes PLACE@FRAME, e.g. TaxiStand@20");
                        // Place names are checked here so a typing mistake stops the run before
                        // the window opens. "target" is let through, as it can only be looked up
                        // while a job runs.
                        if (v[0] != "target" && CityPlaces.Find(v[0]) == null)
                            throw new ArgumentException($"--at: no place '{v[0]}' in the city (e.g. TaxiStand, Restaurant1, Customer3, target)");
                        o.Moves.Add((v[0], at));
                        break;
                    }
                    case "--ads-delay":
                        // The invariant culture makes the dot the decimal sign whatever the
                        // system's language, so 2.5 means the same everywhere.
                        if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0 || secs > 120)
                            throw new ArgumentException("--ads-delay takes seconds from 0 to 120");
                        o.AdsDelay = secs;
                        break;
                    case "--needs-speed":
                        // Written as a negated range so that NaN, which the parser accepts and
                        // which fails every comparison, is refused as well.
                        if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || !(speed >= 1 && speed <= 1000))
                            throw new ArgumentException("--needs-speed takes a factor from 1 to 1000");
                        o.NeedsSpeed = speed;
                        break;
                    case "--fuel":
                        // Both ends are allowed: 0 starts with an empty tank, 100 with a full one.
                        if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var tank) || !(tank >= 0 && tank <= 100))
                            throw new ArgumentException("--fuel takes a percentage from 0 to 100");
                        o.Fuel = tank;
                        break;
                    case "--window":
                    {
                        var v = Next().Split('x', 'X');
                        // TryParse writes straight into the options, which is harmless on failure
                        // because the throw discards them. Each side may be at most 16384.
                        if (v.Length != 2 || !int.TryParse(v[0], out o.Width) || !int.TryParse(v[1], out o.Height) || o.Width < 320 || o.Height < 240 || o.Width > 16384 || o.Height > 16384)
                            throw new ArgumentException("--window takes WIDTHxHEIGHT, at least 320x240");
                        break;
                    }
                    // Stray words that belong to no option end up here too.
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            return o;
        }
    }
}
