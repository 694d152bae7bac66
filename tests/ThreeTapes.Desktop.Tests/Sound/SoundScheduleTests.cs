using ThreeTapes.Desktop.Sound;
using Xunit;

namespace ThreeTapes.Desktop.Tests.Sound;

/// <summary>The clip's sound against the output's clock: mono at 1 kHz, so one frame is one millisecond, and each
/// sample holds its own number in the clip (1, 2, 3, ...), so the output shows exactly which sound went where.</summary>
public class SoundScheduleTests
{
    private const int Rate = 1000;
    private const long Ms = 1000; // microseconds

    private static SoundSchedule Running()
    {
        var schedule = new SoundSchedule(Rate, channels: 1);
        schedule.Start();
        return schedule;
    }

    /// <summary>Hands over <paramref name="blocks"/> blocks of 20 ms, the first due at <paramref name="due"/>.</summary>
    private static void Add(SoundSchedule schedule, long due, int blocks = 10, int firstSample = 1)
    {
        for (var b = 0; b < blocks; b++)
        {
            var samples = Enumerable.Range(firstSample + b * 20, 20).Select(n => (short)n).ToArray();
            schedule.Add(samples, 20, due + b * 20 * Ms);
        }
    }

    private static short[] Fill(SoundSchedule schedule, long heardAt, int frames = 10, long pictureDelay = 0, float gain = 1)
    {
        var output = new short[frames];
        Assert.Equal(frames, schedule.Fill(output, heardAt, pictureDelay, gain));
        return output;
    }

    [Theory]
    // Due 4 ms after the output would play it, and the picture takes 2 ms more to show: 6 ms of silence first.
    [InlineData(4, 2, new short[] { 0, 0, 0, 0, 0, 0, 1, 2, 3, 4 })]
    // On time.
    [InlineData(0, 0, new short[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    // Due 3 ms before the output can play it: it starts at once, 3 ms late, and nothing of the opening is left out.
    [InlineData(-3, 0, new short[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void TheFirstSoundOfARunIsHeardExactlyWhenItsPictureIsOnScreen(long dueAfterMs, long pictureDelayMs, short[] heard)
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms + dueAfterMs * Ms);
        Assert.Equal(heard, Fill(schedule, heardAt: 1000 * Ms, pictureDelay: pictureDelayMs * Ms));
    }

    [Fact]
    public void OncePlacedTheSoundPlaysOnWhateverTheOutputSaysOfItsLatency()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms, blocks: 20);
        var heard = new List<short>();
        // The output's word on when each stretch is heard wanders by up to 2 ms either way.
        long[] jitter = [0, 2, -2, 1, -1, 2, -2, 0, 1, -1, 2, -2, 0, 0, 1, -1, 2, -2, 0, 0, 1, -1];
        for (var i = 0; i < jitter.Length; i++)
            heard.AddRange(Fill(schedule, heardAt: (1000 + 10 * i + jitter[i]) * Ms));

        Assert.Equal(Enumerable.Range(1, heard.Count).Select(n => (short)n), heard);
        Assert.Equal((0L, 0L, 0), (schedule.FramesPadded, schedule.FramesDropped, schedule.Corrections));
    }

    [Fact]
    public void APlacingTheOutputMisjudgedIsMendedOnceItPlays()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms, blocks: 20);
        // Stretch i is heard at 1000 + 10 i ms, but right after it starts the output says 996 for the first.
        var first = Fill(schedule, heardAt: 996 * Ms);
        Assert.Equal(new short[] { 0, 0, 0, 0, 1, 2, 3, 4, 5, 6 }, first); // so its first sound is 4 ms late
        short[] last = [];
        for (var i = 1; i < 20; i++) last = Fill(schedule, heardAt: (1000 + 10 * i) * Ms);

        // Mended once by leaving out 4 ms: the last stretch, heard from 1190 ms, holds the sound due then.
        Assert.Equal((1, 4L), (schedule.Corrections, schedule.FramesDropped));
        Assert.Equal(Enumerable.Range(191, 10).Select(n => (short)n), last);
    }

    [Fact]
    public void AMendWaitsForAQuietStretchWhereLeavingSoundOutIsNotHeard()
    {
        var schedule = Running();
        // 200 ms of sound, then 200 ms of near silence (a pause in the narration).
        for (var b = 0; b < 20; b++)
        {
            var samples = Enumerable.Range(1 + b * 20, 20).Select(n => (short)(n <= 200 ? 1000 + n : 1)).ToArray();
            schedule.Add(samples, 20, (1000 + b * 20) * Ms);
        }
        Fill(schedule, heardAt: 996 * Ms); // placed 4 ms late, as above
        var heard = new List<short>();
        for (var i = 1; i < 39; i++) heard.AddRange(Fill(schedule, heardAt: (1000 + 10 * i) * Ms));
        // The sound plays whole, every sample once and in order; the 4 ms are left out of the quiet after it.
        Assert.Equal(Enumerable.Range(7, 194).Select(n => (short)(1000 + n)), heard.Take(194));
        Assert.Equal((1, 4L), (schedule.Corrections, schedule.FramesDropped));
    }

