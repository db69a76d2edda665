/*
 * Tests the Phone component: taking it out and putting it away, its calculator, its casino bet and
 * its browser link. Tests that need the character, the HUD or the wallet build a PlayerRig, while
 * the calculator rows put a bare Phone with a label into a GameWorld. Press turns a string into
 * calculator calls, and Casino fixes the drawn colour and the coins before a bet. Tests of keys
 * and typed text set the input first and then step a frame, in which the phone reads it.
 */
using System.Diagnostics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

public sealed class PhoneTests
{
    private static Phone PhoneOf(PlayerRig rig) => rig.Root.GetComponent<Phone>()!;

    [Fact]
    public void The_phone_locks_the_character_puts_the_phone_in_its_hand_and_fades_the_hud()
    {
        using var rig = new PlayerRig();
        var phone = PhoneOf(rig);
        var hand = rig.Walker.GetComponent<HandItens>()!;
        Assert.Same(phone, Phone.Instance);
        Assert.False(hand.phone!.ActiveSelf);

        phone.OpenPhone();
        // Frames are needed for the animator to reach the phone pose. The closing half below steps
        // none, so ClosePhone must undo the lock, the hand item and the fade within the call.
        rig.Game.Step(2, 1f / 60f);
        Assert.True(phone.phoneOpen);
        Assert.True(rig.Walker.isLocked);
        Assert.Equal(1, hand.phoneActive);
        Assert.True(hand.phone.ActiveSelf);
        Assert.Equal(EmoteClips.PhoneAnim, rig.Walker.GetComponent<Animator>()!.GetCurrentStateName());
        // The HUD is hidden by its alpha and not checked for being switched off, so closing has to
        // bring each of these canvases back to 1.
        Assert.All(phone.hidedCanvas, c => Assert.Equal(0f, c.Alpha));
        Assert.True(phone.phoneCanvas!.ActiveSelf && phone.homePage!.ActiveSelf);

        phone.ClosePhone();
        Assert.False(phone.phoneOpen);
        Assert.False(rig.Walker.isLocked);
        Assert.Equal(0, hand.phoneActive);
        Assert.False(hand.phone.ActiveSelf);
        Assert.All(phone.hidedCanvas, c => Assert.Equal(1f, c.Alpha));
        Assert.False(phone.phoneCanvas.ActiveSelf);
    }

    [Fact]
    public void Escape_on_the_phone_goes_home_then_puts_it_away_and_never_opens_the_pause()
    {
        using var rig = new PlayerRig();
        var phone = PhoneOf(rig);
        var pause = rig.Root.GetComponent<Flow.Pause>()!;
        phone.OpenPhone();
        phone.ShowPage(phone.calculatorPage);
        // The first Escape leaves the calculator for the home page with the phone still open, the
        // second puts the phone away. The key is released for a frame in between so that it counts
        // as a new press. The pause listens to the same key and must stay shut both times, also in
        // the frame that closes the phone.
        foreach (bool homeAfter in new[] { true, false })
        {
            rig.Runtime.Input.SetKey(Key.Escape, true);
            rig.Game.Step(1, 1f / 60f);
            rig.Runtime.Input.SetKey(Key.Escape, false);
            rig.Game.Step(1, 1f / 60f);
            Assert.Equal(homeAfter, phone.phoneOpen);
            Assert.False(pause.IsOpen);
        }
    }

    /// <summary>Presses calculator keys: digits, '.', the operators, '=' equals, '%' percent, 'C' clear.</summary>
    private static void Press(Phone p, string keys)
    {
        // A character that matches no branch is skipped without an error, so a mistyped row simply
        // tests fewer keys.
        foreach (var k in keys)
        {
            // Subtracting the character '0' turns a digit character into its value, as '7' gives
            // 7.
            if (k is >= '0' and <= '9') p.AddNumber(k - '0');
            else if (k == '.') p.AddPoint();
            else if (k is '+' or '-' or '*' or '/') p.AddOperator(k.ToString());
            else if (k == '=') p.Calculate();
            else if (k == '%') p.PercentCalculate();
            else if (k == 'C') p.Clear();
        }
    }

