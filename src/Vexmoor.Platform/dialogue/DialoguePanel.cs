using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Shows a <see cref="Conversation"/> line by line: the speaker's name, the words, a continue button or the line's
/// choices, and the line's sound. Keys: Enter, Space or E continue, 1 to 9 choose, Escape ends; on a touch screen the
/// buttons are tapped (a tap on the box continues too). The cursor is free while it is open.
/// Without widgets of its own (<see cref="root"/> unset) it builds a default panel of interface widgets under its object.
/// Listeners of <see cref="ConversationStarted"/> and <see cref="ConversationEnded"/> (or the scene events) take the
/// player's controls away and give them back.
/// </summary>
public sealed class DialoguePanel : Component
{
    public const int DefaultChoiceCount = 4;

    /// <summary>Shown while a conversation is open, hidden otherwise.</summary>
    public SceneObject? root;
    public TextLabel? speakerLabel;
    public TextLabel? textLabel;

    /// <summary>Shown on lines without choices.</summary>
    public Button? continueButton;

    /// <summary>One per choice a line may offer; each shows its answer in a <see cref="TextLabel"/> below it.</summary>
    public Button[] choiceButtons = Array.Empty<Button>();

    /// <summary>Plays each line's sound; unset: a flat source made on this object.</summary>
    public AudioSource? voice;

    /// <summary>Caption of the continue button: a localization term, or shown as written.</summary>
    public string continueText = "Dialogue_Continue";

    /// <summary>Free and show the cursor while open, and put it back after.</summary>
    public bool freeCursor = true;

    public SceneEvent onConversationStart = new();
    public SceneEvent onConversationEnd = new();

    public event Action<DialoguePanel>? ConversationStarted;
    public event Action<DialoguePanel>? ConversationEnded;

    private DialogueTrigger? trigger;
    private int openedFrame = -1, closedFrame = -1;
    private CursorLockMode cursorLock;
    private bool cursorVisible;
    private bool tooManyChoicesReported;
    private Localizer? localizer;

    public bool IsOpen { get; private set; }

    public Conversation? Current { get; private set; }

    /// <summary>Index of the line shown; -1 while closed.</summary>
    public int LineIndex { get; private set; } = -1;

    public DialogueLine? CurrentLine => IsOpen && Current is { } c && LineIndex >= 0 && LineIndex < c.lines.Count ? c.lines[LineIndex] : null;

    /// <summary>The words shown, translated.</summary>
    public string ShownText => textLabel ? textLabel!.Text : "";

    public string ShownSpeaker => speakerLabel ? speakerLabel!.Text : "";

    protected override void OnCreated()
    {
        if (!root) DialoguePanelBuilder.Build(this);
        if (!voice)
        {
            voice = Object.AddComponent<AudioSource>();
            voice.PlayOnStart = false;
        }
        Wire();
        root!.SetActive(false);
    }

    protected override void OnStart()
    {
        localizer = TryLocalizer();
        if (localizer is not null) localizer.LanguageChanged += ShowCurrent;
    }

    protected override void OnDestroyed()
    {
        if (localizer is not null) localizer.LanguageChanged -= ShowCurrent;
        if (IsOpen) EndConversation();
    }

    private void Wire()
    {
        if (continueButton) continueButton!.OnClick.AddListener(Continue);
        for (int i = 0; i < choiceButtons.Length; i++)
        {
            int index = i;
            if (choiceButtons[i]) choiceButtons[i].OnClick.AddListener(() => Choose(index));
        }
    }

    /// <summary>Opens the panel on the conversation's first line; false when one is open already, it ended this very frame, or the conversation is faulty.</summary>
    public bool StartConversation(Conversation conversation, DialogueTrigger? from = null)
    {
        ArgumentNullException.ThrowIfNull(conversation);
        // A key that ends a conversation must not start it again in the same frame.
        if (IsOpen || closedFrame == Time.FrameCount) return false;
        var problem = conversation.Problem();
        if (problem is not null)
        {
            Log.Error($"Conversation '{Describe(conversation, from)}' cannot start: {problem}.");
            return false;
        }

        Current = conversation;
        trigger = from;
        IsOpen = true;
        openedFrame = Time.FrameCount;
        if (root) root!.SetActive(true);
        if (freeCursor)
        {
            var input = Engine.Input;
            cursorLock = input.CursorLockState;
            cursorVisible = input.CursorVisible;
            input.CursorLockState = CursorLockMode.Free;
            input.CursorVisible = true;
        }
        if (trigger) trigger!.SetTalking(true);
        ConversationStarted?.Invoke(this);
        onConversationStart.Invoke();
        ShowLine(0);
        return true;
    }

