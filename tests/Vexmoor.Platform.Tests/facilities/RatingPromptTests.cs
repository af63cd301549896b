/*
 * Each session is a new engine reading the same prefs file, which is how these tests carry an
 * answer from one run of the game to the next. A session has to be disposed before the following
 * one opens, as the using blocks ensure. Within a session the tests call Show, answer by tapping a
 * button or calling Answer, and then check the dialog and the stored answer.
 */
namespace Vexmoor.Platform.Tests.Facilities;

/// <summary>The store-rating prompt's own rules over sessions (engines sharing one prefs file), and its dialog.</summary>
public sealed class RatingPromptTests : IDisposable
{
    /// <summary>
    /// The random name gives each test instance its own prefs, so no answer leaks from one test
    /// into another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexmoor-rating-" + Guid.NewGuid().ToString("N"));

    public RatingPromptTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private HeadlessHost Session()
    {
        var host = new HeadlessHost(new EngineOptions { PrefsPath = Path.Combine(folder, "prefs.json"), LogToConsole = false });
        host.LoadScene("Game", _ => { });
        return host;
    }

    [Fact]
    public void It_shows_once_a_session_and_Later_lets_it_ask_again_in_the_next()
    {
        using (var first = Session())
        {
            var prompt = first.Engine.RatingPrompt;
            Assert.True(prompt.Show());
            Assert.True(prompt.IsShowing);
            Assert.Equal(RatingPrompt.Question, prompt.View.QuestionText);
            first.Tap(prompt.View.LaterButton);
            Assert.False(prompt.IsShowing);
            // Later ends the question for this session only: FinalAnswer stays null, yet a second
            // Show is refused.
            Assert.False(prompt.Show());
            Assert.True(first.Logged("Rating prompt not shown: it was shown in this session."));
            Assert.Null(prompt.FinalAnswer);
        }
        using var second = Session();
        Assert.True(second.Engine.RatingPrompt.Show());
        // The count runs across sessions, one showing in each.
        Assert.Equal(2, second.Engine.RatingPrompt.TimesShown);
    }

    [Theory]
    [InlineData(RatingChoice.Rate)]
    [InlineData(RatingChoice.Never)]
    public void After_Rate_or_Never_it_never_shows_again(RatingChoice choice)
    {
        using (var first = Session())
        {
            var prompt = first.Engine.RatingPrompt;
            RatingChoice? heard = null;
            prompt.Answered += c => heard = c;
            prompt.Show();
            first.Tap(choice == RatingChoice.Rate ? prompt.View.RateButton : prompt.View.NeverButton);
            Assert.Equal(choice, heard);
            Assert.Equal(choice, prompt.FinalAnswer);
        }
        using var later = Session();
        Assert.False(later.Engine.RatingPrompt.Show());
        Assert.True(later.Logged($"Rating prompt not shown: the player chose {choice}."));
        Assert.False(later.Engine.RatingPrompt.IsShowing);
    }

    [Fact]
    public void Rate_thanks_the_player_for_a_moment_of_real_time_then_closes_and_answers_count_only_while_it_asks()
    {
        using var host = Session();
        var prompt = host.Engine.RatingPrompt;
        prompt.Show();
        // Game time stands still from here, so the thanks can only time out on real time.
        host.Engine.Time.TimeScale = 0f;
        prompt.Answer(RatingChoice.Rate);
        Assert.True(prompt.IsShowing);
        Assert.Equal(RatingPrompt.ThanksText, prompt.View.QuestionText);
        Assert.False(prompt.View.RateButton.Object.ActiveInHierarchy);

        // The dialog is still open but is now thanking, so this second answer must not replace
        // Rate.
        prompt.Answer(RatingChoice.Never);
        Assert.Equal(RatingChoice.Rate, prompt.FinalAnswer);
        // Stops 0.1 s short of the end; the next 0.2 s carries it 0.1 s past.
        host.StepSeconds(prompt.ThanksSeconds - 0.1f);
        Assert.True(prompt.IsShowing);
        host.StepSeconds(0.2f);
        Assert.False(prompt.IsShowing);
    }
}
