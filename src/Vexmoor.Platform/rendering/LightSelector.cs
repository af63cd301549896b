namespace Vexmoor.Platform;

/// <summary>
/// Picks the lights that matter most for one drawn object when there are more than the shader takes:
/// those whose reach touches the object's box, ranked by how bright they are where the box begins.
/// <para>
/// For a frame of many draws, <see cref="Build"/> the selector once over the frame's lights (a grid over the
/// ground plane, each light filed under the cells its reach covers), then <see cref="Pick"/> per draw: a draw looks
/// only at the lights filed where its box is, and gets the same lights, in the same order, as the static
/// <see cref="Select"/> over the whole list would give (with the lights as they were at the build). Building and
/// picking allocate nothing once the selector's arrays have grown to the level's size.
/// </para>
/// </summary>
public sealed class LightSelector
{
    // A light whose reach covers more cells than this is checked by every pick instead of being filed.
    private const int MaxCellsPerLight = 64;

    private IReadOnlyList<Light> lights = Array.Empty<Light>();
    private float cellSize = 1f;
    private float inverseCell = 1f;
    private int mask;
    private int[] cellStart = new int[65];
    private int[] filed = new int[64];
    private int[] everywhere = new int[8];
    private int everywhereCount;
    private int[] seen = new int[64];
    private int stamp;
    private int[] candidates = new int[64];
    // What picks score by, read from the lights once per build: positions, ranges, intensity × luminance.
    private System.Numerics.Vector3[] positions = new System.Numerics.Vector3[64];
    private float[] ranges = new float[64];
    private float[] weights = new float[64];

