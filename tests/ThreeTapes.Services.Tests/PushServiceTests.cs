/*
 * Checks the simulated push service: which notifications are drawn, where the card stands, how it
 * leaves, and what reaches the game's opened handler. Start registers the handler and picks the
 * foreground display, after which DeliverTestNotification plays the part of the server and Run
 * gives the card time to appear or expire. The display mode decides the outcome: a corner card
 * that goes by itself after 4 s, an alert that waits for an answer, or nothing. Two longer tests
 * put the card next to a full-screen ad or a game panel and compare rectangles.
 */
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Overlays;
using static ThreeTapes.Services.Tests.SimulatorHost;

namespace ThreeTapes.Services.Tests;

public class PushServiceTests
{
    private const string Card = NotificationCardView.RootName;

    /// <summary>
    /// The returned list is the one the handler adds to, so a test reads it after its click to see
    /// what was opened. The display mode is set after EndInit and before anything is delivered.
    /// </summary>
    private static List<NotificationOpenedResult> Start(SimulatorHost sim, ForegroundDisplay display)
    {
        var opened = new List<NotificationOpenedResult>();
        sim.Push.StartInit(PushAppId).HandleNotificationOpened(opened.Add).EndInit();
        sim.Push.InFocusDisplaying = display;
        return opened;
    }

    [Theory]
    [InlineData("the card comes while the ad is up")]
    [InlineData("the ad opens while the card is up")]
    public void ACardNeverCoversTheCloseButtonOfAFullScreenAd(string order)
    {
        using var sim = new SimulatorHost();
        Start(sim, ForegroundDisplay.Notification);
        sim.InitializeMediation();
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Run(1.1);
        var cardFirst = order.StartsWith("the ad opens");
        if (cardFirst) Notify(sim);
        sim.Mediation.ShowInterstitial(Inter1);
        // With the ad first, the card must come late enough to outlive the countdown. Delivered at
        // 2 s, it lasts until about 6 s, while Close becomes active at 5 s.
        sim.Run(cardFirst ? 0.1 : 2);
        if (!cardFirst) Notify(sim);

        var close = sim.Host.Find(Mediation.MediationSdkSimulator.AdRootName + "/Close");
        Assert.True(sim.IsShown(Card));
        Assert.False(Overlap(sim.Host.Find(Card).WorldRect, close.WorldRect), $"{order}: the card covers Close");

        // A card that came first would be gone after 4 s, before the 5 s countdown ends, so the
        // steps below suit only the other order.
        if (cardFirst) return;
        sim.Run(3.1); // the countdown has run out; the card (4 s) is still up
        Assert.True(close.IsActive && sim.IsShown(Card));
        var middle = close.WorldRect;
        // Tests what the pointer would hit and not just the rectangles: the widget found at the
        // middle of Close must be the button itself.
        Assert.Same(close.Get<ThreeTapes.Engine.UI.Button>(), sim.Runtime.Input.WidgetAt(middle.CenterX, middle.CenterY));
        sim.Host.Click(Mediation.MediationSdkSimulator.AdRootName + "/Close");
        sim.Run(0.1);
        Assert.False(sim.IsShown(Mediation.MediationSdkSimulator.AdRootName));
        Assert.Equal(NotificationCardView.CardRect.Y, sim.Host.Find(Card).WorldRect.Y); // back in its corner
    }

    [Fact]
    public void ACardThatComesByItselfLeavesTheFocusWhereItWasAndCoversNoPanel()
    {
        using var sim = new SimulatorHost();
        Start(sim, ForegroundDisplay.Notification);
        var world = sim.Runtime.World;
        // A focused Play button, and a settings-like card reaching into the card's corner.
        var play = world.Create("Play");
        play.Rect = new ThreeTapes.Engine.RectF(460, 620, 360, 64);
        var button = play.Add<ThreeTapes.Engine.UI.Button>();
        var presses = 0;
        button.Click.AddListener(() => presses++);
        var panel = world.Create("Panel");
        // Spans 370 to 910 across and 80 to 580 down, which reaches into the card's usual place,
        // so the card has to give way.
        panel.Rect = new ThreeTapes.Engine.RectF(370, 80, 540, 500);
        panel.Add<ThreeTapes.Engine.UI.Image>().Style = ThreeTapes.Engine.UI.ImageStyle.Panel;
        sim.Run(0.1);
        sim.Runtime.Input.Focus(button);

        Notify(sim);
        Assert.True(sim.IsShown(Card));
        // Showing the card must not move the focus. If it did, the Enter below would open the
        // notification instead of pressing Play.
        Assert.Same(button, sim.Runtime.Input.Focused);
        Assert.False(Overlap(sim.Host.Find(Card).WorldRect, panel.WorldRect), "the card covers the panel");
        sim.Runtime.Input.PressKey(ThreeTapes.Engine.UI.Key.Enter);
        sim.Run(0.1);
        Assert.Equal(1, presses);
        Assert.True(sim.IsShown(Card)); // Enter went to Play, not to the card

        panel.Hide();
        sim.Run(0.1);
        // Compares the whole rectangle, so both position and size must be restored once the panel
        // is hidden.
        Assert.Equal(NotificationCardView.CardRect, sim.Host.Find(Card).WorldRect); // back to its full place
    }

