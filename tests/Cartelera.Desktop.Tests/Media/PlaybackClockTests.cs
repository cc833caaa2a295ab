using Cartelera.Desktop.Media;

namespace Cartelera.Desktop.Tests.Media;

/// <summary>The position between the decoder's coarse reports, on a clock moved by hand.</summary>
public sealed class PlaybackClockTests
{
    [Fact]
    public void RunsBetweenReports_AndALaggingReportNeverMovesItBack()
    {
        var c = new PlaybackClock { Length = 100 };
        c.Start(now: 10);
        Assert.Equal(0.25, c.Read(10.25), 9);

        // The decoder says 0.2 at 10.3 while the clock shows 0.3: hold at 0.3 until the decoder's time passes it.
        c.Report(0.2, stamp: 10.3, now: 10.3);
        Assert.Equal(0.3, c.Read(10.3), 9);
        Assert.Equal(0.3, c.Read(10.35), 9);
        // Counting on from the report gives 0.25 at 10.35, still under the held 0.3, but 0.4 here,
        // so the position moves again.
        Assert.Equal(0.4, c.Read(10.5), 9);

        // A report ahead moves the position forward.
        c.Report(0.8, stamp: 10.6, now: 10.6);
        Assert.Equal(0.8, c.Read(10.6), 9);
    }

    [Fact]
    public void AtTwiceTheSpeed_RunsTwiceAsFast_FromWhereItWasWhenTheSpeedChanged()
    {
        var c = new PlaybackClock { Length = 100 };
        c.Start(now: 0);
        Assert.Equal(0.5, c.Read(0.5), 9);
        c.SetRate(2, now: 0.5);
        Assert.Equal(0.5, c.Read(0.5), 9);
        Assert.Equal(1.5, c.Read(1.0), 9);

        // A report at the same speed keeps it smooth; half the speed goes on from where it stands.
        c.Report(1.4, stamp: 1.0, now: 1.0);
        Assert.Equal(1.6, c.Read(1.1), 9);
        c.SetRate(0.5, now: 1.1);
        Assert.Equal(1.7, c.Read(1.3), 9);

        // Twice the speed may run twice as far past the last report before it stops.
        c.SetRate(2, now: 1.3);
        c.Report(1.7, stamp: 1.3, now: 1.3);
        Assert.Equal(1.7 + (2 * PlaybackClock.MaxLead), c.Read(10), 9);
    }

    [Theory]
    [InlineData(5.0, 5.0)]
    [InlineData(0.0, 0.0)]
    public void AReportFarFromThePositionIsFollowedEitherWay(double reported, double expected)
    {
        var c = new PlaybackClock { Length = 100 };
        c.Seek(2, now: 0);
        c.Start(now: 0);
        // The running position is 2.1 here. A report of 5 is 2.9 ahead and one of 0 is 2.1 behind,
        // too far to be held like a small lag.
        c.Report(reported, stamp: 0.1, now: 0.1);
        Assert.Equal(expected, c.Read(0.1), 9);
    }

    [Fact]
    public void RunsAtMostOneSecondPastTheLastReport_SoAStalledStreamStopsThePosition()
    {
        var c = new PlaybackClock { Length = 100 };
        c.Start(now: 0);
        c.Report(3, stamp: 3, now: 3);
        Assert.Equal(3 + PlaybackClock.MaxLead, c.Read(60), 9);
    }

    [Fact]
    public void StoppedItHolds_ASeekReadsItsTargetAtOnce_AndTheLengthBoundsIt()
    {
        var c = new PlaybackClock { Length = 2 };
        c.Start(now: 0);
        c.Stop(now: 0.5);
        Assert.Equal(0.5, c.Read(5), 9);
        // A report that arrives while stopped leaves the position at 0.5.
        c.Report(0.9, stamp: 5, now: 5);
        Assert.Equal(0.5, c.Read(5), 9);

        c.Seek(1.5, now: 5);
        Assert.Equal(1.5, c.Read(5), 9);
        c.Start(now: 6);
        Assert.Equal(1.75, c.Read(6.25), 9);
        // 1.5 plus 0.9 s would be 2.4, so the length cuts it to 2.
        Assert.Equal(2, c.Read(6.9), 9);

        c.Seek(-3, now: 7);
        Assert.Equal(0, c.Read(7), 9);
    }
}
