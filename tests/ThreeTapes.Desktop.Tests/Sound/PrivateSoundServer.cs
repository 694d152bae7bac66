using System.Diagnostics;

namespace ThreeTapes.Desktop.Tests.Sound;

/// <summary>
/// A sound server of the test's own: PulseAudio with one null sink, on a socket in a temporary folder, and a
/// recording of everything played into it (mono, 48 kHz, 16-bit) so a test hears what the game played.
/// </summary>
public sealed class PrivateSoundServer : IDisposable
{
    public const int Rate = 48000;

    private readonly string _folder = Directory.CreateTempSubdirectory("three-tapes-sound-").FullName;
    private readonly Process _server;
    private readonly MemoryStream _heard = new();
    private readonly Stopwatch _recording = new();
    private Process? _recorder;
    private Process? _keepAlive;

    public static bool IsAvailable => Tool("pulseaudio") && Tool("parec") && Tool("pacat") && Tool("pactl");

    public PrivateSoundServer()
    {
        Socket = Path.Combine(_folder, "native");
        var script = Path.Combine(_folder, "server.pa");
        File.WriteAllText(script,
            $"load-module module-native-protocol-unix auth-anonymous=1 socket={Socket}\n" +
            "load-module module-null-sink sink_name=test rate=48000 channels=2\nset-default-sink test\n");
        _server = Start("pulseaudio", "-n", "-F", script, "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            "--disallow-exit", "--log-target=stderr");
        var watch = Stopwatch.StartNew();
        while (!Answers())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10) || _server.HasExited)
                throw new InvalidOperationException("the test's sound server did not start");
            Thread.Sleep(50);
        }
    }

    public string Socket { get; }

    public string Server => $"unix:{Socket}";

    /// <summary>Starts recording what the sink plays; times given to <see cref="LoudnessBetween"/> count from the
    /// recording's first sample.</summary>
    public void Record()
    {
        // A null sink stands still while nothing plays, and so would the recording's time: silence keeps it going.
        _keepAlive = Start("pacat", $"--server={Server}", "-p", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw",
            "--latency-msec=20", "/dev/zero");
        _recorder = Start("parec", $"--server={Server}", "-d", "test.monitor", "--format=s16le", $"--rate={Rate}", "--channels=1",
            "--raw", "--latency-msec=10");
        var started = new ManualResetEventSlim();
        var output = _recorder.StandardOutput.BaseStream;
        new Thread(() =>
        {
            var buffer = new byte[4096];
            int read;
            while ((read = output.Read(buffer)) > 0)
            {
                lock (_heard)
                {
                    if (_heard.Length == 0) _recording.Start();
                    _heard.Write(buffer, 0, read);
                }
                started.Set();
            }
        }) { IsBackground = true }.Start();
        if (!started.Wait(TimeSpan.FromSeconds(5))) throw new InvalidOperationException("the test's recording did not start");
    }

    /// <summary>Seconds since the recording's first sample.</summary>
    public double Now => _recording.Elapsed.TotalSeconds;

    /// <summary>The loudest 10 ms stretch (RMS, 0 to 1) heard between the two times.</summary>
    public double LoudnessBetween(double from, double to)
    {
        byte[] bytes;
        lock (_heard) bytes = _heard.ToArray();
        const int stretch = Rate / 100;
        var loudest = 0.0;
        for (var start = Math.Max(0, (int)(from * Rate)); start + stretch <= Math.Min(bytes.Length / 2, (int)(to * Rate)); start += stretch)
        {
            var sum = 0.0;
            for (var i = start; i < start + stretch; i++)
            {
                var sample = BitConverter.ToInt16(bytes, i * 2) / 32768.0;
                sum += sample * sample;
            }
            loudest = Math.Max(loudest, Math.Sqrt(sum / stretch));
        }
        return loudest;
    }

    private bool Answers()
    {
        using var info = Start("pactl", $"--server={Server}", "info");
        info.WaitForExit(5000);
        return info.HasExited && info.ExitCode == 0;
    }

    private Process Start(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // The server's own folders: never the user's.
        start.Environment["HOME"] = _folder;
        start.Environment["XDG_RUNTIME_DIR"] = _folder;
        start.Environment["XDG_CONFIG_HOME"] = _folder;
        start.Environment.Remove("PULSE_SERVER");
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine(); // its messages are not wanted, but a full pipe would stall it
        return process;
    }

    private static bool Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    public void Dispose()
    {
        foreach (var process in new[] { _recorder, _keepAlive, _server })
        {
            if (process is null) continue;
            try
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
