using Cartelera.Desktop.Imaging;

namespace Cartelera.Desktop.Tests.Imaging;

public class TextureCacheTests
{
    [Theory]
    [InlineData(292, 512, 146, 256, 292, 512)]
    [InlineData(800, 1200, 232, 348, 464, 696)]
    [InlineData(800, 1200, 400, 600, 800, 1200)]
    [InlineData(1280, 720, 100, 100, 200, 112)]
    [InlineData(3000, 10, 10, 10, 20, 0)]
    [InlineData(640, 480, 0, 0, 640, 480)]
    public void UploadSize_ScalesDownOnlyPastTwiceTheDrawnSize(int w, int h, float dw, float dh, int ew, int eh)
    {
        var (uw, uh) = TextureCache.UploadSize(w, h, dw, dh);

        Assert.Equal(ew, uw);
        Assert.Equal(Math.Max(1, eh), uh);
    }
}
