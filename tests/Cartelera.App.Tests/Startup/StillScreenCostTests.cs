using System.Text;
using Cartelera.App.Common;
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

        // The count is exact only up to the unused end of the thread's current allocation block: when the runtime
        // retires that block (a collection another test set off, say) it charges up to a few KB to a thread that
        // allocated nothing, once. A pass of the screen that allocates does so again in the next window of passes,
        // so a window with an allocating pass is measured again, and the screen fails when every window allocates.
        var windows = new List<long[]>();
        for (int w = 0; w < 3; w++)
        {
            var perPass = new long[120];
            for (int i = 0; i < perPass.Length; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Runtime.RunFrame(TestHost.FrameSeconds);
                perPass[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }

            windows.Add(perPass);
            if (perPass.All(bytes => bytes == 0))
            {
                return;
            }
        }

        Assert.Fail("every window of 120 passes allocated: " + string.Join("; ", windows.Select(p =>
            string.Join(", ", p.Select((bytes, i) => (bytes, i)).Where(x => x.bytes != 0).Select(x => $"{x.bytes} bytes in pass {x.i}")))));
    }
}
