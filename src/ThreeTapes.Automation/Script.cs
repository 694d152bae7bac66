using System.Globalization;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Automation;

public enum ScriptVerb
{
    Wait, WaitEnd, Click, Press, ClickLabel, Type, Clear, Key,
    ExpectScene, ExpectShown, ExpectHidden, ExpectPlaying, ExpectLog, Screenshot, Notify, Quit,
    ExpectUnobscured, Hold,
}

/// <summary>One line of a script: its verb, its argument as written, and where it stood.</summary>
public sealed record ScriptCommand(int Line, string Text, ScriptVerb Verb, string Argument)
{
    /// <summary>The line as messages quote it: secrets masked, control characters escaped, a long line cut.</summary>
    public string Shown { get; init; } = QuotedText.Of(Text);

    public double Seconds => double.Parse(Argument, NumberStyles.Float, CultureInfo.InvariantCulture);
    public int Number => int.Parse(Argument, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public Key KeyName => ScriptParser.Keys[Argument.ToLowerInvariant()];

    /// <summary>"KEY SECONDS" of a hold line.</summary>
    public (Key Key, double Seconds) Held
    {
        get
        {
            var parts = Argument.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            return (ScriptParser.Keys[parts[0].ToLowerInvariant()], double.Parse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>"Type.Operation" split at its last dot.</summary>
    public (string Type, string Operation) Target
    {
        get
        {
            var dot = Argument.LastIndexOf('.');
            return (Argument[..dot], Argument[(dot + 1)..]);
        }
    }

    public string Describe => $"line {Line} ({Shown})";
}

/// <summary>A line that cannot be understood, found before anything runs.</summary>
public sealed class ScriptSyntaxException(string message) : Exception(message);

public sealed record Script(string Name, IReadOnlyList<ScriptCommand> Commands);

/// <summary>
/// Reads scripts: one command a line, blank lines and lines starting with # skipped. An argument wrapped in
/// double quotes is taken without them, so leading or trailing spaces can be typed or expected.
/// </summary>
public static class ScriptParser
{
    private static readonly Dictionary<string, ScriptVerb> Verbs = new(StringComparer.Ordinal)
    {
        ["wait"] = ScriptVerb.Wait,
        ["wait-end"] = ScriptVerb.WaitEnd,
        ["click"] = ScriptVerb.Click,
        ["press"] = ScriptVerb.Press,
        ["click-label"] = ScriptVerb.ClickLabel,
        ["type"] = ScriptVerb.Type,
        ["clear"] = ScriptVerb.Clear,
        ["key"] = ScriptVerb.Key,
        ["expect-scene"] = ScriptVerb.ExpectScene,
        ["expect-shown"] = ScriptVerb.ExpectShown,
        ["expect-hidden"] = ScriptVerb.ExpectHidden,
        ["expect-playing"] = ScriptVerb.ExpectPlaying,
        ["expect-log"] = ScriptVerb.ExpectLog,
        ["screenshot"] = ScriptVerb.Screenshot,
        ["notify"] = ScriptVerb.Notify,
        ["quit"] = ScriptVerb.Quit,
        ["expect-unobscured"] = ScriptVerb.ExpectUnobscured,
        ["hold"] = ScriptVerb.Hold,
    };

    /// <summary>The longest a hold line may hold its key.</summary>
    public const double MaxHoldSeconds = 60;

    internal static readonly Dictionary<string, Key> Keys = new(StringComparer.Ordinal)
    {
        ["enter"] = Key.Enter,
        ["escape"] = Key.Escape,
        ["backspace"] = Key.Backspace,
        ["tab"] = Key.Tab,
        ["space"] = Key.Space,
        ["f10"] = Key.F10,
        ["f11"] = Key.F11,
        ["up"] = Key.Up,
        ["down"] = Key.Down,
        ["left"] = Key.Left,
        ["right"] = Key.Right,
        ["shift+tab"] = Key.TabBack,
        ["menu"] = Key.Menu,
        ["v"] = Key.V,
        ["f2"] = Key.F2,
    };

    /// <summary>The longest wait a line may ask for: a longer one is a typo (or NaN, or 1e300), not a plan.</summary>
    public const double MaxWaitSeconds = 24 * 60 * 60;

    public const int MaxFileNameBytes = 255;

    /// <param name="secrets">Values masked wherever a message quotes a line.</param>
    public static Script ReadFile(string path, Secrets? secrets = null)
    {
        string text;
        try { text = BoundedFile.ReadText(path, BoundedFile.Script); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptSyntaxException($"{path}: cannot read the script ({FileProblem.Describe(e, path)}).");
        }
        return Parse(text, path, secrets);
    }

    public static Script Parse(string text, string name = "script", Secrets? secrets = null)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            commands.Add(ParseLine(i + 1, line, name, secrets));
        }
        return new Script(name, commands);
    }

    private static ScriptCommand ParseLine(int number, string line, string name, Secrets? secrets)
    {
        var space = line.IndexOfAny([' ', '\t']);
        var word = space < 0 ? line : line[..space];
        var argument = space < 0 ? "" : Unquote(line[(space + 1)..].Trim());
        var command = new ScriptCommand(number, line, default, argument) { Shown = QuotedText.Of(line, secrets) };
        string Where() => $"{name}: {command.Describe}";
        if (!Verbs.TryGetValue(word, out var verb))
            throw new ScriptSyntaxException($"{Where()}: unknown command \"{QuotedText.Of(word, secrets, 40)}\".");
        command = command with { Verb = verb };
        var problem = verb switch
        {
            // NaN passes every comparison as false and 1e300 never comes: both would wait forever.
            ScriptVerb.Wait when !double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s)
                                 || s < 0 || s > MaxWaitSeconds
                => $"expects a number of seconds from 0 to {MaxWaitSeconds:0} (a day)",
            ScriptVerb.Hold when !IsHold(argument)
                => $"expects Space or Enter (a gamepad's A) and a number of seconds from 0 to {MaxHoldSeconds:0}",
            ScriptVerb.ExpectScene when !int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                => "expects a scene build index",
            ScriptVerb.Key when !Keys.ContainsKey(argument.ToLowerInvariant())
                => $"expects one of {string.Join(", ", Keys.Keys.Select(k => k.Length <= 3 ? k.ToUpperInvariant() : char.ToUpperInvariant(k[0]) + k[1..]))}",
            ScriptVerb.Press when argument.LastIndexOf('.') is var dot && (dot <= 0 || dot == argument.Length - 1)
                => "expects Type.Operation",
            ScriptVerb.Screenshot when !argument.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                => "expects a .png file name",
            // File systems take at most 255 bytes a name: say so here rather than fail to write it later.
            ScriptVerb.Screenshot when argument.Split('/', '\\').Any(part => System.Text.Encoding.UTF8.GetByteCount(part) > MaxFileNameBytes)
                => $"file name is longer than the {MaxFileNameBytes} bytes a file system allows",
            ScriptVerb.Clear or ScriptVerb.Quit when argument.Length > 0 => "takes no argument",
            not (ScriptVerb.Clear or ScriptVerb.Quit) when argument.Length == 0 => "needs an argument",
            _ => null,
        };
        if (problem is not null) throw new ScriptSyntaxException($"{Where()}: {word} {problem}.");
        return command;
    }

    private static bool IsHold(string argument)
    {
        var parts = argument.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2 && parts[0].ToLowerInvariant() is "space" or "enter"
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            && double.IsFinite(seconds) && seconds is >= 0 and <= MaxHoldSeconds;
    }

    private static string Unquote(string text) =>
        text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;
}
