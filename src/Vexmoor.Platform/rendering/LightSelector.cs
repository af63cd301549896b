namespace Vexmoor.Platform;

/// <summary>
/// Picks the lights that matter most for one drawn object when there are more than the shader takes:
/// those whose reach touches the object's box, ranked by how bright they are where the box begins.
/// </summary>
public static class LightSelector
{
    /// <summary>
    /// Writes into <paramref name="chosen"/> the indices (into <paramref name="candidates"/>) of up to chosen.Length
    /// point or spot lights lighting <paramref name="target"/>, brightest first; returns how many. No allocation.
    /// </summary>
    public static int Select(IReadOnlyList<Light> candidates, in Bounds target, Span<int> chosen, Span<float> scratchScores)
    {
        if (scratchScores.Length < chosen.Length) throw new ArgumentException("Score scratch is shorter than the result.", nameof(scratchScores));
        int count = 0;
        int capacity = chosen.Length;
        for (int i = 0; i < candidates.Count; i++)
        {
            var light = candidates[i];
            if (light.Type == LightType.Directional || !light.IsLit) continue;
            float score = Score(light, target);
            if (score <= 0f) continue;
            if (count < capacity)
            {
                Insert(chosen, scratchScores, count, i, score);
                count++;
            }
            else if (score > scratchScores[capacity - 1])
            {
                Insert(chosen, scratchScores, capacity - 1, i, score);
            }
        }
        return count;
    }

    /// <summary>Brightness reaching the nearest point of the box: intensity × luminance × the renderer's falloff; 0 out of range.</summary>
    public static float Score(Light light, in Bounds target)
    {
        float d = target.DistanceTo(light.Position);
        if (d >= light.Range) return 0f;
        float x = d / MathF.Max(light.Range, 1e-4f);
        return light.Intensity * MathF.Max(light.Color.Luminance, 1e-3f) * Falloff(x);
    }

    /// <summary>Falloff of a point or spot light at a fraction x of its range: smooth from 1 at the light to 0 at the range.</summary>
    public static float Falloff(float x)
    {
        x = MathX.Clamp01(x);
        float w = 1f - x * x;
        return w * w / (1f + 4f * x * x);
    }

    // Keeps the first `count` entries sorted by descending score while putting (index, score) at or before slot `at`.
    private static void Insert(Span<int> chosen, Span<float> scores, int at, int index, float score)
    {
        int j = at;
        while (j > 0 && scores[j - 1] < score)
        {
            chosen[j] = chosen[j - 1];
            scores[j] = scores[j - 1];
            j--;
        }
        chosen[j] = index;
        scores[j] = score;
    }
}
