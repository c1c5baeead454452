namespace Overprint.Desktop.Embedded;

/// <summary>
/// What the start-up is doing and how far it is, written by the thread that prepares the content
/// and read by the window each frame.
/// </summary>
internal sealed class StartupProgress
{
    private readonly Lock _lock = new();
    private string _message = "Starting";
    private double _fraction;

    /// <summary>The step under way, as the window shows it.</summary>
    public string Message
    {
        get
        {
            lock (_lock)
            {
                return _message;
            }
        }
    }

    /// <summary>From 0 to 1; it never goes back.</summary>
    public double Fraction
    {
        get
        {
            lock (_lock)
            {
                return _fraction;
            }
        }
    }

    /// <summary>Starts a step that ends at <paramref name="end"/> of the whole.</summary>
    public Step Begin(string message, double end)
    {
        lock (_lock)
        {
            _message = message;
            return new Step(this, _fraction, Math.Max(_fraction, Math.Min(1, end)));
        }
    }

    private void Set(string? message, double fraction)
    {
        lock (_lock)
        {
            _message = message ?? _message;
            _fraction = Math.Max(_fraction, Math.Clamp(fraction, 0, 1));
        }
    }

    /// <summary>One step's share of the bar: its own progress from 0 to 1 moves the bar from its start to its end.</summary>
    public sealed class Step : IProgress<double>, IProgress<string>
    {
        private readonly StartupProgress _owner;
        private readonly double _start;
        private readonly double _end;

        internal Step(StartupProgress owner, double start, double end) => (_owner, _start, _end) = (owner, start, end);

        public void Report(double value) => _owner.Set(null, _start + ((_end - _start) * Math.Clamp(value, 0, 1)));

        /// <summary>A new line of text within the step; the bar stays where it is.</summary>
        public void Report(string value) => _owner.Set(value, 0);

        public void Done() => Report(1.0);
    }
}
