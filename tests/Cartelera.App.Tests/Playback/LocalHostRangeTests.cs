/*
 * Checks how a Range header and a file length become one byte range: the whole file, a part of it,
 * or a range that cannot be met. Both ends are inclusive, so a file of 10 bytes runs from 0 to 9
 * and an empty one from 0 to -1.
 */
using Cartelera.App.Playback;

namespace Cartelera.App.Tests.Playback;

public class LocalHostRangeTests
{
    /// <summary>
    /// An end past the file is cut to the last byte, while a start at or past the length cannot be
    /// met. Headers that do not read as one plain range, such as "+3-4" or two ranges, count as a
    /// request for the whole file.
    /// </summary>
    [Theory]
    [InlineData(null, 10, LocalHostRangeKind.Whole, 0, 9)]
    [InlineData(null, 0, LocalHostRangeKind.Whole, 0, -1)]
    [InlineData("bytes=0-", 0, LocalHostRangeKind.Unsatisfiable, 0, -1)]
    [InlineData("bytes=-5", 0, LocalHostRangeKind.Unsatisfiable, 0, -1)]
    [InlineData("bytes=0-0", 1, LocalHostRangeKind.Partial, 0, 0)]
    [InlineData("bytes=9-", 10, LocalHostRangeKind.Partial, 9, 9)]
    [InlineData("bytes=10-", 10, LocalHostRangeKind.Unsatisfiable, 0, -1)]
    [InlineData("bytes=-10", 10, LocalHostRangeKind.Partial, 0, 9)]
    [InlineData("bytes=-99999999999999999999", 10, LocalHostRangeKind.Whole, 0, 9)]
    [InlineData("bytes=3-99999999999", 10, LocalHostRangeKind.Partial, 3, 9)]
    [InlineData("bytes=+3-4", 10, LocalHostRangeKind.Whole, 0, 9)]
    [InlineData("bytes=", 10, LocalHostRangeKind.Whole, 0, 9)]
    [InlineData("bytes=3-4, 6-7", 10, LocalHostRangeKind.Whole, 0, 9)]
    public void TheHeader_ReadsAsOneRangeOfTheFile(string? header, long length, LocalHostRangeKind kind, long first, long last)
    {
        var range = LocalHostRange.For(header, length);

        Assert.Equal(kind, range.Kind);
        // For a range that cannot be met the kind alone is compared, so the first and last columns
        // of those rows have no effect.
        if (kind != LocalHostRangeKind.Unsatisfiable)
        {
            Assert.Equal((first, last), (range.First, range.Last));
        }
    }
}
