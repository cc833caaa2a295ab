using Cartelera.Platform.Screens;

namespace Cartelera.App.Catalogue;

/// <summary>Makes the film entry it sits on the current saga; any film entry may turn out to be one.</summary>
public sealed class Saga : Component
{
    public SagasList? sagasList;
    public string sagaName = string.Empty;

    private SagasList Store => sagasList ??= Object.GetComponentInAncestors<SagasList>() ?? new SagasList(Runtime);

    public void SetSaga()
    {
        sagaName = Object.Name;
        Store.AddSaga(sagaName);
        Store.SetCurrentSaga(sagaName);
    }

    protected override void OnStart()
    {
        sagaName = Object.Name;
        Store.AddSaga(sagaName);
    }
}
