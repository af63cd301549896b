/*
 * Tests how the player drives its PlayerModule components: one Initialize at the start, then
 * BeforeUpdate and AfterUpdate in each frame. CountingModule supplies the counts and the journal,
 * and InputModule reads input through the helpers that modules inherit. Modules are added through
 * the addModules callback to be there at the start, or on the running object to come late.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class PlayerModuleTests
{
    [Fact]
    public void ModulesRunByExecutionOrderKeepingComponentOrderForTies()
    {
        var journal = new List<string>();
        using var rig = PlayerRig.Create(addModules: o =>
        {
            // Added first but run last, so the order cannot come from adding alone; A and B tie
            // and keep theirs. One phase ends for all three before the next begins.
            o.AddComponent(new CountingModule { Label = "ten", executionOrder = 10, Journal = journal });
            o.AddComponent(new CountingModule { Label = "A", Journal = journal });
            o.AddComponent(new CountingModule { Label = "B", Journal = journal });
        });
        rig.Step();
        Assert.Equal(new[] { "init A", "init B", "init ten", "before A", "before B", "before ten", "after A", "after B", "after ten" }, journal);
    }

    [Fact]
    public void ADisabledModuleIsInitialisedButSkippedUntilSwitchedOn()
    {
        CountingModule? off = null;
        using var rig = PlayerRig.Create(addModules: o => off = o.AddComponent(new CountingModule { enabled = false }) as CountingModule);
        rig.Step(3);
        // Three frames have run: initialised once, never updated.
        Assert.Equal((1, 0, 0), (off!.Initialized, off.Before, off.After));
        off.Enabled = true;
        rig.Step();
        Assert.Equal((1, 1, 1), (off.Initialized, off.Before, off.After));
        Assert.True(((Component)off).Enabled); // the component's own flag is a different one
    }

    [Fact]
    public void AModuleAddedAfterStartRunsButIsNeverInitialised()
    {
        using var rig = PlayerRig.Create();
        rig.Step();
        var late = rig.Object.AddComponent<CountingModule>();
        rig.Step(2);
        // Both frames after the adding count, but Initialize belongs to the start, which is over.
        // A module added late has to cope without it.
        Assert.Equal((0, 2, 2), (late.Initialized, late.Before, late.After));
        Assert.Contains(late, rig.Player.Modules);
    }

    /// <summary>
    /// Reads inside BeforeUpdate, so the fields hold the input of the latest frame.
    /// </summary>
    private sealed class InputModule : PlayerModule
    {
        public bool Down;
        public float Axis;
        public override void BeforeUpdate()
        {
            Down = GetButtonDown("Jump");
            Axis = GetCurrentAxis("Vertical");
        }
        public Game.Player? Owner => Player;
    }

    [Fact]
    public void ModuleInputHelpersReadPlainInputAndGoQuietWithControlsDisabled()
    {
        InputModule? mod = null;
        using var rig = PlayerRig.Create(addModules: o => mod = o.AddComponent<InputModule>());
        rig.Step();
        Assert.Same(rig.Player, mod!.Owner);
        rig.Hold(Key.Space, Key.W);
        rig.Step();
        Assert.True(mod.Down);
        Assert.Equal(1f, mod.Axis);

        // The touch layer is not plain input.
        rig.Release(Key.Space, Key.W);
        rig.Host.Input.SetVirtualAxis("Vertical", 1f);
        rig.Step();
        Assert.Equal(0f, mod.Axis);
        // Cleared so that the zero below is due to the disabled controls.
        rig.Host.Input.SetVirtualAxis("Vertical", 0f);

        rig.Player.Controls.ControlsEnabled = false;
        rig.Hold(Key.W);
        rig.Tap(Key.Space);
        Assert.False(mod.Down);
        Assert.Equal(0f, mod.Axis);
    }
}
