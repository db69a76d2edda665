/*
 * Rebinds keys and pad buttons with Bindings.Bind and checks that the action which held the wanted
 * key gets the old one in exchange. The theories parse compact case strings with Binds and
 * Expected; AssertKeys and AssertPads then compare the map in both directions, send device input
 * through it and read the hint. The same assertions run again in a world made by Restart, after
 * its StartManager call, to show that the swap was stored. The later tests use a PlayerRig to
 * drive screens, where a Step has to follow an input before its effect is read.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Core;

/// <summary>Binding an action to a key another action uses swaps the two; the swap is stored, read back and followed by the hints.</summary>
public class BindingConflictTests
{
    /// <summary>
    /// The second string is the action that lost its key, not the key it lost. In "W&gt;D A&gt;W"
    /// the first bind leaves W on D and D on W; the second wants W, which action D holds by then,
    /// so D receives A's old key and Bind returns D.
    /// </summary>
    public static TheoryData<string, string, string> KeyCases => new()
    {
        // binds in order "action>key", the key the last bind swapped away ("-" for none), the bindings after them all
        { "W>D", "D", "W=D D=W A=A S=S" },
        { "LeftShift>Space", "Space", "LeftShift=Space Space=LeftShift" },
        { "Backspace>K", "K", "Backspace=K K=Backspace F=F" },
        { "F>X", "X", "F=X X=F" },
        { "W>D W>W", "D", "W=W D=D" },
        { "W>D A>W", "D", "W=D D=A A=W" },
        { "W>W", "-", "W=W D=D" },
        { "W>M", "M", "W=M M=W S=S" },
        { "W>Up S>Down", "Down", "W=Up Up=W S=Down Down=S" },
    };

    /// <summary>
    /// "South&gt;West West&gt;South" expects "-" because the first bind already put West on South,
    /// so the second has nothing to move. In "South&gt;East North&gt;South" button South belongs to
    /// action East by then, and East ends on North.
    /// </summary>
    public static TheoryData<string, string, string> PadCases => new()
    {
        { "South>East", "East", "South=East East=South West=West" },
        { "North>LeftStick", "LeftStick", "North=LeftStick LeftStick=North" },
        { "South>West West>South", "-", "South=West West=South" },
        { "Start>Start", "-", "Start=Start" },
        { "South>East North>South", "East", "South=East East=North North=South" },
    };

    /// <summary>
    /// Keeps the order of the string, which matters because a bind acts on the map the previous one
    /// left. Enum.Parse throws on an unknown name, so a mistyped case fails instead of being
    /// skipped.
    /// </summary>
    private static (T action, T physical)[] Binds<T>(string binds) where T : struct, Enum =>
        binds.Split(' ').Select(b => b.Split('>')).Select(p => (Enum.Parse<T>(p[0]), Enum.Parse<T>(p[1]))).ToArray();

    private static (T action, T physical)[] Expected<T>(string after) where T : struct, Enum =>
        after.Split(' ').Select(b => b.Split('=')).Select(p => (Enum.Parse<T>(p[0]), Enum.Parse<T>(p[1]))).ToArray();

    /// <summary>Each bound physical key gives its own game key and nothing else; the hint of each action names its key.</summary>
    private static void AssertKeys(Runtime rt, (Key action, Key physical)[] expected)
    {
        var input = rt.Input;
        foreach (var (action, physical) in expected)
        {
            // Both directions are needed: with two actions on Space, PhysicalFor could return
            // Space for both, while Translate can give back only one of them.
            Assert.Equal(physical, input.Bindings.PhysicalFor(action));
            Assert.Equal(action, input.Bindings.Translate(physical));
            input.SetDeviceKey(physical, true);
            Assert.True(input.GetKey(action), $"{physical} should give {action}");
            input.SetDeviceKey(physical, false);
            Assert.Equal(KeyHint.KeyName(physical), KeyHint.Format("{" + action + "}", input));
        }
    }

    private static void AssertPads(Runtime rt, (PadButton action, PadButton physical)[] expected)
    {
        var input = rt.Input;
        // The hint shows the pad half of its token once the pad is the device in use, so a button
        // is tapped first. DPadDown is in none of the cases and is let go again, which keeps it
        // out of the checks below.
        input.SetDevicePadButton(PadButton.DPadDown, true);
        input.SetDevicePadButton(PadButton.DPadDown, false);
        foreach (var (action, physical) in expected)
        {
            Assert.Equal(physical, input.Bindings.PhysicalFor(action));
            Assert.Equal(action, input.Bindings.Translate(physical));
            input.SetDevicePadButton(physical, true);
            Assert.True(input.GetButton(action), $"{physical} should give {action}");
            input.SetDevicePadButton(physical, false);
            Assert.Equal(KeyHint.PadName(physical), KeyHint.Format("{W|" + action + "}", input));
        }
    }

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_key_taken_from_another_action_swaps_with_it_and_survives_a_restart(string binds, string moved, string after)
    {
        using var g = new GameWorld();
        g.StartManager();
        // Only the result of the last bind is kept. Key.None means that nothing had to move, as in
        // "W>W", where the action already holds the key.
        var last = Key.None;
        foreach (var (action, physical) in Binds<Key>(binds)) last = Bindings.Bind(g.Runtime, action, physical);
        Assert.Equal(moved == "-" ? Key.None : Enum.Parse<Key>(moved), last);
        var expected = Expected<Key>(after);
        AssertKeys(g.Runtime, expected);

        using var again = g.Restart();
        again.StartManager();
        AssertKeys(again.Runtime, expected);

        // A reset puts every key back, the swapped ones too, and that is stored.
        Bindings.Reset(again.Runtime);
        // Restarting from the world that was reset shows that the reset itself was stored;
        // otherwise the swap would come back.
        using var third = again.Restart();
        third.StartManager();
        AssertKeys(third.Runtime, expected.Select(e => (e.action, e.action)).ToArray());
    }

    [Theory]
    [MemberData(nameof(PadCases))]
    public void A_pad_button_taken_from_another_action_swaps_with_it_and_survives_a_restart(string binds, string moved, string after)
    {
        using var g = new GameWorld();
        g.StartManager();
        PadButton? last = null;
        foreach (var (action, physical) in Binds<PadButton>(binds)) last = Bindings.Bind(g.Runtime, action, physical);
        Assert.Equal(moved == "-" ? null : Enum.Parse<PadButton>(moved), last);
        var expected = Expected<PadButton>(after);
        AssertPads(g.Runtime, expected);

        using var again = g.Restart();
        again.StartManager();
        AssertPads(again.Runtime, expected);
    }

    /// <summary>
    /// In both cases the action sitting on its own key gives way and takes the other's: W claims D,
    /// so D goes to W; LeftShift claims Space, so Space goes to LeftShift. In the first case D has
    /// no stored entry and is on D by default.
    /// </summary>
    [Theory]
    // stored before swaps existed: W on D with D left where it was; Space and Shift both on Space
    [InlineData("\"KeyBinding.W\":4", "W=D D=W")]
    [InlineData("\"KeyBinding.LeftShift\":37,\"KeyBinding.Space\":37", "LeftShift=Space Space=LeftShift")]
    public void Two_actions_stored_on_one_key_are_put_right_with_a_log_line(string stored, string after)
    {
        // The file stores keys as enum numbers. These checks tie 4 and 37 to D and Space, so a
        // renumbered enum fails here and not with a puzzling swap.
        Assert.Equal(Key.D, (Key)4);
        Assert.Equal(Key.Space, (Key)37);
        using var g = new GameWorld();
        Directory.CreateDirectory(g.World.Folder);
        File.WriteAllText(Path.Combine(g.World.Folder, SettingsStore.FileName), $"{{\"int\":{{{stored}}},\"float\":{{}},\"string\":{{}}}}");
        var lines = new List<string>();
        g.Runtime.Settings = new SettingsStore(g.World.Folder, lines.Add);
        g.StartManager();
        AssertKeys(g.Runtime, Expected<Key>(after));
        Assert.Contains(lines, l => l.Contains("shares"));
    }

    [Theory]
    [InlineData(Language.pt_br, "Trocadas: “Direita” passou para W")]
    [InlineData(Language.en_us, "Swapped: “Right” moved to W")]
    public void The_settings_screen_says_which_action_was_swapped(Language language, string expected)
    {
        using var rig = new PlayerRig();
        rig.Game.Manager!.ChangeLanguage(language);
        rig.Root.GetComponent<Flow.Pause>()!.OpenPause();
        rig.Step();
        var page = rig.Runtime.FindAll<BindingsPage>(true).First(p => !p.pad);
        int row = page.rows.FindIndex(r => r.key == Key.W);
        // From here the page takes the next key pressed as the new binding of row W. The step
        // after the press lets the page see it. Action D gives up its key, so the notice names
        // that action and its new key W.
        page.Wait(row);
        rig.Step();
        rig.Runtime.Input.SetDeviceKey(Key.D, true);
        rig.Step();
        rig.Runtime.Input.SetDeviceKey(Key.D, false);
        Assert.Equal(expected, page.notice!.Text);
        Assert.True(page.notice.ActiveSelf);
        Assert.Equal("D", page.rows[row].button.Text);
        Assert.Equal("W", page.rows[page.rows.FindIndex(r => r.key == Key.D)].button.Text);

        // The other language at once, then gone after a while.
        rig.Game.Manager!.ChangeLanguage(language == Language.pt_br ? Language.en_us : Language.pt_br);
        rig.Step();
        Assert.NotEqual(expected, page.notice.Text);
        Assert.Contains("W", page.notice.Text);
        rig.Game.RunUntil(() => !page.notice.ActiveSelf, BindingsPage.NoticeSeconds + 20f);
        Assert.False(page.notice.ActiveSelf);
    }

    [Fact]
    public void The_pad_page_names_the_swapped_button()
    {
        using var rig = new PlayerRig();
        rig.Game.Manager!.ChangeLanguage(Language.en_us);
        rig.Root.GetComponent<Flow.Pause>()!.OpenPause();
        rig.Step();
        var page = rig.Runtime.FindAll<BindingsPage>(true).First(p => p.pad);
        page.Wait(page.rows.FindIndex(r => r.button2 == PadButton.South));
        rig.Step();
        rig.Runtime.Input.SetDevicePadButton(PadButton.North, true);
        rig.Step();
        Assert.Equal("Swapped: “Get on a motorcycle” moved to A", page.notice!.Text);
    }

    [Fact]
    public void Backspace_still_clears_the_phone_and_leaves_the_cloth_store_after_the_reset_moved_to_another_key()
    {
        using var rig = new PlayerRig();
        // After this swap the physical K gives the game Backspace and the physical Backspace gives
        // K. The phone and the store must still answer to the physical Backspace, so tapping K has
        // to do nothing there.
        Bindings.Bind(rig.Runtime, Key.Backspace, Key.K);
        var input = rig.Runtime.Input;
        void Tap(Key physical)
        {
            input.SetDeviceKey(physical, true);
            rig.Step();
            input.SetDeviceKey(physical, false);
            rig.Step();
        }

        var phone = rig.Root.GetComponent<Phone>()!;
        phone.OpenPhone();
        phone.ShowPage(phone.calculatorPage);
        input.TypeText("12");
        rig.Step();
        Assert.Equal("12", phone.displayText!.Text);
        Tap(Key.K);
        Assert.Equal("12", phone.displayText.Text);
        Tap(Key.Backspace);
        Assert.NotEqual("12", phone.displayText.Text);
        phone.ClosePhone();

        var store = rig.Root.GetComponent<RuaLivre.Game.Customization.ClothStore>()!;
        rig.Walker.Transform.Position = Content.CityPlaces.Of(Content.PlaceKind.ClothStore).Single().Position;
        rig.Game.RunUntil(() => store.shopButton!.ActiveSelf, 5f);
        store.EnterStore();
        rig.Step(3);
        Assert.True(store.inStore);
        var exit = store.canvasShop!.GetComponent<Canvas>()!.Root.FindNode<UiButton>("ExitClothStore")!;
        // The label names Backspace although the action of that name is now on K.
        Assert.Equal(rig.Game.Manager!.CurrentLanguage == Language.pt_br ? "Sair (Backspace)" : "Leave (Backspace)", exit.Text);
        Tap(Key.K);
        Assert.True(store.inStore);
        Tap(Key.Backspace);
        Assert.False(store.inStore);
    }
}
