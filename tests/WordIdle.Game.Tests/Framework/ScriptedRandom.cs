using WordIdle.Engine;

namespace WordIdle.Game.Tests.Framework;

/// <summary>A random source that returns the integer and float draws it is given, in turn (then repeats the last).</summary>
internal sealed class ScriptedRandom : Random
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<double> _doubles = new();
    private int _lastInt;
    private double _lastDouble;
    public readonly List<(int Min, int Max)> IntCalls = new();

    public ScriptedRandom Ints(params int[] values) { foreach (var v in values) _ints.Enqueue(v); return this; }
    public ScriptedRandom Doubles(params double[] values) { foreach (var v in values) _doubles.Enqueue(v); return this; }
    /// <summary>Float draws of the engine (fractions of [0, 1], both ends included), given as the integer draws behind them.</summary>
    public ScriptedRandom Fractions(params double[] values) { foreach (var v in values) _ints.Enqueue((int)Math.Round(v * Rand.FloatSteps)); return this; }

    public override int Next(int minValue, int maxValue)
    {
        IntCalls.Add((minValue, maxValue));
        if (_ints.Count > 0) _lastInt = _ints.Dequeue();
        if (_lastInt < minValue || _lastInt >= maxValue) throw new InvalidOperationException($"scripted {_lastInt} outside [{minValue}, {maxValue})");
        return _lastInt;
    }

    public override double NextDouble()
    {
        if (_doubles.Count > 0) _lastDouble = _doubles.Dequeue();
        return _lastDouble;
    }
}
