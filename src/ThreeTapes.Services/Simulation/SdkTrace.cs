using ThreeTapes.Engine;

namespace ThreeTapes.Services.Simulation;

/// <summary>
/// Records every call the game makes into one SDK and every event the SDK delivers. The trace redacts
/// every registered secret, so keys handed to the SDK are registered before they are recorded.
/// </summary>
internal sealed class SdkTrace(GameRuntime runtime, string sdk)
{
    public string Sdk { get; } = sdk;

    public void Call(string name, params string[] args) =>
        runtime.Trace.Record("sdk-call", ("sdk", Sdk), ("name", name), ("args", args));

    public void Event(string name, params string[] args) =>
        runtime.Trace.Record("sdk-event", ("sdk", Sdk), ("name", name), ("args", args));

    /// <summary>Something the SDK did on its own that the game was not told about (a dropped event, a skipped load).</summary>
    public void Note(string text) => runtime.Trace.Record("sdk-note", ("sdk", Sdk), ("text", text));
}
