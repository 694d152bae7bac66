namespace ThreeTapes.Services.Simulation;

internal enum AdKind { Interstitial, Rewarded }

internal enum UnitPhase { Idle, Loading, Ready, Failed, Showing }

/// <summary>
/// One ad unit inside the simulated SDK. A load settles by time: once its due time has passed the unit is
/// ready or failed, whether or not the callback thread has told the game yet (as a real SDK's readiness
/// flips before its callback runs). Guarded by the simulator's lock.
/// </summary>
internal sealed class AdUnitState(AdKind kind, string id)
{
    public AdKind Kind { get; } = kind;
    public string Id { get; } = id;
    public UnitPhase Phase { get; set; } = UnitPhase.Idle;
    public double DueAt { get; set; }
    public bool WillFill { get; set; }
    public int ErrorCode { get; set; }
    public string ErrorMessage { get; set; } = "";

    public void Settle(double now)
    {
        if (Phase != UnitPhase.Loading || now < DueAt) return;
        Phase = WillFill ? UnitPhase.Ready : UnitPhase.Failed;
    }

    public string Describe() => Phase switch
    {
        UnitPhase.Idle => "idle",
        UnitPhase.Loading => "loading",
        UnitPhase.Ready => "ready",
        UnitPhase.Failed => $"failed ({ErrorCode} {ErrorMessage})",
        UnitPhase.Showing => "showing",
        _ => Phase.ToString(),
    };
}

/// <summary>The one full-screen ad allowed on screen, shared by both ad SDKs. Main thread only.</summary>
internal sealed class FullScreenAdSlot
{
    public Overlays.FullScreenAdView? Current { get; private set; }

    public bool IsBusy => Current is { IsClosed: false };

    public void Take(Overlays.FullScreenAdView view) => Current = view;

    public void Release(Overlays.FullScreenAdView view)
    {
        if (ReferenceEquals(Current, view)) Current = null;
    }
}

/// <summary>A network that can describe itself on the mediation debugger.</summary>
internal interface IAdNetworkStatus
{
    IReadOnlyList<string> DescribeState();
}

/// <summary>Thrown by an SDK call that the fault settings name.</summary>
public sealed class SimulatedSdkFaultException(string sdk, string method)
    : Exception($"Simulated fault: {sdk} {method} failed.");
