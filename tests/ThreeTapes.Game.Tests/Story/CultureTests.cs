using System.Globalization;
using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>
/// Typed answers are lower-cased with the player's current culture. The answer words (yes, no, apple, meat)
/// hold no "i", so the one well-known difference, the Turkish and Azeri dotted and dotless i, never touches
/// them: capitals are accepted in every culture. What the culture does change is how other text lowers, and
/// since .NET maps case one unit to one unit, the length rule is the same in all of them.
/// </summary>
[Collection(GameStatics.Name)]
public class CultureTests
{
    public static TheoryData<string> Cultures => new() { "tr-TR", "az-Latn-AZ", "lt-LT", "de-DE", "en-US", "" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void CapitalisedAnswersAreAcceptedInEveryCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using (var s = StoryHost.Boot(2))
            {
                s.Host.FinishClip("Episode/Tape1Scene1");
                s.Host.Submit("YES");
                s.Host.FinishClip("Episode/Tape1Scene2");
                s.Host.Click("Episode/buttons/RightAnswer");
                s.Host.FinishClip("Episode/Tape1Scene3");
                s.Host.Submit("APPLE");
                Assert.True(s.Shown("Episode/Tape1End"));
                Assert.Equal(["apple"], s.InfoLines);
            }
            using (var s = StoryHost.Boot(3))
            {
                s.Host.FinishClip("Episode/Tape2Scene1");
                s.Host.Click("Episode/Tape2Scene1Options/RightAnswer");
                s.Host.FinishClip("Episode/Tape2Scene2");
                s.Host.Submit("MEAT");
                Assert.True(s.Shown("Episode/Tape2End"));
                Assert.Equal(["meat"], s.InfoLines);
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void UnderTurkishRulesACapitalILowersToADotlessIAndStillCountsAsOneUnit()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            // Guards the premise of the class comment on this machine's globalisation data.
            Assert.Equal("\u0131", "I".ToLower(CultureInfo.CurrentCulture));
            using var s = StoryHost.Boot(3);
            s.Host.FinishClip("Episode/Tape2Scene1");
            s.Host.Click("Episode/Tape2Scene1Options/RightAnswer");
            s.Host.FinishClip("Episode/Tape2Scene2");
            s.Host.Submit("MIAT"); // "m\u0131at": four units, not "meat": a wrong answer
            Assert.True(s.Playing("Episode/Tape2Scene2Faile2"));
            Assert.Empty(s.InfoLines);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
