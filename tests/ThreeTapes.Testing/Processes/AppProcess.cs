using System.Diagnostics;

namespace ThreeTapes.Testing.Processes;

/// <summary>How a run of the game ended: its exit code, what it printed and the id it ran under.</summary>
public sealed record AppRun(int ExitCode, string Stdout, string Stderr, int ProcessId)
{
    /// <summary>Everything it printed, standard output first.</summary>
    public string Output => Stdout + Stderr;

    public override string ToString() => $"exit {ExitCode}\n--- out\n{Stdout}\n--- err\n{Stderr}";
}

/// <summary>
/// The built game (ThreeTapes.dll, copied beside the tests by their project reference) as its own process, the way a
/// player or CI starts it, in a working folder of its own. What the developer's machine has set never leaks in: no
/// display unless the test gives one, the player's settings in a folder of the test run (never the real ~/.config),
/// and no THREETAPES_ overrides.
/// </summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "ThreeTapes.dll");

    /// <summary>Where the game keeps the player's settings unless a test gives its own.</summary>
    public static string SharedConfigHome { get; } = CreateSharedConfigHome();

    /// <param name="display">The DISPLAY the game gets; none by default.</param>
    /// <param name="timeout">After this (90 s by default) the game is killed, by its id, and the run fails.</param>
    /// <param name="configHome">XDG_CONFIG_HOME, for a test that looks at the player's settings file.</param>
    /// <param name="environment">Variables set last; a null value removes the variable.</param>
    /// <param name="whileRunning">Called with the process every 200 ms until it exits (to sample or signal it).</param>
    /// <param name="launch">Changes how it is started, such as under another program (see the reliability tests' Denied).</param>
    public static AppRun Run(IEnumerable<string> args, string? display = null, TimeSpan? timeout = null, string? configHome = null,
                             IReadOnlyDictionary<string, string?>? environment = null, Action<Process>? whileRunning = null,
                             Action<ProcessStartInfo>? launch = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Directory.CreateTempSubdirectory("threetapes-run-").FullName,
        };
        start.ArgumentList.Add(AppDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("THREETAPES_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        start.Environment["DISPLAY"] = display ?? "";
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_CONFIG_HOME"] = configHome ?? SharedConfigHome;
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        launch?.Invoke(start);

        try { return RunToEnd(start, timeout ?? TimeSpan.FromSeconds(90), whileRunning); }
        finally
        {
            try { Directory.Delete(start.WorkingDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs any program to its end with its output collected and no input; one that overruns is stopped
    /// (its whole tree, by id) and the run fails.</summary>
    public static AppRun RunToEnd(ProcessStartInfo start, TimeSpan timeout, Action<Process>? whileRunning = null)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + timeout;
        while (!process.WaitForExit(200))
        {
            if (DateTime.UtcNow > deadline)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"{Path.GetFileName(start.FileName)} {string.Join(' ', start.ArgumentList.Take(1))} did not exit within {timeout.TotalSeconds:0} s.\n{stdout.Result}\n{stderr.Result}");
            }
            whileRunning?.Invoke(process);
        }
        process.WaitForExit();
        return new AppRun(process.ExitCode, stdout.Result, stderr.Result, process.Id);
    }

    private static string CreateSharedConfigHome()
    {
        var folder = Directory.CreateTempSubdirectory("three-tapes-app-config-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        };
        return folder;
    }
}
