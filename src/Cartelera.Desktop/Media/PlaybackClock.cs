namespace Cartelera.Desktop.Media;

/// <summary>
/// The position shown while a video plays. The decoder reports its time only every 0.3 to 0.4 seconds, so between
/// reports the position runs on a monotonic clock; a report that lags a little never moves it back, and it never
/// runs more than <see cref="MaxLead"/> past the last report (a stalled stream stops the position too).
/// Times are seconds; "now" is any monotonic clock in seconds.
/// </summary>
internal sealed class PlaybackClock
{
    /// <summary>How far the position may run past the last report.</summary>
    public const double MaxLead = 1.0;

    /// <summary>A report this far from the running position is a jump to follow, not jitter to smooth.</summary>
    public const double JumpThreshold = 1.0;

    private double _base;
    private double _baseStamp;
    private double _floor;
    private double _rate = 1;

    public bool Running { get; private set; }

    /// <summary>The video's length; 0 while unknown (no upper bound).</summary>
    public double Length { get; set; }

    /// <summary>Seconds of video per second of clock.</summary>
    public double Rate => _rate;

    /// <summary>Changes the speed from <paramref name="now"/> on, the position staying where it is.</summary>
    public void SetRate(double rate, double now)
    {
        if (rate <= 0)
        {
            return;
        }

        if (Running)
        {
            _base = Read(now);
            _baseStamp = now;
            _floor = _base;
        }

        _rate = rate;
    }

    private double Lead => MaxLead * Math.Max(1, _rate);

    public double Read(double now)
    {
        if (!Running)
        {
            return Clamp(_base);
        }

        double t = Math.Max(_floor, _base + Math.Clamp((now - _baseStamp) * _rate, 0, Lead));
        _floor = t;
        return Clamp(t);
    }

    public void Start(double now)
    {
        if (Running)
        {
            return;
        }

        _base = Clamp(_base);
        _baseStamp = now;
        _floor = _base;
        Running = true;
    }

    public void Stop(double now)
    {
        if (!Running)
        {
            return;
        }

        _base = Read(now);
        Running = false;
    }

    /// <summary>The position becomes <paramref name="target"/> at once, running or not.</summary>
    public void Seek(double target, double now)
    {
        _base = Clamp(target);
        _baseStamp = now;
        _floor = _base;
    }

    /// <summary>The decoder was at <paramref name="decoderTime"/> at <paramref name="stamp"/>. Ignored while stopped.</summary>
    public void Report(double decoderTime, double stamp, double now)
    {
        if (!Running)
        {
            return;
        }

        double shown = Read(now);
        _base = decoderTime;
        _baseStamp = stamp;
        double target = decoderTime + Math.Clamp((now - stamp) * _rate, 0, Lead);
        if (Math.Abs(target - shown) > JumpThreshold)
        {
            _floor = decoderTime;
        }
    }

    private double Clamp(double t) => Length > 0 ? Math.Clamp(t, 0, Length) : Math.Max(0, t);
}
