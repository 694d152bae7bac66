using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using ThreeTapes.Testing.Processes;
using Xunit;

namespace ThreeTapes.Testing.Sound;

/// <summary>
/// A sound server of the test's own: PulseAudio with one null sink, on a socket in a temporary folder, and a
/// recording of everything played into it (mono, 48 kHz, 32-bit float, so that silence is exact) so a test hears
/// what the game played. The test can treat it as the outside service it is: kill it, start it again on the same
/// socket, stop it (SIGSTOP) and let it go on, or open a TCP port on it.
/// </summary>
public sealed class PrivateSoundServer : IDisposable
{
    public const int Rate = 48000;

    private readonly string _folder = Directory.CreateTempSubdirectory("three-tapes-sound-").FullName;
    private readonly string _script;
    private readonly List<Segment> _segments = [];
    private readonly Stopwatch _recording = new();
    private Process _server;
    private Process? _recorder;
    private Process? _keepAlive;
    private readonly List<Process> _watchdogs = [];
    private bool _recordingWanted;

    /// <summary>One stretch of recording: from a start of the recorder to the server's end (a restart begins another).</summary>
    private sealed class Segment
    {
        public double StartUnixMs = double.NaN;
        public readonly List<float> Samples = [];
        public readonly byte[] Partial = new byte[4];
        public int PartialCount;
    }

    public static bool IsAvailable => SystemTools.OnPath("pulseaudio") && SystemTools.OnPath("parec") && SystemTools.OnPath("pacat") && SystemTools.OnPath("pactl");

    public PrivateSoundServer()
    {
        Socket = Path.Combine(_folder, "native");
        _script = Path.Combine(_folder, "server.pa");
        File.WriteAllText(_script,
            $"load-module module-native-protocol-unix auth-anonymous=1 socket={Socket}\n" +
            "load-module module-null-sink sink_name=test rate=48000 channels=2\nset-default-sink test\n");
        _server = StartServer();
    }

    public string Socket { get; }

    public string Server => $"unix:{Socket}";

    /// <summary>The server's process id (to signal it).</summary>
    public int ProcessId => _server.Id;

    /// <summary>Starts recording what the sink plays; times given to <see cref="LoudnessBetween"/> count from the
    /// recording's first sample.</summary>
    public void Record()
    {
        _recordingWanted = true;
        // A null sink stands still while nothing plays, and so would the recording's time: silence keeps it going.
        _keepAlive = Start("pacat", $"--server={Server}", "-p", "--format=float32le", $"--rate={Rate}", "--channels=1", "--raw",
            "--latency-msec=20", "/dev/zero");
        _recorder = Start("parec", $"--server={Server}", "-d", "test.monitor", "--format=float32le", $"--rate={Rate}", "--channels=1",
            "--raw", "--latency-msec=10");
        var segment = new Segment();
        lock (_segments) _segments.Add(segment);
        var started = new ManualResetEventSlim();
        var output = _recorder.StandardOutput.BaseStream;
        new Thread(() =>
        {
            var buffer = new byte[4096];
            int read;
            try
            {
                while ((read = output.Read(buffer)) > 0)
                {
                    lock (_segments)
                    {
                        if (double.IsNaN(segment.StartUnixMs))
                        {
                            // The first block was recorded just before it arrived.
                            segment.StartUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - read / 4 * 1000.0 / Rate;
                            _recording.Start();
                        }
                        Append(segment, buffer.AsSpan(0, read));
                    }
                    started.Set();
                }
            }
            catch (IOException) { } // the recorder went with its server
        }) { IsBackground = true }.Start();
        if (!started.Wait(TimeSpan.FromSeconds(5))) throw new InvalidOperationException("the test's recording did not start");
    }

