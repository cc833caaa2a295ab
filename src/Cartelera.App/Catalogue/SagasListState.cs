namespace Cartelera.App.Catalogue;

/// <summary>The one saga store record of a run, shared by every <see cref="SagasList"/> component.</summary>
public sealed class SagasListState
{
    public List<string> sagas = new();

    // Every film entry adds itself at start: a list walk each would make a 1,000-film menu quadratic.
    internal readonly HashSet<string> sagaSet = new(StringComparer.Ordinal);

    public string currentSaga = string.Empty;
    public string nameToShoW = string.Empty;
    public string chapterDescription = string.Empty;
    public string chapterLink = string.Empty;
}
