using System.Net.Sockets;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Reliability.Tests.Edges;

/// <summary>
/// A sound server that is not there, or that takes the connection and never answers, costs the game its sound at
/// most: the clips play, the log says once what came of the sound, and the game ends in order.
/// </summary>
public class SoundServerTests
{
    [WindowTheory]
    [InlineData("no server on the socket", "No sound: no sound server could be reached")]
    [InlineData("a server that never answers", "No sound: the sound server did not answer within 2 s")]
    public void AMissingOrSilentSoundServerLeavesTheClipsPlayingAndTheGameEndingInOrder(string kind, string line)
    {
        var folder = Directory.CreateTempSubdirectory("threetapes-sound-").FullName;
        using var screen = Xvfb.TryStart();
        var socket = Path.Combine(folder, "native");
        // It takes connections into its backlog and never reads a byte.
        using var silent = kind == "a server that never answers" ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        silent?.Bind(new UnixDomainSocketEndPoint(socket));
        silent?.Listen(4);
        try
        {
            var script = Path.Combine(folder, "play.script");
            File.WriteAllText(script, "expect-scene 0\nwait 1\nclick Title/Play\nexpect-scene 1\npress MainMenu.LoadEpisode1\nexpect-scene 2\nwait 3\nquit\n");
            var trace = Path.Combine(folder, "trace.jsonl");
            var run = AppProcess.Run(["--ads", "none", "--script", script, "--trace", trace], display: screen!.Display,
                timeout: TimeSpan.FromSeconds(60), environment: new Dictionary<string, string?>
                {
                    ["PULSE_SERVER"] = $"unix:{socket}", ["THREE_TAPES_AUDIO"] = null, ["XDG_RUNTIME_DIR"] = folder,
                });

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Single(run.Stdout.Split('\n'), l => l.Contains(line));
            Assert.DoesNotContain("did not release", run.Output);
            Assert.DoesNotContain("did not shut down", run.Output);
            Assert.Contains("clip-frame-drawn", File.ReadAllText(trace));
        }
        finally { Directory.Delete(folder, true); }
    }
}
