using Cartelera.Platform;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Catalogue;

/// <summary>A screen's handle on the saga store; every instance acts on the same record of the run.</summary>
public sealed class SagasList : Component
{
    private Runtime? _runtime;

    public SagasList()
    {
    }

    /// <summary>A handle that works outside any screen object.</summary>
    public SagasList(Runtime runtime)
    {
        _runtime = runtime;
    }

    public SagasListState State => Host.Shared<SagasListState>();

    private Runtime Host => _runtime ??= Runtime;

    public void AddSaga(string name)
    {
        if (State.sagaSet.Add(name))
        {
            State.sagas.Add(name);
        }
    }

    public void SetCurrentSaga(string saga) => State.currentSaga = saga;

    public string GetCurrentSaga() => State.currentSaga;

    public void SetNameToShoW(string nameShow) => State.nameToShoW = nameShow;

    public string GetNameToShoW() => State.nameToShoW;

    public void SetChapterDescription(string description) => State.chapterDescription = description;

    public string GetChapterDescription() => State.chapterDescription;

    public void SetChapterLink(string link) => State.chapterLink = link;

    public string GetChapterLink() => State.chapterLink;
}
