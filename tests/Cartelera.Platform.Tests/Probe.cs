/*
 * Records when a component's lifecycle steps run, so tests can compare the order across several
 * components that write to one list. Creation, start, disable and end add a "label:step" line,
 * while frame steps are just counted. Field is sampled at creation and again at start, which shows
 * whether a value set between the two was seen.
 */
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Tests;

/// <summary>A component that records its steps into a shared journal.</summary>
public sealed class Probe : Component
{
    public Probe(List<string> journal, string label)
    {
        Journal = journal;
        Label = label;
    }

    public List<string> Journal { get; }

    public string Label { get; }

    public string? FieldSeenAtCreation { get; private set; }

    public string? FieldSeenAtStart { get; private set; }

    public string? Field { get; set; }

    public string? ScreenAtCreation { get; private set; }

    public Action<Probe>? OnCreated { get; set; }

    public Action<Probe>? OnFrameAction { get; set; }

    public int Frames { get; private set; }

    protected override void OnCreate()
    {
        FieldSeenAtCreation = Field;
        ScreenAtCreation = Runtime.ActiveScreenName;
        Journal.Add($"{Label}:create");
        // Comes last, so the action finds the samples and the journal line already in place.
        OnCreated?.Invoke(this);
    }

    protected override void OnStart()
    {
        FieldSeenAtStart = Field;
        Journal.Add($"{Label}:start");
    }

    protected override void OnFrame()
    {
        // Counted before the action runs, so a step whose action throws still counts.
        Frames++;
        OnFrameAction?.Invoke(this);
    }

    protected override void OnDisable() => Journal.Add($"{Label}:disable");

    protected override void OnEnd() => Journal.Add($"{Label}:end");
}
