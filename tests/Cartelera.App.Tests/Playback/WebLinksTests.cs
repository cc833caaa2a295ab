using Cartelera.App.Playback;

namespace Cartelera.App.Tests.Playback;

public class WebLinksTests
{
    [Theory]
    [InlineData("https://u.localhost/v.mp4", true)]
    [InlineData("  https://u.localhost/v.mp4", true)]
    [InlineData("http://127.0.0.1/media/brisvalen/v.mp4", true)]
    [InlineData("https://U.localhost/v.mp4", false)]
    [InlineData("http://u.localhost/v.mp4", false)]
    [InlineData("https://cdn.test/v.mp4", false)]
    [InlineData("empty", false)]
    [InlineData("", false)]
    public void OpensInWebView_FollowsTheTrimmedLinksForm(string link, bool web) =>
        Assert.Equal(web, WebLinks.OpensInWebView(link));
}
