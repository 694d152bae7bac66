using System.Globalization;

namespace ThreeTapes.CommandLine;

public static class OptionsParser
{
    public static readonly string[] AdPresets = ["normal", "instant", "none", "fail"];

    public const string Usage = """
        Usage: ThreeTapes [options]
               ThreeTapes new-asset "<menu path>" [folder]   write a new empty data asset
               ThreeTapes describe TYPE                      what a scene file may set on a type
               ThreeTapes check [--content DIR] [--assembly PATH]...
                                                             check every content file, clip and picture
          --headless              run without a window (no display needed)
          --script FILE           drive the game from a script; exit code 0 when every line held
          --demo                  play every episode through on its own and save screenshots
                                  (ads close by themselves: --ads instant, unless --ads is given)
          --trace FILE            write what happens as JSON lines
          --ads PRESET            simulated ads: normal, instant, none or fail
          --set Section:Key=VALUE override a setting (repeatable)
          --content DIR           the content folder (default: found next to the program)
          --screenshots DIR       where script screenshots go (default: out/screenshots in a
                                  checkout, else ~/.local/share/three-tapes/screenshots)
          --seed N                seed of the game's random numbers
          --assembly PATH         load an extra assembly of components (repeatable)
          --log FILE              the log file (default: logs/three-tapes.log)
          --version               the game's version
          --help                  this text

        Keys and gamepad buttons:
          mouse                   click a button or field; held on a playing clip, skips it
          typing                  goes into the focused text field
          Backspace               delete the last character (held, it repeats)
          Enter, gamepad A        in a text field, hand the word on; on a button, press it
          Space                   press the focused button; in a text field, a space
          Space or gamepad A, held 0.8 s
                                  skip the playing clip (a shorter tap presses as before)
          arrows, gamepad D-pad or left stick
                                  move the focus; Left and Right turn the settings' volume
          Tab, Shift+Tab          the next or previous button or field
          Escape, gamepad B       the pause panel (the menu panel on the title and the episode
                                  menu) and back out of it; a dialog's cancel; closes the settings
          gamepad Start           the pause panel
          F11, Alt+Enter          full screen on and off
          F10                     the developer panel (with the setting Developer:Tools=true)
          V                       self-voicing on and off (in a text field, a letter)
          F2                      with self-voicing on, say the focused control again
        """;

    /// <param name="only">The options a sub-command takes (check: --content and --assembly); any other is unknown to it.</param>
    public static AppOptions Parse(IReadOnlyList<string> args, IReadOnlySet<string>? only = null)
    {
        var options = new AppOptions();
        var settings = new List<string>();
        var assemblies = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (only is not null && !only.Contains(arg)) throw new UsageException($"Unknown option \"{arg}\".");
            string Value()
            {
                // An empty or blank value is no value: "--log ''" must not become the current folder or a crash.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new UsageException($"{arg} needs a value.");
                return args[++i];
            }
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--demo" => options with { Demo = true },
                "--script" => options with { ScriptFile = Value() },
                "--trace" => options with { TraceFile = Value() },
                "--ads" => options with { AdPreset = AdPreset(Value()) },
                "--content" => options with { ContentDir = Value() },
                "--screenshots" => options with { ScreenshotsDir = Value() },
                "--seed" => options with { Seed = Seed(Value()) },
                "--log" => options with { LogFile = Value() },
                "--help" or "-h" => options with { ShowHelp = true },
                "--version" => options with { ShowVersion = true },
                "--set" => Add(options, settings, Assignment(Value())),
                "--assembly" => Add(options, assemblies, Value()),
                _ => throw new UsageException($"Unknown option \"{arg}\"."),
            };
        }
        if (options.Demo && options.ScriptFile is not null)
            throw new UsageException("--demo runs its own script; use --demo or --script, not both.");
        // The demo walks on by itself, so its ads must close by themselves too, unless asked otherwise.
        if (options.Demo && options.AdPreset is null) options = options with { AdPreset = "instant" };
        // The demo shows the developer's screens too; a --set given by the user comes later and wins.
        if (options.Demo) settings.Insert(0, "Developer:Tools=true");
        return options with { Settings = settings, ExtraAssemblies = assemblies, Arguments = args.ToList() };
    }

    private static AppOptions Add(AppOptions options, List<string> list, string value)
    {
        list.Add(value);
        return options;
    }

    private static string Assignment(string value) =>
        Engine.Settings.GameSettings.OverrideProblem(value) is { } problem ? throw new UsageException(problem) : value;

    private static string AdPreset(string value) =>
        AdPresets.Contains(value) ? value : throw new UsageException($"--ads expects one of {string.Join(", ", AdPresets)}; got \"{value}\".");

    private static int Seed(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
            ? seed : throw new UsageException($"--seed expects a whole number; got \"{value}\".");
}
