namespace Cartelera.Desktop.Ads;

public enum AdsMode
{
    /// <summary>Advertisements from the ads endpoint.</summary>
    On,

    /// <summary>The app's own advertisement from a local clip, without the network.</summary>
    Test,

    /// <summary>No advertisement at all: the gates' fixed waits open the video.</summary>
    Off,
}
