/*
 * Checks how input scripts are parsed and played back. Malformed text must make Parse throw a
 * FormatException whose message locates or names the fault. A valid script is applied to a test
 * world once per frame, before that frame's Step, and the key, mouse, screenshot and quit state is
 * recorded as one string per frame.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Tests.Support;

namespace RuaLivre.Engine.Tests.Input;

public class InputScriptTests
{
    [Theory]
    [InlineData("abc key Enter", "line 1")]
    [InlineData("10 fly away", "unknown command")]
    [InlineData("\n\n5 key Banana", "line 3: unknown key")]
    [InlineData("5 click 10", "needs 2")]
    [InlineData("5 hold W lots", "not a whole number")]
    [InlineData("-1 key A", "line 1")]
    [InlineData("5 pad Trigger", "unknown pad button")]
    public void BadLinesAreRefusedWithTheirLineNumber(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EventsLandOnTheirFramesAndTapsReleaseNextFrame()
    {
        using var w = new TestWorld();
        w.Runtime.ScreenWidth = 960; w.Runtime.ScreenHeight = 540;
        var script = InputScript.Parse("""
            # comments and blank lines are fine

            2 key Enter
            3 hold W 3
            4 click 1920 1080
            5 screenshot shots/a.png
            7 quit
            """);
        var input = w.Runtime.Input;
        var seen = new List<string>();
        for (int f = 0; f < 8; f++)
        {
            var shots = script.Apply(w.Runtime, f, out bool quit);
            seen.Add($"{f}:{(input.GetKey(Key.Enter) ? "E" : "")}{(input.GetKey(Key.W) ? "W" : "")}{(input.GetMouseButton(0) ? "M" : "")}{string.Join(",", shots)}{(quit ? "Q" : "")}");
            if (f == 4) Assert.Equal(new Vector2(960, 540), input.MousePosition); // reference pixels scale to the window
            w.Step();
        }
        // Enter and the click last one frame each, while "hold W 3" starting at frame 3 covers
        // frames 3, 4 and 5.
        Assert.Equal(["0:", "1:", "2:E", "3:W", "4:WM", "5:Wshots/a.png", "6:", "7:Q"], seen);
        Assert.True(script.Finished);
    }
}
