using ThreeTapes.Testing.Story;

namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>The ten places that request an interstitial, each reached the way a player would.</summary>
internal static class RequestSites
{
    public static readonly string[] Names =
    [
        "MainMenu.openMenu", "MainMenu.LoadEpisode1", "MainMenu.LoadEpisode2", "MainMenu.LoadEpisode3",
        .. Walkthrough.Tapes.SelectMany(t => t.Questions.Where(q => q.RightAsksForAnAd).Select(q => RightAnswerSite(t, q)).Append(ClosingSite(t))),
    ];

    private static string RightAnswerSite(Tape tape, Question question) => $"Episode{tape.Episode}.{question.AfterClip}RightAnswer";
    private static string ClosingSite(Tape tape) => $"Episode{tape.Episode}.{tape.Closing}";

    public static bool MovesScene(string site) => !site.EndsWith("RightAnswer", StringComparison.Ordinal);

    /// <summary>Plays up to the site, then makes its request between the two callbacks.</summary>
    public static void Run(string site, StoryWalker walker, GameRig game, Action beforeRequest, Action afterRequest)
    {
        void Request(Action act)
        {
            beforeRequest();
            act();
            afterRequest();
        }

        switch (site)
        {
            case "MainMenu.openMenu":
                Request(() => game.Click("Title/Play"));
                return;
            case "MainMenu.LoadEpisode1" or "MainMenu.LoadEpisode2" or "MainMenu.LoadEpisode3":
                walker.ToMenu();
                Request(() => game.Click($"Menu/Episode{site[^1]}/Play"));
                return;
        }
        walker.ToMenu();
        var tape = Walkthrough.Of(site["Episode".Length] - '0');
        walker.Press($"Menu/Episode{tape.Episode}/Play");
        foreach (var question in tape.Questions)
        {
            walker.FinishClip(Walkthrough.PathOf(question.AfterClip));
            if (site == RightAnswerSite(tape, question))
            {
                walker.DismissOverlays();
                Request(() => game.Click(Walkthrough.PathOf(question.Right.Button!)));
                return;
            }
            Walkthrough.Give(walker, question.Right);
        }
        walker.DismissOverlays();
        Request(() => game.FinishClip(Walkthrough.PathOf(tape.Closing)));
    }
}
