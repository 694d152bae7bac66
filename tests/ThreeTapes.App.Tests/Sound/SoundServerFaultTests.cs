using System.Text;
using System.Text.Json;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Sound;

namespace ThreeTapes.App.Tests.Sound;

/// <summary>
/// The sound server is an outside service, and each row does to it what one can do: kill it, kill and restart it,
/// stop it for a while (inside a clip, across a clip change, on the menu while a tape is chosen), put it far away
/// behind a relay, or leave a socket file with nobody behind it. Whatever it does, every clip ends when it does
/// without the fault (its length after its first picture), its first picture is no later than without the fault, the sound is heard again once the server answers, the
/// console and the log say once when the sound goes and once when it is back (and never pass on ALSA's messages),
/// and quitting takes under a second. The last row stops the game itself for 30 s, as a closed lid does.
/// Every run plays episode 1's first four clips (6 s each) at the stored volume 100, against a run without a fault.
/// </summary>
public sealed class SoundServerFaultTests(SoundServerFaultTests.Runs runs) : IClassFixture<SoundServerFaultTests.Runs>
{
    private const double ClipSeconds = 6;
    private const string Clip1 = EpisodeOneScript.Clip1;
    private const string NoFault = "no fault";
    private const string GameStopped = "the game itself stopped 30 s in clip 1";

    /// <summary>A fault, the "Sound lost:" lines it may give (as many "Sound is back:" lines follow when the server
    /// returns), and whether every clip is heard or the first one after the server's return (noted as "back").</summary>
    public sealed record Case(Action<RunFaults>? Faults, int MinLost, int MaxLost, bool Returns, bool AllHeard = false,
                              Func<PrivateSoundServer?, string, (string, IDisposable?)>? Route = null);

    private const string Script = """
        expect-scene 0
        click Title/Play
        expect-scene 1
        wait 1.5
        press MainMenu.LoadEpisode1
        expect-scene 2
        wait-end Episode/Tape1Scene1
        expect-shown Episode/inputText
        type yes
        key Enter
        expect-playing Episode/Tape1Scene2
        wait-end Episode/Tape1Scene2
        click Episode/buttons/RightAnswer
        expect-playing Episode/Tape1Scene3
        wait-end Episode/Tape1Scene3
        expect-shown Episode/Tape1Scene3Input
        type apple
        key Enter
        expect-playing Episode/Tape1End
        wait 2.5
        quit
        """;

    /// <summary>In clip 1, <paramref name="after"/> seconds from its first picture.</summary>
    private static Action<RunFaults> InClip1(double after, Action<RunFaults> fault) => f =>
    {
        f.Trace.FirstPicture(Clip1);
        RunFaults.Sleep(after);
        fault(f);
    };

    private static Action<RunFaults> Stopped(double seconds) => f =>
    {
        f.Server.Pause();
        f.Note("lost");
        RunFaults.Sleep(seconds);
        f.Server.Continue();
        f.Note("back");
    };

    private static (string, IDisposable?) Relay(PrivateSoundServer? server, double milliseconds)
    {
        var relay = new DelayRelay(server!.ListenOnTcp(), TimeSpan.FromMilliseconds(milliseconds));
        return ($"tcp:127.0.0.1:{relay.Port}", relay);
    }

    /// <summary>The socket file a crashed server leaves: it exists, and nothing listens on it.</summary>
    private static (string, IDisposable?) StaleSocket(PrivateSoundServer? server)
    {
        server!.Kill();
        return (server.Server, null);
    }

