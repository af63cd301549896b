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
/// <para>
/// Most renderers and lights stand still from frame to frame, so a renderer's pick is remembered in its slot: picked
/// again with the same box, it gets the same lights without a search, as long as the build's list holds the same
/// lights and those that were still when the answer was found have not moved. Lights that keep moving (a carried
/// lamp) are set apart and scored afresh at every pick, merged into the answer over the still ones; a still light
/// that starts moving forgets every answer once. Builds that change nothing keep the grid as it is.
/// </para>
/// </summary>
public sealed class LightSelector
{
    // A light whose reach covers more cells than this is checked by every pick instead of being filed.
    private const int MaxCellsPerLight = 64;
    // Picks of more lights than this, or among more lights than a short index holds, are not remembered.
    private const int MemoLights = 8;
    // More moving lights than this and merging them costs what a search does: nothing is remembered.
    private const int MaxMoving = 8;

    [System.Runtime.CompilerServices.InlineArray(MemoLights)]
    private struct Indices { private ushort first; }

    [System.Runtime.CompilerServices.InlineArray(MemoLights)]
    private struct Scores { private float first; }

    // A remembered pick: the box, the answer over the still lights, and the generation it belongs to (its scores
    // apart, read only to merge moving lights: a hit then reads one short record).
    private struct Memo
    {
        public System.Numerics.Vector3 Center, Size;
        public int Generation;
        public byte Capacity, Count;
        public Indices Chosen;
    }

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
    private bool[] counted = new bool[64];
    // The lights of the last build (to tell what changed) and those set apart as moving.
    private Light[] built = new Light[64];
    private int builtCount = -1;
    private bool[] moving = new bool[64];
    private int[] movers = new int[MaxMoving];
    private int[] starters = new int[MaxMoving];
    private int moverCount;
    private bool remember;
    private Memo[] memo = Array.Empty<Memo>();
    private Scores[] memoScores = Array.Empty<Scores>();
    private int generation;
    private int gridGeneration = -1;

    /// <summary>The lights given to the last <see cref="Build"/>; picks are indices into this list.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>
    /// Grows the tables to what builds over any of <paramref name="sceneLights"/> (all lit at once at the most) and
    /// picks remembered for renderer slots below <paramref name="rendererSlots"/> can need, so that play grows
    /// nothing when more lamps come into view than before. For a scene's start.
    /// </summary>
    public void Reserve(IReadOnlyList<Light> sceneLights, int rendererSlots)
    {
        int n = sceneLights.Count;
        GrowPerLight(n);
        if (candidates.Length < n) candidates = new int[n];
        if (everywhere.Length < n) everywhere = new int[n];
        // A light is filed under at most MaxCellsPerLight cells; the slots are a power of two over twice the entries.
        int entries = n * MaxCellsPerLight;
        int size = 64;
        while (size < entries * 2) size <<= 1;
        if (filed.Length < entries) filed = new int[entries];
        if (cellStart.Length < size + 1) cellStart = new int[size + 1];
        GrowMemo(rendererSlots);
    }

    // The tables read per light, for a list of n.
    private void GrowPerLight(int n)
    {
        if (seen.Length < n) seen = new int[Math.Max(n, seen.Length * 2)];
        if (positions.Length >= n) return;
        int size = Math.Max(n, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref ranges, size);
        Array.Resize(ref weights, size);
        Array.Resize(ref counted, size);
        Array.Resize(ref built, size);
        Array.Resize(ref moving, size);
    }

    private void GrowMemo(int slots)
    {
        if (memo.Length >= slots) return;
        int size = Math.Max(64, Math.Max(slots, memo.Length * 2));
        Array.Resize(ref memo, size);
        Array.Resize(ref memoScores, size);
    }

