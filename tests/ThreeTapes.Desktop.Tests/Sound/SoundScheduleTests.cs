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

    private static short[] Fill(SoundSchedule schedule, long heardAt, int frames = 10, long pictureDelay = 0)
    {
        var output = new short[frames];
        Assert.True(schedule.Fill(output, heardAt, pictureDelay));
        return output;
    }

    [Theory]
    // Due 4 ms after the output would play it, and the picture takes 2 ms more to show: 6 ms of silence first.
    [InlineData(4, 2, new short[] { 0, 0, 0, 0, 0, 0, 1, 2, 3, 4 })]
    // On time.
    [InlineData(0, 0, new short[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    // Due 3 ms before the output can play it: its first 3 ms are already late and left out.
    [InlineData(-3, 0, new short[] { 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    public void The_first_sound_of_a_run_is_heard_exactly_when_its_picture_is_on_screen(long dueAfterMs, long pictureDelayMs, short[] heard)
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms + dueAfterMs * Ms);
        Assert.Equal(heard, Fill(schedule, heardAt: 1000 * Ms, pictureDelay: pictureDelayMs * Ms));
    }

    [Fact]
    public void Once_placed_the_sound_plays_on_whatever_the_output_says_of_its_latency()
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
    public void A_placing_the_output_misjudged_is_mended_once_it_plays()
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

    [Theory]
    [InlineData(2, 0)] // within the tolerance: left alone
    [InlineData(5, 5)] // the picture now takes 5 ms longer: the sound waits 5 ms more
    [InlineData(-6, -6)]
    public void A_change_in_the_pictures_way_to_the_screen_moves_the_sound_with_it(long changeMs, long movedMs)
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
    public void A_paused_clip_hands_out_nothing_and_goes_on_from_where_it_stood()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => (short)n), Fill(schedule, heardAt: 1000 * Ms));
        schedule.Pause(at: 1010 * Ms);
        Assert.False(schedule.Fill(new short[10], 1010 * Ms, 0));
        Assert.False(schedule.Fill(new short[10], 2000 * Ms, 0));
        schedule.Resume(at: 2510 * Ms);
        Assert.Equal(Enumerable.Range(11, 10).Select(n => (short)n), Fill(schedule, heardAt: 2510 * Ms));
        Assert.Equal((0L, 0L), (schedule.FramesPadded, schedule.FramesDropped));
    }

    [Fact]
    public void A_stopped_run_takes_and_plays_nothing_and_a_new_run_starts_with_its_own_sound()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms);
        schedule.Stop();
        Add(schedule, due: 1000 * Ms, firstSample: 500);
        Assert.False(schedule.Fill(new short[10], 1000 * Ms, 0));

        schedule.Start();
        Add(schedule, due: 3000 * Ms, firstSample: 1000);
        Assert.Equal(Enumerable.Range(1000, 10).Select(n => (short)n), Fill(schedule, heardAt: 3000 * Ms));
    }

    [Fact]
    public void After_a_break_in_the_sound_the_next_sound_is_placed_anew()
    {
        var schedule = Running();
        Add(schedule, due: 1000 * Ms, blocks: 1);
        Fill(schedule, heardAt: 1000 * Ms, frames: 20);
        Assert.Equal(new short[10], Fill(schedule, heardAt: 1020 * Ms)); // the decoder fell behind: silence
        Add(schedule, due: 1032 * Ms, blocks: 1, firstSample: 21);
        Assert.Equal(new short[] { 0, 0, 21, 22, 23, 24, 25, 26, 27, 28 }, Fill(schedule, heardAt: 1030 * Ms));
    }

    [Fact]
    public void The_volume_scales_the_sound()
    {
        var schedule = Running();
        schedule.Gain = 0.5f;
        schedule.Add(Enumerable.Repeat((short)1000, 10).ToArray(), 10, 1000 * Ms);
        Assert.All(Fill(schedule, heardAt: 1000 * Ms), s => Assert.Equal(500, s));
    }
}
