using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Time;
using ThreeTapes.Game.Ads;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Timing;

namespace ThreeTapes.Reliability.Tests.Content;

/// <summary>
/// A clip of the story that is missing, empty, cut short or garbage, played by the real libVLC backend inside the
/// game: one error line naming the clip, its end is reported after two game seconds, and the episode goes on to
/// its question.
/// </summary>
[Collection(WallClockTimings.Name)]
[Trait(WallClock.Trait, WallClock.Alone)]
public class BrokenClipTests
{
    public static TheoryData<string> Kinds => new() { "missing", "empty", "truncated", "corrupt", "a folder" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BrokenFirstClipOfAnEpisodeLeavesOneLineAndTheQuestionStillComes(string kind)
    {
        var content = Repo.CopyContent();
        try
        {
            var clip = Path.Combine(content, "clips", "ep1", "Tape1Scene1.webm");
            var original = File.ReadAllBytes(clip);
            File.Delete(clip); // the copy is a link to the real clip: replace it, never write through it
            switch (kind)
            {
                case "empty": File.WriteAllBytes(clip, []); break;
                case "a folder": Directory.CreateDirectory(clip); break;
                case "truncated": File.WriteAllBytes(clip, original[..Math.Min(4096, original.Length / 50)]); break;
                case "corrupt":
                    var junk = new byte[original.Length];
                    new Random(11).NextBytes(junk);
                    File.WriteAllBytes(clip, junk);
                    break;
            }

            var clock = new SteppedClock();
            var lines = new CaptureLogSink();
            using var runtime = GameComposition.Compose(new GameSetup
            {
                Content = new ContentPaths(content),
                Settings = GameSettings.Load(Path.Combine(content, "settings.json"), [new("AdSimulation:Preset", "none")], useEnvironment: false),
                Clock = clock,
                Video = r => new VlcVideoBackend(r),
                GameAssemblies = [typeof(AdsManger).Assembly],
                Services = [r => SimulatedServices.Install(r)],
            });
            runtime.Log.AddSink(lines);
            runtime.Boot(2);

            var question = runtime.World.FindByPath("Episode/inputText")!;
            var gameSecondsAtQuestion = -1.0;
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline)
            {
                clock.Advance(1.0 / 60);
                runtime.RunFrame();
                if (question.IsActive) { gameSecondsAtQuestion = runtime.Time.Now; break; }
                Thread.Sleep(2);
            }

            Assert.True(gameSecondsAtQuestion >= 0, $"{kind}: the question never came; errors: {string.Join(" | ", lines.Texts(LogLevel.Error))}");
            var errors = lines.Texts(LogLevel.Error).Where(l => l.Contains("Tape1Scene1")).ToList();
            Assert.Equal(0, runtime.FaultCount);
            if (kind == "truncated" && errors.Count == 0) return; // libVLC may play the part that is there and end it normally
            Assert.Single(errors);
            Assert.Contains("Tape1Scene1.webm", errors[0]);
            if (kind == "a folder") Assert.Contains("it is a folder, not a file", errors[0]);
            // Two game seconds once the backend knows the clip cannot play; telling garbage from video takes libVLC a moment.
            Assert.InRange(gameSecondsAtQuestion, 2.0, 5.0);
        }
        finally { Directory.Delete(content, true); }
    }
}
