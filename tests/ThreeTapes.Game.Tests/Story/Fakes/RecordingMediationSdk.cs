/*
 * Stands in for the mediation SDK by writing each call as text into an AdCalls list handed in from
 * outside, so fakes given the same list share one order of calls. Only interstitial readiness can
 * be set by a test; loading or showing an ad changes no state here. No callback ever arrives, so
 * code that waits for a loaded or hidden event does not advance against this fake.
 */
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Tests.Story.Fakes;

/// <summary>A mediation SDK that answers readiness from per-unit flags and records every call; it never raises events.</summary>
public sealed class RecordingMediationSdk(AdCalls calls) : IMediationSdk
{
    /// <summary>
    /// Units compare ordinally, so an id that differs only in casing counts as another unit. A unit
    /// missing from the set is not ready.
    /// </summary>
    private readonly HashSet<string> _readyUnits = new(StringComparer.Ordinal);

    public void SetReady(string unit, bool ready = true)
    {
        // Setting the same state twice has no further effect, since the set ignores a repeated add
        // and the removal of an absent unit.
        if (ready) _readyUnits.Add(unit); else _readyUnits.Remove(unit);
    }

    public bool IsInterstitialReady(string adUnitId)
    {
        // The question is recorded before it is answered, so a unit that is not ready leaves an
        // entry too.
        calls.Add($"mediation.IsInterstitialReady({adUnitId})");
        return _readyUnits.Contains(adUnitId);
    }

    public void LoadInterstitial(string adUnitId) => calls.Add($"mediation.LoadInterstitial({adUnitId})");
    /// <summary>
    /// Showing neither checks nor clears the readiness flag: a unit stays ready until SetReady
    /// turns it off.
    /// </summary>
    public void ShowInterstitial(string adUnitId) => calls.Add($"mediation.ShowInterstitial({adUnitId})");

    /// <summary>
    /// The entry leaves out the key, unlike the other setters, which record their argument.
    /// </summary>
    public void SetSdkKey(string sdkKey) => calls.Add("mediation.SetSdkKey");
    public void SetIsAgeRestrictedUser(bool isAgeRestricted) => calls.Add($"mediation.SetIsAgeRestrictedUser({isAgeRestricted})");
    public void SetDoNotSell(bool doNotSell) => calls.Add($"mediation.SetDoNotSell({doNotSell})");
    public void InitializeSdk() => calls.Add("mediation.InitializeSdk()");

    public bool IsRewardedAdReady(string adUnitId)
    {
        calls.Add($"mediation.IsRewardedAdReady({adUnitId})");
        // Rewarded ads are never ready, even after LoadRewardedAd.
        return false;
    }

    public void LoadRewardedAd(string adUnitId) => calls.Add($"mediation.LoadRewardedAd({adUnitId})");
    public void ShowRewardedAd(string adUnitId) => calls.Add($"mediation.ShowRewardedAd({adUnitId})");
    public void ShowBanner(string adUnitId) => calls.Add($"mediation.ShowBanner({adUnitId})");
    public void HideBanner(string adUnitId) => calls.Add($"mediation.HideBanner({adUnitId})");
    public void ShowMediationDebugger() => calls.Add("mediation.ShowMediationDebugger()");

    // Subscriptions are kept but never raised: these tests look only at what the game asks.
#pragma warning disable CS0067
    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, ErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, Reward>? RewardedReceived;
#pragma warning restore CS0067
}
