/*
 * Scans the app's C# sources for characters its fonts cannot draw. Each source line goes through a
 * regex that picks out quoted literals, and characters absent from the font library's codepoints
 * are collected with their file, so one failure lists them together.
 */
using System.Text.RegularExpressions;
using Cartelera.Desktop.Rendering;
using Cartelera.Desktop.Tests.Web;

namespace Cartelera.Desktop.Tests.Rendering;

public partial class FontCoverageTests
{
    // A character missing from the atlases is drawn as "?", so "−10 s" showed as "?10 s" over the video.
    [Fact]
    public void EveryCharacterOfTheAppsOwnTexts_IsInTheFontAtlases()
    {
        var drawn = FontLibrary.Codepoints().ToHashSet();
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestPaths.Root, "src", "Cartelera.App"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var line in File.ReadLines(file))
            {
                // Quoted words in a whole-line comment are not drawn. A comment that follows code
                // on the same line is still scanned.
                if (line.TrimStart().StartsWith("//", StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (Match m in Literal().Matches(line))
                {
                    foreach (var c in m.Groups[1].Value.Where(c => !drawn.Contains(c)))
                    {
                        missing.Add($"'{c}' (U+{(int)c:X4}) in {Path.GetFileName(file)}: {m.Value}");
                    }
                }
            }
        }

        Assert.Empty(missing);
    }

    /// <summary>
    /// An escape is consumed as a pair, so \" does not end the literal; group 1 is the text between
    /// the quotes.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex Literal();
}
