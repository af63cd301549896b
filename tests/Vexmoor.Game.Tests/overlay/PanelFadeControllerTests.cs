/*
 * Checks the panel fade that a PanelFadeController runs when its door is used, and the DoorLock
 * that can refuse it. Passage builds the scene, Use sends the interaction, and AssertFadeTimeline
 * steps through the whole fade counting from its own call, so it must follow the use with no frame
 * between. The rig is handed to the caller, who disposes it.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Overlay;

public class PanelFadeControllerTests
{
    private const float Tolerance = 0.04f;

    /// <summary>
    /// The door carries a DoorLock in both cases; withLock only decides whether the controller
    /// refers to it. Both components are assigned inside the build callback, so they are set once
    /// Build returns.
    /// </summary>
    private static (GameRig Rig, PanelFadeController Fade, DoorLock Lock) Passage(bool withLock, bool locked)
    {
        PanelFadeController fade = null!;
        DoorLock doorLock = null!;
        var rig = GameRig.Build(scene =>
        {
            var panel = scene.CreateObject("Black panel");
            var group = panel.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            var door = scene.CreateObject("Door");
            doorLock = door.AddComponent<DoorLock>();
            doorLock.isLocked = locked;
            fade = new PanelFadeController { canvasGroup = group, doorLock = withLock ? doorLock : null };
            door.AddComponent(fade);
        });
        return (rig, fade, doorLock);
    }

    private static void Use(PanelFadeController fade) => fade.Object.Send<IInteractable>(i => i.Interaction());

    private static void AssertFadeTimeline(GameRig rig, PanelFadeController fade)
    {
        // From here the hold ends at 1.5 + 10 = 11.5 s, so 11.45 s is still full, 12.25 s is
        // halfway out and 13.05 s is just past the end.
        double t0 = rig.Engine.Time.TimeAsDouble;
        // 1.5 s in, 10 s held, 1.5 s out; the panel's object is never switched.
        foreach (var (at, alpha) in new[] { (0.75, 0.5f), (1.5, 1f), (6.0, 1f), (11.45, 1f), (12.25, 0.5f), (13.05, 0f) })
        {
            while (rig.Engine.Time.TimeAsDouble < t0 + at - 1e-6) rig.Step();
            Assert.True(Math.Abs(fade.canvasGroup!.Alpha - alpha) < Tolerance, $"at {at} s alpha {fade.canvasGroup.Alpha}, expected {alpha}");
            Assert.True(fade.canvasGroup.Object.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void One_use_without_a_locked_guard_fades_in_holds_and_fades_out(bool withLock, bool locked)
    {
        var (rig, fade, _) = Passage(withLock, locked);
        using var _r = rig;
        Use(fade);
        AssertFadeTimeline(rig, fade);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_locked_guard_refuses_the_fade_until_it_is_opened()
    {
        var (rig, fade, doorLock) = Passage(withLock: true, locked: true);
        using var _r = rig;
        Use(fade);
        // Longer than the 1.5 s fade-in, so a fade that had started would be seen.
        rig.StepSeconds(2f);
        Assert.True(rig.Logged("Door is locked. Interaction aborted."));
        Assert.Equal(0f, fade.canvasGroup!.Alpha);

        doorLock.ForceUnlock();
        Use(fade);
        AssertFadeTimeline(rig, fade);
    }

    [Fact]
    public void Activating_the_panel_directly_ignores_the_lock_and_a_second_activation_drops_it_to_0_again()
    {
        var (rig, fade, _) = Passage(withLock: true, locked: true);
        using var _r = rig;
        fade.ActivatePanel();
        rig.StepSeconds(1.5f);
        Assert.True(fade.canvasGroup!.Alpha > 0.95f);

        fade.ActivatePanel();
        // Read before another frame is stepped: the restart sets the alpha to 0 at once and does
        // not fade down to it.
        Assert.Equal(0f, fade.canvasGroup.Alpha);
        Assert.False(rig.Logged("Door is locked. Interaction aborted."));
    }
}
