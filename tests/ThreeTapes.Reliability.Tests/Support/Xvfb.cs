using System.Diagnostics;
using ThreeTapes.Desktop.Tests.Fixtures;

namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>A virtual screen of our own on a free display number (never :0 or :99); stopped, by its id, on dispose.</summary>
public sealed class Xvfb : IDisposable
{
    private readonly Process _process;

    private Xvfb(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Starts one; <paramref name="depth"/> bits a pixel (24 as a desktop has; 8 to try a poor screen),
    /// with Xvfb's own <paramref name="options"/> after the screen (such as <c>-extension GLX</c>).</summary>
    public static Xvfb? TryStart(int depth = 24, params string[] options)
    {
        if (!File.Exists("/usr/bin/Xvfb")) return null;
        // Tests start screens at the same time: each begins at a random number of the range, so they rarely race for one.
        var first = Random.Shared.Next(59);
        for (var i = 0; i < 59; i++)
        {
            var number = 141 + (first + i) % 59;
            if (!XvfbServer.IsFree(number)) continue;
            var start = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in (string[])[$":{number}", "-screen", "0", $"1280x720x{depth}", "-nolisten", "tcp", .. options]) start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (XvfbServer.WaitReady(number, process, TimeSpan.FromSeconds(5))) return new Xvfb(process, $":{number}");
            XvfbServer.Stop(process);
        }
        return null;
    }

    public void Dispose()
    {
        XvfbServer.Stop(_process);
        _process.Dispose();
    }
}
