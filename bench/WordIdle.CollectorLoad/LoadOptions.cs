/*
 * Turns the load tool's command line into one immutable settings record. Parse starts from the
 * defaults, walks the arguments once and replaces the record with a changed copy for each option
 * it recognises. Rules that span several options, and the check that the collector file exists,
 * run after that walk. Bad input ends in an ArgumentException whose text names the problem.
 */
using System.Globalization;

namespace WordIdle.CollectorLoad;

public sealed record LoadOptions
{
    public int Collectors { get; init; } = 1;
    public int Clients { get; init; } = 32;
    public int Records { get; init; } = 40_000;
    /// <summary>
    /// Left at 0, the warm-up phase sends no records.
    /// </summary>
    public int Warmup { get; init; }
    public bool Twice { get; init; }
    public string? Db { get; init; }
    public bool Postgres { get; init; }
    public string CollectorDll { get; init; } = Path.Combine(AppContext.BaseDirectory, "WordIdle.Collector.dll");
    public int TimeoutSeconds { get; init; } = 600;

    /// <summary>Options from arguments; null for --help.</summary>
    public static LoadOptions? Parse(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index past the value, so the value is not read as an option
            // next.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int Int(int min, int max)
            {
                var v = Value();
                // NumberStyles.None accepts bare digits, so "-1", "+5", "1,000" and " 7" are
                // refused before the range is checked.
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                    ? n : throw new ArgumentException($"{a} takes an integer {min}..{max}");
            }
            // A repeated option overwrites the earlier one: "--clients 8 --clients 16" gives 16.
            o = a switch
            {
                "-h" or "--help" => null,
                "--collectors" => o with { Collectors = Int(1, 16) },
                "--clients" => o with { Clients = Int(1, 512) },
                "--records" => o with { Records = Int(1, 2_000_000) },
                "--warmup" => o with { Warmup = Int(0, 2_000_000) },
                "--twice" => o with { Twice = true },
                "--db" => o with { Db = Value() },
                "--postgres" => o with { Postgres = true },
                "--collector" => o with { CollectorDll = Path.GetFullPath(Value()) },
                "--timeout-s" => o with { TimeoutSeconds = Int(1, 3600) },
                _ => throw new ArgumentException($"unknown argument {a}"),
            };
            if (o is null) return null;
        }
        // Checked after the loop so that the order of the arguments does not matter.
        if (o.Postgres && o.Db is not null) throw new ArgumentException("--postgres starts its own database: leave out --db");
        if (o.Twice && o.Collectors < 2) throw new ArgumentException("--twice needs --collectors 2 or more");
        if (!File.Exists(o.CollectorDll)) throw new ArgumentException($"no collector at {o.CollectorDll}");
        return o;
    }
}
