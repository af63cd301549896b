/*
 * Checks a conversation from the trigger that starts it to the panel that shows it: refusal of
 * faulty data, jumps and choices, and input by key and touch. Talk and Line build the
 * conversation, and Rig loads a speaker and a panel into a host and steps one frame. Tests then
 * drive the panel directly or through the host's devices. The caller of Rig owns the host and must
 * dispose it.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class DialoguePanelTests
{
    /// <summary>Uses its speaker when E goes down, as the interaction ray does.</summary>
    private sealed class UseOnE : Component
    {
        protected override void OnUpdate()
        {
            if (Engine.Input.GetKeyDown(Key.E)) GetComponent<DialogueTrigger>()!.OnUse();
        }
    }

    /// <summary>
    /// With no arguments this gives an empty list of lines, which the "it has no lines" case uses.
    /// </summary>
    private static Conversation Talk(params DialogueLine[] lines) => new() { title = "Test talk", lines = lines.ToList() };

    /// <summary>
    /// An empty next goes on to the line that follows in the list, "end" closes the panel, and
    /// anything else must be the id of a line.
    /// </summary>
    private static DialogueLine Line(string text, string next = "", string id = "", params (string Text, string Next)[] choices) =>
        new() { id = id, speaker = "Someone", text = text, next = next, choices = choices.Select(c => new DialogueChoice { text = c.Text, next = c.Next }).ToList() };

    private static (HeadlessHost Host, DialoguePanel Panel, DialogueTrigger Trigger) Rig(Conversation conversation)
    {
        var host = new HeadlessHost();
        DialoguePanel panel = null!;
        DialogueTrigger trigger = null!;
        host.LoadScene("talk", s =>
        {
            // The speaker comes first, so a use in its frame hook runs before the panel's.
            var speaker = s.CreateObject("Speaker");
            trigger = speaker.AddComponent<DialogueTrigger>();
            trigger.conversation = conversation;
            speaker.AddComponent<UseOnE>();
            panel = s.CreateObject("Panel").AddComponent<DialoguePanel>();
        });
        host.Step();
        return (host, panel, trigger);
    }

    [Theory]
    [InlineData("goes on to 'nowhere', which no line is named")]
    [InlineData("lines 0 and 1 are both named 'a'")]
    [InlineData("it has no lines")]
    public void A_faulty_conversation_is_refused_with_the_reason(string problem)
    {
        // The text from the data row both picks the faulty conversation and is the reason expected
        // in the log. The jump to 'nowhere' hangs on the second line, so later lines are checked
        // before the first is shown.
        var talk = problem switch
        {
            var p when p.Contains("nowhere") => Talk(Line("one"), Line("two", choices: ("go", "nowhere"))),
            var p when p.Contains("both") => Talk(Line("one", id: "a"), Line("two", id: "a")),
            _ => Talk(),
        };
        var (host, panel, trigger) = Rig(talk);
        using var _ = host;

        Assert.False(trigger.OnUse());

        Assert.False(panel.IsOpen);
        Assert.Contains(host.LogTexts(LogLevel.Error), e => e.StartsWith("Conversation 'Test talk' cannot start: ") && e.Contains(problem));
    }

    [Fact]
    public void Lines_follow_their_jumps_and_choices_and_the_end_closes_the_panel_once()
    {
        // The path taken is Hello, ask, left, back to ask, then Stop. "Right, then." is never
        // reached, as both choices jump past it.
        var talk = Talk(
            Line("Hello."),
            Line("Which way?", id: "ask", choices: new[] { ("Left", "left"), ("Stop", "end") }),
            Line("Right, then.", next: "end"),
            Line("Left it is.", id: "left", next: "ask"));
        var (host, panel, trigger) = Rig(talk);
        using var _ = host;
        int started = 0, ended = 0;
        panel.ConversationStarted += _ => started++;
        panel.ConversationEnded += _ => ended++;

        Assert.True(trigger.OnUse());
        // A use while the conversation is open is refused and does not restart it.
        Assert.False(trigger.OnUse());
        Assert.Equal(("Someone", "Hello."), (panel.ShownSpeaker, panel.ShownText));
        panel.Continue();
        Assert.Equal("Which way?", panel.ShownText);
        // Continue must do nothing on a line that offers choices; only Choose leads on from there.
        panel.Continue();
        Assert.Equal("ask", panel.CurrentLine!.id);
        panel.Choose(0);
        Assert.Equal("Left it is.", panel.ShownText);
        panel.Continue();
        Assert.Equal("ask", panel.CurrentLine!.id);
        panel.Choose(1);

        Assert.False(panel.IsOpen);
        Assert.Equal((1, 1), (started, ended));
        // Not again in the frame it ended (the key that ended it must not start it over); in the next one, yes.
        Assert.False(trigger.OnUse());
        host.Step();
        Assert.True(trigger.OnUse());
    }

    [Fact]
    public void Tapping_the_continue_button_goes_on_and_the_key_that_opened_it_does_not_skip_a_line()
    {
        var (host, panel, _) = Rig(Talk(Line("one"), Line("two"), Line("three")));
        using var __ = host;
        // UseOnE opens the panel before the panel's own update in the same frame, so the panel
        // sees the same press of E and must not take it as a wish to go on.
        host.Devices.PressKey(Key.E);
        host.Step();
        Assert.True(panel.IsOpen);
        host.Devices.ReleaseKey(Key.E);
        host.Step();
        Assert.Equal(0, panel.LineIndex);

        host.Step();
        // The tap is aimed at the button's bounds on screen, so it passes through real hit testing
        // instead of a direct call.
        var b = panel.continueButton!.Object.GetComponent<UiRect>()!.ScreenBounds;
        var centre = new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
        host.Devices.BeginTouch(1, centre);
        host.Step();
        host.Devices.EndTouch(1);
        host.Step();
        Assert.Equal(1, panel.LineIndex);

        // Escape closes the panel with a line still to come.
        host.Devices.PressKey(Key.Escape);
        host.Step();
        Assert.False(panel.IsOpen);
    }
}
