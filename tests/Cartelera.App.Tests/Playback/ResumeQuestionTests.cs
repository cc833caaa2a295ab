/*
 * Checks the question that offers to resume a video: first its wording for given seconds, then
 * that the chapter player takes the seconds from the chapter's own stored position.
 */
using Cartelera.App.Playback;
using static Cartelera.App.Tests.Playback.PlayerFixture;

namespace Cartelera.App.Tests.Playback;

public class ResumeQuestionTests
{
    /// <summary>
    /// Fractions are cut, not rounded: 30.9 gives 0:00:30. 3725 s is 1 h, 2 min and 5 s. A negative
    /// or NaN position gives the fallback text.
    /// </summary>
    [Theory]
    [InlineData(750f, "¿Continuar desde 0:12:30?")]
    [InlineData(30.9f, "¿Continuar desde 0:00:30?")]
    [InlineData(3725f, "¿Continuar desde 1:02:05?")]
    [InlineData(-1f, ResumeQuestion.Fallback)]
    [InlineData(float.NaN, ResumeQuestion.Fallback)]
    public void Text_SaysFromWhereInHoursMinutesAndSeconds(float seconds, string expected) =>
        Assert.Equal(expected, ResumeQuestion.Text(seconds));

    [Fact]
    public void ChapterPlayer_AsksFromTheChaptersPosition_NotAFilmsOfTheSameName()
    {
        using var host = ChapterPlayer(before: h =>
        {
            h.Runtime.Prefs.SetFloat(LoadLinkVideo.ChapterKey("Abc", 2, "5"), 750);
            h.Runtime.Prefs.SetFloat(Film, 30);
        });
        Prepare(host);

        Assert.Contains("¿Continuar desde 0:12:30?", host.ShownTexts());
        Assert.DoesNotContain("¿Continuar desde 0:00:30?", host.ShownTexts());
    }
}
