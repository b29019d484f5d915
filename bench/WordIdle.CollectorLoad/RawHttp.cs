/*
 * Sends a POST over one socket that is opened at the first request and kept for the next ones.
 * PostAsync builds the whole request in _out, sends it, and ReadAnswer parses the reply out of
 * _in, calling Fill whenever it needs more bytes. Those buffers are shared by all calls, so an
 * instance serves one request at a time. After an error the socket is dropped and the next
 * PostAsync connects again.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace WordIdle.CollectorLoad;

/// <summary>
/// One keep-alive HTTP/1.1 connection that posts JSON and reads the answer, with none of a general
/// client's machinery: the load client must cost the machine far less than the collector it measures.
/// </summary>
internal sealed class RawHttp(int port) : IDisposable
{
    private readonly byte[] _head = Encoding.ASCII.GetBytes($"Host: 127.0.0.1:{port}\r\nContent-Type: application/json\r\n");
    private byte[] _in = new byte[16 * 1024];
    private readonly MemoryStream _out = new(4096);
    private Socket? _socket;
    /// <summary>
    /// The bytes received but not yet consumed are _in[_start.._end]. Reading advances _start,
    /// receiving advances _end.
    /// </summary>
    private int _start, _end;

    /// <summary>Posts <paramref name="body"/>; returns the status and the answer's text.</summary>
    public async Task<(int Status, string Body)> PostAsync(string path, string appId, string signature, byte[] body, CancellationToken ct)
    {
        if (_socket is null)
        {
            _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await _socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), ct);
            _start = _end = 0;
        }
        try
        {
            // Resets the length but keeps the buffer, so later requests reuse it.
            _out.SetLength(0);
            Ascii($"POST {path} HTTP/1.1\r\n");
            _out.Write(_head);
            Ascii($"x-app-id: {appId}\r\nx-authorization: {signature}\r\nContent-Length: {body.Length}\r\n\r\n");
            _out.Write(body);
            await _socket.SendAsync(_out.GetBuffer().AsMemory(0, (int)_out.Length), SocketFlags.None, ct);
            return await ReadAnswer(ct);
        }
        catch
        {
            // The rest of a broken answer could still arrive on this socket and be taken for the
            // next one, so the connection is not reused.
            Dispose();
            throw;
        }
    }

    private void Ascii(string s)
    {
        // A string of more than 256 ASCII bytes makes GetBytes throw, so each header piece passed
        // in must stay within that.
        Span<byte> buf = stackalloc byte[256];
        var n = Encoding.ASCII.GetBytes(s, buf);
        _out.Write(buf[..n]);
    }

    private async Task<(int, string)> ReadAnswer(CancellationToken ct)
    {
        int headEnd;
        while ((headEnd = _in.AsSpan(_start, _end - _start).IndexOf("\r\n\r\n"u8)) < 0) await Fill(ct);
        var head = Encoding.ASCII.GetString(_in, _start, headEnd);
        // In "HTTP/1.1 200 OK" the status takes characters 9 to 11. With neither of the headers
        // below, length stays 0 and the body is empty.
        var status = int.Parse(head.AsSpan(9, 3));
        var length = 0;
        var chunked = false;
        foreach (var line in head.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line.AsSpan(15).Trim());
            else if (line.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase)) chunked = line.Contains("chunked", StringComparison.OrdinalIgnoreCase);
        _start += headEnd + 4;
        if (!chunked) return (status, await Take(length, ct));

        var body = new StringBuilder();
        while (true)
        {
            int lineEnd;
            while ((lineEnd = _in.AsSpan(_start, _end - _start).IndexOf("\r\n"u8)) < 0) await Fill(ct);
            // The size is hexadecimal and may carry an extension after ";": "1a;x=1" gives 26.
            var size = Convert.ToInt32(Encoding.ASCII.GetString(_in, _start, lineEnd).Split(';')[0].Trim(), 16);
            _start += lineEnd + 2;
            body.Append(await Take(size, ct));
            // Consumes the line break after the chunk's data; after the chunk of size 0 it is the
            // blank line that ends the body, which leaves _start at the next answer.
            await Take(2, ct);
            if (size == 0) return (status, body.ToString());
        }
    }

    private async Task<string> Take(int length, CancellationToken ct)
    {
        while (_end - _start < length) await Fill(ct);
        var text = Encoding.UTF8.GetString(_in, _start, length);
        _start += length;
        return text;
    }

    private async Task Fill(CancellationToken ct)
    {
        // Moves the unread bytes to the front to make room: _start 100 and _end 150 become 0 and
        // 50. Only if the buffer is still full does it double. Positions taken before a Fill are
        // therefore stale after it.
        if (_start > 0)
        {
            Buffer.BlockCopy(_in, _start, _in, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _in.Length) Array.Resize(ref _in, _in.Length * 2);
        var n = await _socket!.ReceiveAsync(_in.AsMemory(_end), SocketFlags.None, ct);
        // A receive of 0 bytes means that the peer closed its side; without the throw the callers'
        // loops would never end.
        if (n == 0) throw new IOException("the collector closed the connection");
        _end += n;
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _socket = null;
    }
}
