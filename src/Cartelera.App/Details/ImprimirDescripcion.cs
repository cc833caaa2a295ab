using System.Globalization;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Details;

/// <summary>Writes the synopses of a packaged chapter list to the diagnostic log, numbered, as one entry.</summary>
public sealed class ImprimirDescripcion : Component
{
    public List<ChapterDescription>? chpDesc;

    public void Imprimir()
    {
        chpDesc = Object.GetComponentsInTree<ChapterDescription>();
        // One line per synopsis and the closing line end, as one entry; a synopsis's own line ends are escaped.
        var lines = new List<string>(chpDesc.Count + 1);
        for (int i = 0; i < chpDesc.Count; i++)
        {
            lines.Add((i + 1).ToString(CultureInfo.InvariantCulture) + " " + chpDesc[i].chapterDescription);
        }

        lines.Add(string.Empty);
        Log.Lines(lines);
    }

    protected override void OnStart() => Imprimir();
}