    public static readonly Dictionary<string, Case> Cases = new()
    {
        [NoFault] = new(null, 0, 0, Returns: false, AllHeard: true),
        ["killed 3 s into clip 1 and left dead"] = new(InClip1(3, f => { f.Server.Kill(); f.Note("lost"); }), 1, 1, Returns: false),
        ["killed 3 s into clip 1, restarted on the same socket 3 s later"] = new(InClip1(3, f =>
        {
            f.Server.Kill();
            f.Note("lost");
            RunFaults.Sleep(3);
            f.Server.Restart();
            f.Note("back");
        }), 1, 1, Returns: true),
        ["stopped 1 s, 2 s into clip 1"] = new(InClip1(2, Stopped(1)), 0, 1, Returns: true),
        ["stopped 3 s, 2 s into clip 1"] = new(InClip1(2, Stopped(3)), 0, 1, Returns: true),
        ["stopped 10 s from 4 s into clip 1, across two clip changes"] = new(InClip1(4, Stopped(10)), 1, 1, Returns: true),
        ["stopped 10 s on the menu while tape 1 is chosen"] = new(f =>
        {
            f.Trace.SceneLoaded(1);
            RunFaults.Sleep(0.5);
            Stopped(10)(f);
        }, 1, 1, Returns: true),
        ["stopped on the menu while tape 1 is chosen, and still stopped at the quit"] = new(f =>
        {
            f.Trace.SceneLoaded(1);
            RunFaults.Sleep(0.5);
            f.Server.Pause();
            f.Note("lost");
            f.Game.WaitForExit();
            f.Server.Continue();
        }, 1, 1, Returns: false),
        ["a relay 20 ms away each way"] = new(null, 0, 0, Returns: false, AllHeard: true, Route: (s, _) => Relay(s, 20)),
        ["a relay 150 ms away each way"] = new(null, 0, 0, Returns: false, AllHeard: true, Route: (s, _) => Relay(s, 150)),
        ["a stale socket file and no server"] = new(null, 0, 1, Returns: false, Route: (s, _) => StaleSocket(s)),
        [GameStopped] = new(InClip1(2, f =>
        {
            f.StopGame();
            RunFaults.Sleep(30);
            f.ContinueGame();
        }), 0, 0, Returns: false, AllHeard: true),
    };

    /// <summary>Rows to run, when only some are wanted while working on one: THREE_TAPES_SOUND_ROWS holds parts of
    /// their names, split by '|' (the run without a fault always runs, the others are measured against it).</summary>
    private static bool Chosen(string name) =>
        Environment.GetEnvironmentVariable("THREE_TAPES_SOUND_ROWS") is not { Length: > 0 } rows
        || name == NoFault
        || rows.Split('|').Any(part => name.Contains(part, StringComparison.OrdinalIgnoreCase));

    public static TheoryData<string> CaseNames => [.. Cases.Keys.Where(Chosen)];

    /// <summary>Every row's run, started when the class is, a few at a time.</summary>
    public sealed class Runs
    {
        private readonly Dictionary<string, Task<SoundRun>> _runs = SoundRunTheoryAttribute.Wanted
            ? Cases.Where(c => Chosen(c.Key)).ToDictionary(c => c.Key, c => Task.Run(() => SoundRun.Start(new SoundRunSetup
            {
                Script = Script,
                PlayerJson = """{"volume": 100}""",
                ClipSeconds = ClipSeconds,
                Faults = c.Value.Faults,
                SoundServer = c.Value.Route,
            })))
            : [];

        public SoundRun this[string name] => _runs[name].GetAwaiter().GetResult();
    }

    [SoundRunTheory(whenAsked: true)]
    [MemberData(nameof(CaseNames))]
    public void WhateverTheSoundServerDoesTheClipsKeepTheirTimeTheSoundComesBackAndTheGameSaysSoOnce(string name)
    {
        var run = runs[name];
        var baseline = runs[NoFault];
        var expect = Cases[name];
        Assert.True(run.Run.ExitCode == 0, run.Ending());
        var problems = new StringBuilder();

        var clips = run.Trace.ClipRuns();
        var reference = baseline.Trace.ClipRuns();
        Assert.Equal(reference.Select(c => c.Object), clips.Select(c => c.Object));
        foreach (var (clip, before) in clips.Zip(reference))
        {
            // On time: when it ends without the fault, within a frame of the clip and one of the window, which the
            // trace's records come in; and that is its length after its first picture (time the game stood still
            // aside), plus what libVLC takes to start its clock after the first picture is up.
            var late = EndedAfterItsLength(run, clip);
            var lateWithout = EndedAfterItsLength(baseline, before);
            if (late is { } l && lateWithout is { } w)
            {
                if (Math.Abs(l - w) > 50) problems.AppendLine($"{clip} ended {l - w:+0;-0} ms from when it ends without the fault");
                if (l is < -50 or > 100) problems.AppendLine($"{clip} ended {l:+0;-0} ms from its length after its first picture");
            }
            var wait = PictureWait(run.Trace, clip) - PictureWait(baseline.Trace, before);
            if (wait > 100) problems.AppendLine($"{clip}'s first picture came {wait:0} ms later than without the fault");
        }

        foreach (var (source, text) in new[] { ("console", run.Run.Output), ("log", run.Log) })
        {
            var lines = text.Split('\n');
            var lost = lines.Count(l => l.Contains("Sound lost:"));
            var back = lines.Count(l => l.Contains("Sound is back:"));
            var wantBack = expect.Returns ? lost : 0;
            if (lost < expect.MinLost || lost > expect.MaxLost || back != wantBack)
                problems.AppendLine($"the {source} has {lost} 'Sound lost:' and {back} 'Sound is back:' lines; want " +
                                    $"{expect.MinLost}{(expect.MaxLost != expect.MinLost ? $" to {expect.MaxLost}" : "")} and {(expect.Returns ? "as many" : "none")}");
            var alsa = lines.Count(l => l.Contains("ALSA lib"));
            if (alsa > 0) problems.AppendLine($"the {source} has {alsa} 'ALSA lib' lines");
        }

        var lastPicture = run.Trace.OfKind("frame-presented").Last();
        var quitting = run.ExitUnixMs - run.Trace.UnixMs(lastPicture);
        if (quitting >= 1000) problems.AppendLine($"quitting took {quitting:0} ms after the last picture");

        var toHear = expect.AllHeard ? clips
            : expect.Returns ? clips.Where(c => c.FirstPicture is { } p && run.Trace.UnixMs(p) > run.NoteAt("back") + 500).Take(1).ToList()
            : [];
        if (expect.Returns) Assert.True(toHear.Count == 1, "no clip started after the server was back");
        foreach (var clip in toHear)
        {
            var windows = run.HeardOf(clip, anywhere: true);
            if (windows.Count == 0 || windows.Any(w => !SoundMatch.Within(w.Gain, 1.0)))
                problems.AppendLine($"{clip} is not heard whole at gain 1.00: {SoundMatch.Describe(windows)}");
        }

        if (name == GameStopped) problems.Append(AfterTheStop(run, baseline, run.PausesBetween(0, double.MaxValue).Sum(p => p.To - p.From)));
        Assert.True(problems.Length == 0, $"{name}:\n{problems}");
    }

