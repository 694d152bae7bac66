using ThreeTapes.Engine.UI;
using ThreeTapes.Scripting;

namespace ThreeTapes.App.Tests.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void Skips_comments_and_blank_lines_and_keeps_line_numbers()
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
    [InlineData("expect-scene one", "expect-scene expects a scene build index")]
    [InlineData("key F12", "key expects one of")]
    [InlineData("press NoDot", "press expects Type.Operation")]
    [InlineData("press Type.", "press expects Type.Operation")]
    [InlineData("screenshot shot.jpg", "screenshot expects a .png file name")]
    [InlineData("click", "click needs an argument")]
    [InlineData("type \"\"", "type needs an argument")]
    [InlineData("quit now", "quit takes no argument")]
    public void A_line_it_cannot_read_is_reported_with_its_number_before_anything_runs(string line, string problem)
    {
        var error = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse($"wait 1\n# note\n{line}", "x.script"));
        Assert.StartsWith($"x.script: line 3 ({line}): ", error.Message);
        Assert.Contains(problem, error.Message);
    }
}
