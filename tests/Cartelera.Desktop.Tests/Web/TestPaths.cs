namespace Cartelera.Desktop.Tests.Web;

/// <summary>Files of the repository that the tests use where they lie, found from the test's output folder.</summary>
public static class TestPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>A 2-second 320x180 H.264 clip.</summary>
    public static string Clip => Path.Combine(Root, "tests", "Cartelera.Desktop.Tests", "Media", "Fixtures", "clip-2s-320x180.mp4");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cartelera.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