    /// <summary>How much later than its length after its first picture a clip ended (ms; time the game stood still aside).</summary>
    private static double? EndedAfterItsLength(SoundRun run, ClipRun clip)
    {
        if (clip.Ended is not { } ended || clip.FirstPicture is not { } first) return null;
        var held = run.PausesBetween(run.Trace.UnixMs(first), run.Trace.UnixMs(ended)).Sum(p => p.To - p.From);
        return TraceFile.Wall(ended) - TraceFile.Wall(first) - held - run.Clips[clip.Clip].Length * 1000;
    }

    /// <summary>From the answer, click or scene request that started a clip to its first picture (ms).</summary>
    private static double PictureWait(TraceFile trace, ClipRun clip)
    {
        var started = TraceFile.Wall(clip.Started);
        var asked = trace.Records.LastOrDefault(r => TraceFile.Kind(r) is "input" or "scene-requested" && TraceFile.Wall(r) <= started);
        var from = asked.ValueKind == JsonValueKind.Object ? TraceFile.Wall(asked) : started;
        return clip.FirstPicture is { } first ? TraceFile.Wall(first) - from : double.PositiveInfinity;
    }

    /// <summary>After the game was let go: no picture held over 100 ms, and no more frames of the clip replaced unseen
    /// than without the stop (its picture and sound go on together from where they stood).</summary>
    private static string AfterTheStop(SoundRun run, SoundRun baseline, double stoppedMs)
    {
        var problems = new StringBuilder();
        var clip = run.Trace.ClipRuns().First(c => c.Object == Clip1);
        var end = TraceFile.Wall(clip.Ended ?? run.Trace.Records[^1]);
        var frames = run.Trace.OfKind("frame-presented").Select(r => (Wall: TraceFile.Wall(r), Ms: r.GetProperty("ms").GetDouble())).ToList();
        var stop = frames.FindIndex(f => f.Ms > stoppedMs * 0.8);
        if (stop < 0) return $"no picture covers the {stoppedMs:0} ms stop\n";
        var held = frames.Skip(stop + 1).Where(f => f.Wall <= end && f.Ms > 100).ToList();
        if (held.Count > 0) problems.AppendLine($"after the stop the picture held {string.Join(", ", held.Select(f => $"{f.Ms:0} ms"))}");
        int Replaced(SoundRun r) => r.Trace.ClipRuns().First(c => c.Object == Clip1).Frames?.GetProperty("replaced").GetInt32() ?? -1;
        if (Replaced(run) > Replaced(baseline) + 1)
            problems.AppendLine($"{Replaced(run)} frames of clip 1 were replaced unseen ({Replaced(baseline)} without the stop)");
        return problems.ToString();
    }
}
