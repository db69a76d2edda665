/*
 * Tests the outfit from three sides: the pickers that change it, the settings that keep it and the
 * stream that shows it to other players. Dressed builds a world with a dressed character, and
 * Indices gives the outfit as 13 bytes whose positions match Keys, CountOf and the stream. Pickers
 * stop at both ends and store on each call. Values read from settings or from a peer are
 * range-checked, and a bad one leaves the current look in place. The stream carries the outfit for
 * a fixed number of sends after a change and then falls silent.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Player;

public sealed class ClothesTests
{
    /// <summary>
    /// The manager starts before the character is built, and one step runs before the outfit is
    /// read. The caller disposes the world.
    /// </summary>
    static ClothesManager Dressed(GameWorld g)
    {
        g.StartManager();
        var root = PlayerTemplate.Build();
        g.Step();
        return root.GetComponentInChildren<ClothesManager>()!;
    }

    /// <summary>
    /// Gives the first model whose parts are all active, or -1 if there is none. A model without
    /// parts would count as shown, because All is true for an empty list.
    /// </summary>
    static int Shown(cloth[] models) => Array.FindIndex(models, m => m.parts.All(p => p.ActiveInHierarchy));

    [Fact]
    public void A_first_start_shows_model_zero_of_every_slot_with_texture_zero_and_no_earring_or_bag()
    {
        using var g = new GameWorld();
        var c = Dressed(g);
        Assert.Same(c, ClothesManager.Instance);
        Assert.All(c.Indices(), b => Assert.Equal(0, b));
        foreach (var slot in new[] { c.hats, c.glasses, c.shirts, c.pants, c.foots })
        {
            Assert.Equal(0, Shown(slot));
            // Shown stops at the first match, so the remaining models are checked separately to be
            // hidden.
            Assert.All(slot.Skip(1), m => Assert.All(m.parts, p => Assert.False(p.ActiveInHierarchy)));
        }
        Assert.Equal(c.shirtsTexture.tx[0], c.shirts[0].material.Color);
        Assert.False(c.rings!.ActiveSelf);
        Assert.False(c.DeliveryBag!.ActiveSelf);
    }

    /// <summary>
    /// Members are passed by name so that one test can cover each picker. The last column indexes
    /// both Keys and CountOf. The footwear texture row reads the slipper index, because model 0 is
    /// the slippers.
    /// </summary>
    public static TheoryData<string, string, string, int> Pickers => new()
    {
        // next, previous, index read back, stream position of the index
        { nameof(ClothesManager.NextHat), nameof(ClothesManager.PreviousHat), nameof(ClothesManager.hatIndex), 0 },
        { nameof(ClothesManager.NextHatTexture), nameof(ClothesManager.PreviousHatTexture), nameof(ClothesManager.hatTextureIndex), 1 },
        { nameof(ClothesManager.NextGlasses), nameof(ClothesManager.PreviousGlasses), nameof(ClothesManager.glassesIndex), 2 },
        { nameof(ClothesManager.NextGlassesTexture), nameof(ClothesManager.PreviousGlassesTexture), nameof(ClothesManager.glassesTextureIndex), 3 },
        { nameof(ClothesManager.ActiveRing), nameof(ClothesManager.DesactiveRing), nameof(ClothesManager.ringActive), 4 },
        { nameof(ClothesManager.NextShirt), nameof(ClothesManager.PreviousShirt), nameof(ClothesManager.shirtIndex), 5 },
        { nameof(ClothesManager.NextShirtTexture), nameof(ClothesManager.PreviousShirtTexture), nameof(ClothesManager.shirtTextureIndex), 6 },
        { nameof(ClothesManager.NextPants), nameof(ClothesManager.PreviousPants), nameof(ClothesManager.pantsIndex), 7 },
        { nameof(ClothesManager.NextPantsTexture), nameof(ClothesManager.PreviousPantsTexture), nameof(ClothesManager.pantsTextureIndex), 8 },
        { nameof(ClothesManager.NextFoot), nameof(ClothesManager.PreviousFoot), nameof(ClothesManager.footIndex), 9 },
        { nameof(ClothesManager.NextFootTexture), nameof(ClothesManager.PreviousFootTexture), nameof(ClothesManager.slipperTextureIndex), 10 },
    };

    [Theory]
    [MemberData(nameof(Pickers))]
    public void Pickers_climb_to_the_last_entry_stop_there_come_back_to_zero_and_store_every_time(string next, string previous, string index, int slot)
    {
        using var g = new GameWorld();
        var c = Dressed(g);
        void Call(string m) => typeof(ClothesManager).GetMethod(m)!.Invoke(c, null);
        // Unboxing needs the exact type, so this cast throws if an index property stops being a
        // byte.
        int Read() => (byte)typeof(ClothesManager).GetProperty(index)!.GetValue(c)!;
        int last = c.CountOf(slot) - 1;
        Assert.True(last >= 1, "every slot has something to change to");

        // Already at zero: Previous must stay there, not wrap round to the last entry.
        Call(previous);
        Assert.Equal(0, Read());
        Assert.True(g.Settings.HasKey(ClothesManager.Keys[slot]), "a picker that changed nothing still stored the outfit");
        // Three presses past the end: with four entries last is 3, so six presses are made and the
        // index still ends at 3.
        for (int i = 0; i < last + 3; i++) Call(next);
        Assert.Equal(last, Read());
        Assert.Equal(last, g.Settings.GetInt(ClothesManager.Keys[slot]));
        for (int i = 0; i < last + 3; i++) Call(previous);
        Assert.Equal(0, Read());
        Assert.Equal(0, g.Settings.GetInt(ClothesManager.Keys[slot]));
    }

    [Fact]
    public void Each_model_shows_alone_and_takes_its_slots_colour_but_the_team_shirt_and_boots_keep_their_own()
    {
        using var g = new GameWorld();
        var c = Dressed(g);
        c.NextShirt();
        c.NextShirtTexture();
        c.NextShirtTexture();
        Assert.Equal(1, Shown(c.shirts));
        Assert.Equal(c.shirtsTexture.tx[2], c.shirts[1].material.Color);
        // Starts at shirt 1 and presses five times, but stops at 3, the last one.
        for (int i = 0; i < 5; i++) c.NextShirt();
        Assert.Equal(3, Shown(c.shirts));
        // The team shirt stays white although texture 2 is still chosen. Stepping back to shirt 2
        // brings that colour back, so the choice has to be kept.
        Assert.Equal(Color.White, c.shirts[3].material.Color);
        c.PreviousShirt();
        Assert.Equal(c.shirtsTexture.tx[2], c.shirts[2].material.Color);

        // Footwear textures follow the model shown: slippers, shoes, then nothing for the boots.
        c.NextFootTexture();
        Assert.Equal((1, 0), (c.slipperTextureIndex, c.shoesTextureIndex));
        c.NextFoot();
        c.NextFootTexture();
        Assert.Equal((1, 1), (c.slipperTextureIndex, c.shoesTextureIndex));
        Assert.Equal(c.shoesTexture.tx[1], c.foots[1].material.Color);
        c.NextFoot();
        c.NextFootTexture();
        // On the boots the texture picker changes neither index, so both earlier choices wait for
        // their own model.
        Assert.Equal((2, 1, 1), (c.footIndex, c.slipperTextureIndex, c.shoesTextureIndex));
        Assert.Equal(2, Shown(c.foots));

        c.ActiveBag();
        Assert.True(c.DeliveryBag!.ActiveSelf);
        c.DesactiveBag();
        Assert.False(c.DeliveryBag!.ActiveSelf);
    }

    [Fact]
    public void The_outfit_survives_a_restart_and_out_of_range_stored_values_keep_the_first_look()
    {
        using var g = new GameWorld();
        var c = Dressed(g);
        c.NextHat();
        c.NextShirt();
        c.NextShirt();
        c.NextPantsTexture();
        c.ActiveRing();
        c.ActiveBag();
        // Flushed before the restart, so the new world finds the outfit in the settings.
        c.Flush();
        var worn = c.Indices();

        using var again = g.Restart();
        var back = Dressed(again);
        // The first twelve indices are compared; the thirteenth is the bag, which is checked on
        // its own.
        Assert.Equal(worn[..12], back.Indices()[..12]);
        Assert.Equal(0, back.bagActived); // the bag is the delivery job's, never stored
        Assert.Equal(2, Shown(back.shirts));
        Assert.True(back.rings!.ActiveSelf);

        // An old or damaged store names looks this character does not have.
        again.Settings.SetInt("Shirts", 99);
        again.Settings.SetInt("Hat", -1);
        // 300 does not even fit in a byte, so the range has to be checked before the value is
        // narrowed.
        again.Settings.SetInt("ShirtTexture", 300);
        again.Settings.SetInt("Rings", 7);
        back.LoadBytes();
        // Each bad value is refused singly, and the index already worn stays instead of falling
        // back to zero.
        Assert.Equal(worn[..12], back.Indices()[..12]);
        Assert.Equal(2, Shown(back.shirts));
    }

    /// <summary>What the owner's stream carries for the outfit, on its own.</summary>
    static byte[] Send(ClothesManager c)
    {
        var w = new NetStreamWriter();
        // Each call counts as one send, so calling this helper uses up the repeats left after a
        // change.
        c.OnWriteStream(w);
        return w.ToArray();
    }

    [Fact]
    public void The_stream_carries_the_whole_outfit_after_any_change_even_one_that_cancels_in_the_sync_state()
    {
        using var g = new GameWorld();
        var c = Dressed(g);
        // The first sends carry it, however much time passed between them.
        for (int i = 0; i < ClothesManager.ChangeSends; i++) Assert.Equal(15, Send(c).Length);
        // Quiet once the copies have it: nothing at the end of the character's stream.
        g.Step(30);
        Assert.Empty(Send(c));

        // Hat 0 -> 1 and trousers 0 -> 1: the XOR of the indices is what it was, the outfit is not.
        byte before = ClothesManager.SyncState(c.Indices());
        // Both indices go from 0 to 1, and 1 XOR 1 is 0, so the sync byte stays equal. Detecting
        // changes by that byte alone would miss this one.
        c.NextHat();
        c.NextPants();
        Assert.Equal(before, ClothesManager.SyncState(c.Indices()));
        var block = Send(c);
        Assert.Equal(15, block.Length);
        // Two leading bytes come before the 13 indices, which makes the 15.
        Assert.Equal(c.Indices(), block[2..]);
        // Counts from 1 because the send above was already the first of the repeats.
        for (int i = 1; i < ClothesManager.ChangeSends; i++) Assert.Equal(block, Send(c));
        Assert.Empty(Send(c));
    }

    [Fact]
    public void A_copy_takes_a_received_outfit_and_ignores_bytes_out_of_range()
    {
        using var g = new GameWorld();
        var c = Dressed(g);
        // Online mode is set before the copy is spawned, so the character is built as another
        // player's.
        g.Manager!.SetGameMode(GameMode.Online);
        var copyRoot = LocalAndRemoteCopyTests.Spawn(g, mine: false);
        g.Step();
        var copy = copyRoot.GetComponentInChildren<ClothesManager>()!;
        // The copy must not replace Instance, which the local player's screens and pickers go
        // through.
        Assert.NotSame(copy, ClothesManager.Instance);

        // One value per position, each within its list. The last is the bag, which travels in the
        // stream although it is never stored.
        byte[] look = [1, 2, 2, 1, 1, 2, 3, 1, 4, 1, 0, 2, 1];
        var w = new NetStreamWriter();
        w.Write(ClothesManager.SyncState(look));
        w.Write((byte)0);
        foreach (var b in look) w.Write(b);
        copy.OnReadStream(new NetStreamReader(w.ToArray()));
        Assert.Equal(look, copy.Indices());
        Assert.Equal(2, Shown(copy.shirts));
        Assert.True(copy.DeliveryBag!.ActiveSelf);

        // A peer's damaged block: every index past its list; the copy keeps what it shows.
        var bad = new NetStreamWriter();
        bad.Write((byte)7);
        bad.Write((byte)0);
        // 250 lies past the end of each list, so nothing from this block may be taken over.
        for (int i = 0; i < 13; i++) bad.Write((byte)250);
        copy.OnReadStream(new NetStreamReader(bad.ToArray()));
        Assert.Equal(look, copy.Indices());
        Assert.Equal(2, Shown(copy.shirts));

        // Nothing for the outfit at the end of the stream changes nothing either.
        copy.OnReadStream(new NetStreamReader([]));
        // An empty stream is the normal case once the sender has gone quiet, so reading it must
        // neither throw nor reset the outfit.
        Assert.Equal(look, copy.Indices());
    }
}
