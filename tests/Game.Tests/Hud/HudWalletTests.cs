/*
 * Follows the coin label under the map through a gain of 600 and a spend of 100, reading the
 * wallet and the labels after a few steps. It also checks the signed notice for each change and
 * that the notice for the gain goes away by itself.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Hud;

public sealed class HudWalletTests
{
    /// <summary>
    /// Searches inactive nodes too, so a notice can be found before or after it shows; a missing or
    /// repeated name throws.
    /// </summary>
    private static UiNode Node(PlayerRig rig, string name) =>
        rig.Runtime.Ui.Canvases.SelectMany(c => c.Root.DescendantsAndSelf()).Single(n => n.Name == name);

    [Fact]
    public void The_coins_under_the_map_follow_the_wallet_and_flash_what_was_gained_or_spent()
    {
        using var rig = new PlayerRig();
        var wallet = MoneyManager.Instance!;
        var coins = (UiLabel)Node(rig, "HudCoins");
        Assert.Equal(wallet.coin.ToString(), coins.Text);
        Assert.True(Node(rig, "HudWallet").ActiveInHierarchy);

        int before = wallet.coin;
        wallet.AddCoin(600);
        rig.Step(2);
        Assert.Equal((before + 600).ToString(), coins.Text);
        var added = Node(rig, "HudCoinsAdded");
        Assert.True(added.ActiveInHierarchy);
        Assert.Equal("+600", added.DescendantsAndSelf().OfType<UiLabel>().Single().Text);

        Assert.True(wallet.RemoveCoin(100));
        rig.Step(2);
        // 600 gained and 100 spent leave 500 over the start.
        Assert.Equal((before + 500).ToString(), coins.Text);
        Assert.Equal("-100", Node(rig, "HudCoinsRemoved").DescendantsAndSelf().OfType<UiLabel>().Single().Text);

        // The notices go again after a few seconds.
        rig.Game.RunUntil(() => !added.ActiveInHierarchy, 10f);
        Assert.False(added.ActiveInHierarchy);
    }
}
