/*
 * Checks that the seven look indices of a car stay in step across the pickers, the visible meshes,
 * the saved settings and the network stream. The order paint, wheel, height, wheel colour, window
 * colour, window strength, sound box is shared by Indices(), CarCustomization.Keys and the stream
 * bytes, so changing it in one place breaks the others. Tests move the indices through the
 * pickers, through stored values or through received bytes, then compare Indices() and often the
 * renderers too. Most rigs skip settling, because the look does not depend on the car resting on
 * the ground.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Cars;

/// <summary>A car's look: the workshop's pickers, what each choice shows, the store and the stream.</summary>
public sealed class CarLookTests
{
    /// <summary>Each picker pair by name, with the index it moves (stream order).</summary>
    static (int index, Action<CarCustomization> next, Action<CarCustomization> previous) Picker(string name) => name switch
    {
        "Paint" => (0, c => c.NextPaint(), c => c.PreviousPaint()),
        "Wheel" => (1, c => c.NextWheel(), c => c.PreviousWheel()),
        "Height" => (2, c => c.NextHeight(), c => c.PreviousHeight()),
        "WheelColor" => (3, c => c.NextWheelColor(), c => c.PreviousWheelColor()),
        "WindowColor" => (4, c => c.NextWindowColor(), c => c.PreviousWindowColor()),
        "WindowAlpha" => (5, c => c.NextWindowAlpha(), c => c.PreviousWindowAlpha()),
        "SoundBox" => (6, c => c.NextSoundBox(), c => c.PreviousSoundBox()),
        _ => throw new ArgumentException(name),
    };

    static CarCustomization LookOf(CarRig rig) => rig.Car.GetComponent<CarCustomization>()!;

    [Theory]
    [InlineData("Paint", true)]
    [InlineData("Wheel", true)]
    [InlineData("WheelColor", true)]
    [InlineData("WindowColor", true)]
    [InlineData("SoundBox", true)]
    [InlineData("Height", false)]
    [InlineData("WindowAlpha", false)]
    public void Pickers_wrap_or_stop_at_the_ends(string picker, bool wraps)
    {
        using var rig = new CarRig(settle: false);
        var look = LookOf(rig);
        var (i, next, previous) = Picker(picker);
        // At least three entries are needed so that index 1 and the last index differ; with two, a
        // wrap and a plain step would look the same.
        int n = look.CountOf(i), last = n - 1;
        Assert.True(n >= 3, $"{picker} offers {n}");
        // Asks for the indices afresh on each call, so it reflects the latest picker move.
        byte At() => look.Indices()[i];

        next(look);
        Assert.Equal(1, At());
        previous(look);
        Assert.Equal(0, At());
        previous(look);
        // Stepping back from 0 lands on the last entry for a wrapping picker and stays at 0 for
        // one that stops.
        Assert.Equal(wraps ? last : 0, At());
        while (At() != last) next(look);
        // The same check at the upper end: from the last entry a wrapping picker returns to 0, the
        // other stays.
        next(look);
        Assert.Equal(wraps ? 0 : last, At());
    }

    [Theory]
    [InlineData("Paint")]
    [InlineData("Wheel")]
    [InlineData("WheelColor")]
    [InlineData("WindowColor")]
    [InlineData("SoundBox")]
    public void A_range_of_one_entry_stays_put(string picker)
    {
        using var rig = new CarRig(settle: false);
        var look = LookOf(rig);
        // Every wrapping range is cut to one entry whichever picker is under test, and the count
        // check below proves that the cut reached it. Both directions must then give 0, not an
        // index outside the list.
        look.carColors = new Colors(Color.Red);
        look.wheelColors = new Colors(Color.Red);
        look.windowColors = new Colors(Color.Red);
        foreach (var w in look.wheels) w.wheels = w.wheels[..1];
        look.soundBoxes = look.soundBoxes[..1];
        var (i, next, previous) = Picker(picker);
        Assert.Equal(1, look.CountOf(i));
        next(look);
        Assert.Equal(0, look.Indices()[i]);
        previous(look);
        Assert.Equal(0, look.Indices()[i]);
    }

    [Fact]
    public void Each_choice_shows_on_the_car()
    {
        using var rig = new CarRig(settle: false);
        var look = LookOf(rig);
        var renderers = rig.Car.GameObject.GetComponentsInChildren<MeshRenderer>(true);
        var body = renderers.Single(r => r.GameObject.Name == "Paint");
        var lid = renderers.Single(r => r.GameObject.Name == "BackDoorMesh");
        var glass = renderers.Single(r => r.GameObject.Name == "Glass");
        // The trunk lid is a separate mesh but belongs to the painted set, so both must change
        // colour together.
        Assert.Equal([body, lid], look.carMesh.Select(m => m.mesh));
        Assert.Equal([glass], look.windowMesh.Select(m => m.mesh));
        Assert.Equal(4, look.wheels.Length);

        // A new car wears its model's own paint and the first of everything else.
        Assert.Equal(rig.Model.Paint, body.Material.Color);
        Assert.Equal(-0.04f, look.carBody!.LocalPosition.Y, 4);
        Assert.Equal(0.15f, glass.Material.Color.A, 4);
        // Each wheel holds all five variants as objects and shows one by switching the others off;
        // the sound boxes work the same way with four.
        Assert.All(look.wheels, w => Assert.Equal([true, false, false, false, false], w.wheels.Select(v => v.wheel.GameObject.ActiveSelf)));
        Assert.Equal([true, false, false, false], look.soundBoxes.Select(b => b.ActiveSelf));

        look.NextPaint();
        look.NextPaint();
        // Two presses from index 0 give colour 2, which replaces the model's own paint on both
        // meshes.
        Assert.All([body, lid], r => Assert.Equal(look.carColors.colors[2], r.Material.Color));
        look.NextWheel();
        look.NextWheel();
        look.NextWheelColor();
        Assert.All(look.wheels, w =>
        {
            Assert.Equal([false, false, true, false, false], w.wheels.Select(v => v.wheel.GameObject.ActiveSelf));
            // The wheel colour is checked on the variant now showing, index 2, so it must reach
            // the chosen wheel and not just the first one.
            Assert.Equal(look.wheelColors.colors[1], w.wheels[2].wheel.Material.Color);
        });
        // Height stops at its end, so five presses reach the lowest setting and any surplus ones
        // change nothing.
        for (int k = 0; k < 5; k++) look.NextHeight();
        Assert.Equal(-0.16f, look.carBody.LocalPosition.Y, 4);
        look.NextWindowColor();
        for (int k = 0; k < 5; k++) look.NextWindowAlpha();
        var tint = look.windowColors.colors[1];
        // The two window choices meet in one colour: red, green and blue come from the tint, alpha
        // from the strength.
        Assert.Equal(new Color(tint.R, tint.G, tint.B, 0.95f), glass.Material.Color);
        look.NextSoundBox();
        Assert.Equal([false, true, false, false], look.soundBoxes.Select(b => b.ActiveSelf));
        // The sound box sits in the trunk, under the lid.
        Assert.True(look.soundBoxes[1].Transform.LocalPosition.Z < look.backDoor!.Parent!.LocalPosition.Z);

        look.OpenBackDoor();
        Assert.Equal(75f, look.backDoor.LocalEulerAngles.X, 2);
        look.CloseBackDoor();
        // Closing must restore the exact rest rotation, with no remainder of the 75 degrees.
        Assert.Equal(Quaternion.Identity, look.backDoor.LocalRotation);
    }

    /// <summary>
    /// Feeds the restart test one case per model in the content list, so a newly added model is
    /// covered without editing the test.
    /// </summary>
    public static TheoryData<string> Models => new(Content.Cars.Models.Select(m => m.Name));

    [Fact]
    public void The_workshop_takes_the_street_cars_and_the_service_cars_keep_their_liveries()
    {
        using var world = new GameWorld();
        world.StartManager();
        // The query is lazy: the cars are spawned when the assertion below enumerates it, so the
        // world must still be alive there.
        var taken = Content.Cars.Models
            .Where(m => Content.Cars.Spawn(m.Name, new Vector3(0, 0.1f, 0), Quaternion.Identity).GetComponent<CarCustomization>()!.canCustomizable)
            .Select(m => m.Name);
        // The comparison includes order, so the four names must appear as they do in the model
        // list.
        Assert.Equal([Content.Cars.Hatch, Content.Cars.Sedan, Content.Cars.Pickup, Content.Cars.SportsCar], taken);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_look_is_kept_per_model_and_worn_again_after_a_restart(string model)
    {
        using var rig = new CarRig(model, settle: false);
        var look = LookOf(rig);
        look.NextPaint();
        look.NextWheel();
        look.NextWheel();
        look.NextHeight();
        look.NextWheelColor();
        look.NextWheelColor();
        look.NextWheelColor();
        look.NextWindowColor();
        look.NextWindowAlpha();
        look.NextWindowAlpha();
        look.NextSoundBox();
        // The presses above counted per picker, in stream order: one paint, two wheels, one
        // height, three wheel colours, one window colour, two strengths, one sound box.
        byte[] chosen = [1, 2, 1, 3, 1, 2, 1];
        Assert.Equal(chosen, look.Indices());
        var store = rig.World.Settings;
        // The key names are spelled out here instead of taken from CarCustomization.Keys, so
        // renaming a key, which would lose players' saved looks, fails the test.
        foreach (var (key, v) in new[] { "Paint_", "Wheels_", "Height_", "Wheels_Color_", "Window_", "Window_Alpha_", "SoundBox_" }.Zip(chosen))
            Assert.Equal(v, store.GetInt(key + model));
        // The choices are flushed before the restart, because the new world has to find them in
        // the stored settings.
        store.Flush();

        using var again = rig.World.Restart();
        // Spawn takes no world argument and works on the current runtime, so the restarted one
        // must be made current first.
        again.Runtime.MakeCurrent();
        again.StartManager();
        var car = Content.Cars.Spawn(model, new Vector3(0, 0.1f, 0), Quaternion.Identity).GetComponent<CarCustomization>()!;
        // No picker has been touched on this car, so its indices can only come from the stored
        // values.
        Assert.Equal(chosen, car.Indices());
        Assert.True(car.wheels[0].wheels[2].wheel.GameObject.ActiveSelf);
        Assert.True(car.soundBoxes[1].ActiveSelf);
        Assert.Equal(car.carColors.colors[1], car.carMesh[0].mesh.Material.Color);
    }

    /// <summary>
    /// Values sit just past a range as well as far outside it: wheel 5 is one beyond the five
    /// variants 0 to 4, and sound box 4 one beyond 0 to 3. The negative value covers the lower end.
    /// </summary>
    [Theory]
    [InlineData("Paint_", 99)]
    [InlineData("Wheels_", 5)]
    [InlineData("Height_", 4)]
    [InlineData("Wheels_Color_", -1)]
    [InlineData("Window_", 1000)]
    [InlineData("Window_Alpha_", 255)]
    [InlineData("SoundBox_", 4)]
    public void A_stored_value_the_car_cannot_show_keeps_the_first_look_and_the_rest_is_worn(string key, int value)
    {
        using var world = new GameWorld();
        world.StartManager();
        var store = world.Settings;
        // Every key first gets 1, which differs from the default 0; the single bad value then
        // replaces one of them. A car that dropped the whole look because of one bad entry would
        // show 0 everywhere and fail.
        foreach (var k in CarCustomization.Keys) store.SetInt(k + Content.Cars.Sedan, 1);
        store.SetInt(key + Content.Cars.Sedan, value);
        var look = Content.Cars.Spawn(Content.Cars.Sedan, Vector3.Zero, Quaternion.Identity).GetComponent<CarCustomization>()!;
        // The position in Keys is also the position in Indices(), so this finds the one index that
        // must fall back to 0.
        int bad = Array.IndexOf(CarCustomization.Keys, key);
        for (int i = 0; i < CarCustomization.Keys.Length; i++) Assert.Equal(i == bad ? 0 : 1, look.Indices()[i]);
        Assert.Equal(value, store.GetInt(key + Content.Cars.Sedan)); // left for the player to pick over
    }

    /// <summary>
    /// Performs one send and returns its bytes. Each call uses up one of the repeated sends after a
    /// change, so the number of calls matters to the tests.
    /// </summary>
    static byte[] Write(CarCustomization look)
    {
        var w = new NetStreamWriter();
        look.OnWriteStream(w);
        return w.ToArray();
    }

    [Fact]
    public void The_stream_carries_the_whole_look_after_any_change_even_one_that_leaves_the_state_as_it_was()
    {
        using var rig = new CarRig(settle: false);
        var look = LookOf(rig);
        // A second car in the same world plays the receiving side; it shares only the bytes passed
        // to it.
        var other = rig.Spawn(Content.Cars.Sedan, new Vector3(8, 0.1f, 0), Quaternion.Identity).GetComponent<CarCustomization>()!;
        look.NextSoundBox();
        rig.Run(1f);
        // The last change's sends, however much time passed between them; then quiet.
        for (int i = 0; i < CarCustomization.ChangeSends; i++) Assert.Equal(9, Write(look).Length);
        var quiet = Write(look);
        // A quiet message is two equal bytes, while a full one has 9: the state, the marker and
        // the seven indices.
        Assert.Equal([quiet[0], quiet[0]], quiet); // nothing changed: state and marker alike, nothing else

        // Paint 0 -> 1 with wheel 0 -> 1 keeps the XOR of the indices.
        byte before = CarCustomization.SyncState(look.Indices());
        // Both indices go from 0 to 1, and 1 XOR 1 is 0, so the state byte alone cannot reveal
        // this change.
        look.NextPaint();
        look.NextWheel();
        Assert.Equal(before, CarCustomization.SyncState(look.Indices()));
        var data = Write(look);
        Assert.Equal(9, data.Length);
        // The differing marker tells the reader that the indices follow, even though the state is
        // the same as before.
        Assert.NotEqual(data[0], data[1]);
        var r = new NetStreamReader(data);
        other.OnReadStream(r);
        // The reader must consume exactly what was written, or whatever follows in the same stream
        // would be read from the wrong place.
        Assert.True(r.AtEnd);
        Assert.Equal(look.Indices(), other.Indices());
        Assert.True(other.wheels[0].wheels[1].wheel.GameObject.ActiveSelf);
        Assert.Equal(other.carColors.colors[1], other.carMesh[0].mesh.Material.Color);

        var idle = new NetStreamReader(quiet);
        // A quiet message is read to its end and leaves the look received earlier in place.
        other.OnReadStream(idle);
        Assert.True(idle.AtEnd);
        Assert.Equal(look.Indices(), other.Indices());
    }

    [Fact]
    public void Bytes_from_a_peer_out_of_this_cars_ranges_are_ignored_and_the_rest_taken()
    {
        using var rig = new CarRig(settle: false);
        var look = LookOf(rig);
        // Paint starts at 1, so an ignored byte, which keeps 1, can be told apart from a reset to
        // 0.
        look.NextPaint();
        // paint, wheel, height, wheel colour, window, strength, sound box
        byte[] got = [250, 2, 4, 3, 7, 9, 1];
        // The two leading bytes differ, which marks a full look, so the seven bytes after them are
        // read.
        var data = new byte[] { 0, 1 }.Concat(got).ToArray();
        look.OnReadStream(new NetStreamReader(data));
        // Paint 250, height 4, window 7 and strength 9 are out of range and keep 1, 0, 0 and 0;
        // wheel 2, wheel colour 3 and sound box 1 are taken. Each byte is judged alone, so a bad
        // one does not stop those after it.
        Assert.Equal([1, 2, 0, 3, 0, 0, 1], look.Indices());
        Assert.True(look.wheels[0].wheels[2].wheel.GameObject.ActiveSelf);
        Assert.Equal(look.carColors.colors[1], look.carMesh[0].mesh.Material.Color);
    }
}
