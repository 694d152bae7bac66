using System.Globalization;
using System.Text;

namespace ThreeTapes.Engine.Captions;

/// <summary>One caption: shown from <see cref="Start"/> (inclusive) to <see cref="End"/> (exclusive), in seconds.
/// <see cref="Text"/> is plain: markup removed, character references decoded, lines joined with '\n'.</summary>
public sealed record CaptionCue(double Start, double End, string Text, string Identifier = "", CueSettings? Settings = null)
{
    public CueSettings Where => Settings ?? CueSettings.Default;
}

/// <summary>A file that is not WebVTT at all (no signature, unreadable): the clip plays without captions.</summary>
public sealed class CaptionFileException(string message) : Exception(message);

/// <summary>The cues of a WebVTT file, and which of them a clip position shows.</summary>
public sealed class CaptionTrack(IReadOnlyList<CaptionCue> cues, int skipped, string title = "", string cut = "")
{
    /// <summary>At most this many cues show at once; more overlapping ones would cover the whole picture.</summary>
    public const int MaxCuesShown = 2;

    /// <summary>What the reader cut to keep within its limits, as one sentence; empty when nothing was cut.</summary>
    public string Cut { get; } = cut;

    public IReadOnlyList<CaptionCue> Cues { get; } = cues;

    /// <summary>What the signature line names after "WEBVTT" ("WEBVTT - Tape 1 · The Attic"), or empty.</summary>
    public string Title { get; } = title;

    /// <summary>Every cue's text in file order, as one passage: what the clip says from start to end.</summary>
    public string FullText => string.Join(" ", Cues.Select(c => c.Text.Replace('\n', ' ')));

    /// <summary>Blocks that looked like cues but had malformed timings, left out one by one.</summary>
    public int SkippedCues { get; } = skipped;

    /// <summary>The text shown at <paramref name="seconds"/>: the cues active then (the first
    /// <see cref="MaxCuesShown"/> in file order), one per line; empty for none.</summary>
    public string TextAt(double seconds) => string.Join("\n", CuesAt(seconds).Select(c => c.Text));

    /// <summary>The cues active at <paramref name="seconds"/>, at most <see cref="MaxCuesShown"/>, in file order.</summary>
    public IReadOnlyList<CaptionCue> CuesAt(double seconds)
    {
        List<CaptionCue>? active = null;
        foreach (var cue in Cues)
        {
            if (seconds < cue.Start || seconds >= cue.End) continue;
            (active ??= new List<CaptionCue>(MaxCuesShown)).Add(cue);
            if (active.Count == MaxCuesShown) break;
        }
        return (IReadOnlyList<CaptionCue>?)active ?? [];
    }
}

/// <summary>
/// Reads WebVTT the way the format's parsing rules do, so files from any captioning tool work: an optional
/// byte order mark, the "WEBVTT" signature (alone or followed by a space or tab and anything), a header up
/// to the first blank line, then blocks separated by blank lines. CR, LF and CRLF all end lines; NUL
/// characters become U+FFFD. A block is a cue when its first or second line holds "-->"; the line before the
/// timings is the cue's identifier. NOTE, STYLE and REGION blocks and other text are passed over. A cue
/// whose timings do not parse is skipped alone; the cue settings follow the end time (set off by white space
/// or not, as the rules read them).
/// A caption file is small: what lies beyond the limits below (a whole file, a line, a cue's lines, the
/// number of cues) is cut, so a hostile or broken file can neither freeze a frame nor cover the picture.
/// </summary>
public static class WebVttReader
{
    private const string Arrow = "-->";

    public const int MaxFileBytes = 1 << 20;
    public const int MaxLineLength = 300;
    public const int MaxLinesPerCue = 4;
    public const int MaxCues = 10_000;

    public static CaptionTrack ReadFile(string path)
    {
        string text;
        bool fileCut;
        try
        {
            // A regular file of at most the size captions may have at all (a bigger one is refused with one line);
            // of that, the game reads its first MaxFileBytes.
            var bytes = Platform.BoundedFile.ReadBytes(path, Platform.BoundedFile.Captions);
            fileCut = bytes.Length > MaxFileBytes;
            var length = Math.Min(bytes.Length, MaxFileBytes);
            // Cut between whole UTF-8 characters, never inside one.
            if (fileCut) while (length > 0 && (bytes[length] & 0xC0) == 0x80) length--;
            text = new UTF8Encoding(false, false).GetString(bytes, 0, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CaptionFileException($"{path}: cannot read the captions ({Platform.FileProblem.Describe(e, path)})");
        }
        try { return Parse(text, fileCut); }
        catch (CaptionFileException e) { throw new CaptionFileException($"{path}: {e.Message}"); }
    }

    public static CaptionTrack Parse(string text) => Parse(text, fileCut: false);

    private static CaptionTrack Parse(string text, bool fileCut)
    {
        var cuts = new Cuts { File = fileCut };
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
            while (i < lines.Count && lines[i].Length > 0 && !lines[i].Contains(Arrow, StringComparison.Ordinal))
            {
                var line = lines[i++];
                if (body.Count == MaxLinesPerCue) { cuts.Lines++; continue; }
                if (line.Length > MaxLineLength) { line = CutLine(line); cuts.LongLines++; }
                body.Add(line);
            }

            if (!TryParseTimings(timing, out var start, out var end, out var settings) || end <= start) skipped++;
            else if (cues.Count == MaxCues) cuts.Cues++;
            else cues.Add(new CaptionCue(start, end, CueText.ToPlain(string.Join("\n", body)), identifier,
                settings.Length == 0 ? null : CueSettings.Parse(settings)));
        }
        return new CaptionTrack(cues, skipped, TitleOf(lines[0]), cuts.Describe());
    }

    private static string CutLine(string line)
    {
        var cut = MaxLineLength;
        if (char.IsHighSurrogate(line[cut - 1])) cut--;
        return line[..cut] + "…";
    }

    private sealed class Cuts
    {
        public bool File;
        public int LongLines, Lines, Cues;

        public string Describe()
        {
            var parts = new List<string>();
            if (File) parts.Add($"the file after its first {MaxFileBytes / (1 << 20)} MB");
            if (LongLines > 0) parts.Add($"{LongLines} line(s) longer than {MaxLineLength} characters");
            if (Lines > 0) parts.Add($"{Lines} line(s) beyond {MaxLinesPerCue} in a cue");
            if (Cues > 0) parts.Add($"{Cues} cue(s) beyond {MaxCues}");
            return parts.Count == 0 ? "" : "cut " + string.Join(", ", parts);
        }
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
    internal static bool TryParseTimings(string line, out double start, out double end) =>
        TryParseTimings(line, out start, out end, out _);

    /// <summary>As above, with the settings: whatever follows the end time, as the rules say (so
    /// "00:02.000align:end" is a cue that ends at 2 s with its alignment set).</summary>
    internal static bool TryParseTimings(string line, out double start, out double end, out string settings)
    {
        end = 0;
        settings = "";
        var position = 0;
        if (!TryParseTimestamp(line, ref position, out start)) return false;
        SkipSpace(line, ref position);
        if (string.CompareOrdinal(line, position, Arrow, 0, Arrow.Length) != 0) return false;
        position += Arrow.Length;
        SkipSpace(line, ref position);
        if (!TryParseTimestamp(line, ref position, out end)) return false;
        settings = line[position..].Trim(' ', '\t');
        return true;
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
