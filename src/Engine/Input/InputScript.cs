/*
 * Turns a text script into input events and replays them frame by frame. Parse checks each line up
 * front and sorts the steps; Apply then runs the steps that have come due, moving `next` forward,
 * and queues the releases of timed presses in `pending`. It expects frame numbers that do not go
 * down, as `next` does not rewind. Key and pad events enter as device input, so the player's
 * bindings apply to them. Arguments stay strings in a Step, and Apply parses them again with the
 * helpers Validate used.
 */
using System.Globalization;
using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>
/// Scripted input for automation: key, button and pointer events at given frames.
/// One event per line: "FRAME COMMAND ARGS", '#' starts a comment. Pointer coordinates are
/// in 1920x1080 reference pixels and scale with the window.
/// </summary>
public sealed class InputScript
{
    public sealed record Step(int Frame, int Line, string Command, string[] Args);

    private readonly List<Step> steps;
    /// <summary>
    /// Releases owed by key, hold, click, pad and padhold, each with the first frame on which it
    /// may run.
    /// </summary>
    private readonly List<(int frame, Action action)> pending = new();
    private int next;

    private InputScript(List<Step> steps) { this.steps = steps; }

    public IReadOnlyList<Step> Steps => steps;
    /// <summary>
    /// Waits for queued releases too, but a "down" without its "up" does not hold it back.
    /// </summary>
    public bool Finished => next >= steps.Count && pending.Count == 0;

    /// <summary>
    /// A new command needs an entry here and a case in Apply, whose switch passes over names it
    /// does not know; its argument checks belong in Validate.
    /// </summary>
    private static readonly HashSet<string> Commands = ["key", "hold", "down", "up", "click", "button", "mouse", "type", "pad", "padhold", "axis", "screenshot", "quit"];

