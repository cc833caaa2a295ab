/*
 * Checks that a position is written as hours, minutes and seconds with the fraction dropped, and
 * that negative or NaN values give the fallback text.
 */
using Cartelera.App.App;

namespace Cartelera.App.Tests.Playback;

public class ResumeQuestionTests
{
    [Theory]
    [InlineData(750f, "¿Continuar desde 0:12:30?")]
    [InlineData(30.9f, "¿Continuar desde 0:00:30?")]
    [InlineData(3725f, "¿Continuar desde 1:02:05?")]
    [InlineData(-1f, ResumeQuestion.Fallback)]
    [InlineData(float.NaN, ResumeQuestion.Fallback)]
    public void Text_SaysFromWhereInHoursMinutesAndSeconds(float seconds, string expected) =>
        Assert.Equal(expected, ResumeQuestion.Text(seconds));
}
