using ThreeTapes.Engine.UI;
using ThreeTapes.Automation;

namespace ThreeTapes.App.Tests.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void SkipsCommentsAndBlankLinesAndKeepsLineNumbers()
    {
        var script = ScriptParser.Parse("# intro\n\n  wait 1.5\r\nkey escape\ntype \"  two spaces  \"\npress Episode1Manager.Tape1Scene1Answer\n");
        Assert.Equal([3, 4, 5, 6], script.Commands.Select(c => c.Line));
        Assert.Equal(1.5, script.Commands[0].Seconds);
        Assert.Equal(Key.Escape, script.Commands[1].KeyName);
        Assert.Equal("  two spaces  ", script.Commands[2].Argument);
        Assert.Equal(("Episode1Manager", "Tape1Scene1Answer"), script.Commands[3].Target);
    }

    [Theory]
    [InlineData("jump 3", "unknown command \"jump\"")]
    [InlineData("wait soon", "wait expects a number of seconds")]
    [InlineData("wait -1", "wait expects a number of seconds")]
    [InlineData("wait NaN", "wait expects a number of seconds from 0 to 86400")]
    [InlineData("wait Infinity", "wait expects a number of seconds from 0 to 86400")]
    [InlineData("wait 1e300", "wait expects a number of seconds from 0 to 86400")]
    [InlineData("wait 86400.5", "wait expects a number of seconds from 0 to 86400")]
    [InlineData("expect-scene one", "expect-scene expects a scene build index")]
    [InlineData("key F12", "key expects one of")]
    [InlineData("press NoDot", "press expects Type.Operation")]
    [InlineData("press Type.", "press expects Type.Operation")]
    [InlineData("screenshot shot.jpg", "screenshot expects a .png file name")]
    [InlineData("screenshot aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.png",
                "screenshot file name is longer than the 255 bytes a file system allows")]
    [InlineData("hold Space", "hold expects Space or Enter (a gamepad's A) and a number of seconds from 0 to 60")]
    [InlineData("hold Tab 1", "hold expects Space or Enter")]
    [InlineData("hold Space 61", "hold expects Space or Enter")]
    [InlineData("hold Space NaN", "hold expects Space or Enter")]
    [InlineData("expect-unobscured", "expect-unobscured needs an argument")]
    [InlineData("click", "click needs an argument")]
    [InlineData("type \"\"", "type needs an argument")]
    [InlineData("quit now", "quit takes no argument")]
    public void ALineItCannotReadIsReportedWithItsNumberBeforeAnythingRuns(string line, string problem)
    {
        var error = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse($"wait 1\n# note\n{line}", "x.script"));
        Assert.StartsWith($"x.script: line 3 ({ThreeTapes.Engine.QuotedText.Of(line)}): ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void ADayLongWaitIsStillAllowed()
    {
        Assert.Equal(86400, ScriptParser.Parse("wait 86400").Commands[0].Seconds);
    }

    public static TheoryData<string, string> HostileLines => new()
    {
        { "a 5 MB line", "typo " + new string('a', 5_000_000) },
        { "a 5 MB word", new string('z', 5_000_000) },
        { "escape sequences", "\u001b[2J\u001b]0;owned\u0007fly away" },
        { "binary bytes", "\u0000\u0001\u0008PK\u0003\u0004\u007f\u009b31m" },
        { "a forged second line", "jump\rx.script: line 9 passed" },
        { "a right-to-left override", "jump \u202Eevil" },
    };

    [Theory]
    [MemberData(nameof(HostileLines))]
    public void TheMessageForAHostileLineIsOneShortLineWithoutControlCharacters(string what, string line)
    {
        var error = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse(line, "x.script"));
        Assert.True(error.Message.Length < 400, $"{what}: {error.Message.Length} characters");
        Assert.DoesNotContain(error.Message, c => char.IsControl(c) || c == '\u202E');
        Assert.StartsWith("x.script: line 1 (", error.Message);
    }

    [Fact]
    public void ACutLineSaysHowMuchWasLeftOutAndEscapesShowTheirCode()
    {
        var cut = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("fly " + new string('a', 1002), "x.script"));
        Assert.Contains("... (886 more characters)", cut.Message);
        var escaped = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("fly \u001b[2J", "x.script"));
        Assert.Contains("(fly \\u001B[2J)", escaped.Message);
    }
}
