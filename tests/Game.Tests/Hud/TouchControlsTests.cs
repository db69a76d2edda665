/*
 * Checks how the on-screen riding controls hide and return with the kind of input last used, and
 * which inputs skip the intro. The control tests share a small rig holding a canvas with the
 * controls and the key hints; they feed it raw input, step the game and read the panel's alpha.
 * The intro test runs the real scenes instead and looks at which scene is active a few steps after
 * the input.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Tests.Hud;

public sealed class TouchControlsTests
{
    /// <summary>
    /// Owns a game world with just the controls and the hints on one canvas. Disposing it disposes
    /// the world, so each test makes its own.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameWorld Game = new();
        public readonly MotoControls Controls;
        public readonly UiNode Hints;

        public Rig()
        {
            Game.StartManager();
            var canvas = UiKit.NewCanvas("Hud", 10);
            Controls = MotoControls.Build(canvas.GameObject, canvas.Root);
            Hints = UiKit.KeyHints(canvas, canvas.Root, "Help", "W acelera", "W throttle", -190, 900);
            // The steps let the layout run, so that the rectangles used for aiming clicks are
            // filled in.
            Game.Step(2);
        }

        public InputState Input => Game.Runtime.Input;
        /// <summary>
        /// Visibility is read from alpha, since hidden controls stay laid out and can still be
        /// clicked.
        /// </summary>
        public bool Shown => Controls.panel.Alpha > 0.5f;

        /// <summary>
        /// Press and release each get a step of their own, so the game sees both.
        /// </summary>
        public void Key() { Input.SetKey(Engine.Key.W, true); Game.Step(); Input.SetKey(Engine.Key.W, false); Game.Step(); }

        public void Click(Vector2 canvasPoint)
        {
            // Rectangles are in canvas units and the mouse in window pixels: at a scale of 0.5 the
            // point (960, 300) becomes (480, 150).
            Input.SetMousePosition(canvasPoint * Game.Runtime.Ui.Scale);
            Input.SetMouseButton(0, true); Game.Step();
            Input.SetMouseButton(0, false); Game.Step();
        }

        public Vector2 OnAccelerate => ((UiNode)Controls.Accelerate.Sprite!).Rect.Center;

        public void Dispose() => Game.Dispose();
    }

    public enum Act { Key, PadButton, PadStick, ClickOnControl, ClickElsewhere, Touch, MouseMove }

    [Theory]
    [InlineData(Act.ClickOnControl, true)]
    [InlineData(Act.Touch, true)]
    [InlineData(Act.ClickElsewhere, false)]
    [InlineData(Act.MouseMove, false)]
    public void Hidden_controls_return_on_a_click_on_them_or_a_touch(Act act, bool shown)
    {
        using var r = new Rig();
        // A key press first puts the controls away, so each case starts from hidden.
        r.Key();
        Assert.False(r.Shown);
        Do(r, act);
        Assert.Equal(shown, r.Shown);
        // The key hints give way to the controls, and come back with them hidden.
        Assert.Equal(!shown, r.Hints.Alpha > 0.5f);
        // Hidden, they were still laid out where they belong, so the click could find them.
        Assert.True(r.OnAccelerate.X > 1500f);
    }

    [Theory]
    [InlineData(Act.Key)]
    [InlineData(Act.PadButton)]
    [InlineData(Act.PadStick)]
    public void Shown_controls_hide_after_keyboard_or_gamepad_input(Act act)
    {
        using var r = new Rig();
        // Clicking the accelerator first makes sure the controls are showing, so the input under
        // test is what hides them.
        r.Click(r.OnAccelerate);
        Assert.True(r.Shown);
        Do(r, act);
        Assert.False(r.Shown);
    }

    [Fact]
    public void The_setting_keeps_them_shown_after_keys_and_is_stored()
    {
        using var r = new Rig();
        r.Key();
        Assert.False(r.Shown);
        // Set while the controls are hidden; the next key press then brings them back where it
        // would otherwise keep them away.
        HudSettings.KeepTouchControls = true;
        r.Key();
        Assert.True(r.Shown);
        Assert.Equal(1, r.Game.Settings.GetInt(HudSettings.KeepTouchControlsKey));
    }

    [Fact]
    public void A_click_on_a_hidden_control_works_it_at_once_and_its_key_drives_it_hidden()
    {
        using var r = new Rig();
        r.Key();
        // The button is held here instead of using Click, because the pressed state has to be read
        // before the release.
        r.Input.SetMousePosition(r.OnAccelerate * r.Game.Runtime.Ui.Scale);
        r.Input.SetMouseButton(0, true);
        r.Game.Step(2);
        Assert.True(r.Controls.Accelerate.isPressed);
        Assert.True(r.Shown);
        r.Input.SetMouseButton(0, false);
        r.Game.Step();
        Assert.False(r.Controls.Accelerate.isPressed);
        // The same key works the control and hides the panel in one step, so being hidden must not
        // stop a control from being driven.
        r.Input.SetKey(Key.W, true);
        r.Game.Step();
        Assert.True(r.Controls.Accelerate.isPressed);
        Assert.False(r.Shown);
    }

    /// <summary>
    /// Performs one whole gesture, releasing what it pressed, so the state read afterwards is what
    /// remains once the input has ended.
    /// </summary>
    private static void Do(Rig r, Act act)
    {
        var input = r.Input;
        switch (act)
        {
            case Act.Key: r.Key(); break;
            case Act.PadButton: input.SetPadButton(PadButton.South, true); r.Game.Step(); input.SetPadButton(PadButton.South, false); r.Game.Step(); break;
            case Act.PadStick: input.SetPadAxis(PadAxis.LeftX, 0.9f); r.Game.Step(); input.SetPadAxis(PadAxis.LeftX, 0f); r.Game.Step(); break;
            case Act.ClickOnControl: r.Click(r.OnAccelerate); break;
            // This point must stay clear of the controls, or the click would bring them back.
            case Act.ClickElsewhere: r.Click(new Vector2(960, 300)); break;
            case Act.Touch:
                input.SetTouches([(3, new Vector2(500, 400))]); r.Game.Step();
                // An empty list lifts the finger.
                input.SetTouches([]); r.Game.Step();
                break;
            case Act.MouseMove: input.SetMousePosition(r.OnAccelerate * r.Game.Runtime.Ui.Scale); r.Game.Step(); break;
        }
    }
}

/// <summary>
/// Each case holds one input down during the intro and checks whether the loading screen has taken
/// over, with the menu as its target. The cases that must not skip guard against any input at all
/// ending the intro.
/// </summary>
public sealed class IntroSkipTests
{
    public enum Skip { None, Escape, Enter, Space, Click, Touch, PadSouth, PadStart, MouseMove, OtherKey }

    [Theory]
    [InlineData(Skip.Escape, true)]
    [InlineData(Skip.Enter, true)]
    [InlineData(Skip.Space, true)]
    [InlineData(Skip.Click, true)]
    [InlineData(Skip.Touch, true)]
    [InlineData(Skip.PadSouth, true)]
    [InlineData(Skip.PadStart, true)]
    [InlineData(Skip.None, false)]
    [InlineData(Skip.MouseMove, false)]
    [InlineData(Skip.OtherKey, false)]
    public void The_intro_is_skipped_to_the_menu_by_each_of_its_inputs(Skip how, bool skips)
    {
        using var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Intro);
        g.Step(30);
        var input = g.Runtime.Input;
        // Inputs are pressed and left down; ReleaseAll lets them go after the check, so they do
        // not carry on into the menu. None falls through with nothing pressed.
        switch (how)
        {
            case Skip.Escape: input.SetKey(Key.Escape, true); break;
            case Skip.Enter: input.SetKey(Key.Enter, true); break;
            case Skip.Space: input.SetKey(Key.Space, true); break;
            case Skip.OtherKey: input.SetKey(Key.W, true); break;
            case Skip.Click: input.SetMouseButton(0, true); break;
            case Skip.Touch: input.SetTouches([(1, new Vector2(400, 300))]); break;
            case Skip.PadSouth: input.SetPadButton(PadButton.South, true); break;
            case Skip.PadStart: input.SetPadButton(PadButton.Start, true); break;
            case Skip.MouseMove: input.SetMousePosition(new Vector2(700, 500)); break;
        }
        // Long enough for a skip to reach the loading scene, yet the intro must not end by itself
        // within these steps, or the None case would fail.
        g.Step(6);
        Assert.Equal(skips ? GameScenes.Load : GameScenes.Intro, g.Runtime.Scenes.ActiveSceneName);
        if (skips) Assert.Equal(GameScenes.Menu, LoadSceneManager.sceneToLoad);
        input.ReleaseAll();
        g.RunUntil(() => g.Runtime.Scenes.ActiveSceneName == GameScenes.Menu, 30f);
    }
}
