using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Scenes;
using ThreeTapes.Engine.Tools;
using ThreeTapes.Startup;

namespace ThreeTapes.CommandLine;

/// <summary>The developer sub-commands: <c>new-asset "&lt;menu path&gt;" [folder]</c>, <c>describe TYPE</c>,
/// <c>check [--content DIR]</c> and <c>captions FILE.vtt</c>.</summary>
public static class EditorCommandLine
{
    public static bool IsEditorCommand(IReadOnlyList<string> args) => args.Count > 0 && args[0] is "new-asset" or "describe" or "check" or "captions";

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args[0] == "captions")
        {
            if (args.Count != 2) throw new UsageException("Usage: ThreeTapes captions FILE.vtt");
            return CaptionsCommand.Run(args[1], output, Console.Error);
        }
        var types = new TypeRegistry();
        types.AddAssembly(GameSession.GameAssembly);
        types.AddAssembly(GameSession.ServicesAssembly);
        switch (args[0])
        {
            case "new-asset" when args.Count is 2 or 3:
                return EditorCommands.NewAsset(types, args[1], args.Count == 3 ? args[2] : Directory.GetCurrentDirectory(), output);
            case "describe" when args.Count == 2:
                return EditorCommands.Describe(types, args[1], output);
            case "check":
                return Check(args.Skip(1).ToList(), types, output);
            default:
                throw new UsageException(args[0] switch
                {
                    "new-asset" => "Usage: ThreeTapes new-asset \"<menu path>\" [folder]\n" + EditorCommands.MenuEntryList(types),
                    "describe" => "Usage: ThreeTapes describe TYPE",
                    _ => CheckUsage,
                });
        }
    }

    private const string CheckUsage = "Usage: ThreeTapes check [--content DIR] [--assembly PATH]...";
    private static readonly IReadOnlySet<string> CheckOptions = new HashSet<string> { "--content", "--assembly" };

    /// <summary>Checks a content folder (the one the game would use when none is given), with the component
    /// assemblies the game would be given; clips are opened with libVLC.</summary>
    private static int Check(IReadOnlyList<string> args, TypeRegistry types, TextWriter output)
    {
        AppOptions options;
        try { options = OptionsParser.Parse(args, CheckOptions); }
        catch (UsageException e) { throw new UsageException($"{e.Message}\n{CheckUsage}"); }
        foreach (var assembly in options.ExtraAssemblies)
        {
            // Loading it runs its code (module and type initialisers, and the constructors of the components the
            // content names): an assembly given here is trusted like a plug-in.
            output.WriteLine($"check: loading {assembly} runs its code; give only assemblies you trust.");
            try { types.AddAssembly(GameSession.LoadAssembly(assembly)); }
            catch (StartupException e)
            {
                output.WriteLine(e.Message);
                return ContentCheck.ProblemsFound;
            }
        }
        string root;
        if (options.ContentDir is { } contentDir) root = contentDir;
        else
        {
            try { root = ContentPaths.Locate().Root; }
            catch (DirectoryNotFoundException e)
            {
                output.WriteLine(e.Message + " Pass --content DIR.");
                return ContentCheck.ProblemsFound;
            }
        }
        return ContentCheck.Run(root, types.Assemblies, new VlcClipProbe(), output, Services.SimulatedServices.CheckSettings);
    }
}
