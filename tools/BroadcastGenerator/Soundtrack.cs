/*
 * Builds the JSON text that describes the programme's sound as a list of timed layers. Recipe
 * turns each sound into one JSON object through Layer, which formats its numbers with F, then sets
 * the joined objects inside the overall settings. Scene starts and spans come from Programme's
 * constants, so moving a scene moves its sounds. Offsets, repeats and short lengths are written by
 * hand here and must be checked against the picture when a scene changes.
 */
using System.Globalization;
using System.Text;

namespace Vexmoor.Tools;

/// <summary>The programme's sound as a recipe for the engine's synthesizer, laid on the same timetable as the picture.</summary>
internal static class Soundtrack
{
    public static string Recipe()
    {
        // Layers may overlap: the hum runs from 0 to 11.05 s beneath the scenes. Repeats have to
        // match timings in Programme. The click starts at 3 + 1 = 4 s, when TunnelCamera goes from
        // cut 0 to cut 1, and its interval of 1 follows the one-second cuts. The alert's interval
        // of 0.5 matches the blink of WarningCard's last line, and four intervals fill the 2 s
        // from Warning to Eyes.
        var layers = new List<string>
        {
            Layer("the test card's tone", """{ "type": "osc", "wave": "sine", "freq": 1000 }""", 0f, Programme.SnowA,
                0.32f, """ "envelope": { "type": "flat", "attack": 0.01, "release": 0.01 }"""),
            Layer("the set's hum under everything", """{ "type": "osc", "wave": "sine", "freq": 60, "partials": [[1, 1], [2, 0.5], [3, 0.3], [5, 0.1]] }""",
                0f, Programme.SwitchOff + 0.05f, 0.1f),
            Layer("snow", """{ "type": "noise", "color": "white" }""", Programme.SnowA, Programme.Tunnel - Programme.SnowA, 0.45f,
                """ "filters": [ { "type": "highpass", "cutoff": 700 } ], "ampMod": { "rate": 25, "depth": 0.3, "shape": "random" }"""),
            Layer("the tunnel's drone", """{ "type": "osc", "wave": "saw", "freq": 43, "drift": { "rate": 0.3, "depth": 0.03 } }""",
                Programme.Tunnel, Programme.SnowB - Programme.Tunnel, 0.55f,
                """ "filters": [ { "type": "lowpass", "cutoff": 260 } ], "ampMod": { "rate": 0.8, "depth": 0.5, "shape": "random" }"""),
            Layer("air moving in the tunnel", """{ "type": "noise", "color": "pink" }""", Programme.Tunnel, Programme.SnowB - Programme.Tunnel, 0.35f,
                """ "filters": [ { "type": "bandpass", "cutoff": 500, "q": 0.6 } ], "ampMod": { "rate": 0.4, "depth": 0.6, "shape": "random" }"""),
            Layer("footsteps coming nearer", """{ "type": "impulses", "rate": 0.2, "width": 0.015 }""", Programme.Tunnel + 0.3f, 0.35f, 0.35f,
                """ "modes": [ [75, 0.25, 1], [160, 0.12, 0.4] ], "filters": [ { "type": "lowpass", "cutoff": 900 } ], "repeat": { "count": 6, "interval": 0.62, "jitter": 0.03, "fade": 1.35 }"""),
            Layer("a click at every cut", """{ "type": "noise", "color": "white" }""", Programme.Tunnel + 1f, 0.05f, 0.5f,
                """ "envelope": { "type": "decay", "attack": 0.001, "decay": 0.04 }, "filters": [ { "type": "bandpass", "cutoff": 2500, "q": 1 } ], "repeat": { "count": 3, "interval": 1 }"""),
            Layer("snow again", """{ "type": "noise", "color": "white" }""", Programme.SnowB, Programme.Warning - Programme.SnowB, 0.5f,
                """ "filters": [ { "type": "highpass", "cutoff": 900 } ]"""),
            Layer("the alert's two tones", """{ "type": "osc", "wave": "sine", "freq": 853, "partials": [[1, 1], [1.1254, 1]] }""", Programme.Warning, 0.32f, 0.3f,
                """ "envelope": { "type": "flat", "attack": 0.01, "release": 0.02 }, "repeat": { "count": 4, "interval": 0.5 }"""),
            Layer("breathing close by", """{ "type": "noise", "color": "pink" }""", Programme.Eyes, Programme.SwitchOff - Programme.Eyes, 0.55f,
                """ "resonators": [ [320, 4, 1], [950, 5, 0.6], [2400, 6, 0.3] ], "ampMod": { "rate": 0.9, "depth": 0.7, "shape": "sine" }, "envelope": { "type": "adsr", "attack": 0.5, "decay": 0.2, "sustain": 0.8, "release": 0.2 }"""),
            Layer("a whine rising", """{ "type": "osc", "wave": "sine", "freq": 2800, "sweep": { "to": 5200, "time": 1.5, "curve": "exp" } }""",
                Programme.Eyes, Programme.SwitchOff - Programme.Eyes, 0.05f),
            Layer("the words: a tear of noise", """{ "type": "noise", "color": "white" }""", Programme.Words, 0.6f, 0.6f,
                """ "envelope": { "type": "decay", "attack": 0.002, "decay": 0.5 }, "filters": [ { "type": "bandpass", "cutoff": 1200, "q": 0.7 } ], "drive": 3"""),
            Layer("the words: a low blow", """{ "type": "osc", "wave": "sine", "freq": 58, "sweep": { "to": 34, "time": 0.6 } }""", Programme.Words, 0.6f, 0.9f,
                """ "envelope": { "type": "decay", "attack": 0.003, "decay": 0.6 }"""),
            Layer("the tube collapsing", """{ "type": "osc", "wave": "sine", "freq": 9000, "sweep": { "to": 300, "time": 0.25, "curve": "exp" } }""",
                Programme.SwitchOff, 0.3f, 0.18f, """ "envelope": { "type": "decay", "attack": 0.002, "decay": 0.3 }"""),
            Layer("the switch", """{ "type": "osc", "wave": "sine", "freq": 80 }""", Programme.SwitchOff, 0.25f, 0.5f,
                """ "envelope": { "type": "decay", "attack": 0.001, "decay": 0.2 }"""),
        };
        var sb = new StringBuilder();
        sb.AppendLine("{");
        sb.AppendLine("  \"comment\": \"The television's programme, made by tools/BroadcastGenerator with the picture (videos/broadcast.video.json); edit the generator, not this file.\",");
        sb.AppendLine("  \"seed\": 1601,");
        // Uses the picture's own length, 12 s, which is 120 frames at 10 fps. The last layers
        // start at 11 s and the longer of them ends at 11.3 s, so they fit inside it.
        sb.AppendLine($"  \"length\": {F(Programme.Length)},");
        sb.AppendLine("  \"peak\": 0.8,");
        sb.AppendLine("  \"reverb\": { \"mix\": 0.15, \"room\": 0.45, \"damp\": 0.5 },");
        sb.AppendLine("  \"layers\": [");
        // Join puts commas only between layers, since JSON allows none after the last.
        sb.AppendLine(string.Join(",\n", layers));
        sb.AppendLine("  ]");
        sb.AppendLine("}");
        return sb.ToString();
    }

    /// <summary>
    /// Pastes source and extra in as raw JSON, and comment without escaping, so a quote or
    /// backslash in comment would break the recipe. The extra text is a run of members without
    /// outer braces; it brings its own leading comma here, so leaving it null, as the hum does,
    /// ends the object cleanly after the gain.
    /// </summary>
    private static string Layer(string comment, string source, float start, float length, float gain, string? extra = null) =>
        $"    {{ \"comment\": \"{comment}\", \"source\": {source}, \"start\": {F(start)}, \"length\": {F(length)}, \"gain\": {F(gain)}{(extra is null ? "" : ", " + extra.Trim())} }}";

    /// <summary>
    /// Rounding to three decimals hides float error: 10.4f widens to about 10.3999996 and is
    /// written as 10.4. Values under 0.0005 become 0. The invariant culture keeps the decimal
    /// point, where a local decimal comma would break the JSON.
    /// </summary>
    private static string F(float v) => Math.Round(v, 3).ToString(CultureInfo.InvariantCulture);
}
