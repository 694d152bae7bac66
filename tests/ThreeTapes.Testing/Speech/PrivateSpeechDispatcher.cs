using System.Diagnostics;

namespace ThreeTapes.Testing.Speech;

/// <summary>
/// A speech-dispatcher of the test's own: its configuration, socket, logs and output in a temporary folder, its
/// one voice the generic module writing each text it is given as a line of <see cref="SpokenFile"/> (no sound
/// device), and no tie to the user's own service. Stopped (by its process id) and removed when disposed.
/// </summary>
public sealed class PrivateSpeechDispatcher : IDisposable
{
    public const string Program = "/usr/bin/speech-dispatcher";
    public const string Modules = "/usr/lib/speech-dispatcher-modules";

    private readonly string _dir;
    private Process? _process;

    /// <summary>Why a test of the real service cannot run here, or null when it can.</summary>
    public static string? SkipReason =>
        !File.Exists(Program) || !File.Exists(Path.Combine(Modules, "sd_generic"))
            ? "speech-dispatcher is not installed (tools/install-deps.sh --with-speech)"
            : !File.Exists("/usr/lib/x86_64-linux-gnu/libspeechd.so.2") && !File.Exists("/usr/lib/libspeechd.so.2")
                ? "libspeechd2 is not installed" : null;

    public PrivateSpeechDispatcher()
    {
        _dir = Directory.CreateTempSubdirectory("tt-speechd-").FullName;
        var config = Directory.CreateDirectory(Path.Combine(_dir, "conf")).FullName;
        Directory.CreateDirectory(Path.Combine(config, "modules"));
        Directory.CreateDirectory(Path.Combine(_dir, "log"));
        SpokenFile = Path.Combine(_dir, "spoken.txt");
        Socket = Path.Combine(_dir, "speechd.sock");
        File.WriteAllText(Path.Combine(config, "speechd.conf"), """
            LogLevel 3
            AudioOutputMethod "libao"
            AddModule "file" "sd_generic" "file.conf"
            DefaultModule file
            DefaultLanguage "en"
            """);
        File.WriteAllText(Path.Combine(config, "modules", "file.conf"), $"""
            GenericExecuteSynth "printf '%s\\n' \'$DATA\' >> {SpokenFile}"
            AddVoice "en" "MALE1" "en"
            GenericLanguage "en" "en" "utf-8"
            """);
        Start();
    }

    /// <summary>The socket clients connect to.</summary>
    public string Socket { get; }

    /// <summary>One line for each text the service spoke.</summary>
    public string SpokenFile { get; }

    public IReadOnlyList<string> Spoken => File.Exists(SpokenFile) ? File.ReadAllLines(SpokenFile) : [];

    /// <summary>Waits until the service has spoken at least <paramref name="count"/> texts (10 s at most).</summary>
    public IReadOnlyList<string> WaitForSpoken(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Spoken.Count < count && DateTime.UtcNow < until) Thread.Sleep(50);
        return Spoken;
    }

    private void Start()
    {
        var start = new ProcessStartInfo(Program)
        {
            ArgumentList =
            {
                "--run-single", "--timeout", "60", "--config-dir", Path.Combine(_dir, "conf"),
                "--communication-method", "unix_socket", "--socket-path", Socket,
                "--log-dir", Path.Combine(_dir, "log"), "--pid-file", Path.Combine(_dir, "speechd.pid"), "--module-dir", Modules,
            },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("speech-dispatcher did not start");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(Socket) && !_process.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        if (!File.Exists(Socket))
            throw new InvalidOperationException($"speech-dispatcher opened no socket; its log: {Log()}");
    }

    /// <summary>Ends the service as a crash would, leaving its clients' connections dead.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false } process)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
    }

    public string Log()
    {
        var log = Path.Combine(_dir, "log", "speech-dispatcher.log");
        return File.Exists(log) ? File.ReadAllText(log) : "(none)";
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A fact that needs a real speech-dispatcher, skipped where it is not installed.</summary>
public sealed class SpeechServiceFactAttribute : Xunit.FactAttribute
{
    public SpeechServiceFactAttribute()
    {
        if (PrivateSpeechDispatcher.SkipReason is { } reason) Skip = reason;
    }
}