    [Theory]
    [InlineData(2, 0)] // within the tolerance: left alone
    [InlineData(5, 5)] // the picture now takes 5 ms longer: the sound waits 5 ms more
    [InlineData(-6, -6)]
    public void AChangeInThePicturesWayToTheScreenMovesTheSoundWithIt(long changeMs, long movedMs)
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms, blocks: 20);
        var heard = new List<short>();
        for (var i = 0; i < 20; i++) heard.AddRange(Fill(schedule, heardAt: (1000 + 10 * i) * Ms, pictureDelay: i < 16 ? 0 : changeMs * Ms));

        var firstMoved = heard.Skip(160).ToArray();
        Assert.Equal(movedMs, schedule.FramesPadded - schedule.FramesDropped);
        if (movedMs > 0) Assert.Equal(Enumerable.Repeat((short)0, (int)movedMs), firstMoved.Take((int)movedMs));
        if (movedMs < 0) Assert.Equal((short)(161 - movedMs), firstMoved[0]);
    }

    [Fact]
    public void APausedClipHandsOutNothingAndGoesOnFromWhereItStood()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => (short)n), Fill(schedule, heardAt: 1000 * Ms));
        schedule.Pause(at: 1010 * Ms);
        Assert.Equal(-1, schedule.Fill(new short[10], 1010 * Ms, 0));
        Assert.Equal(-1, schedule.Fill(new short[10], 2000 * Ms, 0));
        schedule.Resume(at: 2510 * Ms);
        Assert.Equal(Enumerable.Range(11, 10).Select(n => (short)n), Fill(schedule, heardAt: 2510 * Ms));
        Assert.Equal((0L, 0L), (schedule.FramesPadded, schedule.FramesDropped));
    }

    [Fact]
    public void AStoppedRunTakesAndPlaysNothingAndANewRunStartsWithItsOwnSound()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms);
        schedule.Stop();
        Add(schedule, due: 1000 * Ms, firstSample: 500);
        Assert.Equal(-1, schedule.Fill(new short[10], 1000 * Ms, 0));

        schedule.Start();
        Add(schedule, due: 3000 * Ms, firstSample: 1000);
        Assert.Equal(Enumerable.Range(1000, 10).Select(n => (short)n), Fill(schedule, heardAt: 3000 * Ms));
    }

    [Fact]
    public void AfterABreakInTheSoundTheNextSoundIsPlacedAnew()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms, blocks: 1);
        Fill(schedule, heardAt: 1000 * Ms, frames: 20);
        Assert.Equal(new short[10], Fill(schedule, heardAt: 1020 * Ms)); // the decoder fell behind: silence
        Add(schedule, due: 1032 * Ms, blocks: 1, firstSample: 21);
        Assert.Equal(new short[] { 0, 0, 21, 22, 23, 24, 25, 26, 27, 28 }, Fill(schedule, heardAt: 1030 * Ms));
    }

    [Fact]
    public void LatenessAfterABreakThatTheQueueCannotCoverIsCaughtUpFromTheSoundHandedOverNext()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms, blocks: 1);
        Fill(schedule, heardAt: 1000 * Ms, frames: 20);
        // The output stood still and now plays 50 ms later than the sound that comes is due, with only 20 ms handed
        // over: the sound starts at once, late.
        schedule.PlaceAnew();
        Add(schedule, due: 1020 * Ms, blocks: 1, firstSample: 21);
        var output = new short[10];
        Assert.Equal(10, schedule.Fill(output, 1070 * Ms, 0, atLeast: 0));
        Assert.Equal(Enumerable.Range(21, 10).Select(n => (short)n), output);
        Assert.Equal(50 * Ms, schedule.Lag);
        // From then on the lateness is caught up from what is handed over, keeping nothing back (the output holds
        // more than enough meanwhile): the rest of that block goes, and 40 ms of the next, and the sound is on time.
        Assert.Equal(0, schedule.Fill(output, 1080 * Ms, 0, atLeast: 0));
        Add(schedule, due: 1040 * Ms, blocks: 3, firstSample: 41);
        Assert.Equal(10, schedule.Fill(output, 1080 * Ms, 0, atLeast: 0));
        Assert.Equal(Enumerable.Range(81, 10).Select(n => (short)n), output);
        Assert.Equal(0, schedule.Lag);
    }

    [Fact]
    public void SoundHandedOverAMomentLateFollowsOnWhenEnoughWasQueuedAndIsPlacedAnewWhenSilenceHadToStandIn()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms, blocks: 1);
        // The output asks for 30 ms and holds enough to wait 5: it gets the 20 there are, nothing made up.
        var output = new short[30];
        Assert.Equal(20, schedule.Fill(output, 1000 * Ms, 0, atLeast: 5));
        Assert.Equal(Enumerable.Range(1, 20).Select(n => (short)n), output[..20]);
        // The next block comes a moment later than the output could have played it: it still follows on.
        Add(schedule, due: 1020 * Ms, blocks: 1, firstSample: 21);
        Assert.Equal(new short[] { 21, 22, 23, 24, 25, 26, 27, 28, 29, 30 }, Fill(schedule, heardAt: 1023 * Ms));
        // Run dry with too little queued: silence stands in, and what comes after is placed where it is due.
        output = new short[20];
        Assert.Equal(15, schedule.Fill(output, 1033 * Ms, 0, atLeast: 15));
        Assert.Equal(new short[] { 31, 32, 33, 34, 35, 36, 37, 38, 39, 40, 0, 0, 0, 0, 0 }, output[..15]);
        Add(schedule, due: 1050 * Ms, blocks: 1, firstSample: 41);
        Assert.Equal(new short[] { 0, 0, 41, 42, 43, 44, 45, 46, 47, 48 }, Fill(schedule, heardAt: 1048 * Ms));
    }

    [Theory]
    [InlineData(100, 1000)]
    [InlineData(80, 800)]
    [InlineData(30, 300)]
    [InlineData(0, 0)]
    public void TheVolumeScalesTheSoundLinearlyAndZeroIsExactSilence(int percent, short heard)
    {
        var schedule = Running();
        schedule.Add(Enumerable.Repeat((short)1000, 10).ToArray(), 10, 1000 * Ms);
        Assert.All(Fill(schedule, heardAt: 1000 * Ms, gain: ThreeTapes.Desktop.Sound.SoundVolume.GainOf(percent)), s => Assert.Equal(heard, s));
    }

    [Theory]
    // The output plays 15 ms later than the first sound is due: the opening starts at once, late, and the 15 ms are
    // caught up once, later, from sound that waited.
    [InlineData(0, 15)]
    // The same 15 ms are the way to a server far away (20 ms there): the clip plays late in one piece.
    [InlineData(20, 0)]
    public void ARunsOpeningThatIsLateWhenFirstAskedForIsPlayedWholeAndCaughtUpLaterFromWhatWaits(long unavoidablyLateMs, long droppedMs)
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms, blocks: 2); // only 40 ms handed over yet
        var late = unavoidablyLateMs * Ms;
        short[] FillAt(long heardAt)
        {
            var output = new short[10];
            Assert.Equal(10, schedule.Fill(output, heardAt, 0, unavoidablyLate: late));
            return output;
        }
        Assert.Equal(Enumerable.Range(1, 10).Select(n => (short)n), FillAt(1015 * Ms));
        Add(schedule, due: 1040 * Ms, blocks: 20, firstSample: 41);
        var heard = new List<short>();
        for (var i = 1; i < 20; i++) heard.AddRange(FillAt((1015 + 10 * i) * Ms));
        // Nothing of the first 40 ms is left out.
        Assert.Equal(Enumerable.Range(11, 30).Select(n => (short)n), heard.Take(30));
        Assert.Equal(droppedMs, schedule.FramesDropped);
        Assert.Equal((15 - droppedMs) * Ms, schedule.Lag); // what is still late
    }

    [Fact]
    public void AnOutputLaterThanWhatWasHandedOverPlaysLateInOnePieceInsteadOfInSilence()
    {
        var schedule = Running();
        var heard = new List<short>();
        // Sound comes just in time (20 ms ahead), the output plays 60 ms after it asks: it can never be on time.
        for (var i = 0; i < 30; i++)
        {
            var now = 1000 + 10 * i;
            if (i % 2 == 0) Add(schedule, due: (now + 20) * Ms, blocks: 1, firstSample: 1 + i * 10);
            heard.AddRange(Fill(schedule, heardAt: (now + 60) * Ms));
        }
        var sound = heard.SkipWhile(s => s == 0).ToList();
        Assert.True(sound.Count > 200, "the sound was not heard");
        Assert.Equal(Enumerable.Range(1, sound.Count).Select(n => (short)n), sound);
    }

    [Fact]
    public void SoundDueLongAgoAndNeverAskedForIsLetGo()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms, blocks: 10);
        // The output stood still for a second; sound goes on being handed over.
        schedule.Add(Enumerable.Range(500, 20).Select(n => (short)n).ToArray(), 20, 2000 * Ms, now: 2000 * Ms);
        Assert.Equal(200L, schedule.FramesDropped);
        Assert.Equal(Enumerable.Range(500, 10).Select(n => (short)n), Fill(schedule, heardAt: 2000 * Ms));
    }
}
