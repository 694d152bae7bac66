using ThreeTapes.Engine.UI;

namespace ThreeTapes.Engine.Tests;

public class TraceTimingTests
{
    [Fact]
    public void PressesKeysAndTextAreTracedAsInputWithARisingWallClockButPointerMovesAreNot()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var records = new List<IReadOnlyDictionary<string, object?>>();
        host.Runtime.Trace.Recorded += (_, fields) => records.Add(fields);

        var input = host.Runtime.Input;
        input.MovePointer(10, 10);
        input.Click(20, 20);
        Thread.Sleep(5);
        input.PressKey(Key.Enter);
        input.Type("yes");

        var inputs = records.Where(r => (string?)r["kind"] == "input").ToList();
        Assert.Equal(["press", "release", "key Enter", "text"], inputs.Select(r => (string?)r["what"]));
        var walls = inputs.Select(r => (double)r["wall"]!).ToList();
        Assert.All(walls, w => Assert.True(w > 0));
        Assert.True(walls[2] - walls[1] >= 4, $"wall should follow the real clock: {string.Join(", ", walls)}");
        Assert.DoesNotContain("yes", string.Join(",", inputs.SelectMany(r => r.Values)));
    }
}
