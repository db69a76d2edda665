/*
 * Checks canvas layout and widget input by driving a whole TestWorld. A test builds a world and a
 * canvas, adds nodes, feeds mouse, key, touch or pad state into Runtime.Input and calls Step to
 * let the UI react. Input positions are in screen pixels while node sizes are in canvas units: a
 * 1280 x 720 screen has a scale of 2/3 against the 1920 x 1080 reference, so 300 units are 200
 * pixels.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Tests.Support;

namespace RuaLivre.Engine.Tests.UI;

public class UiTests
{
    /// <summary>
    /// The caller has to dispose the returned world, hence the using var _ = w in the tests.
    /// </summary>
    private static (TestWorld w, Canvas c) Setup(int width = 1280, int height = 720)
    {
        var w = new TestWorld();
        w.Runtime.ScreenWidth = width;
        w.Runtime.ScreenHeight = height;
        var c = new GameObject("canvas").AddComponent<Canvas>();
        return (w, c);
    }

    /// <summary>
    /// Press and release get a step each, so the UI meets the button once down and once up.
    /// </summary>
    private static void ClickAt(TestWorld w, Vector2 screen)
    {
        w.Runtime.Input.SetMousePosition(screen);
        w.Runtime.Input.SetMouseButton(0, true);
        w.Step();
        w.Runtime.Input.SetMouseButton(0, false);
        w.Step();
    }

    [Fact]
    public void CanvasScalesFromReferenceAndAnchorsPlaceNodes()
    {
        var (w, c) = Setup(1280, 720);
        using var _ = w;
        // The anchor also picks the node's own corner: at (1, 0) its right edge sits 40 left of
        // the canvas edge, so x = 1920 - 40 - 200 = 1680. Fill takes left, top, right and bottom
        // margins, so the width loses 10 + 30 and the height 20 + 40.
        var topRight = c.Add(new UiImage("tr")).At(1f, 0f, -40, 40, 200, 100);
        var filled = c.Add(new UiImage("fill")).Fill(10, 20, 30, 40);
        w.Step();
        Assert.Equal(1280f / 1920f, w.Runtime.Ui.Scale, 4);
        Assert.Equal(new UiRect(1920 - 40 - 200, 40, 200, 100), topRight.Rect);
        Assert.Equal(new UiRect(10, 20, 1920 - 40, 1080 - 60), filled.Rect);

        // A wider window keeps the height and grows the canvas sideways.
        w.Runtime.ScreenWidth = 2560; w.Runtime.ScreenHeight = 1080;
        w.Step();
        // The height matches the reference, so the scale is 1 and the canvas is 2560 units wide;
        // the node at the right moves to x = 2320.
        Assert.Equal(1f, w.Runtime.Ui.Scale);
        Assert.Equal(2560 - 240, topRight.Rect.X);
    }

    [Fact]
    public void ClickGoesToTheTopmostButtonAndOnlyWhenReleasedInside()
    {
        var (w, c) = Setup();
        using var _ = w;
        var under = c.Add(new UiButton("under")).At(0.5f, 0.5f, 0, 0, 400, 200);
        var over = c.Add(new UiButton("over")).At(0.5f, 0.5f, 0, 0, 200, 100);
        int u = 0, o = 0;
        under.Clicked += () => u++;
        over.Clicked += () => o++;
        w.Step();
        // The middle of the screen, where both buttons lie. At scale 2/3 'over' reaches 67 pixels
        // to each side and 'under' 133, so an offset of 110 hits 'under' alone.
        var center = new Vector2(640, 360);
        ClickAt(w, center);
        Assert.Equal((0, 1), (u, o));
        ClickAt(w, center + new Vector2(110, 0)); // outside 'over', inside 'under'
        Assert.Equal((1, 1), (u, o));

        // press inside, release outside: no click
        w.Runtime.Input.SetMousePosition(center);
        w.Runtime.Input.SetMouseButton(0, true);
        w.Step();
        w.Runtime.Input.SetMousePosition(new Vector2(5, 5));
        w.Runtime.Input.SetMouseButton(0, false);
        w.Step();
        Assert.Equal((1, 1), (u, o));

        // With the upper button switched off, the click falls through to the one below.
        over.SetActive(false);
        over.Interactable = false;
        w.Step();
        ClickAt(w, center);
        Assert.Equal((2, 1), (u, o));
    }

    [Fact]
    public void HoldButtonIsHeldByPointerKeyOrPad()
    {
        var (w, c) = Setup();
        using var _ = w;
        var gas = c.Add(new UiHoldButton("gas") { HoldKey = Key.W, HoldPad = PadButton.RightBumper }).At(0f, 0f, 0, 0, 300, 300);
        w.Step();
        Assert.False(gas.IsHeld);
        w.Runtime.Input.SetKey(Key.W, true);
        w.Step();
        Assert.True(gas.IsHeld);
        w.Runtime.Input.SetKey(Key.W, false);
        w.Step();
        Assert.False(gas.IsHeld);
        // The button's 300 units cover 200 pixels from the top left corner, so a touch at (50, 50)
        // is on it; the empty list further down is the finger lifted.
        w.Runtime.Input.SetTouches([(7, new Vector2(50, 50))]);
        w.Step();
        Assert.True(gas.IsHeld);
        w.Runtime.Input.SetTouches([]);
        w.Step();
        Assert.False(gas.IsHeld);
        w.Runtime.Input.SetPadButton(PadButton.RightBumper, true);
        w.Step();
        Assert.True(gas.IsHeld);
    }

    [Fact]
    public void TextInputTakesTypingOnlyWhenFocused()
    {
        var (w, c) = Setup();
        using var _ = w;
        var input = c.Add(new UiTextInput("name") { MaxLength = 5 }).At(0.5f, 0.5f, 0, 0, 600, 100);
        string? submitted = null;
        input.Submitted += s => submitted = s;
        // Typed before the field has focus: the text has to be dropped, not saved up for when the
        // field gets focus.
        w.Runtime.Input.TypeText("ignored");
        w.Step();
        Assert.Equal("", input.Text);
        ClickAt(w, new Vector2(640, 360));
        Assert.True(input.IsFocused);
        // Nine letters against a MaxLength of 5 leave "Joãoz"; Backspace then takes off one more
        // before Enter submits.
        w.Runtime.Input.TypeText("Joãozinho");
        w.Step();
        Assert.Equal("Joãoz", input.Text);
        w.Runtime.Input.SetKey(Key.Backspace, true);
        w.Step();
        w.Runtime.Input.SetKey(Key.Backspace, false);
        w.Runtime.Input.SetKey(Key.Enter, true);
        w.Step();
        Assert.Equal("João", submitted);
    }

    [Fact]
    public void KeyboardFocusMovesBetweenButtonsOfNavigableCanvas()
    {
        var (w, c) = Setup();
        using var _ = w;
        c.Navigable = true;
        var a = c.Add(new UiButton("a")).At(0.5f, 0f, 0, 100, 300, 80);
        var b = c.Add(new UiButton("b")).At(0.5f, 0f, 0, 300, 300, 80);
        int clicks = 0;
        b.Clicked += () => clicks++;
        w.Step();
        // The key is let go in a step of its own, so the next Tap counts as a new press.
        void Tap(Key k) { w.Runtime.Input.SetKey(k, true); w.Step(); w.Runtime.Input.SetKey(k, false); w.Step(); }
        // With nothing focused yet, the first Down lands on the first button and does not skip
        // past it.
        Tap(Key.Down);
        Assert.True(a.IsFocused);
        Tap(Key.Down);
        Assert.True(b.IsFocused && !a.IsFocused);
        Tap(Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HideTransitionPlaysThenDeactivates()
    {
        var (w, c) = Setup();
        using var _ = w;
        var page = c.Add(new UiImage("page") { Transition = TransitionKind.Fade, TransitionSeconds = 0.2f }).Fill();
        w.Step();
        page.Hide();
        // Five steps of 0.02 s are half of the 0.2 s fade, so the page is still active and partly
        // transparent; the ten steps after them pass its end.
        w.Step(5, 0.02f);
        Assert.True(page.ActiveSelf && page.IsHiding);
        Assert.InRange(page.DrawAlpha, 0.01f, 0.99f);
        w.Step(10, 0.02f);
        Assert.False(page.ActiveSelf);
        page.Show();
        w.Step(1, 0.02f);
        Assert.True(page.ActiveSelf);
        // Just 0.02 s of the 0.2 s fade have passed, so the page must still be faint and not pop
        // in at full alpha.
        Assert.True(page.DrawAlpha < 0.5f);
    }
}

public class MaskedInputTests
{
    [Fact]
    public void AMaskedInputKeepsItsTextButShowsOnlyDots()
    {
        using var w = new TestWorld();
        var c = new GameObject("canvas").AddComponent<Canvas>();
        var input = c.Add(new UiTextInput("pass") { Masked = true }).At(0.5f, 0.5f, 0, 0, 600, 100);
        w.Step();
        w.Runtime.Ui.SetFocus(input);
        w.Runtime.Input.TypeText("segredo");
        w.Step();
        Assert.Equal("segredo", input.Text);
        Assert.DoesNotContain("segredo", input.Label.Text);
        // Seven letters give seven dots; comparing the start alone leaves room for more text
        // behind them.
        Assert.StartsWith("•••••••", input.Label.Text);
    }
}
