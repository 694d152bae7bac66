using ThreeTapes.Engine;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>For a scene given to the game with --assembly: once started, a thread of its own throws an exception
/// whose message quotes <see cref="Message"/> (bound to a secret setting), and nothing catches it.</summary>
public sealed class UnhandledFault : Component
{
    public string Message { get; set; } = "";

    protected override void OnStarted()
    {
        var text = Message;
        new Thread(() => throw new InvalidOperationException($"the key {text} broke")) { IsBackground = true }.Start();
    }
}
