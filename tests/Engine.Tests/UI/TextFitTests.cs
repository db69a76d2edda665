/*
 * Checks that TextFit.Ellipsize returns fitting text unchanged and cuts longer text, counting the
 * ellipsis in the width.
 */
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.UI;

public sealed class TextFitTests
{
    // Ten pixels a character, so widths read as character counts.
    private static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// At 50, "Ana …" would just fit, yet the space before the ellipsis is dropped.
    /// </summary>
    [Theory]
    [InlineData("Rafa", 80f, "Rafa")]
    [InlineData("Ricardo Alexandre", 170f, "Ricardo Alexandre")]
    [InlineData("Ricardo Alexandre", 80f, "Ricardo…")]
    [InlineData("Ana Maria", 50f, "Ana…")]
    [InlineData("Ana Maria", 5f, "…")]
    [InlineData("", 5f, "")]
    public void Long_text_is_cut_to_the_width_with_an_ellipsis(string text, float width, string shown)
    {
        var fit = TextFit.Ellipsize(text, width, Measure);
        Assert.Equal(shown, fit);
        // A lone ellipsis is 10 wide and comes back even for width 5, so it is exempt.
        if (fit.Length > 1) Assert.True(Measure(fit) <= width);
    }
}
