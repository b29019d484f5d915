using System.Text;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// The terminal's output or error stream, opened on the first write: opening the console costs ~10 ms that no
/// start-up step should wait for, and a window run without --verbose may never write there at all.
/// </summary>
public sealed class ConsoleWriter(bool error) : TextWriter
{
    private TextWriter? _inner;

    // Console's own writers are made once and are synchronised: two threads racing here get the same one.
    private TextWriter Inner => _inner ??= error ? Console.Error : Console.Out;

    public override Encoding Encoding => Inner.Encoding;
    public override void Write(char value) => Inner.Write(value);
    public override void Write(string? value) => Inner.Write(value);
    public override void Write(char[] buffer, int index, int count) => Inner.Write(buffer, index, count);
    public override void Write(ReadOnlySpan<char> buffer) => Inner.Write(buffer);
    public override void WriteLine() => Inner.WriteLine();
    public override void WriteLine(string? value) => Inner.WriteLine(value);
    public override void WriteLine(ReadOnlySpan<char> buffer) => Inner.WriteLine(buffer);
    public override void Flush() => _inner?.Flush();
}
