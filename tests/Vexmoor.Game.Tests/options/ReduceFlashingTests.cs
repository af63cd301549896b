using Vexmoor.Platform;
using Xunit;

namespace Vexmoor.Game.Tests;

public class ReduceFlashingTests
{
    /// <summary>
    /// The largest change of the flash overlay's opacity as drawn (in the interface's draw list) from one frame to the
    /// next while it flashes, its highest drawn opacity, and the highest alpha its script gave it.
    /// </summary>
    private static (float Step, float Peak, float LogicPeak) Flash(bool reduce)
    {
        using var rig = GameRig.Load("OptionsTest");
        rig.Find<OptionsScreen>().Close();
        GameSettings.For(rig.Engine).Get<ToggleSetting>(GameSettings.ReduceFlashingKey).Value = reduce;
        var flash = rig.Object("Flasher").GetComponent<PanelAlphaManager>()!.interactionCanvasGroup!;
        rig.Object("Flasher").Send<IInteractable>(i => i.Interaction());
        float last = 0f, step = 0f, peak = 0f, logic = 0f;
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            float shown = Drawn(rig, flash.Object.GetComponent<Image>()!.Color);
            step = MathF.Max(step, MathF.Abs(shown - last));
            peak = MathF.Max(peak, shown);
            logic = MathF.Max(logic, flash.Alpha);
            last = shown;
        }
        return (step, peak, logic);
    }

    private static float Drawn(GameRig rig, Color flashColor)
    {
        foreach (var c in rig.Engine.Ui.BuildDrawList().Commands)
            if (c.Kind == UiDrawKind.Quad && c.Color.R == flashColor.R && c.Color.G == flashColor.G && c.Color.B == flashColor.B) return c.Color.A;
        return 0f;
    }

    [Fact]
    public void Reduce_flashing_caps_how_fast_a_full_screen_flash_changes_and_leaves_its_timing_alone()
    {
        var plain = Flash(reduce: false);
        var reduced = Flash(reduce: true);
        Assert.True(plain.Step > 0.3f, $"the plain flash changed at most {plain.Step} in a frame");
        Assert.InRange(reduced.Step, 0f, SceneSettings.ReducedFlashRate / 60f + 1e-3f);
        Assert.True(reduced.Peak < 0.5f, $"the softened flash still reached {reduced.Peak}");
        // The overlay's own alpha (what its script and tweens drive) runs as before.
        Assert.Equal(1f, plain.LogicPeak);
        Assert.Equal(1f, reduced.LogicPeak);
    }
}
