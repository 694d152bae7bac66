using System.Text.Encodings.Web;
using System.Text.Json;
using ThreeTapes.Engine.Captions;

namespace ThreeTapes.CommandLine;

/// <summary><c>ThreeTapes captions FILE.vtt</c>: the cues the game reads from a caption file, one JSON object a
/// line, so a game maker can see what their file gives before they play it.</summary>
public static class CaptionsCommand
{
    public const int Broken = 1;

    // Quotes and accents as written, for a person reading a terminal; the lines are still strict JSON.
    private static readonly JsonSerializerOptions Readable = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        CaptionTrack track;
        try { track = WebVttReader.ReadFile(path); }
        catch (CaptionFileException e)
        {
            errors.WriteLine(e.Message);
            return Broken;
        }
        foreach (var cue in track.Cues)
            output.WriteLine(JsonSerializer.Serialize(new { start = cue.Start, end = cue.End, text = cue.Text }, Readable));
        if (track.SkippedCues > 0) errors.WriteLine($"{path}: {track.SkippedCues} cue(s) with malformed timings skipped.");
        if (track.Cut.Length > 0) errors.WriteLine($"{path}: {track.Cut}, to keep within the game's limits.");
        return Program.Ok;
    }
}
