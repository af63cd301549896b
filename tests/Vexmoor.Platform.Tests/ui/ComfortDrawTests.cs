/*
 * Reads the commands of the built draw list, so opacity and boxes are checked as numbers without
 * rendering. The label test looks at one list; the flash test steps frames, because a capped
 * group's drawn opacity trails its Alpha and depends on the frames before.
 */
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Ui;

/// <summary>What subtitles and reduce flashing rely on: a box behind label lines, a cap on how fast a group's drawn opacity moves.</summary>
public class ComfortDrawTests
{
    [Fact]
    public void A_label_background_is_a_box_behind_each_line_faded_with_the_label()
    {
        using var kit = new UiKit();
        var label = new TextLabel { Text = "one\ntwo", Color = Color.White.WithAlpha(0.5f), Background = new Color(0, 0, 0, 0.8f), BackgroundPadding = 6f };
        kit.Box("Label", 100, 100, 400, 80).AddComponent(label);

        var commands = kit.Ui.BuildDrawList().Commands.ToArray();
        Assert.Equal(new[] { UiDrawKind.Quad, UiDrawKind.Text, UiDrawKind.Quad, UiDrawKind.Text }, commands.Select(c => c.Kind));
        // Commands come in pairs, box then text. Alpha is 0.8 × 0.5 = 0.4, and 6 of padding on
        // both sides makes the box 12 wider.
        for (int i = 0; i < 4; i += 2)
        {
            Assert.Equal(0.4f, commands[i].Color.A, 4);
            Assert.Equal(commands[i + 1].Bounds.X - 6f, commands[i].Bounds.X, 3);
            Assert.Equal(commands[i + 1].Bounds.Width + 12f, commands[i].Bounds.Width, 3);
        }
        // A clear background must add no command at all, not an invisible box.
        label.Background = Color.Clear;
        Assert.All(kit.Ui.BuildDrawList().Commands.ToArray(), c => Assert.Equal(UiDrawKind.Text, c.Kind));
    }

    [Fact]
    public void A_capped_group_follows_its_alpha_at_the_cap_and_fades_out_when_switched_off_without_catching_taps()
    {
        using var kit = new UiKit();
        var flash = kit.ImageBox("Flash", 0, 0, 1280, 720);
        var group = flash.Object.AddComponent<CanvasGroup>();
        group.MaxAlphaChangePerSecond = 3f;
        group.Alpha = 1f;
        var drawn = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            kit.Frame();
            drawn.Add(Drawn(kit));
        }
        // A cap of 3 per second moves 0.05 in a frame of 1/60 s, so 20 frames reach 1 and the
        // other 10 must hold it.
        Assert.Equal(0.05f, drawn[0], 3);
        Assert.All(drawn.Zip(drawn.Skip(1)), p => Assert.InRange(p.Second - p.First, 0f, 0.0501f));
        Assert.Equal(1f, drawn[^1]);

        flash.Object.SetActive(false);
        kit.Frame();
        Assert.Equal(0.95f, Drawn(kit), 3);
        // Taps stop at once although the image is still drawn at 0.95 while it fades.
        Assert.Null(kit.Ui.Raycast(new System.Numerics.Vector2(640, 360)));
        kit.Frame(25);
        Assert.Equal(0f, Drawn(kit));
    }

    /// <summary>
    /// Returns the alpha of the first quad, or 0 when there is none, so a group that is no longer
    /// drawn counts as fully faded.
    /// </summary>
    private static float Drawn(UiKit kit)
    {
        foreach (var c in kit.Ui.BuildDrawList().Commands)
            if (c.Kind == UiDrawKind.Quad) return c.Color.A;
        return 0f;
    }
}