    /// <summary>The lights given to the last <see cref="Build"/>; picks are indices into this list.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>
    /// Files the point and spot lights that are lit among <paramref name="frameLights"/> (the caller's list, kept
    /// and not copied: build again when it changes, and at least once per frame, since lights move).
    /// </summary>
    public void Build(IReadOnlyList<Light> frameLights)
    {
        lights = frameLights;
        everywhereCount = 0;
        int n = frameLights.Count;
        if (seen.Length < n) seen = new int[Math.Max(n, seen.Length * 2)];
        if (positions.Length < n)
        {
            int size = Math.Max(n, positions.Length * 2);
            positions = new System.Numerics.Vector3[size];
            ranges = new float[size];
            weights = new float[size];
        }
        for (int i = 0; i < n; i++)
        {
            var l = frameLights[i];
            positions[i] = l.Position;
            ranges[i] = l.Range;
            weights[i] = l.Intensity * MathF.Max(l.Color.Luminance, 1e-3f);
        }

        // Cells half as wide as the mean reach: a light then covers some twenty cells, a small box one or two, and a
        // cell lists few lights that do not reach into it.
        float sum = 0f;
        int counted = 0;
        for (int i = 0; i < n; i++)
        {
            var l = frameLights[i];
            if (!Counts(l)) continue;
            sum += l.Range;
            counted++;
        }
        cellSize = counted > 0 ? Math.Clamp(0.5f * sum / counted, 0.5f, 256f) : 1f;
        inverseCell = 1f / cellSize;

        int entries = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int size = 64;
                while (size < entries * 2) size <<= 1;
                mask = size - 1;
                if (cellStart.Length < size + 1) cellStart = new int[size + 1];
                else Array.Clear(cellStart, 0, size + 1);
                if (filed.Length < entries) filed = new int[Math.Max(entries, filed.Length * 2)];
            }
            for (int i = 0; i < n; i++)
            {
                var l = frameLights[i];
                if (!Counts(l)) continue;
                var p = positions[i];
                float r = ranges[i];
                int x0 = Cell(p.X - r), x1 = Cell(p.X + r), z0 = Cell(p.Z - r), z1 = Cell(p.Z + r);
                long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
                if (cells > MaxCellsPerLight)
                {
                    if (pass == 0) continue;
                    if (everywhereCount == everywhere.Length) Array.Resize(ref everywhere, everywhere.Length * 2);
                    everywhere[everywhereCount++] = i;
                    continue;
                }
                if (pass == 0)
                {
                    entries += (int)cells;
                    continue;
                }
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++) cellStart[Slot(x, z) + 1]++;
            }
            if (pass == 0) continue;
            for (int s = 0; s < mask + 1; s++) cellStart[s + 1] += cellStart[s];
            // Fill: cellStart[s] walks forward through slot s, then is moved back to its start below.
            for (int i = 0; i < n; i++)
            {
                var l = frameLights[i];
                if (!Counts(l)) continue;
                var p = positions[i];
                float r = ranges[i];
                int x0 = Cell(p.X - r), x1 = Cell(p.X + r), z0 = Cell(p.Z - r), z1 = Cell(p.Z + r);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerLight) continue;
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++) filed[cellStart[Slot(x, z)]++] = i;
            }
            for (int s = mask; s > 0; s--) cellStart[s] = cellStart[s - 1];
            cellStart[0] = 0;
        }
    }

    /// <summary>
    /// Writes into <paramref name="chosen"/> the indices (into <see cref="Lights"/>) of up to chosen.Length point or
    /// spot lights lighting <paramref name="target"/>, brightest first; returns how many.
    /// </summary>
    public int Pick(in Bounds target, Span<int> chosen, Span<float> scratchScores)
    {
        if (scratchScores.Length < chosen.Length) throw new ArgumentException("Score scratch is shorter than the result.", nameof(scratchScores));
        var min = target.Min;
        var max = target.Max;
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        // A box over more cells than there are lights is cheaper to test against each light.
        if (cells > lights.Count) return Select(lights, target, chosen, scratchScores);

        int mark = ++stamp;
        if (mark == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = mark = 1;
        }
        int count = 0;
        for (int k = 0; k < everywhereCount; k++) Add(everywhere[k], mark, ref count);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                int s = Slot(x, z);
                for (int e = cellStart[s]; e < cellStart[s + 1]; e++) Add(filed[e], mark, ref count);
            }
        }
        // In list order, as the plain selection meets them, so equal scores resolve alike (few: insertion sort).
        for (int i = 1; i < count; i++)
        {
            int v = candidates[i], j = i - 1;
            while (j >= 0 && candidates[j] > v)
            {
                candidates[j + 1] = candidates[j];
                j--;
            }
            candidates[j + 1] = v;
        }
        return Rank(candidates.AsSpan(0, count), target, chosen, scratchScores);
    }

    private void Add(int index, int mark, ref int count)
    {
        if (seen[index] == mark) return;
        seen[index] = mark;
        if (count == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[count++] = index;
    }

    private int Rank(ReadOnlySpan<int> indices, in Bounds target, Span<int> chosen, Span<float> scores)
    {
        int count = 0;
        int capacity = chosen.Length;
        for (int k = 0; k < indices.Length; k++)
        {
            int i = indices[k];
            float score = ScoreOf(i, target);
            if (score <= 0f) continue;
            if (count < capacity)
            {
                Insert(chosen, scores, count, i, score);
                count++;
            }
            else if (score > scores[capacity - 1])
            {
                Insert(chosen, scores, capacity - 1, i, score);
            }
        }
        return count;
    }

    // As Score, from the values taken at the build.
    private float ScoreOf(int i, in Bounds target)
    {
        float range = ranges[i];
        float d = target.DistanceTo(positions[i]);
        if (d >= range) return 0f;
        return weights[i] * Falloff(d / MathF.Max(range, 1e-4f));
    }

    private static bool Counts(Light l) => l.Type != LightType.Directional && l.IsLit;

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v * inverseCell, -1e6f, 1e6f));

    private int Slot(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)mask);

    /// <summary>
    /// Writes into <paramref name="chosen"/> the indices (into <paramref name="candidates"/>) of up to chosen.Length
    /// point or spot lights lighting <paramref name="target"/>, brightest first; returns how many. No allocation.
    /// Looks at every light: for many draws a frame, <see cref="Build"/> and <see cref="Pick"/>.
    /// </summary>
    public static int Select(IReadOnlyList<Light> candidates, in Bounds target, Span<int> chosen, Span<float> scratchScores)
    {
        if (scratchScores.Length < chosen.Length) throw new ArgumentException("Score scratch is shorter than the result.", nameof(scratchScores));
        int count = 0;
        int capacity = chosen.Length;
        for (int i = 0; i < candidates.Count; i++)
        {
            var light = candidates[i];
            if (!Counts(light)) continue;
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