    /// <summary>
    /// Equals keeps the first number and the operator and takes the shown value as the second
    /// number. So 2+3= shows 5, the next equals gives 2+5=7 and the one after 2+7=9. It also
    /// explains 2+3=*4=, which is 2+4=6. There is no precedence: 2+3*4 is 5*4=20. Percent takes a
    /// share of the first number, so 50+10% shows 5 and equals then makes 55. A point with no digit
    /// before it is dropped, which turns 1+.5 into 1+5.
    /// </summary>
    [Theory]
    [InlineData("2+3=", "5")]
    [InlineData("2+3==", "7")]
    [InlineData("2+3===", "9")]
    [InlineData("12*3=", "36")]
    [InlineData("9-12=", "-3")]
    [InlineData("1.5+1.5=", "3")]
    [InlineData("0.1+0.2=", "0.3")]
    [InlineData("7/2=", "3.5")]
    // An operator pressed twice in a row is ignored: the first one stays, nothing is computed.
    [InlineData("5++", "5")]
    [InlineData("5++3=", "8")]
    [InlineData("5+-3=", "8")]
    // Operators chain: each one finishes the operation before it.
    [InlineData("2+3*4=", "20")]
    [InlineData("50+10%", "5")]
    [InlineData("50+10%=", "55")]
    [InlineData("5..", "5.")]
    [InlineData("1+.5=", "6")]
    [InlineData("7/0=", "∞")]
    [InlineData("7/0=C3+4=", "7")]
    [InlineData("0-7/0=", "-∞")]
    // After equals the next operator is ignored: equals again repeats the last operation on the shown value.
    [InlineData("2+3=*", "5")]
    [InlineData("2+3=*4=", "6")]
    [InlineData("123C", "0")]
    [InlineData("", "0")]
    public void The_calculator_works_like_a_pocket_calculator(string keys, string shown)
    {
        using var g = new GameWorld();
        g.StartManager();
        var phone = new GameObject("Phone").AddComponent<Phone>();
        phone.displayText = new UiLabel();
        // The label is assigned before this step, because the new component gets its first frame
        // here. The row without keys expects a zero after it.
        g.Step(1);
        Press(phone, keys);
        Assert.Equal(shown, phone.displayText.Text);
    }

    [Fact]
    public void Division_by_zero_does_not_stop_the_calculator()
    {
        using var g = new GameWorld();
        g.StartManager();
        var phone = new GameObject("Phone").AddComponent<Phone>();
        phone.displayText = new UiLabel();
        g.Step(1);
        Press(phone, "7/0=");
        Assert.Equal("∞", phone.displayText.Text);
        // A digit after the infinity sign starts a new number instead of being appended to it.
        Press(phone, "8");
        Assert.Equal("8", phone.displayText.Text);
        // Equals repeats the division on the new number.
        Press(phone, "=");
        // The 7 is still held as the first number and 8 is now the second, so the result is 7/8.
        Assert.Equal("0.875", phone.displayText.Text);
        // Clear also drops the stored division, otherwise the new sum would not come out as 10.
        Press(phone, "C8+2=");
        Assert.Equal("10", phone.displayText.Text);
    }

    [Fact]
    public void Typed_keys_reach_the_calculator_page()
    {
        using var rig = new PlayerRig();
        var phone = PhoneOf(rig);
        phone.OpenPhone();
        phone.ShowPage(phone.calculatorPage);
        // The whole text is handed over at once, and a single frame must work through all six
        // characters in order.
        rig.Runtime.Input.TypeText("12+30=");
        rig.Game.Step(1, 1f / 60f);
        Assert.Equal("42", phone.displayText!.Text);
    }

    [Fact]
    public void On_the_casino_page_typed_digits_make_the_stake_and_enter_bets()
    {
        using var rig = new PlayerRig();
        var phone = PhoneOf(rig);
        MoneyManager.Instance!.coin = 100;
        phone.OpenPhone();
        phone.ShowPage(phone.casinoPage);
        // The letter is dropped and the digits around it join to 35, which leaves 65 of the 100
        // coins once the bet is placed.
        rig.Runtime.Input.TypeText("3x5");
        rig.Game.Step(1, 1f / 60f);
        Assert.Equal("35", phone.Cassino.inputValue!.Text);
        rig.Runtime.Input.SetKey(Key.Enter, true);
        rig.Game.Step(1, 1f / 60f);
        rig.Runtime.Input.SetKey(Key.Enter, false);
        // The stake is taken as soon as the spin starts, not when it ends.
        Assert.True(phone.Cassino.inGame);
        Assert.Equal(65, MoneyManager.Instance.coin);
    }

