/*
 * Tests the two objects that answer a use with text: a note that opens a panel, and an inspectable
 * that sends a message to the screen. Desk builds the note's scene and can leave out one reference
 * or another, while MessageScreen and Inspectable do the same work for messages. Uses are
 * triggered directly, without a ray or key, so distance, sound and warnings can be checked on
 * their own. The warning lists are compared whole, so an extra or repeated warning fails a test
 * too.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

public class NoteAndSkeletonTests
{
    /// <summary>A note at the origin, its panel and close button, and a stand-in for the player.</summary>
    private sealed class Desk : IDisposable
    {
        /// <summary>
        /// A flag set to false leaves that reference null on the note, though the panel and button
        /// objects are still created so that tests can look at them.
        /// </summary>
        public Desk(bool withButton = true, bool withPanel = true, bool withSound = true)
        {
            Rig = GameRig.Build(s =>
            {
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<UiRect>();
                Panel = s.CreateObject("Note panel", canvas);
                Panel.AddComponent<UiRect>();
                // The panel starts hidden, so finding it active later means the note opened it.
                Panel.SetActive(false);
                // The button hangs on the canvas beside the panel and not inside it, so it can
                // still be tapped once the panel is hidden.
                var close = s.CreateObject("Close", canvas);
                close.AddComponent(new UiRect { SizeDelta = new Vector2(100f, 40f) });
                close.AddComponent<Image>();
                Close = close.AddComponent<Button>();
                Player = s.CreateObject("Player");
                // References go in before the note joins the scene, so they are there on its first
                // frame. The clip is half a second of silence, which is enough for the source to
                // report that it is playing.
                Note = new PaperInteraction
                {
                    panel = withPanel ? Panel : null,
                    CloseButton = withButton ? Close : null,
                    player = Player,
                    openPanelSound = withSound ? new SoundClip("rustle", 1, AudioMixer.SampleRate, new float[AudioMixer.SampleRate / 2]) : null,
                };
                var note = new SceneObject("Note");
                note.AddComponent(Note);
                s.Add(note);
            });
            Rig.Step();
        }

        public GameRig Rig { get; }
        public SceneObject Panel { get; private set; } = null!;
        public Button Close { get; private set; } = null!;
        public SceneObject Player { get; private set; } = null!;
        public PaperInteraction Note { get; private set; } = null!;

        /// <summary>
        /// The use is sent to the note's object through IInteractable, so it reaches the component
        /// by its interface and not by its type.
        /// </summary>
        public void Use() => Note.Object.Send<IInteractable>(i => i.Interaction());

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(3f, true)]     // the bound is inclusive
    [InlineData(3.01f, false)]
    public void A_note_opens_with_its_sound_only_from_close_enough(float distance, bool opens)
    {
        using var desk = new Desk();
        // The note stays at the origin, so the player's Z is the distance: 3 opens it and 3.01
        // does not.
        desk.Player.Position = new Vector3(0f, 0f, distance);

        desk.Use();

        Assert.Equal(opens, desk.Panel.ActiveSelf);
        Assert.Equal(opens, desk.Note.audioSource!.IsPlaying);
        // Desk adds no audio source, so the one found on the note's object is there through the
        // note itself.
        Assert.Same(desk.Note.Object.GetComponent<AudioSource>(), desk.Note.audioSource);
        // Being too far away is a normal refusal and logs nothing.
        Assert.Empty(desk.Rig.Warnings);
    }

    [Fact]
    public void The_close_button_hides_the_panel_and_pressing_it_again_does_nothing_visible()
    {
        using var desk = new Desk();
        desk.Use();
        Assert.True(desk.Panel.ActiveSelf);
        // A second use must leave the panel open; the note does not toggle.
        desk.Use();
        Assert.True(desk.Panel.ActiveSelf);

        desk.Rig.Host.Tap(desk.Close);
        Assert.False(desk.Panel.ActiveSelf);
        desk.Rig.Host.Tap(desk.Close);
        Assert.False(desk.Panel.ActiveSelf);
        Assert.Empty(desk.Rig.Warnings);
    }

    [Fact]
    public void Missing_references_are_reported_and_their_step_skipped()
    {
        using (var desk = new Desk(withButton: false, withSound: false))
        {
            desk.Use();
            Assert.True(desk.Panel.ActiveSelf);
            // The panel opens all the same, as a null button or sound costs only its own step. The
            // order of the warnings is part of the check.
            Assert.Equal(new[] { "Close button not assigned.", "Open panel sound not assigned." }, desk.Rig.Warnings);
        }
        using (var desk = new Desk(withPanel: false))
        {
            desk.Use();
            desk.Note.ClosePanel();
            // Opening and closing each report the absent panel, hence the same text twice.
            Assert.Equal(new[] { "Panel not assigned for Note", "Panel not assigned for Note" }, desk.Rig.Warnings);
        }
        using (var desk = new Desk())
        {
            // Cleared after the first frame, so the note must look at its player when used.
            // Without one the distance cannot be judged and the panel stays shut.
            desk.Note.player = null;
            desk.Use();
            Assert.False(desk.Panel.ActiveSelf);
            Assert.Equal(new[] { "Player not assigned for Note" }, desk.Rig.Warnings);
        }
    }

    private static (GameRig Rig, TextLabel Label) MessageScreen()
    {
        TextLabel label = null!;
        var rig = GameRig.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>();
            label = s.CreateObject("Message", canvas).AddComponent<TextLabel>();
            s.CreateObject("Messages").AddComponent(new MessageDisplayManager { messageText = label });
        });
        return (rig, label);
    }

    private static InspectableObject Inspectable(GameRig rig, string name, string message, bool localized)
    {
        // The duration is left at its default, and the tests lean on it: a message must outlast 2
        // s and be gone by 3.05 s.
        var inspectable = rig.Scene.CreateObject(name).AddComponent<InspectableObject>();
        inspectable.message = message;
        inspectable.localized = localized;
        return inspectable;
    }

    [Theory]
    [InlineData("Inspect_Skeleton", true, "Whoever this was, they never found the way out.")]
    [InlineData("Inspect_Skeleton", false, "Inspect_Skeleton")]
    [InlineData("No_Such_Term", true, "")]    // whatever the localizer has for it: nothing
    public void An_inspectable_shows_its_text_or_its_translation_for_its_duration(string message, bool localized, string shown)
    {
        var (rig, label) = MessageScreen();
        using var _ = rig;
        var skull = Inspectable(rig, "Skull", message, localized);

        skull.Interaction();
        Assert.True(label.Object.ActiveSelf);
        Assert.Equal(shown, label.Text);
        rig.StepSeconds(3.05f);
        Assert.False(label.Object.ActiveSelf);
    }

    [Fact]
    public void A_second_inspectable_replaces_the_first_message_and_without_a_manager_nothing_shows()
    {
        var (rig, label) = MessageScreen();
        using var _ = rig;
        var first = Inspectable(rig, "Crate", "Inspect_Crate", true);
        var second = Inspectable(rig, "Skull", "Inspect_Skeleton", true);
        Assert.Equal("Object interacted successfully", new InspectableObject().message);

        first.Interaction();
        rig.StepSeconds(2f);
        second.Interaction();
        // Now 4 s after the first message and 2 s after the second: the first one's time has run
        // out, and its end must not hide the second.
        rig.StepSeconds(2f);
        Assert.True(label.Object.ActiveSelf);
        Assert.Equal(rig.Engine.Localizer.Translate("Inspect_Skeleton"), label.Text);

        rig.Engine.Destroy(MessageDisplayManager.Instance!.Object);
        // The step lets the destruction take effect and clears the instance; the use after it must
        // then warn and not throw.
        rig.Step();
        first.Interaction();
        Assert.Equal(new[] { "No MessageDisplayManager instance found." }, rig.Warnings);
    }
}
