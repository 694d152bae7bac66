using System.Diagnostics;
using System.Text.Json;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Sound;
using static ThreeTapes.Testing.Sound.EpisodeOneScript;

// What the player hears, as figures for bench/run: the game's runs of the sound tests (its own window on a virtual
// screen, a private sound server recorded from its monitor, episode 1's clips replaced by fixture clips), read the
// way the tests read them, and mpv playing the same clip into a server of its own.
//   ThreeTapes.Bench.Heard [--out FILE]   writes the figures as one JSON object (to the console without --out)

if (!SoundRun.IsAvailable)
{
    Console.Error.WriteLine("bench: the sound figures need PulseAudio (pulseaudio, parec, pacat, pactl), ffmpeg and Xvfb");
    return 2;
}
var output = args.Length == 2 && args[0] == "--out" ? args[1] : null;

Task<SoundRun> Start(string playerJson, string script, string[]? arguments = null) =>
    Task.Run(() => SoundRun.Start(new SoundRunSetup { PlayerJson = playerJson, Script = script, Arguments = arguments ?? [] }));

var plain = ToEpisode + BothClips + ToTheEnd;
var volumes = new[] { 100, 50, 20 }.ToDictionary(v => v, v => Start($$"""{"volume": {{v}}}""", plain));
var muted = Start("""{"volume": 80, "muted": true}""", plain);
var paused = Start("""{"volume": 100}""", ToEpisode + BothClips + PausedAt(Clip2, 0.8) + ToTheEnd);
var afterAd = Start("""{"volume": 100}""", ToEpisode + AfterAnInterstitial + BothClips + ToTheEnd, InterstitialArguments);
var peer = Task.Run(Mpv.Heard);

var figures = new Dictionary<string, object?>();
double Round(double value, int digits = 2) => Math.Round(value, digits);

foreach (var (volume, task) in volumes)
{
    var run = Checked(task.Result);
    foreach (var (which, obj) in new[] { ("First", Clip1), ("Second", Clip2) })
    {
        var heard = run.HeardOf(Clip(run, obj));
        figures[$"soundGainError{volume}{which}Db"] = Round(MedianErrorDb(heard, volume / 100.0));
    }
}
var mutedRun = Checked(muted.Result);
foreach (var (which, obj) in new[] { ("First", Clip1), ("Second", Clip2) })
{
    var clip = Clip(mutedRun, obj);
    var from = mutedRun.PositionOf(mutedRun.Trace.UnixMs(clip.Started)) ?? 0;
    var to = mutedRun.PositionOf(mutedRun.Trace.UnixMs(clip.Ended!.Value)) ?? double.MaxValue;
    // Exact silence reads as -200.
    figures[$"soundMutedPeak{which}Dbfs"] = Round(Math.Max(-200, SoundMatch.Decibels(SoundMatch.Peak(mutedRun.Heard, from - 0.5, to + 0.5))), 1);
}

var whole = Checked(volumes[100].Result);
figures["soundOpeningLostSceneStartMs"] = OpeningLost(whole, Clip(whole, Clip1));
figures["soundOpeningLostPreparedMs"] = OpeningLost(whole, Clip(whole, Clip2));
figures["soundOpeningJumpSceneStartMs"] = OpeningJump(whole, Clip(whole, Clip1));
figures["soundOpeningJumpPreparedMs"] = OpeningJump(whole, Clip(whole, Clip2));
var pausedRun = Checked(paused.Result);
var pausedClip = Clip(pausedRun, Clip2);
var pause = pausedRun.PausesBetween(pausedRun.Trace.UnixMs(pausedClip.Started), pausedRun.Trace.UnixMs(pausedClip.Ended!.Value)).First();
var pausedAt = (pause.From - pausedRun.Trace.UnixMs(pausedClip.FirstPicture!.Value)) / 1000;
figures["soundLostAfterPauseMs"] = SoundMatch.MissingMs(pausedRun.Heard, pausedRun.Clips[pausedClip.Clip].Sound, pausedRun.HeardOf(pausedClip),
    pausedAt - 0.1, pausedAt + 1.5);