    /// <summary>
    /// Replaces the random draw with a fixed colour so that the outcome is known. The rig is handed
    /// to the caller, who must dispose it. The wallet is read after the rig is built, since the rig
    /// sets up the singleton.
    /// </summary>
    private static (PlayerRig rig, Phone phone, MoneyManager wallet) Casino(int coins, int draw)
    {
        var rig = new PlayerRig();
        var phone = PhoneOf(rig);
        phone.Cassino.draw = () => draw;
        var wallet = MoneyManager.Instance!;
        wallet.coin = coins;
        return (rig, phone, wallet);
    }

    /// <summary>
    /// The first two show a notice and leave the coins alone; only the third takes the stake.
    /// </summary>
    public enum Outcome { MinimalValue, NotEnough, Spins }

    /// <summary>
    /// Only the digits 0 to 9 count, so signs, points, exponents and digits of other scripts are
    /// refused. 2147483648 is one more than an int can hold and counts as no valid stake, not as
    /// too dear, while 101 is valid but above the coins held. Spaces around the number and leading
    /// zeros are accepted, so 007 bets 7, and staking all 100 coins is allowed.
    /// </summary>
    [Theory]
    [InlineData("", 100, Outcome.MinimalValue)]
    [InlineData("   ", 100, Outcome.MinimalValue)]
    [InlineData("0", 100, Outcome.MinimalValue)]
    [InlineData("-5", 100, Outcome.MinimalValue)]
    [InlineData("+5", 100, Outcome.MinimalValue)]
    [InlineData("abc", 100, Outcome.MinimalValue)]
    [InlineData("12a", 100, Outcome.MinimalValue)]
    [InlineData("1e3", 100, Outcome.MinimalValue)]
    [InlineData("2.5", 100, Outcome.MinimalValue)]
    [InlineData("٣", 100, Outcome.MinimalValue)]
    [InlineData("2147483648", 100, Outcome.MinimalValue)]
    [InlineData("99999999999999999999", 100, Outcome.MinimalValue)]
    [InlineData("101", 100, Outcome.NotEnough)]
    [InlineData("999999999", 100, Outcome.NotEnough)]
    [InlineData("100", 100, Outcome.Spins)]
    [InlineData("1", 100, Outcome.Spins)]
    [InlineData(" 40 ", 100, Outcome.Spins)]
    [InlineData("007", 100, Outcome.Spins)]
    public void The_stake_must_be_a_whole_number_above_zero_within_the_coins_held(string stake, int coins, Outcome outcome)
    {
        var (rig, phone, wallet) = Casino(coins, Aposta.Black);
        using var _ = rig;
        var bet = phone.Cassino;
        bet.inputValue!.Text = stake;
        phone.CasinoPlay();
        Assert.Equal(outcome == Outcome.MinimalValue, bet.warningMinimalValue!.ActiveSelf);
        Assert.Equal(outcome == Outcome.NotEnough, bet.warningNotEnoughMoney!.ActiveSelf);
        Assert.Equal(outcome == Outcome.Spins, bet.inGame);
        // The stake is parsed only for rows that spin, as most of the refused texts would make
        // int.Parse throw.
        int expected = outcome == Outcome.Spins ? coins - int.Parse(stake.Trim()) : coins;
        Assert.Equal(expected, wallet.coin);
    }

