/*
 * Checks the timing of on-screen text: messages shown through MessageDisplayManager and timed
 * subtitle lines played by SubtitleDisplay. Screen builds a rig with one label, then Manager or
 * Subtitles attaches the component under test to that label. The tests call the component directly
 * and step the rig, reading the label's text and active flag to learn what a player would see.
 * Time moves on only through those steps, so the durations in the tests add up exactly as written.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

public class MessageAndSubtitleTests
{
    private const float Dt = GameRig.Dt;

    /// <summary>A canvas with one label, and a component of type <typeparamref name="T"/> on an object of its own.</summary>
    private static (GameRig Rig, TextLabel Label) Screen()
    {
        // The build callback fills this in, so it holds a label by the time the tuple is returned.
        TextLabel label = null!;
        var rig = GameRig.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>();
            label = s.CreateObject("Label", canvas).AddComponent<TextLabel>();
        });
        return (rig, label);
    }

    private static MessageDisplayManager Manager(GameRig rig, TextLabel label, string name = "Messages")
    {
        var obj = new SceneObject(name);
        // The label is set before the object joins the scene, because the manager hides it on
        // joining: the first test finds it inactive without having stepped a frame.
        var manager = new MessageDisplayManager { messageText = label };
        obj.AddComponent(manager);
        rig.Scene.Add(obj);
        return manager;
    }

    [Fact]
    public void A_new_message_replaces_the_one_showing_and_its_own_time_counts_from_then()
    {
        var (rig, label) = Screen();
        // A variable taken from a tuple cannot itself be declared with using, so this second name
        // is what disposes of the rig when the test ends.
        using var _ = rig;
        var manager = Manager(rig, label);
        Assert.False(label.Object.ActiveSelf);
        Assert.Same(manager, MessageDisplayManager.Instance);

        manager.DisplayMessage("first", 3f);
        Assert.True(label.Object.ActiveSelf);
        rig.StepSeconds(1f);
        // The second message starts at 1 s and lasts 3 s, so it should go at 4 s; the checks at
        // 3.1 s and 4.05 s sit on either side of that.
        manager.DisplayMessage("second", 3f);
        Assert.Equal("second", label.Text);

        rig.StepSeconds(2.1f);   // 3.1 s after the first: the first's time would be up
        Assert.True(label.Object.ActiveSelf);
        Assert.Equal("second", label.Text);
        rig.StepSeconds(0.95f);  // 4.05 s after the first
        Assert.False(label.Object.ActiveSelf);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_messages_still_reach_the_first()
    {
        var (rig, label) = Screen();
        using var _ = rig;
        var first = Manager(rig, label);
        var other = rig.Scene.CreateObject("Other label").AddComponent<TextLabel>();
        var second = Manager(rig, other, "Messages 2");
        // The object is fetched before the step, while the duplicate manager is still in place, so
        // that its destruction can be checked afterwards.
        var secondObject = second.Object;
        rig.Step();

        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, MessageDisplayManager.Instance);
        MessageDisplayManager.Instance!.DisplayMessage("hello", 1f);
        Assert.Equal("hello", label.Text);

        // Destroying the surviving manager must also clear the static instance, or later callers
        // would be handed a destroyed one.
        rig.Engine.Destroy(first.Object);
        rig.Step();
        Assert.Null(MessageDisplayManager.Instance);
    }

    private static SubtitleDisplay Subtitles(GameRig rig, TextLabel label, params (string Key, float Start, float End)[] segments)
    {
        var obj = rig.Scene.CreateObject("Recorder");
        var display = obj.AddComponent<SubtitleDisplay>();
        display.subtitleText = label;
        foreach (var (key, start, end) in segments)
            display.subtitleSegments.Add(new SubtitleSegment { localizationKey = key, startTime = start, endTime = end });
        // The label is hidden by hand so that a visible label later can be put down to
        // Interaction; the step then gives the component its first frame before it is used.
        label.Object.SetActive(false);
        rig.Step();
        return display;
    }

    /// <summary>The label's text at the end of every frame for <paramref name="seconds"/>, with the time since the start.</summary>
    private static List<(float T, string Text, bool Shown)> Watch(GameRig rig, TextLabel label, float seconds)
    {
        var seen = new List<(float, string, bool)>();
        // Rounding keeps float error from costing a frame, as when 4.5 s comes out a hair under
        // 270 frames. Counting from 1 gives the time at the end of the frame just stepped.
        for (int i = 1; i <= (int)MathF.Round(seconds / Dt); i++)
        {
            rig.Step();
            seen.Add((i * Dt, label.Text, label.Object.ActiveSelf));
        }
        return seen;
    }

    [Fact]
    public void Overlapping_segments_play_one_after_the_other_each_for_its_full_length()
    {
        var (rig, label) = Screen();
        using var _ = rig;
        var one = rig.Engine.Localizer.Translate("Subtitle_Recording_1")!;
        var two = rig.Engine.Localizer.Translate("Subtitle_Recording_2")!;
        var display = Subtitles(rig, label, ("Subtitle_Recording_1", 0f, 2f), ("Subtitle_Recording_2", 1f, 3f));

        // The first line starts at 0 s, so it must be up as soon as Interaction returns, before
        // any frame is stepped.
        display.Interaction();
        Assert.True(label.Object.ActiveSelf);
        Assert.Equal(one, label.Text);
        var seen = Watch(rig, label, 4.5f);

        // The second line waits for the first to clear at 2 s, then stays its own 2 s: until 4 s, not 3.
        Assert.All(seen.Where(s => s.T < 1.98f), s => Assert.Equal(one, s.Text));
        // The margins of 0.02 s are a little over one frame, so a change that lands one frame
        // early or late still passes.
        Assert.All(seen.Where(s => s.T > 2.02f && s.T < 3.98f), s => Assert.Equal(two, s.Text));
        Assert.All(seen.Where(s => s.T > 4.02f), s => Assert.False(s.Shown));
        // The handle goes back to null when the last line is done, which is how the end of
        // playback shows from outside.
        Assert.Null(display.subtitleHandle);
    }

    [Fact]
    public void A_segment_that_ends_before_it_starts_is_never_seen_and_an_empty_list_shows_nothing()
    {
        var (rig, label) = Screen();
        using var _ = rig;
        // These last 0 s and -0.5 s: there is no frame at whose end either line could still be up.
        var display = Subtitles(rig, label, ("Subtitle_Recording_1", 0f, 0f), ("Subtitle_Recording_2", 1f, 0.5f));

        display.Interaction();
        var seen = Watch(rig, label, 1.5f);
        Assert.All(seen, s => Assert.Equal("", s.Text));
        Assert.False(label.Object.ActiveSelf);

        var empty = Subtitles(rig, label);
        empty.Interaction();
        Assert.False(label.Object.ActiveSelf);
        Assert.Null(empty.subtitleHandle);
    }

    [Fact]
    public void Using_it_while_it_plays_changes_nothing_and_afterwards_it_plays_again_from_the_first_line()
    {
        var (rig, label) = Screen();
        using var _ = rig;
        var one = rig.Engine.Localizer.Translate("Subtitle_Recording_1")!;
        var two = rig.Engine.Localizer.Translate("Subtitle_Recording_2")!;
        var display = Subtitles(rig, label, ("Subtitle_Recording_1", 0f, 1f), ("Subtitle_Recording_2", 1f, 2f));

        display.Interaction();
        rig.StepSeconds(1.5f);
        // Used at 1.5 s, halfway through the second line. A restart would bring back the first
        // line and keep the label up at 2.1 s, but the run must end at 2 s as planned.
        display.Interaction();
        Assert.Equal(two, label.Text);
        rig.StepSeconds(0.6f);
        Assert.False(label.Object.ActiveSelf);

        display.Interaction();
        Assert.Equal(one, label.Text);
    }

    [Fact]
    public void Lines_come_in_the_current_language()
    {
        var (rig, label) = Screen();
        using var _ = rig;
        // The language is switched before the line plays, and the expected text is spelt out,
        // since asking the localizer for it would pass in whatever language was current.
        rig.Engine.Localizer.CurrentLanguageCode = "pt-BR";
        var display = Subtitles(rig, label, ("Subtitle_Radio_2", 0f, 1f));

        display.Interaction();

        Assert.Equal("...o elevador não é seguro. Não use o elevador...", label.Text);
    }
}
