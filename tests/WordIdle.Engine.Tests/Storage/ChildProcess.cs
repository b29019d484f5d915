/*
 * Runs a separate process for storage tests that need a program to die without any chance to clean
 * up. RunUntilLineThenKill starts the assembly found by DllPath, takes its first output line as
 * the signal, and returns only when the process is gone.
 */
using System.Diagnostics;

namespace WordIdle.Engine.Tests.Storage;

/// <summary>Starts the storage test child (WordIdle.PrefsChild), waits for a line, then kills it hard.</summary>
internal static class ChildProcess
{
    public static string DllPath
    {
        get
        {
            // tests/WordIdle.Engine.Tests/bin/<Config>/<tfm>/ → tests/WordIdle.PrefsChild/bin/<Config>/<tfm>/
            var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/', '\\'));
            string tfm = dir.Name, config = dir.Parent!.Name;
            // Four parents up from the framework folder: configuration, bin, project, tests. The
            // child must be built with the same configuration and framework as this assembly.
            string testsDir = dir.Parent!.Parent!.Parent!.Parent!.FullName;
            string dll = Path.Combine(testsDir, "WordIdle.PrefsChild", "bin", config, tfm, "WordIdle.PrefsChild.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("test child not built", dll);
            return dll;
        }
    }

    /// <summary>Runs the child until it prints <paramref name="line"/>, then SIGKILLs it at once.</summary>
    public static void RunUntilLineThenKill(string line, params string[] args)
    {
        // Prefers the dotnet host named by the environment, otherwise the one on the path. Output
        // can only be redirected with UseShellExecute off.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            var read = p.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("child never said \"" + line + "\"");
            // Only the first line counts, so the child must print nothing before it. The result is
            // null if the child closes its output without a line.
            if (read.Result != line)
                throw new Exception($"child said \"{read.Result}\" instead of \"{line}\": {p.StandardError.ReadToEnd()}");
            p.Kill(); // SIGKILL: no finalisers, no dispose, no flush
        }
        finally
        {
            // After a timeout or a wrong line the child may still be running.
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
    }
}
