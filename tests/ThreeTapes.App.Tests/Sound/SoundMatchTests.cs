using ThreeTapes.Testing.Sound;

namespace ThreeTapes.App.Tests.Sound;

/// <summary>The way the sound tests read a recording, on recordings made up from a fixture clip's own sound.</summary>
public sealed class SoundMatchTests
{
    private const int Rate = PrivateSoundServer.Rate;

    [FixtureClipFact]
    public void AClipHeardAtHalfItsLevelWithItsOpeningCutAndAPauseReadsAsThatAndAnotherClipAsNothing()
    {
        var clip = FixtureClips.Get(seed: 7, seconds: 3).Sound;
        var other = FixtureClips.Get(seed: 8, seconds: 3).Sound;
        // A second of silence, the clip at 0.5 with its first 0.4 s never played, paused 0.7 s at 1.2 s, a little hiss.
        var heard = new float[6 * Rate];
        var noise = new Random(1);
        for (var i = 0; i < heard.Length; i++) heard[i] = (float)(noise.NextDouble() - 0.5) * 2e-3f;
        for (var i = (int)(0.4 * Rate); i < clip.Length; i++)
        {
            var at = Rate + i + (i >= (int)(1.2 * Rate) ? (int)(0.7 * Rate) : 0);
            if (at < heard.Length) heard[at] += 0.5f * clip[i];
        }

        var windows = SoundMatch.Match(heard, clip, SoundMatch.HalfSeconds(3, breaks: [1.2]));
        Assert.Equal(new ClipWindow(0, 0.5), windows[0].Window);
        Assert.All(SoundMatch.OffsetsMs(windows).Skip(1), offset => Assert.Equal(0, offset, 0.1)); // one place before the pause, one after
        Assert.InRange(windows[0].Gain, 0.05, 0.15); // the last tenth of the first half second, at 0.5
        Assert.All(windows.Skip(1), w => Assert.True(SoundMatch.Within(w.Gain, 0.5, 0.1), $"{w}"));
        Assert.DoesNotContain(windows, w => w.Window.From < 1.2 && w.Window.To > 1.2); // split at the pause
        Assert.Equal(1 + 1.5 + 0.7, windows.Single(w => w.Window.From == 1.5).At, 3); // found where it was played

        Assert.InRange(SoundMatch.MissingMs(heard, clip, windows, from: 0, to: 3), 390, 410); // the cut opening, and nothing at the pause

        // Chance likeness of another clip's glides stays far below any volume the tests expect.
        Assert.All(SoundMatch.Match(heard, other, SoundMatch.HalfSeconds(3)), w => Assert.True(w.Gain < SoundMatch.ChanceLikeness, $"{w}"));
        Assert.True(SoundMatch.Peak(heard, 0, 0.9) < 2e-3);
    }
}
