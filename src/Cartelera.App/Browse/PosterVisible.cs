using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Browse;

/// <summary>
/// A trace of when a poster's contact box first touches the object tagged "med" (needs a contact box on
/// both); it writes "hecho" and takes no part in loading.
/// </summary>
public sealed class PosterVisible : Component, IContactHandler
{
    public const string MarkerTag = "med";

    public ScreenObject? rct;
    public bool visible;

    public void OnContactBegin(ScreenObject other)
    {
        if (other.Tag == MarkerTag)
        {
            Log.Line("hecho");
        }
    }

    protected override void OnCreate() => rct = Object;
}
