using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>Children of this object are seen and hit only inside its rectangle.</summary>
public sealed class ClipRegion : Component
{
}
