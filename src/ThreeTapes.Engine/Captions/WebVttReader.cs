using System.Globalization;
using System.Text;

namespace ThreeTapes.Engine.Captions;

/// <summary>One caption: shown from <see cref="Start"/> (inclusive) to <see cref="End"/> (exclusive), in seconds.
/// <see cref="Text"/> is plain: markup removed, character references decoded, lines joined with '\n'.</summary>
public sealed record CaptionCue(double Start, double End, string Text, string Identifier = "");

/// <summary>A file that is not WebVTT at all (no signature, unreadable): the clip plays without captions.</summary>
public sealed class CaptionFileException(string message) : Exception(message);

/// <summary>The cues of a WebVTT file, and which of them a clip position shows.</summary>
public sealed class CaptionTrack(IReadOnlyList<CaptionCue> cues, int skipped, string title = "")
{
    public IReadOnlyList<CaptionCue> Cues { get; } = cues;

    /// <summary>What the signature line names after "WEBVTT" ("WEBVTT - Tape 1 · The Attic"), or empty.</summary>
    public string Title { get; } = title;

    /// <summary>Every cue's text in file order, as one passage: what the clip says from start to end.</summary>
    public string FullText => string.Join(" ", Cues.Select(c => c.Text.Replace('\n', ' ')));

    /// <summary>Blocks that looked like cues but had malformed timings, left out one by one.</summary>
    public int SkippedCues { get; } = skipped;

    /// <summary>The text shown at <paramref name="seconds"/>: every cue active then, in file order, one per line; empty for none.</summary>
    public string TextAt(double seconds)
    {
        StringBuilder? text = null;
        foreach (var cue in Cues)
        {
            if (seconds < cue.Start || seconds >= cue.End) continue;
            text ??= new StringBuilder();
            if (text.Length > 0) text.Append('\n');
            text.Append(cue.Text);
        }
        return text?.ToString() ?? "";
    }
}

/// <summary>
/// Reads WebVTT the way the format's parsing rules do, so files from any captioning tool work: an optional
/// byte order mark, the "WEBVTT" signature (alone or followed by a space or tab and anything), a header up
/// to the first blank line, then blocks separated by blank lines. CR, LF and CRLF all end lines; NUL
/// characters become U+FFFD. A block is a cue when its first or second line holds "-->"; the line before the
/// timings is the cue's identifier. NOTE, STYLE and REGION blocks and other text are passed over. A cue
/// whose timings do not parse is skipped alone; cue settings after the end time are read past.
/// </summary>
public static class WebVttReader
{
    private const string Arrow = "-->";

    public static CaptionTrack ReadFile(string path)
    {
        string text;
        try { text = Platform.BoundedFile.ReadText(path, Platform.BoundedFile.Captions); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CaptionFileException($"{path}: cannot read the captions ({Platform.FileProblem.Describe(e, path)})");
        }
        try { return Parse(text); }
        catch (CaptionFileException e) { throw new CaptionFileException($"{path}: {e.Message}"); }
    }

    public static CaptionTrack Parse(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        text = text.Replace('\0', '\uFFFD');
        var lines = SplitLines(text);
        if (lines.Count == 0 || !IsSignature(lines[0]))
            throw new CaptionFileException("not a WebVTT file (the first line must be \"WEBVTT\")");

        var i = 1;
        // The header runs to the first blank line; a cue timing there still ends it, as in the rules.
        while (i < lines.Count && lines[i].Length > 0 && !lines[i].Contains(Arrow, StringComparison.Ordinal)) i++;

        var cues = new List<CaptionCue>();
        var skipped = 0;
        while (i < lines.Count)
        {
            while (i < lines.Count && lines[i].Length == 0) i++;
            if (i >= lines.Count) break;

            string identifier = "";
            string timing;
            if (lines[i].Contains(Arrow, StringComparison.Ordinal)) timing = lines[i++];
            else if (i + 1 < lines.Count && lines[i + 1].Length > 0 && lines[i + 1].Contains(Arrow, StringComparison.Ordinal))
            {
                identifier = lines[i];
                timing = lines[i + 1];
                i += 2;
            }
            else
            {
                // NOTE, STYLE, REGION or stray text: the whole block is passed over.
                while (i < lines.Count && lines[i].Length > 0) i++;
                continue;
            }

            var body = new List<string>();
            // A line with "-->" ends the cue text: it starts the next cue.
            while (i < lines.Count && lines[i].Length > 0 && !lines[i].Contains(Arrow, StringComparison.Ordinal)) body.Add(lines[i++]);

            if (TryParseTimings(timing, out var start, out var end) && end > start)
                cues.Add(new CaptionCue(start, end, CueText.ToPlain(string.Join("\n", body)), identifier));
            else skipped++;
        }
        return new CaptionTrack(cues, skipped, TitleOf(lines[0]));
    }

