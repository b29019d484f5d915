/*
 * Starts a private PostgreSQL server for one run and removes it again. The constructor does the
 * whole start in order: find the binaries, make a folder, pick a port, then run initdb and pg_ctl,
 * so a constructed instance has a server that is ready. Callers get a fresh database from each
 * CreateDatabase call and pass its connection string on. Dispose stops the server and deletes the
 * folder. External programs go through Run, which turns a timeout or a non-zero exit into an
 * exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace WordIdle.CollectorLoad;

/// <summary>
/// A throwaway PostgreSQL cluster from the Debian package, in a temporary folder on a free loopback
/// port, run as "nobody" when the tests run as root (the server refuses root). Stopped on dispose.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private readonly string _dir;
    private readonly string _bin;
    private readonly string? _runAs;

    public PostgresServer()
    {
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [];
        // Version folders compare as numbers, so 16 wins over 9; a name that is not a whole number
        // counts as 0.
        _bin = versions.Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var n) ? n : 0).FirstOrDefault()
            ?? throw new InvalidOperationException("no PostgreSQL server under /usr/lib/postgresql: run scripts/deps.sh (package postgresql)");
        _runAs = Environment.UserName == "root" ? "nobody" : null;

        _dir = Path.Combine(Path.GetTempPath(), "wi-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        // This must come before initdb, which runs as that user and creates the data folder inside
        // this one. The chown itself keeps the current user, who alone has the right to give the
        // folder away.
        if (_runAs is not null) Run("/bin/chown", [_runAs, _dir], asServer: false);

        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var data = Path.Combine(_dir, "data");
        Run(Path.Combine(_bin, "initdb"), ["-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync"]);
        // -w makes pg_ctl return only when the server is ready, and its 60 seconds stay below the
        // 120 that Run allows. -k keeps the Unix socket in our own folder.
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {_dir} -c listen_addresses=127.0.0.1 -c max_connections=200", "start"]);
    }

    public int Port { get; }

    /// <summary>A new empty database; its Npgsql connection string.</summary>
    public string CreateDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The name needs no quoting: it starts with a letter and holds only lower-case hex
            // digits after "t_".
            cmd.CommandText = $"CREATE DATABASE {name};";
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database}";

    public string Url(string database) => $"postgresql://postgres@127.0.0.1:{Port}/{database}";

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "fast", "-w", "stop"]);
        }
        finally
        {
            // Runs even when the stop failed; a folder that cannot be deleted must not hide that
            // exception.
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Run(string program, string[] args, bool asServer = true)
    {
        var psi = new ProcessStartInfo(asServer && _runAs is not null ? "/usr/sbin/runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        if (asServer && _runAs is not null)
        {
            foreach (var a in new[] { "-u", _runAs, "--", program }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the program runs; a full pipe would block it and WaitForExit
        // would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} exited {p.ExitCode}: {stdout.Result}{stderr.Result}{ServerLog()}");
    }

    private string ServerLog()
    {
        var log = Path.Combine(_dir, "server.log");
        return File.Exists(log) ? "\nserver log: " + File.ReadAllText(log) : "";
    }
}
