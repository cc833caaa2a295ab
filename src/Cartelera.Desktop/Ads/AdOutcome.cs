namespace Cartelera.Desktop.Ads;

public enum AdOutcome
{
    /// <summary>Still on screen.</summary>
    Playing,

    /// <summary>The clip played to its end.</summary>
    Ended,

    /// <summary>The user closed it first.</summary>
    Closed,

    /// <summary>The clip could not be played.</summary>
    Failed,

    /// <summary>Its screen ended with it.</summary>
    Gone,
}
