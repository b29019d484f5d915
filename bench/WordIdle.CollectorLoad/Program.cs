/*
 * Runs one load test and prints its report as JSON on standard output, while messages from the run
 * go to standard error. Main parses the arguments, starts a throwaway PostgreSQL server around the
 * run if asked, and leaves the measuring to LoadRun. The exit code carries the verdict, so a
 * script need not read the JSON.
 */
using System.Text.Json;

namespace WordIdle.CollectorLoad;

public static class Program
{
    public const string Usage = """
        usage: WordIdle.CollectorLoad [--collectors N] [--clients N] [--records N] [--warmup N] [--twice]
                                      [--db FILE|URL | --postgres] [--collector DLL] [--timeout-s S]
          --collectors N   collector processes started on free loopback ports (default 1, at most 16)
          --clients N      concurrent clients, spread over the collectors (default 32, at most 512)
          --records N      signed event records to send and time (default 40000, at most 2000000)
          --warmup N       records sent first and not timed, so the figures are the steady state (default 0)
          --twice          send every record (and every handshake) to two different collectors at once
          --db FILE|URL    the collectors' database (default: a SQLite file in a temporary folder)
          --postgres       start a throwaway PostgreSQL cluster on loopback for the run (Debian's postgresql)
          --collector DLL  collector build to run (default: the one beside this program)
          --timeout-s S    give up after S seconds (default 600)
        Prints one JSON object: throughput, p50/p99 latency, and lost and duplicated records, counted in
        the database after the collectors were killed with SIGKILL.
        """;

    /// <summary>Read once, at the first socket; the collectors are started without it.</summary>
    internal const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static async Task<int> Main(string[] args)
    {
        // Each client's next request is made right on the socket thread that read its answer, not after a
        // hop through the thread pool: the client's own wake-ups are then not what the figures measure.
        Environment.SetEnvironmentVariable(InlineCompletions, "1");
        LoadOptions? options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("collector-load: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Null is a request for the usage text, not an error: it goes to standard output with exit
        // code 0, while bad arguments print it to standard error and return 2.
        if (options is null)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        LoadReport report;
        if (options.Postgres)
        {
            // The server lives until the awaited run has ended and is gone before the report is
            // printed. Its new database replaces Db in a copy of the options.
            using var server = new PostgresServer();
            report = await LoadRun.RunAsync(options with { Db = server.CreateDatabase() }, Console.Error.WriteLine);
        }
        else
        {
            report = await LoadRun.RunAsync(options, Console.Error.WriteLine);
        }
        Console.WriteLine(JsonSerializer.Serialize(report, LoadReport.Json));
        // One bad count is enough for 1: a report with Lost 0, Duplicated 3 and SplitUsers 0 fails
        // the run.
        return report.Lost == 0 && report.Duplicated == 0 && report.SplitUsers == 0 ? 0 : 1;
    }
}
