/*
 * Turns Ctrl+C and SIGTERM into one cancellation token for the command-line run, whose result
 * becomes the exit code.
 */
using System.Runtime.InteropServices;

namespace WordIdle.Collector;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime ends the process at once, before RunAsync can react to the
            // token.
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        var output = TextWriter.Synchronized(Console.Out);
        return await CollectorCli.RunAsync(args, Environment.GetEnvironmentVariable, output, Console.Error, stop.Token).ConfigureAwait(false);
    }
}
