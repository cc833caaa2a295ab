/*
 * Checks how the first screen is chosen from the arguments and one environment variable, and that
 * a bad argument sets Error.
 */
using Cartelera.Desktop.Gallery;
using Cartelera.Desktop.Hosting;

namespace Cartelera.Desktop.Tests.Hosting;

public class LaunchOptionsTests
{
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--gallery" }, null, WidgetGallery.ScreenName)]
    [InlineData(new[] { "--screen", "MovieSelection" }, null, "MovieSelection")]
    [InlineData(new string[0], "SeriesSelection", "SeriesSelection")]
    [InlineData(new[] { "--gallery" }, "SeriesSelection", WidgetGallery.ScreenName)]
    public void Parse_PicksTheFirstScreen(string[] args, string? env, string? expected)
    {
        // The lookup answers for ScreenVariable alone, so a read of another name gets null. With
        // "--gallery" and "SeriesSelection" both given, the argument wins.
        var o = LaunchOptions.Parse(args, name => name == LaunchOptions.ScreenVariable ? env : null);

        Assert.Null(o.Error);
        Assert.Equal(expected, o.Screen);
    }

    /// <summary>
    /// "--screen" fails because no name follows it.
    /// </summary>
    [Theory]
    [InlineData("--screen")]
    [InlineData("--fast")]
    public void Parse_RefusesWhatItDoesNotKnow(string arg)
    {
        Assert.NotNull(LaunchOptions.Parse(new[] { arg }, _ => null).Error);
    }
}
