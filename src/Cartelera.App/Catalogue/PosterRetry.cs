namespace Cartelera.App.Catalogue;

/// <summary>The back-off of the poster and saga fetches that start again after a failure.</summary>
public static class PosterRetry
{
    public const double FirstDelay = 0.5;
    public const double MaxDelay = 30;
}
