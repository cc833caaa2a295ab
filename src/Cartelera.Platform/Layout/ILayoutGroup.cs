using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Layout;

/// <summary>A component that places its object's shown children itself, and may size its object to fit them.</summary>
public interface ILayoutGroup
{
    /// <summary>Sets each shown child's layout position and returns the content height the children need.</summary>
    float Arrange(ScreenObject container, float width);
}
