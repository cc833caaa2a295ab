using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.Platform;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests;

/// <summary>A headless app with the scripted transport and links that name no real host.</summary>
public static class TestApp
{
    public const string Catalogue = "http://catalogo.test";
    public const string Posters = "http://posters.test";

    public static readonly AppSettings Settings = new() { CatalogueServerUrl = Catalogue, PosterHostUrl = Posters };

    public static CatalogueLinks Links(TestHost host) => new(Settings, host.DataDir);

    public static TestHost Create(Action<TestHost>? configure = null)
    {
        return new TestHost(h =>
        {
            CarteleraApp.Register(h.Runtime, Settings);
            configure?.Invoke(h);
        });
    }

    /// <summary>Registers screens that only record that they were loaded.</summary>
    public static void StubScreens(Runtime runtime, params string[] names)
    {
        foreach (var name in names)
        {
            runtime.Layouts.Register(name, s => s.Add(new ScreenObject("Stub")));
        }
    }

    public static int LoadsOf(TestHost host, string screen) =>
        host.LogSink.Lines.Count(l => l.EndsWith($"screen load \"{screen}\"", StringComparison.Ordinal));

    /// <summary>A 16 by 16 JPEG that the header decoder accepts.</summary>
    public static readonly byte[] Jpeg =
    {
        0xFF, 0xD8,
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x10, 0x00, 0x10, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        0x00,
        0xFF, 0xD9,
    };
}