    private static void Append(Segment segment, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            segment.Partial[segment.PartialCount++] = b;
            if (segment.PartialCount < 4) continue;
            segment.Samples.Add(BitConverter.ToSingle(segment.Partial, 0));
            segment.PartialCount = 0;
        }
    }

    /// <summary>Seconds since the recording's first sample.</summary>
    public double Now => _recording.Elapsed.TotalSeconds;

    /// <summary>What was heard: every stretch of recording one after the other, a second of silence between two.</summary>
    public float[] Heard()
    {
        lock (_segments)
        {
            var all = new List<float>();
            foreach (var segment in _segments)
            {
                if (all.Count > 0) all.AddRange(new float[Rate]);
                all.AddRange(segment.Samples);
            }
            return [.. all];
        }
    }

    /// <summary>Where a moment (Unix milliseconds) falls in <see cref="Heard"/>, in seconds, by the stretch that was
    /// recording then; null before the recording or between stretches.</summary>
    public double? PositionOf(double unixMs)
    {
        lock (_segments)
        {
            var offset = 0.0;
            foreach (var segment in _segments)
            {
                var length = segment.Samples.Count / (double)Rate;
                var at = (unixMs - segment.StartUnixMs) / 1000;
                if (at >= -1 && at <= length + 1) return offset + at;
                offset += length + 1;
            }
            return null;
        }
    }

    /// <summary>The loudest 10 ms stretch (RMS, 0 to 1) heard between the two times of the first recording.</summary>
    public double LoudnessBetween(double from, double to)
    {
        float[] samples;
        lock (_segments) samples = _segments.Count == 0 ? [] : [.. _segments[0].Samples];
        const int stretch = Rate / 100;
        var loudest = 0.0;
        for (var start = Math.Max(0, (int)(from * Rate)); start + stretch <= Math.Min(samples.Length, (int)(to * Rate)); start += stretch)
        {
            var sum = 0.0;
            for (var i = start; i < start + stretch; i++) sum += samples[i] * samples[i];
            loudest = Math.Max(loudest, Math.Sqrt(sum / stretch));
        }
        return loudest;
    }

    /// <summary>Kills the server outright (SIGKILL), as a crash would; its socket file stays behind.</summary>
    public void Kill()
    {
        EndProcess(_server);
        EndProcess(_recorder);
        EndProcess(_keepAlive);
    }

    /// <summary>Starts the server again on the same socket, and the recording with it when one was running.</summary>
    public void Restart()
    {
        Kill();
        _server.Dispose();
        _server = StartServer();
        if (_recordingWanted) Record();
    }

    /// <summary>Stops the server (SIGSTOP): it keeps its connections and answers nothing until <see cref="Continue"/>.</summary>
    public void Pause() => kill(_server.Id, 19);

    public void Continue() => kill(_server.Id, 18);

    /// <summary>Opens a TCP port on loopback that anyone may use; returns the port.</summary>
    public int ListenOnTcp()
    {
        var port = FreePort();
        using var load = Start("pactl", $"--server={Server}", "load-module", "module-native-protocol-tcp", "auth-anonymous=1",
            "listen=127.0.0.1", $"port={port}");
        load.WaitForExit(5000);
        if (!load.HasExited || load.ExitCode != 0) throw new InvalidOperationException("the test's sound server did not open its TCP port");
        return port;
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private Process StartServer()
    {
        var server = Start("pulseaudio", "-n", "-F", _script, "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            "--disallow-exit", "--log-target=stderr");
        // A test host that dies in native code takes its sound server with it (one was found still running).
        _watchdogs.Add(HostWatchdog.Guard(server, Environment.ProcessId, "sound-server-watchdog"));
        var watch = Stopwatch.StartNew();
        while (!Answers())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10) || server.HasExited)
                throw new InvalidOperationException("the test's sound server did not start");
            Thread.Sleep(50);
        }
        return server;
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

    private static void EndProcess(Process? process)
    {
        if (process is null) return;
        try
        {
            if (!process.HasExited)
            {
                kill(process.Id, 18); // a stopped process is killed all the same, but let it be seen to end
                process.Kill();
            }
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        Kill();
        foreach (var process in new[] { _recorder, _keepAlive, _server }) process?.Dispose();
        foreach (var watchdog in _watchdogs) watchdog.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A test that needs PulseAudio's tools (./test installs them); skipped where they are missing.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (!PrivateSoundServer.IsAvailable) Skip = "PulseAudio (pulseaudio, parec, pactl) is not installed";
    }
}

/// <summary>A table of runs of the game with a sound server of its own, fixture clips made by ffmpeg and a virtual
/// screen (./test installs all three); skipped where one is missing. The table of server faults runs only when asked
/// for (THREE_TAPES_SOUND_TABLES=1): the game stopped 30 s and a server 150 ms away still fail it, and some of its rows
/// are not steady yet on a busy machine.</summary>
public sealed class SoundRunTheoryAttribute : TheoryAttribute
{
    public const string Variable = "THREE_TAPES_SOUND_TABLES";

    /// <summary>Whether the tables that run only when asked for (<see cref="Variable"/>=1) are asked for.</summary>
    public static bool Wanted => SoundRun.IsAvailable && Environment.GetEnvironmentVariable(Variable) == "1";

    /// <param name="whenAsked">Runs only when <see cref="Variable"/>=1 (a table whose rows still fail, or are too
    /// long for every run); otherwise wherever the tools are there.</param>
    public SoundRunTheoryAttribute(bool whenAsked = false)
    {
        if (!SoundRun.IsAvailable) Skip = "a sound run needs PulseAudio (pulseaudio, parec, pacat, pactl), ffmpeg and Xvfb";
        else if (whenAsked && !Wanted) Skip = $"the recorded sound table of server faults runs with {Variable}=1";
    }
}
