using System.Net;
using System.Net.Sockets;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Reliability.Tests.Edges;

/// <summary>
/// The window opens only on a display that answers. Every unusable display gives exit code 2 and one message
/// naming DISPLAY, never raylib's segmentation fault inside its window creation.
/// </summary>
public class DisplayProbeTests
{
    public static TheoryData<string> Displays => new()
    {
        "no such display", "garbage", "a closed TCP port", "empty", "Wayland only", "8-bit screen", "no OpenGL", "does not answer",
        // Mesa stands in for an old graphics chip or driver (or GLX over a remote connection): raylib's window creation
        // crashed on it, since it goes on without the window when the OpenGL 3.3 it asks for cannot be had.
        "OpenGL 2.1 only",
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void UnusableDisplayStopsWithOneMessageNamingDisplay(string kind)
    {
        using var silent = kind == "does not answer" ? new TcpListener(IPAddress.Loopback, 0) : null;
        using var poor = kind switch
        {
            "8-bit screen" => Xvfb.TryStart(depth: 8),
            "no OpenGL" => Xvfb.TryStart(24, "-extension", "GLX"),
            "OpenGL 2.1 only" => Xvfb.TryStart(24),
            _ => null,
        };
        silent?.Start();
        var environment = new Dictionary<string, string?>
        {
            ["WAYLAND_DISPLAY"] = kind == "Wayland only" ? "wayland-7" : "",
            ["MESA_GL_VERSION_OVERRIDE"] = kind == "OpenGL 2.1 only" ? "2.1" : null,
            ["DISPLAY"] = kind switch
            {
                "no such display" => ":871",
                "garbage" => "garbage\u001b[2J",
                "a closed TCP port" => $"127.0.0.1:{ClosedPort() - 6000}",
                "8-bit screen" or "no OpenGL" or "OpenGL 2.1 only" => poor?.Display ?? throw new InvalidOperationException("Xvfb is missing"),
                // It accepts the connection and never says a word.
                "does not answer" => $"127.0.0.1:{((IPEndPoint)silent!.LocalEndpoint).Port - 6000}",
                _ => "",
            },
        };

        var run = AppProcess.Run(["--ads", "none"], timeout: TimeSpan.FromSeconds(60), environment: environment);

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Output}");
        var message = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Three Tapes could not start:", message);
        Assert.Contains("DISPLAY", message);
        Assert.DoesNotContain('\u001b', message); // the variable is outside input: never echoed raw
    }

    /// <summary>A port of the X range (6000 and up) that nothing listens on.</summary>
    private static int ClosedPort()
    {
        for (var port = 6900; port < 6999; port++)
        {
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free port in 6900-6998");
    }
}
