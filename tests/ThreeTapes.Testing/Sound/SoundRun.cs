using System.Diagnostics;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Testing.Sound;

/// <summary>What a sound run does to the world while the game plays: the server, the game's process, the trace.</summary>
public sealed class RunFaults(PrivateSoundServer server, Process game, TraceWatcher trace, List<(string What, double UnixMs)> notes)
{
    public PrivateSoundServer Server => server;
    public Process Game => game;
    public TraceWatcher Trace => trace;

    /// <summary>Notes a moment (now) under a name, for the checks afterwards.</summary>
    public void Note(string what)
    {
        lock (notes) notes.Add((what, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
    }

    public static void Sleep(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>Stops the game's whole process (SIGSTOP), as a laptop's closed lid does, and notes it as "hold".</summary>
    public void StopGame()
    {
        kill(game.Id, 19);
        Note("hold");
    }

    /// <summary>Lets the game go on (SIGCONT), noted as "release".</summary>
    public void ContinueGame()
    {
        kill(game.Id, 18);
        Note("release");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>One run of the real game in its window for a sound test, and what it left.</summary>
public sealed class SoundRunSetup
{
    /// <summary>The script, run with --script (episode 1's clips are the fixture clips).</summary>
    public required string Script { get; init; }

    /// <summary>The player's settings file at start (player.json), or none for the defaults.</summary>
    public string? PlayerJson { get; init; }

    /// <summary>Further options for the game (the ads preset is none unless given here).</summary>
    public string[] Arguments { get; init; } = [];

    /// <summary>Variables for the game; a null value removes one.</summary>
    public Dictionary<string, string?> Environment { get; init; } = [];

    /// <summary>The length of every clip of episode 1.</summary>
    public double ClipSeconds { get; init; } = 3;

    /// <summary>The PULSE_SERVER the game gets, from the private server and the run's folder (the server's own
    /// socket by default), with whatever must live as long as the run (a relay).</summary>
    public Func<PrivateSoundServer?, string, (string Server, IDisposable? Keep)>? SoundServer { get; init; }

    /// <summary>Runs on a thread of its own while the game plays.</summary>
    public Action<RunFaults>? Faults { get; init; }

    /// <summary>Longest the run may take.</summary>
    public double TimeoutSeconds { get; init; } = 150;
}

/// <summary>
/// Runs the game as a player's machine would: its own virtual screen and, unless the setup says otherwise, its own
/// sound server, recorded from the sink's monitor; a copy of the game's content with episode 1's clips replaced by
/// fixture clips, so each one's sound is known. Runs take turns a few at a time (each costs a core or two).
/// </summary>
public sealed class SoundRun
{
    /// <summary>Episode 1's clips, each with a sound of its own.</summary>
    public static readonly string[] EpisodeOneClips =
        ["Tape1Scene1", "Tape1Scene2", "Tape1Scene2Failed2", "Tape1Scene3", "Tape1Scene3Falied1", "Tape1End"];

    private static readonly SemaphoreSlim Turns = new(RunsAtOnce());

    public static bool IsAvailable => PrivateSoundServer.IsAvailable && FixtureClips.IsAvailable && Xvfb.IsInstalled;

    private SoundRun(AppRun run, TraceFile trace, float[] heard, Func<double, double?> position, List<(string, double)> notes,
                     string log, double exitUnixMs, Dictionary<string, FixtureClip> clips)
    {
        Run = run;
        Trace = trace;
        Heard = heard;
        _position = position;
        Notes = notes;
        Log = log;
        ExitUnixMs = exitUnixMs;
        Clips = clips;
    }

    private readonly Func<double, double?> _position;

    public AppRun Run { get; }
    public TraceFile Trace { get; }

    /// <summary>The recording (empty without a server of its own).</summary>
    public float[] Heard { get; }

    public List<(string What, double UnixMs)> Notes { get; }

    /// <summary>The log file's text.</summary>
    public string Log { get; }

    /// <summary>When the process ended, on the Unix clock.</summary>
    public double ExitUnixMs { get; }

    /// <summary>The fixture clip behind each clip name of the trace (ep1/Tape1Scene1.webm).</summary>
    public Dictionary<string, FixtureClip> Clips { get; }

    /// <summary>Where a Unix moment falls in <see cref="Heard"/> (seconds), if it was recording then.</summary>
    public double? PositionOf(double unixMs) => _position(unixMs);

    public double NoteAt(string what) => Notes.First(n => n.What == what).UnixMs;

    /// <summary>How the run ended, for a failure message: its exit code and output, with ALSA's messages counted
    /// rather than shown (a sound server that is gone can bring thousands).</summary>
    public string Ending()
    {
        var lines = Run.Output.Split('\n');
        var alsa = lines.Count(l => l.Contains("ALSA lib"));
        var rest = lines.Where(l => !l.Contains("ALSA lib") && l.Trim().Length > 0);
        return $"exit {Run.ExitCode}{(alsa > 0 ? $", {alsa} 'ALSA lib' lines left out" : "")}\n{string.Join('\n', rest)}";
    }

    /// <summary>Below -90 dBFS: what the tests take for exact silence.</summary>
    public const double Silence = 3.1623e-5;

    /// <summary>The stretches of a clip run as heard: the clip's own sound lined up with the recording half a second at
    /// a time, up to where the run ended, split where it was paused (the pause panel, or a stop noted as
    /// "hold"/"release"). Looked for near the run's own moment in the recording unless <paramref name="anywhere"/>.</summary>
    public List<HeardWindow> HeardOf(ClipRun clip, bool anywhere = false)
    {
        var fixture = Clips[clip.Clip];
        var start = Trace.UnixMs(clip.FirstPicture ?? clip.Started);
        var end = clip.Ended is { } ended ? Trace.UnixMs(ended) : Trace.UnixMs(Trace.Records[^1]);
        var pauses = PausesBetween(start, end);
        var breaks = new List<double>();
        var pausedBefore = 0.0;
        foreach (var (from, to) in pauses)
        {
            breaks.Add((from - start) / 1000 - pausedBefore);
            pausedBefore += (to - from) / 1000;
        }
        var played = (end - start) / 1000 - pausedBefore;
        var length = clip.Ended is null ? Math.Min(fixture.Length, played - 0.25) : fixture.Length;
        var windows = SoundMatch.HalfSeconds(length, breaks);
        var from0 = anywhere ? null : PositionOf(start);
        var to0 = anywhere ? null : PositionOf(end);
        return SoundMatch.Match(Heard, fixture.Sound, windows, (from0 ?? 1.5) - 1.5, to0 is { } t ? t + 1.5 : double.MaxValue);
    }

    /// <summary>Stretches (Unix ms) in which the game stood still: the pause panel up, or the process stopped.</summary>
    public List<(double From, double To)> PausesBetween(double from, double to)
    {
        var pauses = new List<(double, double)>();
        double? shown = null;
        foreach (var record in Trace.Records)
        {
            var kind = TraceFile.Kind(record);
            if (kind is not ("shown" or "hidden") || TraceFile.Text(record, "object") != "Pause/PausePanel") continue;
            var at = Trace.UnixMs(record);
            if (kind == "shown") shown = at;
            else if (shown is { } s)
            {
                if (s >= from && s <= to) pauses.Add((s, at));
                shown = null;
            }
        }
        var held = Notes.Where(n => n.What == "hold").Select(n => n.UnixMs).ToList();
        var released = Notes.Where(n => n.What == "release").Select(n => n.UnixMs).ToList();
        for (var i = 0; i < Math.Min(held.Count, released.Count); i++)
            if (held[i] >= from && held[i] <= to) pauses.Add((held[i], released[i]));
        return [.. pauses.OrderBy(p => p.Item1)];
    }

    public static SoundRun Start(SoundRunSetup setup)
    {
        Turns.Wait();
        try { return RunOnce(setup); }
        finally { Turns.Release(); }
    }

    private static SoundRun RunOnce(SoundRunSetup setup)
    {
        var folder = Directory.CreateTempSubdirectory("three-tapes-sound-run-").FullName;
        try
        {
            var clips = new Dictionary<string, FixtureClip>();
            var content = WriteContent(folder, setup.ClipSeconds, clips);
            var config = Path.Combine(folder, "config");
            if (setup.PlayerJson is not null)
            {
                Directory.CreateDirectory(Path.Combine(config, "three-tapes"));
                File.WriteAllText(Path.Combine(config, "three-tapes", "player.json"), setup.PlayerJson);
            }
            var runtime = Directory.CreateDirectory(Path.Combine(folder, "runtime")).FullName;
            var script = Path.Combine(folder, "run.script");
            File.WriteAllText(script, setup.Script);
            var tracePath = Path.Combine(folder, "trace.jsonl");
            var logPath = Path.Combine(folder, "game.log");

            // Small: the picture's size is not what these runs are about, and a small window costs less.
            using var screen = Xvfb.TryStartScreen(960, 540) ?? throw new InvalidOperationException("Xvfb did not start");
            using var server = new PrivateSoundServer();
            server.Record();
            var route = setup.SoundServer?.Invoke(server, folder);
            using var keep = route?.Keep;
            var environment = new Dictionary<string, string?>
            {
                ["PULSE_SERVER"] = route?.Server ?? server.Server,
                ["XDG_RUNTIME_DIR"] = runtime, // nobody's sound server but the one named
                ["THREE_TAPES_AUDIO"] = null,
            };
            foreach (var (key, value) in setup.Environment) environment[key] = value;
            var arguments = new List<string> { "--content", content, "--script", script, "--trace", tracePath, "--log", logPath };
            if (!setup.Arguments.Contains("--ads")) arguments.AddRange(["--ads", "none"]);
            arguments.AddRange(setup.Arguments);

            var notes = new List<(string, double)>();
            var exitUnixMs = double.NaN;
            Thread? faults = null;
            Exception? faultError = null;
            var run = AppProcess.Run(arguments, screen.Display, TimeSpan.FromSeconds(setup.TimeoutSeconds), config, environment,
                whileRunning: process =>
                {
                    if (faults is not null) return;
                    process.EnableRaisingEvents = true;
                    process.Exited += (_, _) => exitUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    var context = new RunFaults(server, process, new TraceWatcher(tracePath), notes);
                    faults = new Thread(() =>
                    {
                        try { setup.Faults?.Invoke(context); }
                        catch (Exception e) { faultError = e; }
                    }) { IsBackground = true };
                    faults.Start();
                });
            if (double.IsNaN(exitUnixMs)) exitUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            faults?.Join(TimeSpan.FromSeconds(60));
            Thread.Sleep(300); // the last of the sound reaches the recording
            if (faultError is not null) throw new InvalidOperationException($"the run's faults failed: {faultError.Message}\n{run}", faultError);
            var heard = server.Heard();
            return new SoundRun(run, TraceFile.Read(tracePath), heard, server.PositionOf, notes,
                File.Exists(logPath) ? File.ReadAllText(logPath) : "", exitUnixMs, clips);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The game's content without its clips and authoring source, and episode 1's clips as fixture clips.</summary>
    private static string WriteContent(string folder, double seconds, Dictionary<string, FixtureClip> clips)
    {
        var source = Path.Combine(Repository.Root, "content");
        var content = Path.Combine(folder, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith("clips" + Path.DirectorySeparatorChar) || relative.StartsWith("story" + Path.DirectorySeparatorChar)) continue;
            var target = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Path.Combine(content, "clips", "ep1"));
        for (var i = 0; i < EpisodeOneClips.Length; i++)
        {
            var clip = FixtureClips.Get(seed: 101 + i, seconds);
            var name = $"ep1/{EpisodeOneClips[i]}.webm";
            File.Copy(clip.Path, Path.Combine(content, "clips", name));
            clips[name] = clip;
        }
        return content;
    }

    private static int RunsAtOnce() =>
        int.TryParse(System.Environment.GetEnvironmentVariable("THREE_TAPES_SOUND_RUNS"), out var runs) && runs > 0
            ? runs
            : Math.Clamp(System.Environment.ProcessorCount / 3, 1, 4);
}