    // The text after the signature is free; a leading dash ("WEBVTT - Title") is the common way to set it off.
    private static string TitleOf(string signature) => signature.Length <= 6 ? "" : signature[7..].Trim().TrimStart('-').Trim();

    private static bool IsSignature(string line) =>
        line == "WEBVTT" || (line.StartsWith("WEBVTT", StringComparison.Ordinal) && line.Length > 6 && line[6] is ' ' or '\t');

    private static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        var start = 0;
        for (var k = 0; k < text.Length; k++)
        {
            if (text[k] is not ('\r' or '\n')) continue;
            lines.Add(text[start..k]);
            if (text[k] == '\r' && k + 1 < text.Length && text[k + 1] == '\n') k++;
            start = k + 1;
        }
        if (start < text.Length) lines.Add(text[start..]);
        return lines;
    }

    /// <summary>"start --> end [settings]", with spaces or tabs around the arrow.</summary>
    internal static bool TryParseTimings(string line, out double start, out double end)
    {
        end = 0;
        var position = 0;
        if (!TryParseTimestamp(line, ref position, out start)) return false;
        SkipSpace(line, ref position);
        if (string.CompareOrdinal(line, position, Arrow, 0, Arrow.Length) != 0) return false;
        position += Arrow.Length;
        SkipSpace(line, ref position);
        if (!TryParseTimestamp(line, ref position, out end)) return false;
        // What follows must be cue settings, set off by white space; they do not change what is shown here.
        return position == line.Length || line[position] is ' ' or '\t';
    }

    /// <summary>[hours:]minutes:seconds.thousandths, step by step as the format's rules read it: minutes and
    /// seconds two digits (0-59), thousandths three, hours any number of digits. A first part that is not two
    /// digits or is over 59 can only be hours, so it needs minutes after it.</summary>
    internal static bool TryParseTimestamp(string line, ref int position, out double seconds)
    {
        seconds = 0;
        var hoursFirst = false;
        if (!Digits(line, ref position, out var value1, out var digits1)) return false;
        if (digits1 != 2 || value1 > 59) hoursFirst = true;
        if (!Expect(line, ref position, ':')) return false;
        if (!Digits(line, ref position, out var value2, out var digits2) || digits2 != 2) return false;
        long value3;
        if (hoursFirst || (position < line.Length && line[position] == ':'))
        {
            if (!Expect(line, ref position, ':')) return false;
            if (!Digits(line, ref position, out value3, out var digits3) || digits3 != 2) return false;
        }
        else
        {
            value3 = value2;
            value2 = value1;
            value1 = 0;
        }
        if (!Expect(line, ref position, '.')) return false;
        if (!Digits(line, ref position, out var value4, out var digits4) || digits4 != 3) return false;
        if (value2 > 59 || value3 > 59) return false;
        seconds = value1 * 3600.0 + value2 * 60 + value3 + value4 / 1000.0;
        return true;
    }

    private static bool Digits(string line, ref int position, out long value, out int count)
    {
        value = 0;
        var begin = position;
        while (position < line.Length && line[position] is >= '0' and <= '9')
        {
            // More digits than any clip has hours: treat as malformed rather than overflow.
            if (position - begin >= 12) { count = 0; return false; }
            value = value * 10 + (line[position] - '0');
            position++;
        }
        count = position - begin;
        return count > 0;
    }

    private static bool Expect(string line, ref int position, char c)
    {
        if (position >= line.Length || line[position] != c) return false;
        position++;
        return true;
    }

    private static void SkipSpace(string line, ref int position)
    {
        while (position < line.Length && line[position] is ' ' or '\t') position++;
    }
}
