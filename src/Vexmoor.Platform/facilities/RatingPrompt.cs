namespace Vexmoor.Platform;

/// <summary>
/// <c>Engine.RatingPrompt</c>: the store-rating prompt, as an in-game dialog ("Enjoying the game? Rate it" with Rate,
/// Later and Never) that opens nothing outside the game. Whether a request to show it is granted is its own
/// decision: at most once a session (an engine's lifetime), and never again once the player has chosen Rate or
/// Never, a choice remembered in the <see cref="PrefsStore"/> under <see cref="AnswerKey"/>. Later leaves it free to
/// ask in a later session.
/// </summary>
public sealed class RatingPrompt
{
    public const string AnswerKey = "RatingPrompt.Answer";
    public const string ShownCountKey = "RatingPrompt.Shown";
    public const string Question = "Enjoying the game? Rate it";
    public const string ThanksText = "Thank you for rating Vexmoor!";

    private readonly Engine engine;
    private RatingPromptView? view;

    internal RatingPrompt(Engine engine) => this.engine = engine;

    /// <summary>Real seconds the thank-you line stays after Rate before the dialog closes.</summary>
    public float ThanksSeconds { get; set; } = 1.5f;

    /// <summary>The dialog is on the screen (its thank-you line included).</summary>
    public bool IsShowing => view && view!.IsOpen;

    /// <summary>It has been shown in this session, so it will not be again.</summary>
    public bool ShownThisSession { get; private set; }

    /// <summary>Rate or Never from this or an earlier session, or null while the player may still be asked.</summary>
    public RatingChoice? FinalAnswer =>
        engine.Prefs.GetString(AnswerKey, "") switch
        {
            nameof(RatingChoice.Rate) => RatingChoice.Rate,
            nameof(RatingChoice.Never) => RatingChoice.Never,
            _ => null,
        };

    /// <summary>How many times it has ever been shown, over all sessions.</summary>
    public int TimesShown => engine.Prefs.GetInt(ShownCountKey, 0);

    /// <summary>Raised when the player answers (before the dialog closes).</summary>
    public event Action<RatingChoice>? Answered;

    /// <summary>The dialog's widgets (made on first use), for the desktop's look and for tests to tap.</summary>
    public RatingPromptView View => EnsureView();

    /// <summary>Asks for the dialog; returns whether it is shown. A refusal is logged with its reason.</summary>
    public bool Show()
    {
        string? refusal =
            IsShowing ? "it is already showing"
            : ShownThisSession ? "it was shown in this session"
            : FinalAnswer is { } answer ? $"the player chose {answer}"
            : null;
        if (refusal is not null)
        {
            Log.Info($"Rating prompt not shown: {refusal}.");
            return false;
        }
        ShownThisSession = true;
        var prefs = engine.Prefs;
        prefs.SetInt(ShownCountKey, prefs.GetInt(ShownCountKey, 0) + 1);
        prefs.Flush();
        EnsureView().Open();
        Log.Info("Rating prompt shown.");
        return true;
    }

    /// <summary>The player's answer (the dialog's buttons; Escape counts as Later). Ignored while the dialog is not asking.</summary>
    public void Answer(RatingChoice choice)
    {
        if (!view || !view!.IsAsking) return;
        if (choice != RatingChoice.Later)
        {
            engine.Prefs.SetString(AnswerKey, choice.ToString());
            engine.Prefs.Flush();
        }
        Log.Info($"Rating prompt answered: {choice}.");
        if (choice == RatingChoice.Rate) view.Thank(ThanksSeconds);
        else view.Close();
        // One failing listener must not keep the dialog from closing or the others from hearing.
        if (Answered is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<RatingChoice>)handler)(choice); }
            catch (Exception e) { Log.Error($"A listener of the rating prompt failed: {e.Message}"); }
        }
    }

    private RatingPromptView EnsureView()
    {
        if (view) return view!;
        var obj = engine.PersistentScene.CreateObject("Rating prompt");
        view = obj.AddComponent<RatingPromptView>();
        view.Build(this);
        return view;
    }
}
