namespace Cartelera.App.Catalogue;

/// <summary>The class-wide value of <see cref="Movie"/>, kept for the run.</summary>
public sealed class MovieSharedState
{
    public bool multilanguage;
}
