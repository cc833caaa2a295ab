/*
 * Checks that LogText.Escape keeps a text on one log line. A seeded random test holds the general
 * rule over many mixed texts, and a small table pins the exact spelling of single escapes.
 */
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Platform.Tests.Diagnostics;

public sealed class LogTextTests
{
    [Fact]
    public void AnEscapedText_NeverHoldsALineBreakOrControlCharacter_AndPrintableTextStaysAsItIs()
    {
        // Seeded random texts over a palette heavy in the characters that matter.
        const string palette = "a Z9ñ\\\n\r\t\0\u001b\u007f\u0085\u2028\u2029[]:é\u00a0";
        // The fixed seed gives the same 2000 texts, of 0 to 39 characters, on each run, so a
        // failure can be repeated.
        var random = new Random(23);
        for (int i = 0; i < 2000; i++)
        {
            var text = new string(Enumerable.Range(0, random.Next(0, 40)).Select(_ => palette[random.Next(palette.Length)]).ToArray());
            string escaped = LogText.Escape(text);

            Assert.DoesNotContain(escaped, c => char.IsControl(c) || c is '\u2028' or '\u2029');
            // Backslashes do not count here, so a path such as C:\datos must come back without
            // doubled ones.
            if (!text.Any(c => char.IsControl(c) || c is '\u2028' or '\u2029'))
            {
                Assert.Equal(text, escaped);
            }
        }
    }

    [Theory]
    [InlineData("C:\\datos\\cap.mp4", "C:\\datos\\cap.mp4")]
    [InlineData("Buscar: «ñandú»", "Buscar: «ñandú»")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("\0", "\\u0000")]
    [InlineData("\u007f", "\\u007F")]
    public void Escape_WritesEachControlCharacterAsAnEscape(string text, string expected) => Assert.Equal(expected, LogText.Escape(text));
}
