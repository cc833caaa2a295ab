/*
 * Checks how text is broken into lines and shortened to fit. TextLayout takes the measuring
 * function as an argument, so a fixed width per letter gives exact results without a font. Wrap
 * breaks to a width, while Lay also takes a line limit and whether to wrap.
 */
using Cartelera.Desktop.Rendering;

namespace Cartelera.Desktop.Tests.Rendering;

public class TextLayoutTests
{
    // Ten units a letter, so a width of 75 holds seven letters.
    private static float Measure(string s) => TextLayout.Elements(s).Count * 10;

    /// <summary>
    /// Runs of spaces become one and a newline always breaks. The 21-letter word has no space, so
    /// at width 70 it is cut into three sevens.
    /// </summary>
    [Theory]
    [InlineData("uno dos tres", 75, new[] { "uno dos", "tres" })]
    [InlineData("uno dos tres", 200, new[] { "uno dos tres" })]
    [InlineData("a  b", 200, new[] { "a b" })]
    [InlineData("línea uno\nlínea dos", 200, new[] { "línea uno", "línea dos" })]
    [InlineData("supercalifragilístico", 70, new[] { "superca", "lifragi", "lístico" })]
    [InlineData("ñandú é", 50, new[] { "ñandú", "é" })]
    public void Wrap_BreaksAtSpacesAndCutsLongWords(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, width, Measure));
    }

    [Fact]
    public void Lay_MarksTheLastLineThatFitsWithAnEllipsis()
    {
        // "tres cuatro" needs 110, so the second line is "tres"; words remain, and the ellipsis
        // brings it to 50.
        var lines = TextLayout.Lay("uno dos tres cuatro cinco seis", 75, 2, wrap: true, Measure);

        Assert.Equal(["uno dos", "tres…"], lines);
        Assert.All(lines, l => Assert.True(Measure(l) <= 75));
    }

    /// <summary>
    /// "Película " and the ellipsis fill 100, but the space before the ellipsis is dropped. At
    /// width 5 not even the ellipsis fits, which leaves one empty line.
    /// </summary>
    [Theory]
    [InlineData("Corto", 100, "Corto")]
    [InlineData("Película larguísima", 100, "Película…")]
    [InlineData("Dos palabras", 60, "Dos p…")]
    [InlineData("Abc", 5, "")]
    [InlineData("Abcdef", 10, "…")]
    public void Lay_OneLineIsCutWithAnEllipsisOnlyWhenItDoesNotFit(string text, float width, string expected)
    {
        var lines = TextLayout.Lay(text, width, 1, wrap: false, Measure);

        Assert.Equal(expected, Assert.Single(lines));
    }

    [Fact]
    public void Lay_CountsCombinedLettersAsOne()
    {
        // "n" + combining tilde is one letter on screen; it must not be split from its mark.
        var lines = TextLayout.Lay("an\u0303o an\u0303o", 30, 1, wrap: false, Measure);

        // Three letters fit: "a", the marked "n" and the ellipsis.
        Assert.Equal("an\u0303…", Assert.Single(lines));
    }

    [Fact]
    public void Lay_UnwrappedTextKeepsToOneLine()
    {
        // Three lines are allowed, yet without wrapping the newline becomes a space.
        var lines = TextLayout.Lay("uno\ndos", 500, 3, wrap: false, Measure);

        Assert.Equal("uno dos", Assert.Single(lines));
    }

    [Fact]
    public void Lay_EmptyTextHasNoLines()
    {
        // No lines at all, unlike text too wide to show, which gives one empty line.
        Assert.Empty(TextLayout.Lay(string.Empty, 100, 3, wrap: true, Measure));
    }
}