    private static void Notify(SimulatorHost sim)
    {
        sim.Push.DeliverTestNotification("New tape", "Episode 2 is waiting.");
        sim.Run(0.1);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with one ending at
    /// X 900 and the other starting there, 900 &lt; 900 is false.
    /// </summary>
    private static bool Overlap(ThreeTapes.Engine.RectF a, ThreeTapes.Engine.RectF b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void ATestNotificationShowsACardTopRightAndClickingItOpensIt()
    {
        using var sim = new SimulatorHost();
        var opened = Start(sim, ForegroundDisplay.Notification);
        sim.Push.DeliverTestNotification("New tape", "Episode 2 is waiting.");
        sim.Run(0.1);

        var card = sim.Host.Find(Card);
        Assert.True(card.IsActive);
        // Compared to one decimal place. On a screen 1280 wide this leaves a margin of 20 at the
        // right.
        Assert.Equal(1260, card.WorldRect.Right, 1);
        Assert.True(card.WorldRect.Y < 100);
        Assert.Contains("New tape", sim.TextsUnder(Card));
        Assert.Contains("Episode 2 is waiting.", sim.TextsUnder(Card));
        Assert.False(sim.Runtime.Time.IsPaused);

        sim.Host.Click(Card);
        sim.Run(0.02);
        var result = Assert.Single(opened);
        Assert.Equal(("New tape", "Episode 2 is waiting."), (result.Title, result.Body));
        Assert.False(sim.IsShown(Card));
    }

    [Fact]
    public void TheCardGoesByItselfAfterAFewSeconds()
    {
        using var sim = new SimulatorHost();
        var opened = Start(sim, ForegroundDisplay.Notification);
        sim.Push.DeliverTestNotification("Hello", "Body");
        // The card lasts 4 s: still up at 3.5 s, gone at 4.1 s. Running out of time does not count
        // as opening, so the handler must not have been called.
        sim.Run(3.5);
        Assert.True(sim.IsShown(Card));
        sim.Run(0.6);
        Assert.False(sim.IsShown(Card));
        Assert.Empty(opened);
    }

    [Fact]
    public void AnInGameAlertWaitsForTheAnswer()
    {
        using var sim = new SimulatorHost();
        var opened = Start(sim, ForegroundDisplay.InAppAlert);
        sim.Push.DeliverTestNotification("Hello", "Body");
        // Well past the 4 s after which a corner card would go. The alert also takes the input
        // scope, so it has to be answered before the game gets input again.
        sim.Run(10);
        Assert.Same(sim.Host.Find(Card), sim.Runtime.Input.InputScope());
        sim.Host.Click(Card + "/Panel/Open");
        Assert.Single(opened);
        Assert.False(sim.IsShown(Card));
    }

    [Theory]
    [InlineData(false, ForegroundDisplay.Notification)] // not started: nothing arrives
    [InlineData(true, ForegroundDisplay.None)]          // started, but shown nowhere while in focus
    public void SometimesANotificationShowsNothing(bool started, ForegroundDisplay display)
    {
        using var sim = new SimulatorHost();
        // In the first case StartInit is never called, and the display mode in that row plays no
        // part.
        if (started) Start(sim, display);
        sim.Push.DeliverTestNotification("Hello", "Body");
        sim.Run(0.1);
        Assert.False(sim.IsShown(Card));
    }

    [Fact]
    public void TheAppIdIsNeverTracedInTheClear()
    {
        using var sim = new SimulatorHost();
        const string otherId = "0f0f0f0f-1111-2222-3333-444455556666"; // one the settings do not know
        sim.Push.StartInit(otherId).HandleNotificationOpened(_ => { }).EndInit();
        var start = sim.RecordsOf("sdk-call").First(r => (string?)r["name"] == "StartInit");
        var args = Assert.IsType<string[]>(start["args"]);
        // The settings do not list this id, so the masking must come from its being the argument
        // of StartInit and not from a lookup among known secrets.
        Assert.Equal(Engine.Secrets.Mask(otherId), args[0]);
        Assert.DoesNotContain(sim.Records, r => r.Record.Values.OfType<string>().Any(v => v.Contains(otherId)));
    }
}
