/*
 * Checks the paints and parts of a motorcycle: seven paint areas and ten part slots, each held as
 * a byte index under one common numbering from 0 to 16. That number ties together the settings
 * key, the renderers or variants and the place in the network stream, so the tests' tables follow
 * it. Shop supplies a world with the models registered and spawns motorcycles from it. The picker
 * tests change an index and look at the model and the settings store; the later ones spawn again,
 * restart the world, or pass stream bytes from one motorcycle to another.
 */
using System.Numerics;
using System.Reflection;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Moto;

/// <summary>A motorcycle's paints and parts offline: the pickers, what they store per model, and the look stream's bytes.</summary>
public sealed class MotoCustomizationTests
{
    private sealed class Shop : IDisposable
    {
        public GameWorld World;

        /// <summary>
        /// Takes ownership of a world passed in, such as a restarted one, and disposes it in the
        /// end. The models are registered here because Spawn asks for them by name.
        /// </summary>
        public Shop(GameWorld? world = null)
        {
            World = world ?? new GameWorld();
            World.StartManager();
            Motorcycles.Register(World.Runtime);
        }

        /// <summary>
        /// The x position lets a test place several motorcycles in one world without putting them
        /// on top of each other.
        /// </summary>
        public MotoCustomization Spawn(MotoModel? model = null, float x = 0f) =>
            World.Runtime.Templates.Instantiate((model ?? Motorcycles.MidSize).Name, new Vector3(x, 0.02f, 0f), Quaternion.Identity)
                .GetComponent<MotoCustomization>()!;

        public SettingsStore Store => World.Settings;
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Finds a public method without parameters by its name, so one test body can serve every
    /// picker. A misspelt or renamed method gives null and fails here, at run time and not at
    /// compile time.
    /// </summary>
    private static void Call(MotoCustomization look, string method) =>
        typeof(MotoCustomization).GetMethod(method)!.Invoke(look, null);

    private static PropertyInfo Index(string property) => typeof(MotoCustomization).GetProperty(property)!;

    /// <summary>Each paint area: its pickers' stem and its current-index property, by stream index.</summary>
    private static readonly (string area, string prop)[] Areas =
    [
        ("FuelTank", "fuelTankCurrentColor"), ("Mudguard", "mudguardCurrentColor"), ("Front", "frontCurrentColor"),
        ("Back", "backCurrentColor"), ("BodyFairing", "bodyFairingCurrentColor"), ("WindShield", "windShieldCurrentColor"),
        ("Wheel", "wheelCurrentColor"),
    ];

    /// <summary>
    /// Gives 18 cases. Each of the seven areas is stepped past both ends of six colours: 5 goes on
    /// to 0, and 0 goes back to 5. Two more cases step in the middle of the palette, and two use a
    /// palette of a single colour.
    /// </summary>
    public static TheoryData<int, int, int, int> PaintSteps()
    {
        // area (stream index), palette size, start, next (+1) / previous (-1)
        var d = new TheoryData<int, int, int, int>();
        for (int a = 0; a < Areas.Length; a++)
        {
            d.Add(a, 6, 5, 1);
            d.Add(a, 6, 0, -1);
        }
        d.Add(0, 6, 2, 1);
        d.Add(0, 6, 3, -1);
        d.Add(5, 1, 0, 1);
        d.Add(6, 1, 0, -1);
        return d;
    }

