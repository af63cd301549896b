/*
 * Checks how a highlighter's overlay fades after Interaction and when the effect is registered
 * with the renderer. Interaction only starts the fade; the host's steps carry it forward, so the
 * tests sample Overlay between frames.
 */
namespace Vexmoor.Platform.Tests;

public class HighlighterTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Interaction_fades_the_overlay_linearly_to_zero_over_half_a_second_and_leaves_the_outline()
    {
        using var host = new HeadlessHost();
        Highlighter h = null!;
        host.LoadScene("highlight", s =>
        {
            var radio = s.CreateObject("Radio");
            radio.AddComponent<MeshRenderer>();
            s.CreateObject("Antenna", radio).AddComponent<MeshRenderer>();
            h = radio.AddComponent<Highlighter>();
            h.Overlay = 0.8f;
            h.Outline = 1f;
        });
        host.Step();
        // One renderer is the radio's own, the other its child's, so the search covers children
        // too.
        Assert.Equal(2, h.Renderers.Count);
        Assert.Contains(h, host.Engine.Rendering.Highlighters);

        h.Interaction();
        var amounts = new List<float>();
        for (int i = 0; i < 36; i++)
        {
            host.Step(1, Dt);
            amounts.Add(h.Overlay);
        }

        // A straight line from 0.8 at the use to 0 at 0.5 s, then it stays at 0.
        for (int i = 0; i < 29; i++) Assert.Equal(0.8f * (1f - (i + 1) * Dt / 0.5f), amounts[i], 3);
        // Sample 29 falls exactly on 0.5 s, where rounding may leave a trace, so neither check
        // covers it.
        Assert.All(amounts.Skip(30), a => Assert.Equal(0f, a));
        Assert.False(h.IsFading);
        Assert.Equal(1f, h.Outline);
    }

    [Fact]
    public void A_use_during_the_fade_starts_a_new_half_second_from_where_it_is_and_a_disabled_effect_is_not_drawn()
    {
        using var host = new HeadlessHost();
        Highlighter h = null!;
        host.LoadScene("highlight", s => h = s.CreateObject("Skull").AddComponent<Highlighter>());
        h.Overlay = 1f;
        h.Interaction();
        host.StepSeconds(0.25f, Dt);
        float halfway = h.Overlay;
        Assert.Equal(0.5f, halfway, 1);

        h.Interaction();
        host.StepSeconds(0.25f, Dt);
        // The second fade starts from about 0.5 and lasts a full half second, so 0.25 s later
        // about 0.25 is left.
        Assert.Equal(halfway / 2f, h.Overlay, 1);
        // This brings the second fade to 0.55 s, past its end, so exactly zero is expected.
        host.StepSeconds(0.3f, Dt);
        Assert.Equal(0f, h.Overlay);

        h.Enabled = false;
        Assert.DoesNotContain(h, host.Engine.Rendering.Highlighters);
    }
}
