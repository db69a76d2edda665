using System.Text;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>
/// Texts that name keys write them as tokens, so every hint follows the player's bindings and shows the
/// gamepad's button while the pad is in use. A token is the game's key in braces, optionally with the pad
/// button after a bar: "{F|North}" reads "F" (or the key F was rebound to), and "Y" with the pad. Several
/// keys: "{A/D|LStick}" keeps the slash, "{W,A,S,D}" runs single letters together ("WASD"); "{|Back}" names
/// a pad button on its own, for texts about the pad; "{#Backspace|East}" names the keyboard's own key,
/// for keys read whatever the bindings (typing and editing). Besides a
/// button, the pad side can name a stick, a trigger or a d-pad axis: LStick, RStick, LT, RT, DPadUD, DPadLR.
/// </summary>
public static class KeyHint
{
    /// <summary>The text with its key tokens written out for the current bindings and device.</summary>
    public static string Format(string text, InputState input)
    {
        int open = text.IndexOf('{');
        if (open < 0) return text;
        var sb = new StringBuilder(text.Length);
        int from = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('}', open + 1);
            if (close < 0) break;
            string? hint = Token(text.AsSpan(open + 1, close - open - 1), input);
            if (hint == null)
            {
                // Not a key token ("{0}" of a format): kept as written.
                sb.Append(text, from, open + 1 - from);
                from = open + 1;
            }
            else
            {
                sb.Append(text, from, open - from).Append(hint);
                from = close + 1;
            }
            open = text.IndexOf('{', from);
        }
        return sb.Append(text, from, text.Length - from).ToString();
    }

    /// <summary>The Portuguese or English text with its key tokens written out.</summary>
    public static string Text(string pt, string en) => Runtime.HasCurrent ? Format(GameManager.Text(pt, en), Runtime.Current.Input) : GameManager.Text(pt, en);

    /// <summary>Changes whenever a hint could read differently: a binding changed or the pad came into or out of use.</summary>
    public static int Stamp(InputState input) => input.Bindings.Version * 2 + (input.PadInUse ? 1 : 0);

    public static bool HasTokens(string text) => text.Contains('{');

    private static string? Token(ReadOnlySpan<char> spec, InputState input)
    {
        int bar = spec.IndexOf('|');
        var keysPart = bar < 0 ? spec : spec[..bar];
        var padPart = bar < 0 ? ReadOnlySpan<char>.Empty : spec[(bar + 1)..];
        string? pad = "";
        foreach (var range in padPart.Split('/'))
        {
            if (padPart.IsEmpty) break;
            string? one = PadSide(padPart[range], input.Bindings);
            if (one == null) return null;
            pad += (pad.Length > 0 ? "/" : "") + one;
        }
        // Only a pad side ("{|Back}"): a gamepad's own button, named whatever the device in use.
        if (keysPart.IsEmpty) return pad.Length > 0 ? pad : null;
        // Parse every key first: a token that is not all keys is no token.
        var names = new List<string>();
        var seps = new List<char>();
        int start = 0;
        for (int i = 0; i <= keysPart.Length; i++)
        {
            if (i < keysPart.Length && keysPart[i] != ',' && keysPart[i] != '/') continue;
            var name = keysPart[start..i];
            bool own = name.Length > 1 && name[0] == '#';
            if (!ParseKey(own ? name[1..] : name, out var key)) return null;
            names.Add(KeyName(own ? key : input.Bindings.PhysicalFor(key)));
            if (i < keysPart.Length) seps.Add(keysPart[i]);
            start = i + 1;
        }
        if (input.PadInUse && pad.Length > 0) return pad;
        bool letters = names.TrueForAll(n => n.Length == 1);
        var sb = new StringBuilder(names[0]);
        for (int i = 1; i < names.Count; i++)
            sb.Append(seps[i - 1] == ',' && letters ? "" : "/").Append(names[i]);
        return sb.ToString();
    }

    private static bool ParseKey(ReadOnlySpan<char> name, out Key key)
    {
        key = Key.None;
        return name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, false, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private static string? PadSide(ReadOnlySpan<char> name, KeyBindings bindings)
    {
        switch (name)
        {
            case "LStick": return GameManager.Text("analógico esq.", "left stick");
            case "RStick": return GameManager.Text("analógico dir.", "right stick");
            case "DPadUD": return GameManager.Text("cruz cima/baixo", "d-pad up/down");
            case "DPadLR": return GameManager.Text("cruz esq./dir.", "d-pad left/right");
            case "LT": return "LT";
            case "RT": return "RT";
        }
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, false, out PadButton b) && Enum.IsDefined(b))
            return PadName(bindings.PhysicalFor(b));
        return null;
    }

    /// <summary>A key as the player reads it on the keyboard, in the current language.</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(),
        Key.Space => GameManager.Text("Espaço", "Space"),
        Key.Escape => "Esc",
        Key.Delete => "Del",
        Key.Left => GameManager.Text("Seta esq.", "Left arrow"),
        Key.Right => GameManager.Text("Seta dir.", "Right arrow"),
        Key.Up => GameManager.Text("Seta cima", "Up arrow"),
        Key.Down => GameManager.Text("Seta baixo", "Down arrow"),
        Key.LeftShift => "Shift",
        Key.RightShift => GameManager.Text("Shift dir.", "Right Shift"),
        Key.LeftControl => "Ctrl",
        Key.RightControl => GameManager.Text("Ctrl dir.", "Right Ctrl"),
        Key.LeftAlt => "Alt",
        Key.RightAlt => "AltGr",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        _ => k.ToString(),
    };

    /// <summary>A gamepad button by the letters printed on the common pads.</summary>
    public static string PadName(PadButton b) => b switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.Back => "Select",
        PadButton.Start => "Start",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.DPadUp => GameManager.Text("Cruz cima", "D-pad up"),
        PadButton.DPadDown => GameManager.Text("Cruz baixo", "D-pad down"),
        PadButton.DPadLeft => GameManager.Text("Cruz esq.", "D-pad left"),
        PadButton.DPadRight => GameManager.Text("Cruz dir.", "D-pad right"),
        _ => b.ToString(),
    };
}