var adRun = Checked(afterAd.Result);
figures["soundOpeningLostAfterAdMs"] = OpeningLost(adRun, Clip(adRun, Clip1, occurrence: 2));
figures["soundOpeningJumpAfterAdMs"] = OpeningJump(adRun, Clip(adRun, Clip1, occurrence: 2));

var gainErrors = figures.Where(f => f.Key.StartsWith("soundGainError")).Select(f => Math.Abs((double)f.Value!)).ToList();
figures["soundWorstGainErrorDb"] = gainErrors.Max();
figures["soundMutedWorstPeakDbfs"] = figures.Where(f => f.Key.StartsWith("soundMutedPeak")).Max(f => (double)f.Value!);
figures["soundWorstLostMs"] = figures.Where(f => f.Key.StartsWith("soundOpeningLost") || f.Key == "soundLostAfterPauseMs").Max(f => (double)f.Value!);
if (peer.Result is var (mpvGain, mpvLost))
{
    figures["mpvSoundGainErrorDb"] = Round(mpvGain);
    figures["mpvSoundOpeningLostMs"] = mpvLost;
}
else Console.Error.WriteLine("bench: mpv is not installed; the peer's sound figures are left out");

var json = JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true });
if (output is null) Console.WriteLine(json);
else File.WriteAllText(output, json + "\n");
return 0;

static SoundRun Checked(SoundRun run) =>
    run.Run.ExitCode == 0 ? run : throw new InvalidOperationException($"a sound run failed: {run.Ending()}");

static ClipRun Clip(SoundRun run, string obj, int occurrence = 1) =>
    run.Trace.ClipRuns().FirstOrDefault(c => c.Object == obj && c.Occurrence == occurrence && c.Ended is not null)
    ?? throw new InvalidOperationException($"{obj} did not play to its end");

// The median stretch's error against the mapping (volume / 100), in dB: the opening has its own figure.
static double MedianErrorDb(List<HeardWindow> heard, double expected) =>
    heard.Select(w => w.Decibels - SoundMatch.Decibels(expected)).Order().ElementAt(heard.Count / 2);

// Of the clip's first 2.5 s, what was never heard.
static double OpeningLost(SoundRun run, ClipRun clip) =>
    SoundMatch.MissingMs(run.Heard, run.Clips[clip.Clip].Sound, run.HeardOf(clip), 0, 2.5);

// How far the clip's first half second was heard from where the rest of it was (a skip or a stretch at the start);
// null when it was not heard at all.
static double? OpeningJump(SoundRun run, ClipRun clip) =>
    SoundMatch.OffsetsMs(run.HeardOf(clip))[0] is var offset && double.IsNaN(offset) ? null : Math.Round(Math.Abs(offset), 1);

/// <summary>The peer: mpv plays the same fixture clip at its volume 100 into a sound server of its own.</summary>
internal static class Mpv
{
    public static (double GainErrorDb, double OpeningLostMs)? Heard()
    {
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "mpv")))) return null;
        var clip = FixtureClips.Get(seed: 101, seconds: 3);
        using var server = new PrivateSoundServer();
        server.Record();
        var start = new ProcessStartInfo("mpv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--no-config", "--vo=null", "--ao=pulse", "--volume=100", "--really-quiet", clip.Path })
            start.ArgumentList.Add(arg);
        start.Environment["PULSE_SERVER"] = server.Server;
        AppProcess.RunToEnd(start, TimeSpan.FromSeconds(30));
        Thread.Sleep(300);
        var recording = server.Heard();
        var heard = SoundMatch.Match(recording, clip.Sound, SoundMatch.HalfSeconds(clip.Length));
        var error = heard.Select(w => w.Decibels).Order().ElementAt(heard.Count / 2);
        return (error, SoundMatch.MissingMs(recording, clip.Sound, heard, 0, 2.5));
    }
}
