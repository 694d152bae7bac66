/*
 * Measures what the libVLC backend costs in time, memory and CPU, driving it through VideoDriver
 * as a game loop would. One long run goes from a first start, through six clips held at once, to
 * repeated rounds for each file-caching setting. Each figure goes through Report to the test
 * output and a text file. Assertions only make sure that frames arrive, so no figure can fail the
 * run.
 */
using System.Diagnostics;
using ThreeTapes.Desktop.Video;
using Xunit.Abstractions;

namespace ThreeTapes.Desktop.Tests.Video;

/// <summary>Runs only when THREE_TAPES_MEASURE is set: measurements for docs/video-notes.md, not checks.</summary>
public sealed class MeasureFactAttribute : FactAttribute
{
    public MeasureFactAttribute()
    {
        // Only a missing variable skips the test; any value, even 0, lets it run.
        if (Environment.GetEnvironmentVariable("THREE_TAPES_MEASURE") is null)
            Skip = "measurement; set THREE_TAPES_MEASURE=1 to run";
    }
}

/// <summary>
/// xunit does not run tests of one collection in parallel, so the others in this collection cannot
/// disturb the figures.
/// </summary>
[Collection(LibVlcCollection.Name)]
[Trait("Category", "Measure")]
public sealed class VideoMeasurements(ITestOutputHelper output)
{
    private const int Rounds = 10;

    [MeasureFact]
    public void MeasureLibVLCStartPreparePlayMemoryAndFileCaching()
    {
        var watch = Stopwatch.StartNew();
        // This block has to come first: it bears the cost of starting LibVLC, which would
        // otherwise fall into the later figures.
        using (var warm = new VideoDriver())
        {
            var clip = warm.Open(TestClips.Bars);
            warm.NextFrameCentre(clip, seconds: 30);
            Report($"first clip prepared in a fresh process (LibVLC start included): {watch.Elapsed.TotalMilliseconds:0} ms");
        }
        Report($"LibVLC instance creation: {VlcLibrary.CreationTime.TotalMilliseconds:0} ms");
        Report($"cores: {Environment.ProcessorCount}, sound: {ThreeTapes.Desktop.Sound.SoundRoute.Way}");

        using (var video = new VideoDriver())
        {
            // The CPU use of the loop with no clip open, subtracted below so that only the cost of
            // the held clips remains.
            var idleCpu = CpuPerSecond(() => video.RunFor(2));
            var before = Rss();
            var t = Stopwatch.StartNew();
            var clips = Enumerable.Range(0, 6).Select(_ => video.Open(TestClips.Bars)).ToList();
            Assert.True(video.RunUntil(() => clips.All(c => c.FramesPublished > 0), 20));
            var sixPrepared = t.Elapsed.TotalMilliseconds;
            // Another second of frames after the last clip is ready, before memory and CPU are
            // read.
            video.RunFor(1);
            var after = Rss();
            var heldCpu = CpuPerSecond(() => video.RunFor(3)) - idleCpu;
            Report($"six clips opened together, all held on their first frame after {sixPrepared:0} ms");
            Report($"memory per prepared player: {(after - before) / 6.0:0.0} MB (process RSS {before:0} -> {after:0} MB)");
            Report($"CPU while six clips are held paused: {heldCpu:0.0} % of one core above the idle loop (libVLC re-renders a paused picture every 80 ms)");
            t.Restart();
            // Disposed by hand to time the release; the using then disposes the backend once more.
            video.Backend.Dispose();
            Report($"releasing the six players: {t.Elapsed.TotalMilliseconds:0} ms");
        }

        foreach (var caching in new int?[] { null, 100, 50, 10 })
        {
            var options = new VlcVideoOptions { FileCachingMs = caching };
            var label = caching is null ? "file-caching default (300 ms)" : $"file-caching {caching} ms";
            var prepare = new List<double>();
            var prepared = new List<double>();
            var cold = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // A new driver each round, because the caching option is given to the backend when
                // it is built.
                using var video = new VideoDriver(options);
                var clip = video.Open(TestClips.Bars);
                var t = Stopwatch.StartNew();
                // The driver looks for a frame once per pass and sleeps 5 ms between passes, so a
                // time can come out late by about one pass.
                video.NextFrameCentre(clip);
                prepare.Add(t.Elapsed.TotalMilliseconds);
                video.RunFor(0.2);
                clip.Play();
                t.Restart();
                video.NextFrameCentre(clip);
                prepared.Add(t.Elapsed.TotalMilliseconds);

                // The first clip is still open in the same backend, so this one starts beside
                // another player.
                var coldClip = video.Open(TestClips.Bars);
                coldClip.Play();
                t.Restart();
                video.NextFrameCentre(coldClip);
                cold.Add(t.Elapsed.TotalMilliseconds);
            }
            Report($"{label}: open to first frame held {Stats(prepare)}; prepared play to its next new frame {Stats(prepared)}; " +
                   $"cold open+play to first frame {Stats(cold)}");
        }

    }

    /// <summary>Process CPU time during <paramref name="work"/>, in percent of one core.</summary>
    private static double CpuPerSecond(Action work)
    {
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        work();
        // Drops what the Process object has cached, so that the second reading is a current one.
        self.Refresh();
        // Counts the threads of the whole process: 300 ms of CPU over 2000 ms gives 15, and
        // several busy cores can exceed 100.
        return (self.TotalProcessorTime - cpu).TotalMilliseconds / wall.Elapsed.TotalMilliseconds * 100;
    }

    private static double Rss()
    {
        // Collects garbage and waits for finalizers first, so that leftover managed objects weigh
        // less in the difference between two readings.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }

    private static string Stats(List<double> values)
    {
        // With ten rounds the median is sorted[5], the sixth smallest, with no averaging of the
        // middle pair. An empty list would throw.
        var sorted = values.OrderBy(v => v).ToArray();
        return $"median {sorted[sorted.Length / 2]:0} ms (min {sorted[0]:0}, max {sorted[^1]:0})";
    }

    private void Report(string line)
    {
        output.WriteLine(line);
        // Appends, so the results of earlier runs stay in the file above the new ones.
        File.AppendAllText(Path.Combine(Path.GetTempPath(), "threetapes-video-measure.txt"), line + Environment.NewLine);
    }
}
