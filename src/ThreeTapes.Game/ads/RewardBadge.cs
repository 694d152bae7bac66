using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Game.Ads;

/// <summary>Put on a text label: it shows what the rewarded ads of this run have earned ("+10 coins"), and
/// nothing before the first reward.</summary>
public sealed class RewardBadge : Component, IFrameUpdate
{
    protected override void OnWake() => RunRewards.Of(Runtime).Listen();

    public void OnFrame()
    {
        if (Object.Get<TextLabel>() is not { } label) return;
        var rewards = RunRewards.Of(Runtime);
        var text = rewards.Amount > 0 ? $"+{rewards.Amount} {rewards.Label}".TrimEnd() : "";
        if (label.Text != text) label.Text = text;
    }
}
