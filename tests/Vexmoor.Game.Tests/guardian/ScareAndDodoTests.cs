/*
 * Exercises two scripted encounters in the guardian's cave, with the guardian paused so that it
 * does not interfere. The scare trigger fires when the player enters its volume, plays the
 * creature's animation and deactivates the creature about a second later, once only. Dodo's
 * conversation opens through an interaction, takes over the controls and the cursor while its
 * panel is open, and gives them back when the last line is passed or the player dies.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Guardian;

/// <summary>The staged scare and the friendly character's conversation, in the test cave.</summary>
public class ScareAndDodoTests
{
    [Fact]
    public void The_scare_is_spent_once_and_only_by_the_player()
    {
        using var cave = new GuardianCave();
        cave.Guardian.PauseAI();
        var trigger = cave.Rig.Find<EnemyScareTrigger>();
        var creature = cave.Rig.Object("Staged creature");
        var animator = creature.GetComponent<Animator>()!;
        var volume = trigger.Object.Position;

        // A crate falling through and the guardian walking in leave it armed.
        var crate = cave.Rig.Scene.CreateObject("Crate");
        crate.Position = volume + new Vector3(0f, 0.5f, 0f);
        crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        // The guardian is put inside the volume while paused, so its presence there, not its
        // behaviour, is what is tested.
        cave.Guardian.TeleportEnemy(volume - new Vector3(0f, 1f, 1f));
        cave.StepSeconds(1f);
        Assert.False(trigger.hasTriggered);
        Assert.True(animator.IsInState("Lurk"));

        cave.PutPlayer(volume - new Vector3(0f, 0.95f, 0f));
        cave.Step(3);
        Assert.True(trigger.hasTriggered);
        cave.StepSeconds(0.2f);
        Assert.True(animator.IsInState("Scare"));
        // Removal is bracketed in time: the creature is still active about 0.8 s after the trigger
        // and gone by about 1.1 s.
        cave.StepSeconds(0.6f);
        Assert.True(creature.ActiveSelf);
        cave.StepSeconds(0.3f);
        Assert.False(creature.ActiveSelf);

        // Out and in again: nothing more happens.
        creature.SetActive(true);
        cave.PutPlayer(cave.Rig.Object("playerCheckpoint").Position);
        cave.PutPlayer(volume - new Vector3(0f, 0.95f, 0f));
        // The creature was switched back on by hand, so a second firing would show as its
        // disappearance; 1.5 s is longer than the removal takes.
        cave.StepSeconds(1.5f);
        Assert.True(creature.ActiveSelf);
    }

    [Fact]
    public void A_staged_creature_without_an_animator_is_warned_about_and_still_removed()
    {
        using var cave = new GuardianCave();
        cave.Guardian.PauseAI();
        var trigger = cave.Rig.Find<EnemyScareTrigger>();
        var prop = cave.Rig.Scene.CreateObject("Prop");
        // Replaces the staged creature with an object that has no Animator. The missing animation
        // must only warn, and the timed removal must still run.
        trigger.enemy = prop;

        cave.PutPlayer(trigger.Object.Position - new Vector3(0f, 0.95f, 0f));
        Assert.Contains("No Animator found on the enemy GameObject.", cave.Rig.Warnings);
        cave.StepSeconds(1.1f);
        Assert.False(prop.ActiveSelf);
    }

    [Fact]
    public void Looking_at_Dodo_and_pressing_E_opens_the_conversation_once()
    {
        using var cave = new GuardianCave();
        cave.Guardian.PauseAI();
        var panel = cave.Rig.Find<DialoguePanel>();
        cave.Rig.AimAt(cave.Rig.Object("Dodo"));
        // Longer than the 0.2 s between two looks of the interaction ray, so Dodo is the current
        // target when E is pressed.
        cave.StepSeconds(0.3f);

        cave.Rig.Tap(Key.E);

        Assert.True(panel.IsOpen);
        // E also advances the conversation, so the press that opens it must not count again as a
        // press that skips the first line.
        Assert.Equal(0, panel.LineIndex);
    }

    [Fact]
    public void Using_Dodo_starts_the_conversation_and_the_controls_come_back_when_it_ends()
    {
        using var cave = new GuardianCave();
        cave.Guardian.PauseAI();
        var dodo = cave.Rig.Object("Dodo");
        var panel = cave.Rig.Find<DialoguePanel>();
        var talk = dodo.GetComponent<Animator>()!;
        var controls = cave.Player.Controls;
        Assert.False(panel.root!.ActiveSelf);

        // Sends the interaction straight to Dodo, without the ray or a key, so this test depends
        // only on the conversation itself.
        dodo.Send<IInteractable>(i => i.Interaction());
        cave.Step();

        Assert.True(panel.IsOpen && panel.root.ActiveSelf);
        Assert.Equal(("Dodo", 0), (panel.ShownSpeaker, panel.LineIndex));
        Assert.StartsWith("Oh! A visitor", panel.ShownText);
        Assert.False(controls.ControlsEnabled);
        Assert.True(talk.GetBool("Talk"));
        Assert.Equal(CursorLockMode.Free, cave.Rig.Engine.Input.CursorLockState);

        // The player stays where they are while talking.
        var at = cave.Player.Object.Position;
        cave.Rig.Hold(Key.W);
        cave.StepSeconds(0.5f);
        cave.Rig.Release(Key.W);
        Assert.True(Vector3.Distance(at, cave.Player.Object.Position) < 0.05f);

        cave.Rig.Tap(Key.Enter);
        Assert.Equal("ask", panel.CurrentLine!.id);
        // This line offers choices: the continue button is hidden and exactly the first three
        // choice buttons are in use, since index 2 shows and index 3 does not.
        Assert.False(panel.continueButton!.Object.ActiveSelf);
        Assert.True(panel.choiceButtons[2].Object.ActiveSelf);
        Assert.False(panel.choiceButtons[3].Object.ActiveSelf);
        // Enter moved the previous line on, but here a choice is required, so it must leave the
        // line unchanged.
        cave.Rig.Tap(Key.Enter);
        Assert.Equal("ask", panel.CurrentLine!.id);

        // Digit keys count from one, so 2 picks the second choice. Its answer leads back to the
        // question, from which 3 leads to the farewell, and E on that closes the panel.
        cave.Rig.Tap(Key.Digit2);
        Assert.Equal("who", panel.CurrentLine!.id);
        cave.Rig.Tap(Key.Space);
        Assert.Equal("ask", panel.CurrentLine!.id);
        cave.Rig.Tap(Key.Digit3);
        Assert.Equal("bye", panel.CurrentLine!.id);
        cave.Rig.Tap(Key.E);

        Assert.False(panel.IsOpen || panel.root.ActiveSelf);
        Assert.True(controls.ControlsEnabled);
        Assert.False(talk.GetBool("Talk"));
        // The cursor lock is checked one frame after the controls come back.
        cave.Step();
        Assert.Equal(CursorLockMode.Locked, cave.Rig.Engine.Input.CursorLockState);

        // Used again, it starts from the beginning; a death ends it and the revived player has the controls.
        dodo.Send<IInteractable>(i => i.Interaction());
        Assert.Equal(0, panel.LineIndex);
        // Setting the flag directly skips the kill; the panel has to notice it within the next
        // frame and release the controls as it closes.
        cave.Player.isDead = true;
        cave.Step();
        Assert.False(panel.IsOpen);
        Assert.True(controls.ControlsEnabled);
    }
}
