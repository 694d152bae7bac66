using System.Globalization;

namespace ThreeTapes.Engine.Captions;

public enum CueAlign { Start, Center, End, Left, Right }

/// <summary>Where a cue asks to be drawn, from the settings after its end time: <c>line</c> (a line number,
/// negative counting up from the bottom, or a percentage of the picture's height), <c>position</c> (a
/// percentage of its width) and <c>align</c>. What a cue leaves out, or gives a value the format does not
/// know, is left to the player: bottom, centred.</summary>
public sealed record CueSettings(double? Line = null, bool LineIsPercent = false, double? Position = null, CueAlign Align = CueAlign.Center)
{
    public static readonly CueSettings Default = new();

    /// <summary>Reads the settings the way the format's rules do: white-space separated <c>name:value</c>
    /// pairs, anything unknown or malformed ignored.</summary>
    public static CueSettings Parse(string text)
    {
        var settings = Default;
        foreach (var item in text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = item.IndexOf(':');
            if (colon <= 0 || colon == item.Length - 1) continue;
            var value = item[(colon + 1)..];
            switch (item[..colon])
            {
                case "line":
                    var line = value.Split(',')[0];
                    if (line.EndsWith('%') && Percent(line) is { } percent) settings = settings with { Line = percent, LineIsPercent = true };
                    else if (IsLineNumber(line)) settings = settings with { Line = double.Parse(line, CultureInfo.InvariantCulture), LineIsPercent = false };
                    break;
                case "position":
                    if (Percent(value.Split(',')[0]) is { } position) settings = settings with { Position = position };
                    break;
                case "align":
                    CueAlign? align = value switch
                    {
                        "start" => CueAlign.Start, "center" => CueAlign.Center, "middle" => CueAlign.Center,
                        "end" => CueAlign.End, "left" => CueAlign.Left, "right" => CueAlign.Right, _ => null,
                    };
                    if (align is { } a) settings = settings with { Align = a };
                    break;
            }
        }
        return settings;
    }

    // "12.5%": digits with at most one point, 0 to 100.
    private static double? Percent(string value)
    {
        if (value.Length < 2 || !value.EndsWith('%')) return null;
        var number = value[..^1];
        if (!number.All(c => c is >= '0' and <= '9' or '.') || number.Count(c => c == '.') > 1 || number[0] == '.' || number[^1] == '.') return null;
        var parsed = double.Parse(number, CultureInfo.InvariantCulture);
        return parsed <= 100 ? parsed : null;
    }

    private static bool IsLineNumber(string value)
    {
        var digits = value.StartsWith('-') ? value[1..] : value;
        return digits.Length is > 0 and <= 6 && digits.All(c => c is >= '0' and <= '9');
    }
}
