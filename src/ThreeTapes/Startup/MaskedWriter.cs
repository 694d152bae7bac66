using System.Text;
using ThreeTapes.Engine;

namespace ThreeTapes.Startup;

/// <summary>
/// A console writer that masks the secrets in what passes through it, a line at a time (a key written in pieces
/// is whole by the end of its line). For the developer commands, which print straight to the console and quote
/// what they were given: a path, a type or a menu entry that is a key must not be echoed in full. A console that
/// cannot take a line fails with <see cref="ConsoleWriteException"/>, told apart from a file the command could not read.
/// </summary>
public sealed class MaskedWriter(TextWriter inner, Secrets secrets) : TextWriter
{
    private readonly StringBuilder _line = new();

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        if (value == '\n') WriteHeld(newLine: true);
        else _line.Append(value);
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        var start = 0;
        for (var end = value.IndexOf('\n'); end >= 0; start = end + 1, end = value.IndexOf('\n', start))
        {
            _line.Append(value, start, end - start);
            WriteHeld(newLine: true);
        }
        _line.Append(value, start, value.Length - start);
    }

    public override void Flush()
    {
        WriteHeld(newLine: false);
        try { inner.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ConsoleWriteException(e); }
    }

    private void WriteHeld(bool newLine)
    {
        var text = secrets.Redact(_line.ToString());
        _line.Clear();
        try
        {
            if (newLine) inner.WriteLine(text);
            else if (text.Length > 0) inner.Write(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ConsoleWriteException(e); }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Flush();
        base.Dispose(disposing);
    }
}

/// <summary>The console itself could not be written (closed, full).</summary>
public sealed class ConsoleWriteException(Exception inner) : IOException(inner.InnerException?.Message ?? Engine.Platform.FileProblem.Describe(inner, ""), inner);