    /// <summary>
    /// Files the point and spot lights that are lit among <paramref name="frameLights"/> (the caller's list, kept
    /// and not copied: build again when it changes, and at least once per frame, since lights move).
    /// </summary>
    public void Build(IReadOnlyList<Light> frameLights)
    {
        lights = frameLights;
        int n = frameLights.Count;
        GrowPerLight(n);
        Remember(frameLights);
        // Nothing the grid holds changed (moving lights are not looked up through it).
        if (gridGeneration == generation) return;
        gridGeneration = generation;
        everywhereCount = 0;

        // Cells half as wide as the mean reach: a light then covers some twenty cells, a small box one or two, and a
        // cell lists few lights that do not reach into it.
        float sum = 0f;
        int lit = 0;
        for (int i = 0; i < n; i++)
        {
            if (!counted[i]) continue;
            sum += ranges[i];
            lit++;
        }
        cellSize = lit > 0 ? Math.Clamp(0.5f * sum / lit, 0.5f, 256f) : 1f;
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
                if (!counted[i]) continue;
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
                if (!counted[i]) continue;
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

    // Takes the lights' values for this build and decides which earlier answers still hold: none when the list
    // changed; all when no still light moved; else the light that moved is set apart as moving, if there is room,
    // and answers start again. With too many lights moving at once nothing is remembered until fewer do.
    private void Remember(IReadOnlyList<Light> frameLights)
    {
        int n = frameLights.Count;
        bool sameList = n == builtCount;
        for (int i = 0; sameList && i < n; i++) sameList = ReferenceEquals(built[i], frameLights[i]);
        int changed = 0;
        for (int i = 0; i < n; i++)
        {
            var l = frameLights[i];
            var p = l.Position;
            float r = l.Range, w = l.Intensity * MathF.Max(l.Color.Luminance, 1e-3f);
            bool c = Counts(l);
            if (sameList && !moving[i] && (p != positions[i] || r != ranges[i] || w != weights[i] || c != counted[i]))
            {
                if (changed < MaxMoving) starters[changed] = i;
                changed++;
            }
            positions[i] = p;
            ranges[i] = r;
            weights[i] = w;
            counted[i] = c;
            built[i] = l;
        }
        // Lights no longer listed are not kept alive from here.
        if (builtCount > n) Array.Clear(built, n, builtCount - n);
        builtCount = n;
        if (sameList && changed == 0)
        {
            // Not remembering (moving set empty then): a build with nothing changed starts again.
            if (!remember) Restart(0);
            return;
        }
        if (sameList && remember && moverCount + changed <= MaxMoving)
        {
            for (int k = 0; k < changed; k++) SetMoving(starters[k]);
            Forget();
            return;
        }
        Restart(sameList ? changed : 0);
    }

    // Every light still but the `changed` in starters; nothing remembered if they are too many.
    private void Restart(int changed)
    {
        for (int k = 0; k < moverCount; k++) moving[movers[k]] = false;
        moverCount = 0;
        remember = changed <= MaxMoving;
        if (remember)
            for (int k = 0; k < changed; k++) SetMoving(starters[k]);
        Forget();
    }

    private void SetMoving(int index)
    {
        moving[index] = true;
        movers[moverCount++] = index;
    }

    private void Forget() => generation++;

    /// <summary>
    /// Writes into <paramref name="chosen"/> the indices (into <see cref="Lights"/>) of up to chosen.Length point or
    /// spot lights lighting <paramref name="target"/>, brightest first; returns how many.
    /// </summary>
    public int Pick(in Bounds target, Span<int> chosen, Span<float> scratchScores)
    {
        if (scratchScores.Length < chosen.Length) throw new ArgumentException("Score scratch is shorter than the result.", nameof(scratchScores));
        if (chosen.Length == 0) return 0;
        return MergeMoving(target, chosen, scratchScores, PickStill(target, chosen, scratchScores));
    }

    /// <summary>
    /// As <see cref="Pick(in Bounds, Span{int}, Span{float})"/> for <paramref name="target"/>, a box of
    /// <paramref name="owner"/>'s (its world box, say), remembering the answer in the renderer's slot for the builds
    /// that follow.
    /// </summary>
    public int Pick(in Bounds target, MeshRenderer owner, Span<int> chosen, Span<float> scratchScores)
    {
        if (scratchScores.Length < chosen.Length) throw new ArgumentException("Score scratch is shorter than the result.", nameof(scratchScores));
        int capacity = chosen.Length;
        int slot = owner.CullSlot;
        if (capacity == 0) return 0;
        if (!remember || slot < 0 || capacity > MemoLights || lights.Count > ushort.MaxValue) return Pick(target, chosen, scratchScores);
        GrowMemo(slot + 1);
        ref var m = ref memo[slot];
        int count;
        if (m.Generation == generation && m.Capacity == capacity && m.Center == target.Center && m.Size == target.Size)
        {
            count = m.Count;
            for (int k = 0; k < count; k++) chosen[k] = m.Chosen[k];
            if (moverCount == 0) return count;
            ref var remembered = ref memoScores[slot];
            for (int k = 0; k < count; k++) scratchScores[k] = remembered[k];
        }
        else
        {
            count = PickStill(target, chosen, scratchScores);
            m.Center = target.Center;
            m.Size = target.Size;
            m.Generation = generation;
            m.Capacity = (byte)capacity;
            m.Count = (byte)count;
            ref var remembered = ref memoScores[slot];
            for (int k = 0; k < count; k++)
            {
                m.Chosen[k] = (ushort)chosen[k];
                remembered[k] = scratchScores[k];
            }
        }
        return MergeMoving(target, chosen, scratchScores, count);
    }

    private int MergeMoving(in Bounds target, Span<int> chosen, Span<float> scores, int count)
    {
        for (int k = 0; k < moverCount; k++)
        {
            int i = movers[k];
            if (!counted[i]) continue;
            float score = ScoreOf(i, target);
            if (score > 0f) count = Merge(chosen, scores, count, i, score);
        }
        return count;
    }

    // The pick among the lights not set apart as moving.
    private int PickStill(in Bounds target, Span<int> chosen, Span<float> scratchScores)
    {
        var min = target.Min;
        var max = target.Max;
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        int count = 0;
        // A box over more cells than there are lights is cheaper to test against each light.
        if (cells > lights.Count)
        {
            for (int i = 0; i < lights.Count; i++)
                if (counted[i] && !moving[i]) Consider(i, target, chosen, scratchScores, ref count);
            return count;
        }

        int mark = ++stamp;
        if (mark == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = mark = 1;
        }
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
        int found = 0;
        for (int k = 0; k < count; k++)
            if (!moving[candidates[k]]) Consider(candidates[k], target, chosen, scratchScores, ref found);
        return found;
    }

    private void Add(int index, int mark, ref int count)
    {
        if (seen[index] == mark) return;
        seen[index] = mark;
        if (count == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[count++] = index;
    }

    // Ranks light i among those chosen so far, in list order as Select meets them.
    private void Consider(int i, in Bounds target, Span<int> chosen, Span<float> scores, ref int count)
    {
        float score = ScoreOf(i, target);
        if (score <= 0f) return;
        int capacity = chosen.Length;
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

    // Puts a moving light among the chosen where Select would have it: brighter first, equal ones in list order.
    private static int Merge(Span<int> chosen, Span<float> scores, int count, int index, float score)
    {
        int capacity = chosen.Length;
        int j = Math.Min(count, capacity - 1);
        if (count == capacity && !Before(index, score, chosen[j], scores[j])) return count;
        while (j > 0 && Before(index, score, chosen[j - 1], scores[j - 1]))
        {
            chosen[j] = chosen[j - 1];
            scores[j] = scores[j - 1];
            j--;
        }
        chosen[j] = index;
        scores[j] = score;
        return Math.Min(count + 1, capacity);
    }

    private static bool Before(int index, float score, int other, float otherScore) =>
        score > otherScore || (score == otherScore && index < other);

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
