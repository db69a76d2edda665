/*
 * Runs the game in its own process with a scripted input file, then checks the PNG that photo mode
 * leaves on disk and the path printed to standard output. The script, settings and pictures stay
 * under the test's `dir`, so a run must leave exactly one photo there.
 */
namespace RuaLivre.App.Tests;

public class PhotoTests : GameRunTest
{
    [DisplayFact]
    public void ThePhotoButtonSavesAPngOfTheWindowInThePicturesFolderAndSaysWhere()
    {
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, """
            # into photo mode, fly up a little, take the photo, back out
            150 key V
            160 down Space
            190 up Space
            200 key Enter
            230 key V
            240 quit
            """);
        var pictures = Path.Combine(dir, "pictures");
        var (exit, stdout, stderr) = GameProcess.Run(
            ["--start-map", "--fixed-step", "--window", "1024x576", "--settings", Path.Combine(dir, "settings"), "--input-script", script],
            TimeSpan.FromMinutes(3),
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures, ["USERPROFILE"] = pictures });
        Assert.True(exit == 0, $"exit {exit}\n{stderr}");

        // `XDG_PICTURES_DIR` names the pictures folder itself, while `USERPROFILE` is its parent,
        // so Windows has one more level.
        var folder = OperatingSystem.IsWindows() ? Path.Combine(pictures, "Pictures", "RuaLivre") : Path.Combine(pictures, "RuaLivre");
        var photo = Assert.Single(Directory.GetFiles(folder, "*.png"));
        Assert.Contains($"photo saved: {photo}", stdout);
        var (w, h, rgba) = Png.Read(photo);
        Assert.Equal((1024, 576), (w, h));
        Assert.True(Png.DistinctColours(rgba) > 100, "the photo should show the city, not a blank frame");
    }
}
