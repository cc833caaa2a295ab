using Cartelera.App.Common;
using Cartelera.App.Playback;

namespace Cartelera.App.Tests.Playback;

public sealed class LocalFileServerSettingTests
{
    [Theory]
    [InlineData(null, LocalHost.DefaultUrl)]
    [InlineData("http://127.0.0.1:9123/", "http://127.0.0.1:9123/")]
    [InlineData("http://127.0.0.1:9123", "http://127.0.0.1:9123/")]
    [InlineData("http://0.0.0.0:9123/", LocalHost.DefaultUrl)]
    [InlineData("http://example.org:9123/", LocalHost.DefaultUrl)]
    [InlineData("https://127.0.0.1:9123/", LocalHost.DefaultUrl)]
    [InlineData("http://127.0.0.1:9123/otra/", LocalHost.DefaultUrl)]
    [InlineData("no es un enlace", LocalHost.DefaultUrl)]
    public void TheLoopbackFileServersPrefix_MayOnlyNameAnotherLoopbackPort(string? variable, string expected)
    {
        // The lookup answers null for other names, so this variable alone decides the result.
        var settings = AppSettings.FromEnvironment(n => n == "CARTELERA_LOCAL_FILE_URL" ? variable : null);
        Assert.Equal(expected, settings.LocalFileServerUrl);
    }
}
