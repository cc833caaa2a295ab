using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>Makes its object's rectangle take part in 2D contact checks, done after each layout pass.</summary>
public sealed class ContactBox : Component
{
}
