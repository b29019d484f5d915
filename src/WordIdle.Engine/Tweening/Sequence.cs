namespace WordIdle.Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. A nested tween starts (takes its start value) when the
/// timeline first reaches it and occupies its delay plus its loops (endless loops count as one); its own
/// time scale and clock are ignored in favour of the sequence's. Where nested tweens overlap on the same
/// value, the one placed later wins while both run. Callbacks run when the timeline passes them going
/// forwards. A restart loop rewinds every nested tween to its start value; an incremental loop counts as
/// a restart. The sequence's ease (linear unless set) maps its own timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public double Start;
        public double Length;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new(8);
    private double _lastPlaced;
    private double _inner = -1; // timeline position last shown; negative = before the beginning
    private int _loop;

    internal Sequence()
    {
        ResetEase(Ease.Linear);
    }

    // ---------------- building ----------------

    /// <summary>Adds a tween at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Adds a tween at the same time as the tween or callback placed last.</summary>
    public Sequence Join(Tween tween) => Place(_lastPlaced, tween);

    /// <summary>Adds a tween at <paramref name="atTime"/> seconds from the start of the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(ValidTime(atTime), tween);

    /// <summary>Adds a tween at the start, moving everything placed so far later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdopt(tween)) return this;
        double length = LengthOf(tween);
        Shift(length);
        return Place(0, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (CanBuild() && seconds > 0) Duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (CanBuild() && seconds > 0) Shift(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanBuild()) return this;
        double at = ValidTime(atTime);
        Add(new Entry { Start = at, Length = 0, Callback = callback });
        _lastPlaced = at;
        if (at > Duration) Duration = (float)at;
        return this;
    }

    private static double ValidTime(float t) => float.IsFinite(t) && t > 0 ? t : 0;

    private bool CanBuild()
    {
        if (!IsActive) return false;
        if (HasStarted)
        {
            Log.Warning("A sequence cannot change once it has started");
            return false;
        }
        return true;
    }

    private bool CanAdopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanBuild()) return false;
        if (!tween.IsActive || tween.Parent is not null || tween.HasStarted || tween == this || Contains(tween, this))
        {
            Log.Warning("Only a fresh tween that is in no sequence can join a sequence");
            return false;
        }
        return true;
    }

    private static bool Contains(Tween outer, Sequence inner)
    {
        if (outer is not Sequence s) return false;
        foreach (var e in s._entries)
            if (e.Tween == inner || (e.Tween is not null && Contains(e.Tween, inner))) return true;
        return false;
    }

    private static double LengthOf(Tween t)
    {
        if (t.Loops < 0) Log.Warning("An endless tween inside a sequence plays one loop");
        return t.Duration <= 0 ? t.Delay : t.Delay + (double)t.Duration * Math.Max(1, t.Loops);
    }

    private Sequence Place(double at, Tween tween)
    {
        if (!CanAdopt(tween)) return this;
        if (tween.Loops < 0) tween.Loops = 1;
        double length = LengthOf(tween);
        tween.Parent = this;
        tween.IsPaused = false;
        Add(new Entry { Start = at, Length = length, Tween = tween });
        _lastPlaced = at;
        if (at + length > Duration) Duration = (float)(at + length);
        return this;
    }

    private void Add(Entry e)
    {
        // Stable order by start time: ties keep the order in which they were placed.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > e.Start) i--;
        _entries.Insert(i, e);
    }

    private void Shift(double by)
    {
        foreach (var e in _entries) e.Start += by;
        _lastPlaced += by;
        Duration += (float)by;
    }

    // ---------------- playing ----------------

    internal override bool HasDeadTarget()
    {
        if (IsDead(Target)) return true;
        for (int i = 0; i < _entries.Count; i++)
        {
            var t = _entries[i].Tween;
            if (t is not null && t.HasDeadTarget()) return true;
        }
        return false;
    }

    internal override void ApplyAt(int loop, double local, bool atEnd)
    {
        double length = Duration;
        double target = atEnd ? length : local;
        if (length > 0 && (EaseType != Ease.Linear || EaseCurve is not null || EaseFunction is not null))
            target = Math.Clamp(EaseValue((float)(target / length)), 0f, 1f) * length;
        bool yoyo = LoopType == LoopType.Yoyo;
        if (yoyo && (loop & 1) == 1) target = length - target;

        if (loop > _loop)
        {
            // Finish the loop that was playing, then begin the new one.
            double end = yoyo && (_loop & 1) == 1 ? 0 : length;
            Move(_inner, end);
            if (!IsActive) return;
            if (yoyo) _inner = end == 0 ? -1 : end; // forwards from the start again: callbacks at 0 run again
            else
            {
                Move(end, 0);
                _inner = -1;
            }
            if (!IsActive) return;
        }
        _loop = loop;
        Move(_inner, target);
        _inner = target;
    }

    /// <summary>Moves the timeline from one time to another, updating every nested tween the move touches.</summary>
    private void Move(double from, double to)
    {
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count && IsActive; i++)
            {
                var e = _entries[i];
                if (to < e.Start) break;
                if (from >= e.Start + e.Length) continue; // already past it (a callback: already run)
                if (e.Callback is not null) { Invoke(e.Callback); continue; }
                e.Tween!.GotoCore(Math.Min(to - e.Start, e.Length), false);
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0 && IsActive; i--)
            {
                var e = _entries[i];
                if (e.Tween is null) continue;
                if (from <= e.Start || to >= e.Start + e.Length) continue;
                e.Tween.GotoCore(Math.Max(0, to - e.Start), false);
            }
        }
    }

    internal override void OnRewound() { _inner = -1; _loop = 0; }

    internal override void KillInternal()
    {
        if (!IsActive) return;
        base.KillInternal();
        for (int i = 0; i < _entries.Count; i++) _entries[i].Tween?.KillInternal();
    }
}
