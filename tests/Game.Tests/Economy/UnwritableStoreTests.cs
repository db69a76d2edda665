/*
 * Runs the menu over settings that cannot be written, or that hold values the wallet must not
 * accept. The first test blocks the store, earns a reward, follows the save notice, then removes
 * the obstacle and checks that the next change writes everything. The second prepares a settings
 * file by hand and checks which of its values are used. In both, the store is swapped in before
 * the menu scene is loaded, so that the wallet starts from it.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Tests.Ads;

namespace RuaLivre.Game.Tests.Economy;

/// <summary>A settings folder the game cannot write: rewards are still paid and play goes on.</summary>
public class UnwritableStoreTests
{
    /// <summary>
    /// The first case puts a directory at the settings file's own path. The second places the
    /// settings folder below a plain file, so the folder itself cannot be created.
    /// </summary>
    public enum Block { FolderInPlaceOfTheFile, FolderUnderAFile }

    /// <summary>The menu's store page over a settings store that cannot write; returns what unblocks it.</summary>
    private static (GameWorld g, Action unblock) StoreThatCannotWrite(Block how)
    {
        var g = new GameWorld();
        Directory.CreateDirectory(g.World.Folder);
        string folder = g.World.Folder;
        Action unblock;
        if (how == Block.FolderInPlaceOfTheFile)
        {
            var inTheWay = Path.Combine(folder, SettingsStore.FileName);
            Directory.CreateDirectory(inTheWay);
            unblock = () => Directory.Delete(inTheWay);
        }
        else
        {
            var file = Path.Combine(folder, "not-a-folder");
            File.WriteAllText(file, "");
            // This folder is never made here. Unblocking only deletes the file above it, so the
            // store must create the folder when it next writes.
            folder = Path.Combine(file, "RuaLivre");
            unblock = () => File.Delete(file);
        }
        g.Runtime.Settings = new SettingsStore(folder, _ => { });
        AdKit.Configure(g, fail: false, delay: 0.5f);
        // Set while the store is blocked, this value exists only in memory; the test later looks
        // for it on disk.
        g.Settings.SetInt("SavedName", 1);
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        AdKit.MenuOf(g).ChangePage(MenuManager.StorePage);
        g.Step(30);
        return (g, unblock);
    }

    [Theory]
    [InlineData(Block.FolderInPlaceOfTheFile)]
    [InlineData(Block.FolderUnderAFile)]
    public void ARewardIsPaidTheGameGoesOnSaysSoOnceAndSavesOnceItCan(Block how)
    {
        var (g, unblock) = StoreThatCannotWrite(how);
        using var _ = g;
        var notice = SaveNotice.Instance!.panel!;
        Assert.False(notice.ActiveSelf);

        AdKit.Press(g, "StoreCoin");
        AdKit.WatchToEnd(g);
        g.Step(2);
        // The reward of 800 is paid on top of 2000 although it could not be saved.
        Assert.Equal(2800, AdKit.Wallet.coin);
        Assert.NotNull(g.Settings.WriteProblem);
        Assert.True(notice.ActiveSelf);
        Assert.Contains(g.Settings.Path, SaveNotice.Instance.where!.Text);
        Assert.Contains("progresso não pode ser salvo", SaveNotice.Instance.title!.Text);

        // It goes away and does not come back for the same trouble.
        AdKit.Press(g, "RewardOk");
        AdKit.Seconds(g, 10f);
        Assert.False(notice.ActiveSelf);
        AdKit.Wallet.AddCoin(5);
        g.Step(30);
        Assert.False(notice.ActiveSelf);
        // Coins have changed twice since the block, to 2800 and then 2805, yet the count stays at
        // 1.
        Assert.Equal(1, g.Settings.WriteFailures);
        Assert.Equal(2805, AdKit.Wallet.coin);

        // Once the disk lets it, the next change saves everything held in memory.
        unblock();
        AdKit.Wallet.AddCoin(10);
        // Neither a step nor a flush comes in between, so the write must have happened inside
        // AddCoin.
        Assert.Null(g.Settings.WriteProblem);
        // A new store knows only what the file holds: 2805 + 10 coins, plus the value set during
        // the block.
        var onDisk = new SettingsStore(g.Settings.Folder);
        Assert.Null(onDisk.LoadProblem);
        Assert.Equal(2815, onDisk.GetInt("Coin"));
        Assert.Equal(1, onDisk.GetInt("SavedName"));
    }

    /// <summary>
    /// A ticket count of -5 falls back to the starting 3, while 7 is kept.
    /// </summary>
    [Theory]
    [InlineData(-5, 3)]
    [InlineData(7, 7)]
    public void ANegativeBalanceInTheFileIsRefused(int stored, int shown)
    {
        using var g = new GameWorld();
        Directory.CreateDirectory(g.World.Folder);
        File.WriteAllText(Path.Combine(g.World.Folder, SettingsStore.FileName),
            "{\"int\":{\"Coin\":-1,\"Money\":9,\"Ticket\":" + stored + ",\"SavedName\":1},\"string\":{\"PlayerName\":\"Rafa\"}}");
        var lines = new List<string>();
        g.Runtime.Settings = new SettingsStore(g.World.Folder, lines.Add);
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);

        // Refusal works value by value: the coin balance of -1 becomes 2000 in both rows, while
        // the 9 money and the player name from the same file are kept.
        Assert.Equal((2000, 9, shown), (AdKit.Wallet.coin, AdKit.Wallet.money, AdKit.Wallet.onlineTicket));
        Assert.Equal("Rafa", g.Manager!.playerName);
        Assert.Contains(lines, l => l.Contains("\"Coin\""));
        // The log must mention the ticket exactly when its value was negative, so a good value
        // causes no complaint.
        Assert.Equal(stored < 0, lines.Any(l => l.Contains("\"Ticket\"")));
    }
}