    [Theory]
    [MemberData(nameof(PaintSteps))]
    public void Paint_pickers_wrap_round_the_palette_and_a_one_colour_palette_never_changes(int area, int size, int start, int step)
    {
        using var shop = new Shop();
        var look = shop.Spawn();
        // Red and blue change with i, so no two colours are equal and a match on the material
        // tells which index was applied.
        var palette = new Colors(Enumerable.Range(0, size).Select(i => new Color(i / 10f, 0.5f, 1f - i / 10f)).ToArray());
        // The wind shield and the wheels have palettes of their own; the other five areas share
        // motoColors.
        if (area == 5) look.windShieldColors = palette;
        else if (area == 6) look.wheelColors = palette;
        else look.motoColors = palette;
        var (stem, property) = Areas[area];
        // The cast is needed because the value is boxed: reflection does not narrow an int to a
        // byte property and would throw.
        Index(property).SetValue(look, (byte)start);
        look.UpdatePaints();

        Call(look, stem + (step > 0 ? "NextColor" : "PreviousColor"));

        // Adding size before the modulo keeps the result from going negative: from 0 back by one
        // in six colours is 5 % 6 = 5, whereas -1 % 6 is -1 in C#.
        int expected = size == 1 ? 0 : (start + step + size) % size;
        Assert.Equal((byte)expected, Index(property).GetValue(look));
        // The default of -1 sets a missing key apart from a stored 0.
        Assert.Equal(expected, shop.Store.GetInt(look.KeyOf(area), -1));
        // Assert.All passes on an empty list, so an area without renderers must be caught first.
        Assert.NotEmpty(look.RenderersOf(area));
        Assert.All(look.RenderersOf(area), p => Assert.Equal(palette.colors[expected], p.mesh.Material.Color));
    }

    /// <summary>
    /// Unlike paints, parts do not wrap round. Each of the ten slots is tried at one end, some at
    /// the last variant and some at 0.
    /// </summary>
    public static TheoryData<int, string, string, bool> PartEnds() => new()
    {
        // stream index, pickers' stem, current-index property, at the last variant (next) or at 0 (previous)
        { 7, "Front", "frontCurrent", true },
        { 8, "Rear", "rearCurrent", true },
        { 9, "Mirrors", "mirrorsCurrent", false },
        { 10, "Antennas", "antennasCurrent", true },
        { 11, "Chests", "chestsCurrent", false },
        { 12, "Boots", "bootsCurrent", true },
        { 13, "Phones", "phonesCurrent", false },
        { 14, "WheelFront", "frontWheelCurrent", true },
        { 15, "WheelRear", "rearWheelCurrent", false },
        { 16, "Exhaust", "exhaustCurrent", true },
    };

    /// <summary>
    /// The exhaust, slot 16, keeps its variants as entries that each hold a mesh, so it cannot be
    /// read through PartOf like the others.
    /// </summary>
    private static GameObject[] VariantsOf(MotoCustomization look, int i) =>
        i == 16 ? look.exhaust!.exhaust.Select(e => e.mesh!).ToArray() : look.PartOf(i)!.part;

    /// <summary>
    /// Presses the same picker twice. With four variants and the upper end, the index goes from 2
    /// to 3 and then stays at 3; at the lower end it goes from 1 to 0 and stays at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartEnds))]
    public void Part_pickers_stop_at_the_ends_and_still_store_the_parts(int slot, string stem, string property, bool atLast)
    {
        using var shop = new Shop();
        var look = shop.Spawn();
        int count = look.CountOf(slot);
        Assert.True(count >= 3, $"{stem} has {count} variants");
        int end = atLast ? count - 1 : 0;
        string pick = stem + (atLast ? "Next" : "Previous");
        // One step in from the end moves onto it.
        Index(property).SetValue(look, (byte)(atLast ? end - 1 : 1));
        Call(look, pick);
        Assert.Equal((byte)end, Index(property).GetValue(look));
        var partKeys = Enumerable.Range(MotoCustomization.PaintCount, 10).Select(look.KeyOf).ToArray();
        // Clearing the part keys after the first press shows that the second one writes them all
        // again, although the index no longer changes.
        foreach (var k in partKeys) shop.Store.DeleteKey(k);

        Call(look, pick);

        Assert.Equal((byte)end, Index(property).GetValue(look));
        Assert.All(partKeys, k => Assert.True(shop.Store.HasKey(k), k));
        Assert.Equal(end, shop.Store.GetInt(look.KeyOf(slot), -1));
        // Compares the whole row of variants, so exactly one is showing: for index 3 of four that
        // is false, false, false, true.
        Assert.Equal(Enumerable.Range(0, count).Select(v => v == end), VariantsOf(look, slot).Select(p => p.ActiveSelf));
    }

