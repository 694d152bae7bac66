using System.Text;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Sound;
using ThreeTapes.Testing.Timing;
using static ThreeTapes.Testing.Sound.EpisodeOneScript;

namespace ThreeTapes.App.Tests.Sound;

/// <summary>
/// What a player hears, recorded from a sound server of the test's own: each clip's own sound lined up with the
/// recording half a second at a time. Every stretch is at the gain the player's setting asks for (volume / 100;
/// muted or 0 is exact silence), the opening included, however the setting was made and whatever came before
/// the clip (a pause, an interstitial) and whichever output plays it. The runs start together, a few at a time.
/// </summary>
[Trait(WallClock.Trait, WallClock.Alone)] // a dozen games with their sound servers: alone, not beside the other tests
public sealed class HeardSoundTests(HeardSoundTests.Runs runs) : IClassFixture<HeardSoundTests.Runs>
{
    /// <summary>What one clip run should sound like: its gain, and a second gain after its first pause, if it changes there.</summary>
    public sealed record Expect(string Object, int Occurrence, double Gain, double? AfterPause = null);

    public sealed record Case(SoundRunSetup Setup, Expect[] Clips);

    private static Case Stored(string playerJson, double gain, Dictionary<string, string?>? environment = null) => new(
        new SoundRunSetup { PlayerJson = playerJson, Script = ToEpisode + BothClips + ToTheEnd, Environment = environment ?? [] },
        [new(Clip1, 1, gain), new(Clip2, 1, gain)]);

    private static readonly Dictionary<string, string?> LibVlcOutput = new() { ["THREE_TAPES_AUDIO"] = "libvlc" };

    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["stored volume 100"] = Stored("""{"volume": 100}""", 1.0),
        ["stored volume 30"] = Stored("""{"volume": 30}""", 0.3),
        ["stored volume 0"] = Stored("""{"volume": 0}""", 0),
        ["stored mute"] = Stored("""{"volume": 80, "muted": true}""", 0),
        ["no settings file: the default 80"] = new(new SoundRunSetup { Script = ToEpisode + BothClips + ToTheEnd },
            [new(Clip1, 1, 0.8), new(Clip2, 1, 0.8)]),
        ["30 set on the title's settings"] = new(
            new SoundRunSetup { Script = OnTheTitle(VolumeDown(5)) + ToEpisode + BothClips + ToTheEnd },
            [new(Clip1, 1, 0.3), new(Clip2, 1, 0.3)]),
        ["muted on the title's settings"] = new(
            new SoundRunSetup { Script = OnTheTitle(Mute) + ToEpisode + BothClips + ToTheEnd },
            [new(Clip1, 1, 0), new(Clip2, 1, 0)]),
        ["30 set during clip 1, then clip 2"] = new(
            new SoundRunSetup { Script = ToEpisode + PausedAt(Clip1, 1, Settings(VolumeDown(5))) + BothClips + ToTheEnd },
            [new(Clip1, 1, 0.8, AfterPause: 0.3), new(Clip2, 1, 0.3)]),
        ["paused early in each clip"] = new(
            new SoundRunSetup
            {
                PlayerJson = """{"volume": 50}""",
                Script = ToEpisode + PausedAt(Clip1, 0.8) + BothClips + PausedAt(Clip2, 1.8) + ToTheEnd,
            },
            [new(Clip1, 1, 0.5), new(Clip2, 1, 0.5)]),
        ["after an interstitial closed"] = new(
            new SoundRunSetup
            {
                PlayerJson = """{"volume": 50}""",
                Arguments = InterstitialArguments,
                Script = ToEpisode + AfterAnInterstitial + BothClips + ToTheEnd,
            },
            [new(Clip1, 2, 0.5), new(Clip2, 1, 0.5)]),
        ["libVLC's own output, stored volume 30"] = Stored("""{"volume": 30}""", 0.3, LibVlcOutput),
        ["libVLC's own output, stored mute"] = Stored("""{"volume": 80, "muted": true}""", 0, LibVlcOutput),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>Every case's run, started when the class is, a few at a time.</summary>
    public sealed class Runs
    {
        private readonly Dictionary<string, Task<SoundRun>> _runs = SoundRun.IsAvailable
            ? Cases.ToDictionary(c => c.Key, c => Task.Run(() => SoundRun.Start(c.Value.Setup)))
            : [];

        public SoundRun this[string name] => _runs[name].GetAwaiter().GetResult();
    }

    [SoundRunTheory]
    [MemberData(nameof(CaseNames))]
    public void EveryStretchOfEveryClipIsHeardAtThePlayersVolumeFromItsFirstHalfSecond(string name)
    {
        var run = runs[name];
        Assert.True(run.Run.ExitCode == 0, run.Ending());
        var clips = run.Trace.ClipRuns();
        var problems = new StringBuilder();
        foreach (var expect in Cases[name].Clips)
        {
            var clip = clips.FirstOrDefault(c => c.Object == expect.Object && c.Occurrence == expect.Occurrence);
            Assert.True(clip?.Ended is not null, $"{expect.Object} #{expect.Occurrence} did not play to its end");
            if (expect.Gain == 0 && expect.AfterPause is null)
            {
                var from = run.PositionOf(run.Trace.UnixMs(clip.Started)) ?? 0;
                var to = run.PositionOf(run.Trace.UnixMs(clip.Ended!.Value)) ?? double.MaxValue;
                var peak = SoundMatch.Peak(run.Heard, from - 0.5, to + 0.5);
                if (peak >= SoundRun.Silence)
                    problems.AppendLine($"{clip}: should be silent; its loudest sample is {SoundMatch.Decibels(peak):0.0} dBFS");
                continue;
            }
            var windows = run.HeardOf(clip);
            Assert.NotEmpty(windows);
            var paused = run.PausesBetween(run.Trace.UnixMs(clip.Started), run.Trace.UnixMs(clip.Ended!.Value));
            var breakAt = paused.Count == 0 ? double.MaxValue : (paused[0].From - run.Trace.UnixMs(clip.FirstPicture ?? clip.Started)) / 1000;
            var wrong = windows.Where(w =>
            {
                var want = expect.AfterPause is { } after && w.Window.From >= breakAt ? after : expect.Gain;
                return !SoundMatch.Within(w.Gain, want);
            }).ToList();
            if (windows[0].Window.From != 0) problems.AppendLine($"{clip}: its opening was not looked at");
            if (wrong.Count > 0)
                problems.AppendLine($"{clip}: want {expect.Gain:0.00}{(expect.AfterPause is { } a ? $", then {a:0.00} after the pause" : "")} " +
                                    $"within 1 dB; heard {SoundMatch.Describe(windows)}");
        }
        Assert.True(problems.Length == 0, $"{name}:\n{problems}");
    }
}
