/*
 * Checks the player object built from PlayerTemplate in a bare GameWorld, without loading the
 * city: which copy claims the static instances, and what its HUD and pause screen show. A world
 * test starts the manager, creates a player, steps a few frames so the components can react, then
 * reads their state. Where a test sets the game mode, it does so before the player exists. Spawn
 * also serves the restart button test, while the other tests that need a HUD instantiate the
 * template by name.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

public sealed class LocalAndRemoteCopyTests
{
    /// <summary>Builds a copy whose views are owned here or elsewhere before any of its components wake.</summary>
    internal static GameObject Spawn(GameWorld g, bool mine)
    {
        // Activation is held back until the method returns, by which time each view has its owner.
        // If ownership were set afterwards, the components would wake with whatever the template
        // gave them.
        using (g.Runtime.DeferActivation())
        {
            var go = PlayerTemplate.Build();
            foreach (var v in go.GetComponentsInChildren<NetworkView>(true)) v.IsMine = mine;
            return go;
        }
    }

    /// <summary>
    /// Both orders are needed: with the local copy first, an instance that the latest copy
    /// overwrites would fail, and with the remote copy first, one that the earliest copy keeps
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_remote_copy_never_becomes_the_instance_whatever_the_creation_order(bool localFirst)
    {
        using var g = new GameWorld();
        g.StartManager().SetGameMode(GameMode.Online);
        GameObject local, remote;
        if (localFirst) { local = Spawn(g, true); remote = Spawn(g, false); }
        else { remote = Spawn(g, false); local = Spawn(g, true); }
        g.Step(3);

        Assert.Same(local.GetComponent<GameLogic>(), GameLogic.Instance);
        Assert.Same(local.GetComponentInChildren<PlayerReferences>(), PlayerReferences.Instance);
        Assert.Same(local.GetComponentInChildren<ThirdPersonController>(), ThirdPersonController.Instance);
        Assert.Same(local.GetComponentInChildren<PlayerCamera>(true), PlayerCamera.Instace);
        Assert.Same(local.GetComponent<EnterExit>(), EnterExit.Instance);
        // The remote copy stays a puppet: no walking, no camera, its name tag shown.
        Assert.False(remote.GetComponentInChildren<ThirdPersonController>()!.Enabled);
        Assert.False(remote.Transform.FindDeep("MainCamera")!.GameObject.ActiveSelf);
        Assert.True(remote.Transform.FindDeep("NameTag")!.GameObject.ActiveSelf);
        Assert.False(local.Transform.FindDeep("NameTag")!.GameObject.ActiveSelf);
        Assert.False(remote.Transform.Find("Traffic")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Offline_the_copy_is_local_and_shows_traffic_and_offline_objects()
    {
        using var g = new GameWorld();
        // No mode is set here, so the test relies on the manager starting offline.
        g.StartManager();
        var p = Spawn(g, true);
        g.Step(2);
        Assert.Same(p.GetComponent<GameLogic>(), GameLogic.Instance);
        Assert.True(p.Transform.Find("Traffic")!.GameObject.ActiveSelf);
        Assert.True(p.Transform.Find("Pedestrians")!.GameObject.ActiveSelf);
        Assert.True(p.GetComponentInChildren<ThirdPersonController>()!.Enabled);
        Assert.False(p.GetComponent<GameLogic>()!.ping!.ActiveSelf);
    }
}

public sealed class HudTests
{
    /// <summary>
    /// The label is the ceiling of 1 / smoothed. For example 1 / 0.0333 = 30.03 gives 31 and 1 /
    /// 0.0101 = 99.01 gives 100, where rounding to nearest would give 30 and 99.
    /// </summary>
    [Theory]
    [InlineData(0.0168f, "FPS: 60")]
    [InlineData(1f / 60f, "FPS: 60")]
    [InlineData(0.02f, "FPS: 50")]
    [InlineData(0.0333f, "FPS: 31")]
    [InlineData(0.0101f, "FPS: 100")]
    public void The_frame_rate_label_rounds_up(float smoothed, string text) =>
        Assert.Equal(text, GameLogic.FpsLabelText(smoothed));

    [Theory]
    // scheme, brake, tilt brake, left/right, joystick, wheelie
    [InlineData(0, true, false, true, false, true)]
    [InlineData(1, true, false, false, true, false)]
    [InlineData(2, false, true, false, false, true)]
    public void Each_control_scheme_shows_its_buttons(int scheme, bool brake, bool tilt, bool leftRight, bool analog, bool wheelie)
    {
        using var g = new GameWorld();
        var gm = g.StartManager();
        var p = g.Runtime.Templates.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        var logic = p.GetComponent<GameLogic>()!;
        // Start from another scheme so the change itself is what the next frame shows.
        gm.ChangeMotorbikeControl((scheme + 1) % 3);
        // This frame lets the HUD take on the other scheme first. For scheme 2 that is (2 + 1) % 3
        // = 0, whose brake, arrows and tilt brake all have to flip.
        g.Step();
        gm.ChangeMotorbikeControl(scheme);
        g.Step();
        Assert.Equal(brake, logic.brake!.Sprite!.ActiveSelf);
        Assert.Equal(tilt, logic.tiltBrake!.Sprite!.ActiveSelf);
        Assert.Equal(leftRight, logic.left!.Sprite!.ActiveSelf);
        Assert.Equal(leftRight, logic.right!.Sprite!.ActiveSelf);
        Assert.Equal(analog, logic.analog!.ActiveSelf);
        Assert.Equal(wheelie, logic.wheelie!.Sprite!.ActiveSelf);
    }

    [Theory]
    [InlineData(GameMode.Offline, true)]
    [InlineData(GameMode.Online, false)]
    public void The_restart_button_shows_only_offline(GameMode mode, bool shown)
    {
        using var g = new GameWorld();
        g.StartManager().SetGameMode(mode);
        var p = LocalAndRemoteCopyTests.Spawn(g, true);
        g.Step(2);
        var pause = p.GetComponent<Pause>()!;
        pause.OpenPause();
        Assert.Equal(shown, pause.restartButton!.ActiveSelf);
        Assert.True(pause.pauseCanvas!.ActiveSelf);
        Assert.False(pause.gameCanvas!.ActiveSelf);
        // The same camera serves play and the pause map, so ClosePause has to bring both values
        // down again, to 110 and 512 below.
        Assert.Equal(760f, pause.mainCamera!.FieldOfView);
        Assert.Equal(2048, pause.mainCamera.CaptureResolution);
        // Opening the pause leaves the time scale at 1 in both modes, so game time is not stopped
        // behind the screen.
        Assert.Equal(1f, Time.TimeScale);
        pause.ClosePause();
        Assert.Equal(110f, pause.mainCamera.FieldOfView);
        Assert.Equal(512, pause.mainCamera.CaptureResolution);
        Assert.True(pause.gameCanvas.ActiveSelf);
    }

    [Fact]
    public void Dragging_the_pause_map_pans_it_and_offers_the_re_centre()
    {
        using var g = new GameWorld();
        g.StartManager();
        var p = g.Runtime.Templates.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        g.Step(2);
        var pause = p.GetComponent<Pause>()!;
        pause.OpenPause();
        // Kept from before the drag, so that only the shift is measured, wherever the player was
        // created.
        var before = pause.minimapCamera!.Center;
        pause.MoveMinimap(Vector3.Zero, new Vector3(30, 0, 0));
        g.Step();
        var moved = pause.minimapCamera.Center - before;
        // Moves against the drag by ten times the frame time.
        Assert.Equal(-30f * 10f * g.Runtime.Clock.UnscaledDeltaTime, moved.X, 2);
        Assert.True(pause.centralize!.ActiveSelf);
        // No frame is stepped after this call, so the camera centre and the hidden button must
        // both be updated within Centralize itself.
        pause.Centralize();
        var player = p.GetComponentInChildren<ThirdPersonController>()!.Transform.Position;
        Assert.Equal(player.X, pause.minimapCamera.Center.X, 3);
        Assert.Equal(player.Z, pause.minimapCamera.Center.Z, 3);
        Assert.False(pause.centralize.ActiveSelf);
    }
}
