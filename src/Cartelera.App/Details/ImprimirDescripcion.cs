using System.Globalization;
using System.Text;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Details;

/// <summary>Writes the synopses of a packaged chapter list to the diagnostic log, numbered, as one entry.</summary>
public sealed class ImprimirDescripcion : Component
{
    public List<ChapterDescription>? chpDesc;

    public void Imprimir()
    {
        chpDesc = Object.GetComponentsInTree<ChapterDescription>();
        var message = new StringBuilder();
        for (int i = 0; i < chpDesc.Count; i++)
        {
            message.Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(' ').Append(chpDesc[i].chapterDescription).Append('\n');
        }

        Log.Line(message.ToString());
    }

    protected override void OnStart() => Imprimir();
}
