namespace ThreeTapes.Game.Ads;

// Operations for scene buttons: the rewarded video, the banner and the mediation SDK's debugger screen.
public partial class AdsManger
{
    /// <summary>Shows the rewarded ad when it is ready; otherwise only asks for one, so a later press can show
    /// it. Nothing on screen tells of a press that found none: the button keeps its caption.</summary>
    public void ShowRewardedVideo()
    {
        var sdk = Mediation;
        if (sdk.IsRewardedAdReady(RewardedadUnitId)) sdk.ShowRewardedAd(RewardedadUnitId);
        else LoadRewardedVideo();
    }

    public void ShowBanner()
    {
        Mediation.ShowBanner(BanneradUnitId);
        Log.Info("show banner");
    }

    public void HideBanner()
    {
        Mediation.HideBanner(BanneradUnitId);
        Log.Info("hide banner");
    }

    /// <summary>Opens the mediation SDK's own screen of its state and ad units.</summary>
    public void TestIntegration() => Mediation.ShowMediationDebugger();
}
