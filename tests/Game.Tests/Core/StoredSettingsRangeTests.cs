/*
 * Feeds damaged settings files to a SettingsStore and checks that the manager and the input
 * bindings fall back to their defaults and that the log names the setting. The theory reads a
 * clean world and a world with the bad file through the same Read method, so no default value is
 * written down here. The second test sends a rebinding through Bind, the store, a restart and the
 * input, and then resets it.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Tests.Core;

/// <summary>Every stored setting that is out of range or of the wrong type reads as its default; a rebinding survives a restart.</summary>
public class StoredSettingsRangeTests
{
    /// <summary>
    /// The entries are raw JSON text and not values, so that a word, an array or 1.5 can stand
    /// where a number of the section's kind is expected. A new row also needs a case in Read, which
    /// throws for a name it does not know.
    /// </summary>
    public static TheoryData<string, string, string> Bad => new()
    {
        // section, stored entry, the setting read back (with its default)
        { "int", "\"Fps\":3", "Fps" }, { "int", "\"Fps\":-1", "Fps" },
        { "int", "\"Shadow\":2", "Shadow" }, { "int", "\"Texture\":-1", "Texture" },
        { "int", "\"Quality\":3", "Quality" }, { "int", "\"MotorbikeControl\":3", "MotorbikeControl" },
        { "int", "\"CarControl\":7", "CarControl" }, { "int", "\"Fog\":5", "Fog" },
        { "int", "\"WindowMode\":2", "WindowMode" }, { "int", "\"Resolution\":99", "Resolution" }, { "int", "\"VSync\":-3", "VSync" },
        { "int", "\"Language\":4", "Language" }, { "int", "\"SavedName\":9", "SavedName" },
        { "int", "\"KeyBinding.W\":0", "KeyBinding.W" }, { "int", "\"KeyBinding.W\":99999", "KeyBinding.W" }, { "int", "\"PadBinding.South\":-2", "PadBinding.South" },
        { "int", "\"Quality\":\"high\"", "Quality" }, { "int", "\"MotorbikeControl\":1.5", "MotorbikeControl" },
        { "float", "\"Render\":1", "Render" }, { "float", "\"Render\":5000", "Render" }, { "float", "\"Render\":\"far\"", "Render" },
        { "float", "\"Volume\":-0.5", "Volume" }, { "float", "\"MusicVolume\":3", "MusicVolume" }, { "float", "\"EffectsVolume\":[1]", "EffectsVolume" },
        { "float", "\"UiScale\":4", "UiScale" },
        { "float", "\"ThirdPersonSensivity\":0", "ThirdPersonSensivity" }, { "float", "\"FirstPersonSensivity\":9", "FirstPersonSensivity" },
    };

    /// <summary>
    /// The name travels with the value so that a failed comparison says which setting differed.
    /// Values are boxed as object, so both sides must have the same type as well as the same
    /// number; they do, since both come from the same case here.
    /// </summary>
    private static (string, object) Read(GameManager gm, Runtime rt, string setting) => setting switch
    {
        "Fps" => (setting, (int)gm.moreFrameRate),
        "Shadow" => (setting, gm.currentShadow),
        "Texture" => (setting, gm.currentTexture),
        "Quality" => (setting, gm.currentQuality),
        "MotorbikeControl" => (setting, gm.motorbikeCurrentControl),
        "CarControl" => (setting, gm.carCurrentControl),
        "Fog" => (setting, gm.fogOn),
        "WindowMode" => (setting, gm.windowMode),
        "Resolution" => (setting, gm.resolution),
        "VSync" => (setting, gm.vSync),
        "Language" => (setting, (int)gm.CurrentLanguage),
        "SavedName" => (setting, (int)gm.savedName),
        "KeyBinding.W" => (setting, rt.Input.Bindings.PhysicalFor(Key.W)),
        "PadBinding.South" => (setting, rt.Input.Bindings.PhysicalFor(PadButton.South)),
        "Render" => (setting, gm.renderDistance),
        "Volume" => (setting, gm.soundVolume),
        "MusicVolume" => (setting, gm.musicVolume),
        "EffectsVolume" => (setting, gm.effectsVolume),
        "UiScale" => (setting, gm.uiScale),
        "ThirdPersonSensivity" => (setting, gm.thirdPersonSensivity),
        "FirstPersonSensivity" => (setting, gm.firstPersonSensivity),
        _ => throw new ArgumentException(setting),
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_stored_value_reads_as_its_default_with_a_log_line(string section, string entry, string setting)
    {
        using var clean = new GameWorld();
        var expected = Read(clean.StartManager(), clean.Runtime, setting);

        using var g = new GameWorld();
        Directory.CreateDirectory(g.World.Folder);
        // The entry goes into its own section and the others stay empty. The first row gives
        // {"int":{"Fps":3},"float":{},"string":{}}.
        string Part(string name) => name == section ? "{" + entry + "}" : "{}";
        File.WriteAllText(Path.Combine(g.World.Folder, SettingsStore.FileName), $"{{\"int\":{Part("int")},\"float\":{Part("float")},\"string\":{{}}}}");
        var lines = new List<string>();
        // The order matters: the file is written first, then a store is opened on its folder, and
        // the manager starts last, when the store with the bad entry is already in place.
        g.Runtime.Settings = new SettingsStore(g.World.Folder, lines.Add);
        var gm = g.StartManager();
        Assert.Equal(expected, Read(gm, g.Runtime, setting));
        // The quotes are part of the search, so a line about "MusicVolume" does not pass for one
        // about "Volume".
        Assert.Contains(lines, l => l.Contains($"\"{setting}\""));
    }

    [Fact]
    public void A_rebinding_is_stored_read_back_after_a_restart_and_used_by_the_input()
    {
        using var g = new GameWorld();
        g.StartManager();
        Bindings.Bind(g.Runtime, Key.W, Key.I);
        Bindings.Bind(g.Runtime, PadButton.South, PadButton.East);
        // The store keeps the pressed key's number under the prefix plus the name of the key the
        // game asks for.
        Assert.Equal((int)Key.I, g.Settings.GetInt(KeyBindings.KeyPrefix + Key.W));

        using var again = g.Restart();
        again.StartManager();
        var input = again.Runtime.Input;
        Assert.Equal(Key.I, input.Bindings.PhysicalFor(Key.W));
        input.SetDeviceKey(Key.I, true);
        Assert.True(input.GetKey(Key.W));
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
        input.SetDeviceKey(Key.I, false);
        // W itself no longer moves forward; a key nobody took keeps its own meaning.
        input.SetDeviceKey(Key.W, true);
        Assert.False(input.GetKey(Key.W));
        input.SetDeviceKey(Key.A, true);
        Assert.True(input.GetKey(Key.A));
        // East now stands for South, and it no longer counts as East as well.
        input.SetDevicePadButton(PadButton.East, true);
        Assert.True(input.GetButton(PadButton.South));
        Assert.False(input.GetButton(PadButton.East));

        Bindings.Reset(again.Runtime);
        Assert.Equal(Key.W, input.Bindings.PhysicalFor(Key.W));
        // After the reset the store holds the default as a value of its own, so reading it back
        // gives W's number.
        Assert.Equal((int)Key.W, again.Settings.GetInt(KeyBindings.KeyPrefix + Key.W));
    }
}