    /// <summary>Goes on from a line without choices.</summary>
    public void Continue()
    {
        var line = CurrentLine;
        if (line is null || line.choices.Count > 0) return;
        ShowLine(Current!.Resolve(line.next, LineIndex + 1));
    }

    /// <summary>Picks an answer of the current line (from 0); other numbers are ignored.</summary>
    public void Choose(int index)
    {
        var line = CurrentLine;
        if (line is null || index < 0 || index >= line.choices.Count) return;
        ShowLine(Current!.Resolve(line.choices[index].next, LineIndex + 1));
    }

    /// <summary>Closes the panel and hands the controls back.</summary>
    public void EndConversation()
    {
        if (!IsOpen) return;
        IsOpen = false;
        closedFrame = Time.FrameCount;
        LineIndex = -1;
        if (voice) voice!.Stop();
        if (root) root!.SetActive(false);
        if (freeCursor)
        {
            var input = Engine.Input;
            input.CursorLockState = cursorLock;
            input.CursorVisible = cursorVisible;
        }
        var from = trigger;
        trigger = null;
        if (from) from!.SetTalking(false);
        ConversationEnded?.Invoke(this);
        onConversationEnd.Invoke();
        Current = null;
    }

    protected override void OnUpdate()
    {
        // Not in the frame it opened: the key that used the speaker would skip the first line.
        if (!IsOpen || Time.FrameCount == openedFrame) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            EndConversation();
            return;
        }
        var line = CurrentLine;
        if (line is null) return;
        if (line.choices.Count == 0)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.E))
                Continue();
            return;
        }
        for (int i = 0; i < line.choices.Count && i < 9; i++)
        {
            if (input.GetKeyDown(Key.Digit1 + i) || input.GetKeyDown(Key.Keypad1 + i))
            {
                Choose(i);
                return;
            }
        }
    }

    private void ShowLine(int index)
    {
        var conversation = Current!;
        if (index < 0 || index >= conversation.lines.Count)
        {
            EndConversation();
            return;
        }
        LineIndex = index;
        ShowCurrent();
        if (voice)
        {
            voice!.Stop();
            var sound = conversation.lines[index].sound;
            if (sound is not null) voice.PlayOneShot(sound);
        }
    }

    // Texts of the shown line in the current language; also run when the language changes.
    private void ShowCurrent()
    {
        var line = CurrentLine;
        if (line is null) return;
        if (speakerLabel) speakerLabel!.Text = Translate(line.speaker);
        if (textLabel) textLabel!.Text = Translate(line.text);

        int shown = Math.Min(line.choices.Count, choiceButtons.Length);
        if (line.choices.Count > choiceButtons.Length && !tooManyChoicesReported)
        {
            tooManyChoicesReported = true;
            Log.Warning($"DialoguePanel on '{Object.Name}' has {choiceButtons.Length} choice buttons; a line of '{Describe(Current!, trigger)}' offers {line.choices.Count}.");
        }
        for (int i = 0; i < choiceButtons.Length; i++)
        {
            var button = choiceButtons[i];
            if (!button) continue;
            bool used = i < shown;
            button.Object.SetActive(used);
            if (!used) continue;
            var caption = button.Object.GetComponentInChildren<TextLabel>();
            if (caption) caption!.Text = $"{i + 1}. {Translate(line.choices[i].text)}";
        }
        if (continueButton)
        {
            continueButton!.Object.SetActive(line.choices.Count == 0);
            var caption = continueButton.Object.GetComponentInChildren<TextLabel>();
            if (caption) caption!.Text = Translate(continueText);
        }
    }

    private string Translate(string term)
    {
        if (string.IsNullOrEmpty(term)) return "";
        localizer ??= TryLocalizer();
        return localizer?.Translate(term) ?? term;
    }

    private Localizer? TryLocalizer()
    {
        try { return Engine.Localizer; }
        catch (LocalizationFileException e)
        {
            Log.Warning($"DialoguePanel on '{Object.Name}': no translations ({e.Message}); terms are shown as written.");
            return null;
        }
    }

    private static string Describe(Conversation c, DialogueTrigger? from) =>
        !string.IsNullOrEmpty(c.title) ? c.title : from ? from!.Object.Name : "(untitled)";
}
