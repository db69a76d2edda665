/*
 * Checks how KeyHint.Format turns tokens in braces into the names of the keys or pad buttons bound
 * at that moment. A token can hold a keyboard half and, after a bar, a pad half, and the device
 * used last decides which one is shown. Two tests call Format directly; the last one watches a
 * button and a help text in a PlayerRig follow a rebinding, a change of device and a reset.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Core;

public class KeyHintTests
{
    /// <summary>
    /// Where one half is absent the other is used: {C} names the key even with the pad in use,
    /// {|North} the button even without it. Text that is no known token stays as it is, such as {0}
    /// or an unclosed brace. Commas run single letters together (WASD), while a slash is kept
    /// (A/D).
    /// </summary>
    [Theory]
    // text, language, pad in use, expected
    [InlineData("Pilotar ({F|North})", Language.pt_br, false, "Pilotar (K)")]
    [InlineData("Ride ({F|North})", Language.en_us, true, "Ride (B)")]
    [InlineData("{W,A,S,D|LStick} andar", Language.pt_br, false, "WASD andar")]
    [InlineData("{W,A,S,D|LStick} walk", Language.en_us, true, "left stick walk")]
    [InlineData("{A/D} vira · {Space|South} pula", Language.pt_br, false, "A/D vira · Espaço pula")]
    [InlineData("{W/S|RT/LT}", Language.en_us, true, "RT/LT")]
    [InlineData("{C} câmera", Language.pt_br, true, "C câmera")]
    [InlineData("FPS: {0} · {nothing} · {F", Language.pt_br, false, "FPS: {0} · {nothing} · {F")]
    [InlineData("[{D3}]", Language.en_us, false, "[3]")]
    [InlineData("pad: {|North}, {|DPadUD}", Language.en_us, false, "pad: B, d-pad up/down")]
    [InlineData("{|}", Language.en_us, false, "{|}")]
    public void Tokens_name_the_bound_key_or_the_pad_button(string text, Language language, bool pad, string expected)
    {
        using var g = new GameWorld();
        g.StartManager().ChangeLanguage(language);
        // With F on K and North on East, {F|North} reads K on the keyboard and B on the pad.
        Bindings.Bind(g.Runtime, Key.F, Key.K);
        Bindings.Bind(g.Runtime, PadButton.North, PadButton.East);
        var input = g.Runtime.Input;
        if (pad) input.SetDevicePadButton(PadButton.DPadDown, true);
        Assert.Equal(expected, KeyHint.Format(text, input));
    }

    [Fact]
    public void Two_keys_that_are_no_longer_single_letters_keep_a_slash_between_them()
    {
        using var g = new GameWorld();
        g.StartManager().ChangeLanguage(Language.en_us);
        Bindings.Bind(g.Runtime, Key.W, Key.Up);
        Assert.Equal("Up arrow/A/S/D", KeyHint.Format("{W,A,S,D}", g.Runtime.Input));
    }

    [Fact]
    public void A_rebinding_changes_the_hints_on_screen_and_the_pad_shows_its_buttons()
    {
        using var rig = new PlayerRig();
        var boarding = rig.Root.GetComponentInChildren<EnterExit>()!;
        var ride = boarding.enterMotorbikeButton!;
        var walking = rig.Runtime.FindAll<Canvas>(true).Select(c => c.Root.FindNode<UiImage>("WalkingHelp")).First(n => n != null)!;
        string WalkingText() => ((UiLabel)walking.Children[0]).Text;
        Assert.Equal("Pilotar (F)", ride.Text);
        Assert.Contains("F moto · G carro", WalkingText());

        Bindings.Bind(rig.Runtime, Key.F, Key.K);
        rig.Step(2);
        Assert.Equal("Pilotar (K)", ride.Text);
        Assert.Contains("K moto · G carro", WalkingText());

        // The pad in use: its buttons, as rebound there.
        Bindings.Bind(rig.Runtime, PadButton.North, PadButton.East);
        rig.Runtime.Input.SetDevicePadButton(PadButton.DPadDown, true);
        rig.Step(2);
        Assert.Equal("Pilotar (B)", ride.Text);
        Assert.Contains("B moto · X carro", WalkingText());

        // A key press brings the keyboard's names back.
        rig.Runtime.Input.SetDevicePadButton(PadButton.DPadDown, false);
        // The pad button is released first, and M is not the key the checked hint names, so the
        // change of device alone has to bring K back.
        rig.Runtime.Input.SetDeviceKey(Key.M, true);
        rig.Step(2);
        Assert.Equal("Pilotar (K)", ride.Text);

        Bindings.Reset(rig.Runtime);
        rig.Step(2);
        Assert.Equal("Pilotar (F)", ride.Text);
    }
}