    /// <summary>
    /// A look is stored under the model's name and read when a motorcycle is made. The test
    /// therefore tells four cases apart: a twin made earlier, a later one of the same model,
    /// another model, and one made after a restart.
    /// </summary>
    [Fact]
    public void A_look_is_kept_per_model_worn_by_the_next_motorcycle_of_that_model_and_again_after_a_restart()
    {
        using var shop = new Shop();
        var first = shop.Spawn(Motorcycles.MidSize);
        var twin = shop.Spawn(Motorcycles.MidSize, 3f);
        first.FuelTankNextColor();
        first.FuelTankNextColor();
        first.WindShieldPreviousColor();
        first.ChestsNext();
        first.ChestsNext();
        first.ExhaustNext();
        first.WheelRearNext();
        var worn = first.Indices();
        Assert.Equal(2, worn[0]);
        // One step back from 0 wraps to the last colour of the wind shield's own palette.
        Assert.Equal(first.windShieldColors.colors.Length - 1, worn[5]);

        // The one already in the world keeps its look until it is made again; another model is not touched.
        Assert.All(twin.Indices(), v => Assert.Equal(0, v));
        var later = shop.Spawn(Motorcycles.MidSize, 6f);
        Assert.Same(later, later.GetComponent<MotoController>()!.motoCustomization);
        Assert.Equal(worn, later.Indices());
        Assert.True(later.chests!.part[2].ActiveSelf);
        Assert.True(later.exhaust!.exhaust[1].mesh!.ActiveSelf);
        Assert.Equal(later.motoColors.colors[2], later.fuelTankRenderer[0].mesh.Material.Color);
        Assert.All(shop.Spawn(Motorcycles.Sport, 9f).Indices(), v => Assert.Equal(0, v));

        // The motorcycles of the first world are not carried over, so the look can only come back
        // from the stored settings.
        using var again = new Shop(shop.World.Restart());
        var back = again.Spawn(Motorcycles.MidSize);
        Assert.Equal(worn, back.Indices());
        Assert.True(back.rearWheel!.part[1].ActiveSelf);
        Assert.False(back.rearWheel.part[0].ActiveSelf);
    }

    /// <summary>
    /// Each stored index is judged alone. The values are written before the spawn because the look
    /// is read while the motorcycle is made.
    /// </summary>
    [Fact]
    public void A_stored_index_the_model_does_not_have_is_ignored_and_the_rest_of_the_look_is_worn()
    {
        using var shop = new Shop();
        string model = Motorcycles.Commuter.Name;
        shop.Store.SetInt("Fuel_Tank_Paint_" + model, 99);
        shop.Store.SetInt("Mudguard_Paint_" + model, -1);
        // Taken modulo 256: 300 is 44, still no colour of the palette.
        shop.Store.SetInt("Wheel_Paint_" + model, 300);
        shop.Store.SetInt("Front_Part_" + model, 4);
        shop.Store.SetInt("Exhaust_Part_" + model, 200);
        shop.Store.SetInt("Back_Paint_" + model, 3);
        shop.Store.SetInt("Boots_Part_" + model, 2);

        var look = shop.Spawn(Motorcycles.Commuter);

        var v = look.Indices();
        // Ordered by stream index: only the back paint at place 3 and the boots at place 12 had
        // usable values, and the refused ones fall back to 0.
        Assert.Equal(new byte[] { 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0 }, v);
        Assert.True(look.front!.part[0].ActiveSelf);
        Assert.True(look.exhaust!.exhaust[0].mesh!.ActiveSelf);
        Assert.True(look.boots!.part[2].ActiveSelf);
        Assert.Equal(look.motoColors.colors[3], look.backRenderer[0].mesh.Material.Color);
    }

    private static byte[] Written(MotoCustomization look)
    {
        var w = new NetStreamWriter();
        look.OnWriteStream(w);
        return w.ToArray();
    }

    /// <summary>Steps until the owner's stream is down to its two bytes.</summary>
    private static void Quiet(Shop shop, MotoCustomization look)
    {
        // After a change the whole look goes on being sent for a time, so the stream is asked
        // again after each step. The limit of 200 steps turns a stream that never gets shorter
        // into a failed assert and not an endless loop.
        for (int i = 0; i < 200 && Written(look).Length != 2; i++) shop.World.Step();
        Assert.Equal(2, Written(look).Length);
    }

