namespace ThreeTapes.Package.Tests.Fixtures;

/// <summary>
/// A player who is not root (the system's "nobody") with a home of their own, starting the installed game
/// by its command name, as the menu entry does.
/// </summary>
public sealed class Player : IDisposable
{
    private const string Id = "65534";

    private Player(string home) => Home = home;

    public string Home { get; }
    public string DataFolder => Path.Combine(Home, ".local", "share", "three-tapes");

    public static Player Create()
    {
        var home = Directory.CreateTempSubdirectory("three-tapes-player-").FullName;
        var owned = Tool.Run("chown", [$"{Id}:{Id}", home], "/", TimeSpan.FromSeconds(10));
        if (owned.ExitCode != 0) throw new InvalidOperationException(owned.ToString());
        return new Player(home);
    }

    /// <summary>A script file in the home, readable by the player.</summary>
    public string Script(string name, string text)
    {
        var path = Path.Combine(Home, name + ".script");
        File.WriteAllText(path, text);
        return path;
    }

    public ToolResult Run(string display, IEnumerable<string> args) =>
        Tool.Run("setpriv", [$"--reuid={Id}", $"--regid={Id}", "--clear-groups",
            "env", "-i", "PATH=/usr/bin:/bin", $"HOME={Home}", $"DISPLAY={display}", InstalledPackage.Name, .. args], Home, TimeSpan.FromMinutes(2));

    public void Dispose()
    {
        try { Directory.Delete(Home, recursive: true); } catch (IOException) { }
    }
}
