using System.Text;
using Cartelera.App.App;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Startup;

public class StillScreenCostTests
{
    private const int Films = 1000;

    /// <summary>The real film menu on a 1,000-film list, every info record and poster answered.</summary>
    private static TestHost BigFilmMenu(bool infoFilesOnDisk)
    {
        var host = TestApp.Create();
        var list = new StringBuilder(Films.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var links = TestApp.Links(host);
        for (int i = 0; i < Films; i++)
        {
            var key = "Pelicula" + i;
            list.Append('|').Append(key).Append('|').Append("Película ").Append(i);
            var record = "0|https://cdn.test/" + key + ".mp4|empty|empty|Drama|Comedia";
            if (infoFilesOnDisk)
            {
                File.WriteAllText(links.InfoFile(key), record);
            }
            else
            {
                host.Transport.Answer(links.FilmInfo(key), record, afterFrames: 2);
            }
        }

        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), list.ToString());
        host.Transport.AnswerPrefix(TestApp.Posters, TestApp.Jpeg, afterFrames: 3);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepSeconds(3);
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StillFilmMenu_OfAThousandFilms_AllocatesNothingPerPass(bool infoFilesOnDisk)
    {
        using var host = BigFilmMenu(infoFilesOnDisk);
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
        host.StepSeconds(1);

        var perPass = new List<long>(200);
        for (int i = 0; i < 120; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.RunFrame(TestHost.FrameSeconds);
            perPass.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.All(perPass, bytes => Assert.Equal(0, bytes));
    }
}