    /// <summary>
    /// A full message is two leading bytes followed by one byte for each index. The first is the
    /// XOR of the indices, here 1 ^ 2 ^ 1 = 2. Swapping the two paints leaves that at 2, so the XOR
    /// alone cannot reveal the change and the stream must notice it another way.
    /// </summary>
    [Fact]
    public void The_stream_sends_the_whole_look_after_any_change_also_two_that_cancel_in_the_sync_state()
    {
        using var shop = new Shop();
        var owner = shop.Spawn();
        var copy = shop.Spawn(Motorcycles.MidSize, 3f);
        owner.fuelTankCurrentColor = 1;
        owner.mudguardCurrentColor = 2;
        owner.chestsCurrent = 1;
        var full = Written(owner);
        Assert.Equal(2 + MotoCustomization.Count, full.Length);
        Assert.Equal(MotoCustomization.SyncState(owner.Indices()), full[0]);
        Assert.NotEqual(full[0], full[1]);
        Assert.Equal(owner.Indices(), full[2..]);
        copy.OnReadStream(new NetStreamReader(full));
        Assert.Equal(owner.Indices(), copy.Indices());
        Assert.True(copy.chests!.part[1].ActiveSelf);
        // The stream has to be back to two bytes first; otherwise the long message below could be
        // left over from the earlier change.
        Quiet(shop, owner);

        // 1 -> 2 and 2 -> 1: the XOR of the indices is what it was.
        byte before = MotoCustomization.SyncState(owner.Indices());
        owner.fuelTankCurrentColor = 2;
        owner.mudguardCurrentColor = 1;
        Assert.Equal(before, MotoCustomization.SyncState(owner.Indices()));
        var cancelling = Written(owner);
        Assert.Equal(2 + MotoCustomization.Count, cancelling.Length);
        // The two leading bytes must differ whenever the look follows, even though the XOR itself
        // is what it was before.
        Assert.NotEqual(cancelling[0], cancelling[1]);
        copy.OnReadStream(new NetStreamReader(cancelling));
        Assert.Equal(2, copy.fuelTankCurrentColor);
        Assert.Equal(1, copy.mudguardCurrentColor);
        Assert.Equal(copy.motoColors.colors[1], copy.mudguardRenderer[0].mesh.Material.Color);
    }

    /// <summary>
    /// Bad indices are dropped one at a time while the good ones in the same message are applied. A
    /// message that ends too early is refused as a whole.
    /// </summary>
    [Fact]
    public void Bytes_from_a_peer_that_name_no_look_of_the_model_are_ignored_and_a_short_stream_changes_nothing()
    {
        using var shop = new Shop();
        var copy = shop.Spawn();
        // Starts at 2 and not 0, so a refused byte that reset the part would be told apart from
        // one that left it alone.
        copy.rearCurrent = 2;
        var block = new byte[MotoCustomization.Count];
        block[0] = 4;                                   // a colour it has
        block[1] = 250;                                 // no such colour
        // The length is one past the last valid index, the smallest value that must be refused.
        block[5] = (byte)copy.windShieldColors.colors.Length;
        block[8] = 9;                                   // rear: four variants
        block[11] = 1;                                  // a top box
        block[16] = 3;                                  // three exhausts: 0..2
        byte[] payload = [MotoCustomization.SyncState(block), 0, .. block];

        copy.OnReadStream(new NetStreamReader(payload));

        Assert.Equal(4, copy.fuelTankCurrentColor);
        Assert.Equal(0, copy.mudguardCurrentColor);
        Assert.Equal(0, copy.windShieldCurrentColor);
        Assert.Equal(2, copy.rearCurrent);
        Assert.True(copy.rear!.part[2].ActiveSelf);
        Assert.Equal(1, copy.chestsCurrent);
        Assert.Equal(0, copy.exhaustCurrent);
        Assert.True(copy.exhaust!.exhaust[0].mesh!.ActiveSelf);

        var before = copy.Indices();
        byte[] shortOne = [1, 0, 3, 3, 3];
        // Only three of the index bytes are there. The look must be unchanged after the exception,
        // so the whole block has to be read before the first index is applied.
        Assert.Throws<FormatException>(() => copy.OnReadStream(new NetStreamReader(shortOne)));
        Assert.Equal(before, copy.Indices());
    }
}
