namespace Cartelera.CatalogueServer.Import;

/// <summary>One bad row of a catalogue file: its line, where it sits in the file, and what is wrong.</summary>
public sealed record ImportProblem(int Line, string Where, string Message)
{
    public override string ToString() =>
        Where.Length == 0 ? $"line {Line}: {Message}" : $"line {Line}: {Where}: {Message}";
}
