namespace Cartelera.App.Catalogue;

/// <summary>The one saga store record of a run, shared by every <see cref="SagasList"/> component.</summary>
public sealed class SagasListState
{
    public List<string> sagas = new();
    public string currentSaga = string.Empty;
    public string nameToShoW = string.Empty;
    public string chapterDescription = string.Empty;
    public string chapterLink = string.Empty;
}
