using System.Text;

namespace ThreeTapes.Engine;

/// <summary>
/// The trace's file: records are kept in memory and written a few kilobytes at a time, always whole. When a write
/// fails (a full disk, <c>/dev/full</c>), the file is cut back to the end of the last whole record before the
/// error goes to the caller, so a reader never finds half a record at the end.
/// </summary>
public sealed class RecordFile : TextWriter
{
    private const int WriteAt = 4096;

    private readonly FileStream _stream;
    private readonly MemoryStream _pending = new();
    private readonly string _path;
    private int _wholeUpTo;
    private long _written;
    private bool _broken;

    public RecordFile(string path)
    {
        _path = path;
        _stream = Platform.OutputFile.Create(path);
        _written = _stream.CanSeek ? _stream.Position : 0;
    }

    public override Encoding Encoding => Encoding.UTF8;

    public string Path => _path;

    public override void Write(char value) => Append([value]);

    public override void Write(string? value) => Append(value);

    public override void WriteLine(string? value)
    {
        Append(value);
        Append("\n");
        _wholeUpTo = (int)_pending.Length;
        if (_pending.Length >= WriteAt) Flush();
    }

    /// <summary>Encoded straight into the held bytes: a record costs no copies of its own on the way.</summary>
    private void Append(ReadOnlySpan<char> text)
    {
        if (_broken) throw new IOException("the file could not be written before");
        var start = (int)_pending.Length;
        _pending.SetLength(start + Encoding.UTF8.GetByteCount(text));
        Encoding.UTF8.GetBytes(text, _pending.GetBuffer().AsSpan(start));
    }

    /// <summary>Writes every whole record held; a record not yet ended stays for the next write.</summary>
    public override void Flush()
    {
        if (_broken || _wholeUpTo == 0) return;
        var buffer = _pending.GetBuffer();
        try
        {
            _stream.Write(buffer, 0, _wholeUpTo);
            _written += _wholeUpTo;
        }
        catch (IOException)
        {
            _broken = true;
            // Part of the write may have landed: take it back, so the file ends on a whole record.
            try { if (_stream.CanSeek) _stream.SetLength(_written); } catch (Exception cut) when (cut is IOException or NotSupportedException or ArgumentException) { }
            throw;
        }
        var rest = (int)_pending.Length - _wholeUpTo;
        Buffer.BlockCopy(buffer, _wholeUpTo, buffer, 0, rest);
        _pending.SetLength(rest);
        _wholeUpTo = 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        try { Flush(); }
        finally
        {
            try { _stream.Dispose(); } catch (IOException) { } // nothing of ours is left in its buffer
            base.Dispose(disposing);
        }
    }
}
