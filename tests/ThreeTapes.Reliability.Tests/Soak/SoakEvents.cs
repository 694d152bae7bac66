/*
 * Defines the events a soak run can hold and the seeded generator that draws them. Generate makes
 * one Random and passes it through Next, which picks the kind of event, and on to Text and its
 * helpers when something is typed. The events are plain data; SoakRunner gives them their effect.
 * Since all draws share one sequence, adding, removing or reordering a draw changes the events
 * that follow it, and with them what a previously reported seed replays.
 */
using System.Text;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Reliability.Tests.Soak;

/// <summary>One thing a player (or time) does. Printed as a line a developer can paste into a replay.</summary>
public abstract record SoakEvent;

public sealed record ClickAt(float X, float Y) : SoakEvent;

/// <summary>Clicks the middle of the n-th reachable button (modulo how many there are at that moment).</summary>
public sealed record ClickButton(int Pick) : SoakEvent;

public sealed record PressKey(Key Key) : SoakEvent;

public sealed record TypeText(string Text, bool Enter) : SoakEvent
{
    /// <summary>
    /// Gives the full length beside the text because Escape cuts what it shows, so a
    /// 10,000-character text still prints as one short line.
    /// </summary>
    public override string ToString() =>
        $"TypeText {{ Text = \"{Escape(Text)}\" ({Text.Length} chars), Enter = {Enter} }}";

    private static string Escape(string text)
    {
        var shown = text.Length > 60 ? text[..60] + "..." : text;
        var builder = new StringBuilder();
        foreach (var c in shown) builder.Append(c < 0x20 || char.IsSurrogate(c) || c is >= '\u0300' and <= '\u036f' or >= '\u202a' and <= '\u202e' ? $"\\u{(int)c:x4}" : c.ToString());
        return builder.ToString();
    }
}

public sealed record WaitFrames(int Frames) : SoakEvent;

/// <summary>Waits until every playing clip has ended.</summary>
public sealed record WaitForClips : SoakEvent;

/// <summary>Goes back to the episode menu the way a player would; failing to is a failure of the run.</summary>
public sealed record ReturnToMenu : SoakEvent;

/// <summary>The random player: reproducible from its seed.</summary>
public static class SoakEventSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private static readonly string[] Answers = ["yes", "no", "YES", "No", "apple", "APPLE", "Apple", "meat", "MEAT", "pearl", "beef", "yes ", " no", "yes.", "İ", "ı"];

    private static readonly string[] Nasty =
    [
        "", "😀", "🎞️📼", "👩‍👩‍👧‍👦", "\uD83D", "\uDE00", "\uDE00\uD83D", "a\uD83Db", "e\u0301\u0301\u0301\u0301", "Z\u0351\u0352\u0357\u035b\u0363\u0364",
        "\u0000", "\u0007\b\u001b[2J", "\r\n", "\t\t", "\u007f", "\u202Eelppa", "\u202Byes\u202C", "مرحبا بالعالم", "שלום", "\u200B\u200C\u200D\uFEFF",
        "ＡＰＰＬＥ", "ａｐｐｌｅ", "\uFFFF\uFFFE", "%s%n%x", "{0}", "<script>", "'; DROP TABLE tapes; --", "../../etc/passwd", "$(reboot)", "\\",
    ];

    public static List<SoakEvent> Generate(int seed, int count)
    {
        // A longer list starts with the same events as a shorter one from the same seed, because
        // count decides just when to stop.
        var random = new Random(seed);
        var events = new List<SoakEvent>(count);
        for (var i = 0; i < count; i++) events.Add(Next(random));
        return events;
    }

    private static SoakEvent Next(Random random)
    {
        var roll = random.NextDouble();
        // The bounds are cumulative and tested in order, so an arm's share is its bound minus the
        // one before: typing gets 0.77 - 0.57 = 20%, and ReturnToMenu 0.2%, about 10 in 5,000
        // events. Click coordinates start at -10, so some fall outside the positive range.
        return roll switch
        {
            < 0.22 => new ClickAt((float)(random.NextDouble() * 1300 - 10), (float)(random.NextDouble() * 740 - 10)),
            < 0.47 => new ClickButton(random.Next(64)),
            < 0.57 => new PressKey(Keys[random.Next(Keys.Length)]),
            < 0.77 => new TypeText(Text(random), random.NextDouble() < 0.7),
            < 0.90 => new WaitFrames(1 + random.Next(random.NextDouble() < 0.8 ? 10 : 240)),
            < 0.998 => new WaitForClips(),
            _ => new ReturnToMenu(),
        };
    }

    private static string Text(Random random)
    {
        // Shares are 30% answers, 25% awkward strings, 1% very long, 24% short words and 20%
        // arbitrary code units.
        var roll = random.NextDouble();
        if (roll < 0.30) return Answers[random.Next(Answers.Length)];
        if (roll < 0.55) return Nasty[random.Next(Nasty.Length)];
        if (roll < 0.56) return Long(random, 10_000);
        if (roll < 0.80) return Word(random, 1 + random.Next(8));
        return Mixed(random, 1 + random.Next(24));
    }

    private static string Word(Random random, int length)
    {
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++) builder.Append((char)('a' + random.Next(26)));
        return builder.ToString();
    }

    private static string Long(Random random, int length)
    {
        var builder = new StringBuilder(length);
        while (builder.Length < length) builder.Append(random.NextDouble() < 0.9 ? (char)('a' + random.Next(26)) : Nasty[random.Next(Nasty.Length)]);
        // The last piece appended may overshoot, so the result is cut to exactly length.
        return builder.ToString(0, length);
    }

    /// <summary>Any UTF-16 code units, including halves of surrogate pairs and unassigned ones.</summary>
    private static string Mixed(Random random, int length)
    {
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++) builder.Append((char)random.Next(0, 0x10000));
        return builder.ToString();
    }
}
