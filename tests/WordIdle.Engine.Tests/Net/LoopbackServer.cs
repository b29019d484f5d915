/*
 * Gives the web tests a real socket to talk to. The constructor binds a port and starts AcceptLoop
 * in the background, which hands each connection to its own Serve task. Serve reads one request,
 * records it in Received, asks the handler for the answer, and then either sends it and closes or
 * keeps the connection open. Dispose ends the loop and closes the held connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace WordIdle.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that records each request and answers with raw bytes from a
/// handler (null: hold the connection open and never answer).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, string Body);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, byte[]?> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Unanswered connections, kept so that Dispose can close them. Several Serve tasks may add at
    /// once, hence the lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    public ConcurrentQueue<Request> Received { get; } = new();
    public int Port { get; }
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public LoopbackServer(Func<Request, byte[]?> handler)
    {
        _handler = handler;
        _listener.Start();
        // Port 0 asks the system for a free port, so the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes unless the caller passes one, which lets a test promise
    /// more than it sends. Each line in extraHeaders has to bring its own line break.
    /// </summary>
    public static byte[] Response(int status, string reason, string body, string? contentLength = null, string extraHeaders = "")
    {
        var b = Encoding.UTF8.GetBytes(body);
        return Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Length: {contentLength ?? b.Length.ToString()}\r\n{extraHeaders}Connection: close\r\n\r\n")
            .Concat(b).ToArray();
    }

    /// <summary>A port nothing listens on.</summary>
    public static int FreePort()
    {
        // Lets the system pick a port and releases it again, so a connection to it is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a connection left unanswered doesn't keep others from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte so that it stops exactly at the blank line and takes nothing of the
        // body with it.
        while (!head.ToString().EndsWith("\r\n\r\n"))
        {
            if (await stream.ReadAsync(one) == 0) { client.Dispose(); return; }
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1)) { int c = l.IndexOf(':'); headers[l[..c].Trim()] = l[(c + 1)..].Trim(); }
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        int got = 0;
        // One read may return only part of the body. If the client closes early, just the bytes
        // received are decoded.
        while (got < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(got));
            if (n == 0) break;
            got += n;
        }
        var req = new Request(first[0], first[1], headers, Encoding.UTF8.GetString(body, 0, got));
        // Recorded before the handler runs, so a request that never gets an answer can still be
        // seen.
        Received.Enqueue(req);
        var answer = _handler(req);
        if (answer is null) { lock (_held) _held.Add(client); return; }
        await stream.WriteAsync(answer);
        await stream.FlushAsync();
        // Ends the sending side after the answer, which is how a client learns that a body shorter
        // than promised is over.
        client.Client.Shutdown(SocketShutdown.Send);
        client.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
