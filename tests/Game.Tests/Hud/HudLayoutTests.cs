/*
 * Checks that the pieces of the riding, driving and walking displays do not cover one another, and
 * that the right-hand buttons are evenly spaced. Each layout test builds a player rig in a
 * 1280x720 window, brings up as many notices and gauges as it can name, and steps until they are
 * on screen. The rectangles are then gathered from the live canvases, so a new piece placed
 * straight on a canvas is compared without being listed here. The column test uses the rig's own
 * window and leaves the on-screen controls alone.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Player;
using RuaLivre.Game.Police;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Hud;

public sealed class HudLayoutTests
{
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// The pieces on screen: every shown panel, button and label that sits straight on a canvas, or on a
    /// layer that covers the whole canvas (the riding display), and does not cover it all itself.
    /// </summary>
    private static List<(string name, UiRect rect)> Pieces(PlayerRig rig)
    {
        var ui = rig.Runtime.Ui;
        var size = ui.CanvasSize;
        // One unit of slack lets a rectangle that rounding left slightly short still count as
        // covering the canvas.
        bool Whole(UiRect r) => r.W >= size.X - 1f && r.H >= size.Y - 1f;
        return ui.Canvases.Where(c => c.IsActiveAndEnabled && c.Name != "HouseAdBanner")
            .SelectMany(c => c.Root.DescendantsAndSelf())
            .Where(n => n.Parent != null && Whole(n.Parent.Rect) && !Whole(n.Rect) && n.ActiveInHierarchy && n.DrawAlpha > 0.05f)
            .Where(n => n is UiImage || n is UiLabel { Text.Length: > 0 })
            .Select(n => (n.Name, n.Rect)).ToList();
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.25f)]
    public void Riding_at_1280x720_the_hints_the_buttons_the_cluster_and_the_notices_keep_apart(float scale)
    {
        using var rig = AtKeyboard(scale, showFps: true);
        Boarding.Ride(rig);
        // The radar and room notices are raised by hand, because they are only on screen for a
        // reason and would otherwise be missing from the comparison.
        rig.Runtime.Find<SpeedRadar>()!.PassedTheRadar(123);
        UiKit.Replay(rig.Root.GetComponent<GameLogic>()!.roomNotification);
        rig.Step(40);
        KeepApart(rig, "RidingHelp", "PauseButton", "RadarUI", "RoomNotification", "PanelIndicator", "FuelGauge", "fps");

        // Off again, beside the motorcycle: its seat buttons and the walking HUD.
        EnterExit.Instance!.ActiveEnterMotorbike(false);
        rig.Step(40);
        KeepApart(rig, "EnterMotorbike", "EmoteButton", "PhoneButton", "PhotoButton", "MinimapFrame", "WalkingHelp");
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.25f)]
    public void Driving_at_1280x720_the_dashboard_the_hints_and_the_buttons_keep_apart(float scale)
    {
        using var rig = AtKeyboard(scale);
        Boarding.Drive(rig);
        rig.Runtime.Find<SpeedRadar>()!.PassedTheRadar(87);
        rig.Step(40);
        KeepApart(rig, "DrivingHelp", "PauseButton", "PhotoButton", "RadarUI", "NeedsIndicators", "FuelGauge", "CarDash");
    }

    /// <summary>A 1280x720 window at the given interface size, with a player at the keyboard: the on-screen controls are put away.</summary>
    private static PlayerRig AtKeyboard(float scale, bool showFps = false)
    {
        var rig = new PlayerRig();
        rig.Runtime.ScreenWidth = 1280;
        rig.Runtime.ScreenHeight = 720;
        rig.Game.Manager!.uiScale = scale;
        if (showFps) HudSettings.ShowFps = true;
        // One tap of a device key marks the player as being at the keyboard. The release is seen
        // by the first step the caller makes.
        rig.Runtime.Input.SetDeviceKey(Key.M, true);
        rig.Step();
        rig.Runtime.Input.SetDeviceKey(Key.M, false);
        return rig;
    }

    /// <summary>
    /// The expected names are checked first: a piece that failed to appear could not clash, and the
    /// test would pass without having measured it.
    /// </summary>
    private static void KeepApart(PlayerRig rig, params string[] expected)
    {
        var pieces = Pieces(rig);
        foreach (var name in expected) Assert.Contains(pieces, p => p.name == name);
        var clashes = from a in pieces
                      from b in pieces
                      where string.CompareOrdinal(a.name, b.name) < 0 && Overlap(a.rect, b.rect)
                      select $"{a.name} {a.rect} / {b.name} {b.rect}";
        var found = clashes.ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    public enum Way { Walking, Riding, Driving }

    [Theory]
    [InlineData(Way.Walking, 6)]
    [InlineData(Way.Riding, 4)]
    [InlineData(Way.Driving, 3)]
    public void The_right_hand_buttons_stand_in_one_even_column_with_no_gap(Way way, int shown)
    {
        using var rig = new PlayerRig();
        if (way == Way.Riding) Boarding.Ride(rig);
        if (way == Way.Driving) Boarding.Drive(rig);
        rig.Step(10);
        string[] column = ["PauseButton", "CameraButton", "TopButton", "EmoteButton", "PhoneButton", "PhotoButton"];
        var ys = Pieces(rig).Where(p => column.Contains(p.name)).Select(p => p.rect.Y).OrderBy(y => y).ToList();
        // The count comes first, since the pitch below needs at least two buttons.
        Assert.Equal(shown, ys.Count);
        float pitch = ys[1] - ys[0];
        Assert.True(pitch > 0f);
        // The first gap is the measure for the rest, within one unit. With buttons at 100, 190 and
        // 370 the pitch is 90 and the last gap of 180 fails, which is how a hole left by a hidden
        // button shows.
        for (int k = 1; k < ys.Count; k++) Assert.Equal(pitch, ys[k] - ys[k - 1], 1f);
    }
}
