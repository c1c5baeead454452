namespace Overprint.Vision.Tracking;

/// <summary>
/// The one-euro filter (Casiez, Roussel and Vogel, 2012): a low-pass filter whose cut-off rises with
/// the signal's speed, so that a still value stops jittering and a moving one does not lag.
/// </summary>
public sealed class OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
{
    private double _value;
    private double _derivative;
    private bool _started;

    public double MinCutoff { get; } = minCutoff;

    public double Beta { get; } = beta;

    public void Reset() => _started = false;

    /// <summary>The filtered value of <paramref name="x"/>, <paramref name="dt"/> seconds after the previous one.</summary>
    public double Filter(double x, double dt)
    {
        if (!_started || !(dt > 0))
        {
            _started = true;
            _value = x;
            _derivative = 0;
            return x;
        }

        var dx = (x - _value) / dt;
        _derivative += Alpha(derivativeCutoff, dt) * (dx - _derivative);
        var cutoff = MinCutoff + (Beta * Math.Abs(_derivative));
        _value += Alpha(cutoff, dt) * (x - _value);
        return _value;
    }

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + (tau / dt));
    }
}
