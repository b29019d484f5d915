namespace WordIdle.Game.QA
{
    public enum PacingMarkKind { Place, Upgrade, Tier }

    /// <summary>A purchase or a tier opened during a simulated run, at a game time in seconds.</summary>
    public readonly record struct PacingMark(double Time, PacingMarkKind Kind, int Number);

    /// <summary>
    /// The time series of a simulated run for a pacing report: tier, money and words completed, sampled every
    /// <see cref="Interval"/> seconds of game time into arrays sized for the run up front, and every purchase
    /// and tier as a mark. <see cref="Observe"/> runs every frame and allocates nothing.
    /// </summary>
    public sealed class PacingTrace
    {
        public const double DefaultInterval = 5.0;
        // Far more than one run can buy (six places, a handful of upgrades, a tier every few minutes).
        private const int MarkCapacity = 512;

        private readonly double[] _time;
        private readonly float[] _money;
        private readonly int[] _tier;
        private readonly int[] _words;
        private readonly PacingMark[] _marks = new PacingMark[MarkCapacity];
        private double _nextSample = double.NegativeInfinity;
        private bool _started;
        private int _places, _upgrades, _tierNow;

        public PacingTrace(double minutes, double interval = DefaultInterval)
        {
            if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval));
            Interval = interval;
            // The boot before play counts too: leave room for its minute.
            int capacity = (int)Math.Ceiling((minutes + 1.0) * 60.0 / interval) + 2;
            _time = new double[capacity];
            _money = new float[capacity];
            _tier = new int[capacity];
            _words = new int[capacity];
        }

        public double Interval { get; }
        public int Count { get; private set; }
        public int MarkCount { get; private set; }
        /// <summary>Game time of the first observation (the start of play); samples are from here on.</summary>
        public double StartTime { get; private set; }

        public ReadOnlySpan<double> Time => _time.AsSpan(0, Count);
        public ReadOnlySpan<float> Money => _money.AsSpan(0, Count);
        public ReadOnlySpan<int> Tier => _tier.AsSpan(0, Count);
        public ReadOnlySpan<int> Words => _words.AsSpan(0, Count);
        public ReadOnlySpan<PacingMark> Marks => _marks.AsSpan(0, MarkCount);

        /// <summary>
        /// One frame's state. The first call sets the baseline (what the run started with is no purchase);
        /// a sample is taken whenever a whole interval has passed, and always on the last call via <see cref="Finish"/>.
        /// </summary>
        public void Observe(double time, float money, int tier, int words, int placesOpen, int upgrades)
        {
            if (!_started)
            {
                _started = true;
                StartTime = time;
                _places = placesOpen;
                _upgrades = upgrades;
                _tierNow = tier;
            }
            // A frame can buy at most one thing, but the counters are read as counts so none is missed.
            for (; _places < placesOpen; _places++) Mark(time, PacingMarkKind.Place, _places + 1);
            for (; _upgrades < upgrades; _upgrades++) Mark(time, PacingMarkKind.Upgrade, _upgrades + 1);
            for (; _tierNow < tier; _tierNow++) Mark(time, PacingMarkKind.Tier, _tierNow + 1);
            _places = placesOpen;
            _upgrades = upgrades;
            _tierNow = tier;

            if (time >= _nextSample)
            {
                Sample(time, money, tier, words);
                _nextSample = StartTime + Interval * Count;
            }
        }

        /// <summary>Takes the closing sample at the run's end unless the last one is at that time already.</summary>
        public void Finish(double time, float money, int tier, int words)
        {
            if (Count > 0 && _time[Count - 1] >= time) return;
            Sample(time, money, tier, words);
        }

        /// <summary>
        /// Words completed per minute over the minute up to each sample (over the time so far within the
        /// first minute), so a slow patch shows when it happens instead of being averaged away.
        /// </summary>
        public double[] WordsPerMinute()
        {
            var result = new double[Count];
            int from = 0;
            for (int i = 0; i < Count; i++)
            {
                while (_time[i] - _time[from] > 60.0 + 1e-9) from++;
                double span = _time[i] - _time[from];
                result[i] = span > 0 ? (_words[i] - _words[from]) * 60.0 / span : 0;
            }
            return result;
        }

        private void Sample(double time, float money, int tier, int words)
        {
            if (Count == _time.Length) return; // a longer run than sized for keeps its first samples
            _time[Count] = time;
            _money[Count] = money;
            _tier[Count] = tier;
            _words[Count] = words;
            Count++;
        }

        private void Mark(double time, PacingMarkKind kind, int number)
        {
            if (MarkCount < _marks.Length) _marks[MarkCount++] = new PacingMark(time, kind, number);
        }
    }
}