    /// <summary>
    /// The coins after a spin are the start minus the stake plus the payout: 100-10+20=110 on red
    /// and 100-10+80=170 on white. A lost bet costs just the stake.
    /// </summary>
    [Theory]
    // chosen, drawn, stake, coins after the spin (started with 100)
    [InlineData(Aposta.Red, Aposta.Red, 10, 110)]
    [InlineData(Aposta.White, Aposta.White, 10, 170)]
    [InlineData(Aposta.Black, Aposta.Black, 10, 110)]
    [InlineData(Aposta.Red, Aposta.White, 10, 90)]
    [InlineData(Aposta.White, Aposta.Black, 100, 0)]
    [InlineData(Aposta.Black, Aposta.Red, 1, 99)]
    public void A_win_pays_twice_on_red_or_black_and_eight_times_on_white_after_three_seconds(int chosen, int drawn, int stake, int after)
    {
        var (rig, phone, wallet) = Casino(100, drawn);
        using var _ = rig;
        var bet = phone.Cassino;
        phone.CasinoSelectColor(chosen);
        bet.inputValue!.Text = stake.ToString();
        phone.CasinoPlay();
        Assert.Equal(100 - stake, wallet.coin);
        Assert.False(bet.waitingGame!.ActiveSelf);
        Assert.True((drawn switch { Aposta.Red => bet.redGame, Aposta.White => bet.whiteGame, _ => bet.blackGame })!.ActiveSelf);
        // Changing colour or betting again during the spin changes nothing.
        phone.CasinoSelectColor((chosen + 1) % 3);
        phone.CasinoPlay();
        Assert.Equal(chosen, bet.selectedColor);
        Assert.Equal(100 - stake, wallet.coin);

        // 170 frames are about 2.83 s, just short of the three seconds, so the spin must still be
        // running here and end soon afterwards.
        rig.Game.Step(170, 1f / 60f);
        Assert.True(bet.inGame);
        rig.Game.RunUntil(() => !bet.inGame, 1f);
        Assert.Equal(after, wallet.coin);
        bool won = chosen == drawn;
        Assert.Equal(won, bet.gain!.ActiveSelf);
        Assert.Equal(!won, bet.loss!.ActiveSelf);
        // The gain text shows the whole payout, stake included: a won bet of 10 on red reads +20
        // although the player is only 10 coins better off.
        Assert.Equal(won ? "+" + Aposta.Payout(chosen, stake) : "-" + stake, won ? bet.gainText!.Text : bet.lossText!.Text);
        Assert.True(bet.waitingGame.ActiveSelf);
        Assert.False(bet.redGame!.ActiveSelf || bet.whiteGame!.ActiveSelf || bet.blackGame!.ActiveSelf);
    }

    [Fact]
    public void Each_colour_comes_up_about_a_third_of_the_time()
    {
        var bet = new Aposta();
        var counts = new int[3];
        // Each colour is expected about 10000 times with a standard deviation near 82, so the
        // allowed 1000 either way is practically out of reach for an even draw. A value outside 0
        // to 2 would throw on the array index.
        for (int i = 0; i < 30000; i++) counts[bet.draw()]++;
        Assert.All(counts, c => Assert.InRange(c, 9000, 11000));
    }

    /// <summary>
    /// Refusal returns null for an address that may be opened. Besides schemes other than https,
    /// the rows refuse a space or line break inside the address, a leading dash, a user name with
    /// password, and text without a scheme.
    /// </summary>
    [Theory]
    [InlineData("https://rualivre.example.com/", true)]
    [InlineData("https://example.org/a?b=c&d=e", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://exa mple.org/", false)]
    [InlineData("https://example.org/\n--flag", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_a_well_formed_https_address_is_opened(string address, bool opened) =>
        Assert.Equal(opened, WebLink.Refusal(address) == null);

    /// <summary>
    /// Without a setting the default address is used. A refused address must start no process at
    /// all, which is why that row has nothing sent.
    /// </summary>
    [Theory]
    [InlineData(null, WebLink.DefaultAddress, true)]
    [InlineData("https://example.org/page", "https://example.org/page", true)]
    [InlineData("http://example.org/page", null, false)]
    public void The_browser_button_opens_its_setting_through_the_system_opener_with_no_shell(string? setting, string? sent, bool opened)
    {
        using var rig = new PlayerRig();
        if (setting != null) rig.Game.Settings.SetString(WebLink.SettingKey, setting);
        var started = new List<ProcessStartInfo>();
        // Records the start request instead of launching a browser, and returns true as a
        // successful start would. It is set on this rig's runtime before the link is opened.
        PerRuntime<WebLink.Launcher>.Of(rig.Runtime).start = psi => { started.Add(psi); return true; };
        var phone = PhoneOf(rig);
        phone.OpenLink();
        Assert.Equal(opened ? 1 : 0, started.Count);
        if (!opened) return;
        var psi = started[0];
        // On Windows the address itself is the file name and the shell finds the browser for it.
        // Elsewhere the opener program is started directly with the address as its one list entry,
        // so no quoting is involved. Arguments stays empty, since a process start accepts either
        // that string or the list, not both.
        if (OperatingSystem.IsWindows())
        {
            Assert.True(psi.UseShellExecute);
            Assert.Equal(sent, psi.FileName);
        }
        else
        {
            Assert.False(psi.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
            Assert.Equal([sent!], psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }
    }
}
