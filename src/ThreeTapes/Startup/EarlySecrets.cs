using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Settings;

namespace ThreeTapes.Startup;

/// <summary>
/// The secrets of the settings, for the messages written before the game has read them (a command line it cannot
/// read, a content folder it cannot find) or after it stopped reading (an unexpected fault): a key typed where an
/// option's value belongs must not be echoed in full. Read from the content the command line names when it can,
/// and from the game's own content folder; a settings file that cannot be read adds nothing.
/// </summary>
public static class EarlySecrets
{
    public static Secrets For(IReadOnlyList<string> args)
    {
        var secrets = new Secrets();
        foreach (var folder in Folders(args))
        {
            try
            {
                foreach (var (_, value) in GameSettings.Load(new ContentPaths(folder).Settings).SecretValues()) secrets.Register(value);
            }
            catch (Exception e) when (e is SettingsException or IOException or UnauthorizedAccessException) { }
        }
        return secrets;
    }

    private static IEnumerable<string> Folders(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--content" && FileKind.Of(args[i + 1]).Type == FileType.Folder) yield return args[i + 1];
        string? found = null;
        try { found = ContentPaths.Locate().Root; }
        catch (DirectoryNotFoundException) { }
        if (found is not null) yield return found;
    }
}
