namespace Cartelera.Desktop.Ads;

/// <summary>
/// Timing of the house advertisements. CARTELERA_HOUSE_ADS=off makes the ads SDKs report no
/// advertisement at all, so the gates' fixed waits open the video.
/// </summary>
public sealed record HouseAdSettings
{
    public const string Variable = "CARTELERA_HOUSE_ADS";

    public bool Enabled { get; init; } = true;

    /// <summary>From a load request to the loaded event.</summary>
    public double LoadSeconds { get; init; } = 1.0;

    /// <summary>How long a rewarded advertisement runs before it grants the reward and closes itself.</summary>
    public double RunSeconds { get; init; } = 6.0;

    /// <summary>When the close control appears; closing earlier than the end grants nothing.</summary>
    public double CloseAfterSeconds { get; init; } = 3.0;

    public static HouseAdSettings FromEnvironment(Func<string, string?>? read = null)
    {
        var value = (read ?? Environment.GetEnvironmentVariable)(Variable);
        return new HouseAdSettings { Enabled = !string.Equals(value, "off", StringComparison.OrdinalIgnoreCase) };
    }
}