    /// <summary>Parses a script; a bad line throws FormatException naming the line.</summary>
    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            // Cuts at the first '#' wherever it stands, so typed text, button names and paths
            // cannot contain one.
            if (hash >= 0) line = line[..hash];
            // Splitting on any whitespace also drops the '\r' of Windows line ends. Runs of spaces
            // are lost, so arguments joined again later have single spaces.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0)
                throw new FormatException($"line {i + 1}: expected 'FRAME COMMAND ...', got '{lines[i].Trim()}'");
            var cmd = parts[1].ToLowerInvariant();
            if (!Commands.Contains(cmd)) throw new FormatException($"line {i + 1}: unknown command '{parts[1]}'");
            var args = parts[2..];
            Validate(cmd, args, i + 1);
            steps.Add(new Step(frame, i + 1, cmd, args));
        }
        // List.Sort is not stable, so the line number breaks ties and keeps events of one frame in
        // script order.
        steps.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return new InputScript(steps);
    }

    private static void Validate(string cmd, string[] a, int line)
    {
        // Checks a minimum; surplus arguments pass unnoticed.
        void Need(int n) { if (a.Length < n) throw new FormatException($"line {line}: '{cmd}' needs {n} argument(s)"); }
        switch (cmd)
        {
            case "key": case "down": case "up": Need(1); ParseKey(a[0], line); break;
            case "hold": Need(2); ParseKey(a[0], line); ParseInt(a[1], line); break;
            case "click": Need(2); ParseFloat(a[0], line); ParseFloat(a[1], line); break;
            case "button": Need(1); break;
            // Coordinates are optional and count when both are given; the down, up or move word is
            // case-sensitive, unlike the command.
            case "mouse": Need(1); if (a[0] is not ("down" or "up" or "move")) throw new FormatException($"line {line}: mouse takes down, up or move"); if (a.Length >= 3) { ParseFloat(a[1], line); ParseFloat(a[2], line); } break;
            case "type": Need(1); break;
            case "pad": Need(1); ParsePad(a[0], line); break;
            case "padhold": Need(2); ParsePad(a[0], line); ParseInt(a[1], line); break;
            case "axis": Need(2); if (!Enum.TryParse<PadAxis>(a[0], true, out _)) throw new FormatException($"line {line}: unknown pad axis '{a[0]}'"); ParseFloat(a[1], line); break;
            case "screenshot": Need(1); break;
        }
    }

    /// <summary>
    /// Names match in any case, and None is refused because it means no key. Digit keys are named
    /// D0 to D9.
    /// </summary>
    private static Key ParseKey(string s, int line) =>
        Enum.TryParse<Key>(s, true, out var k) && k != Key.None ? k : throw new FormatException($"line {line}: unknown key '{s}'");
    private static PadButton ParsePad(string s, int line) =>
        Enum.TryParse<PadButton>(s, true, out var b) ? b : throw new FormatException($"line {line}: unknown pad button '{s}'");
    private static int ParseInt(string s, int line) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"line {line}: '{s}' is not a whole number");
    private static float ParseFloat(string s, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"line {line}: '{s}' is not a number");

    /// <summary>
    /// Writes this frame's events into the runtime's input. Returns the screenshot paths asked for
    /// this frame; sets <paramref name="quit"/> when the script says so.
    /// </summary>
    public List<string> Apply(Runtime rt, int frame, out bool quit)
    {
        quit = false;
        var shots = new List<string>();
        var input = rt.Input;
        // Releases run before new steps, so a key due for release on the frame that presses it
        // again gets both an up and a down. Walking backwards keeps the indexes valid across
        // RemoveAt.
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].frame <= frame) { var a = pending[i].action; pending.RemoveAt(i); a(); }
        // Uses <= so that steps on skipped frames still run: if Apply goes from frame 9 to 12, a
        // step for 10 runs at 12, and its release is counted from 12.
        while (next < steps.Count && steps[next].Frame <= frame)
        {
            var s = steps[next++];
            var a = s.Args;
            switch (s.Command)
            {
                case "key":
                { var k = ParseKey(a[0], s.Line); input.SetDeviceKey(k, true); Later(frame + 1, () => input.SetDeviceKey(k, false)); break; }
                case "down": input.SetDeviceKey(ParseKey(a[0], s.Line), true); break;
                case "up": input.SetDeviceKey(ParseKey(a[0], s.Line), false); break;
                // "10 hold W 5" presses at frame 10 and releases at 15; a length of zero or less
                // becomes one frame. Releases are not matched to their press, so a "key W" at 12
                // would end this hold at 13.
                case "hold":
                { var k = ParseKey(a[0], s.Line); input.SetDeviceKey(k, true); Later(frame + Math.Max(1, ParseInt(a[1], s.Line)), () => input.SetDeviceKey(k, false)); break; }
                case "click":
                    Click(rt, ToScreen(rt, new Vector2(ParseFloat(a[0], s.Line), ParseFloat(a[1], s.Line))), frame);
                    break;
                case "button":
                {
                    // Looked up when the step runs, since the answer depends on the UI at that
                    // moment. A missing button is reported and the script goes on.
                    var b = FindButton(rt, string.Join(' ', a));
                    if (b == null) Console.Error.WriteLine($"input script line {s.Line}: no visible button '{string.Join(' ', a)}' at frame {frame}");
                    else Click(rt, b.Rect.Center * ScaleOf(rt), frame);
                    break;
                }
                case "mouse":
                    // The pointer moves before the button changes, so a press or release lands at
                    // the new place.
                    if (a.Length >= 3) input.SetMousePosition(ToScreen(rt, new Vector2(ParseFloat(a[1], s.Line), ParseFloat(a[2], s.Line))));
                    if (a[0] == "down") input.SetMouseButton(0, true);
                    else if (a[0] == "up") input.SetMouseButton(0, false);
                    break;
                case "type": input.TypeText(string.Join(' ', a)); break;
                case "pad":
                { var b = ParsePad(a[0], s.Line); input.SetDevicePadButton(b, true); Later(frame + 1, () => input.SetDevicePadButton(b, false)); break; }
                case "padhold":
                { var b = ParsePad(a[0], s.Line); input.SetDevicePadButton(b, true); Later(frame + Math.Max(1, ParseInt(a[1], s.Line)), () => input.SetDevicePadButton(b, false)); break; }
                // The value stays until another axis line or a ReleaseAll changes it; "axis LeftX
                // 0" lets the stick go.
                case "axis":
                    input.SetPadAxis(Enum.Parse<PadAxis>(a[0], true), ParseFloat(a[1], s.Line));
                    break;
                case "screenshot": shots.Add(string.Join(' ', a)); break;
                // Steps after this one that are also due still run, and the caller does the
                // stopping.
                case "quit": quit = true; break;
            }
        }
        return shots;
    }

    private void Later(int frame, Action a) => pending.Add((frame, a));

    private void Click(Runtime rt, Vector2 screen, int frame)
    {
        rt.Input.SetMousePosition(screen);
        rt.Input.SetMouseButton(0, true);
        Later(frame + 1, () => rt.Input.SetMouseButton(0, false));
    }

    /// <summary>
    /// The smaller ratio makes the whole reference area fit: a 2560x1080 window gives min(1.33, 1)
    /// = 1, so x = 1920 is not the right edge there. The floor keeps the scale above zero for a
    /// window with no size.
    /// </summary>
    private static float ScaleOf(Runtime rt) =>
        MathF.Max(0.01f, MathF.Min(rt.ScreenWidth / Canvas.ReferenceWidth, rt.ScreenHeight / Canvas.ReferenceHeight));

    private static Vector2 ToScreen(Runtime rt, Vector2 reference) => reference * ScaleOf(rt);

    /// <summary>
    /// Needs the exact name, case included; among equals the first one from PressableButtons wins.
    /// </summary>
    private static UiButton? FindButton(Runtime rt, string name) => PressableButtons(rt).FirstOrDefault(b => b.Name == name);

    /// <summary>The buttons a "button NAME" line can press now, topmost canvas first.</summary>
    public static IEnumerable<UiButton> PressableButtons(Runtime rt)
    {
        for (int i = rt.Ui.Canvases.Count - 1; i >= 0; i--)
            foreach (var n in rt.Ui.Canvases[i].Root.DescendantsAndSelf())
                if (n is UiButton b && b.ActiveInHierarchy && !b.IsHiding && b.Interactable) yield return b;
    }
}
