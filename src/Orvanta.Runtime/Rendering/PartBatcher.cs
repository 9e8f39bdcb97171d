using System.Numerics;

namespace Orvanta.Runtime;

/// <summary>What a backend draws a part with; parts with equal keys can be drawn as instances of one draw.</summary>
public readonly record struct PartBatchKey(int Program, uint Mesh, uint Texture, Vector4 UvTransform, uint LightSet, int Triangles);

/// <summary>How a camera pass draws one part: whether it may join others, and with what.</summary>
public readonly record struct PartBatchInput(bool Mesh, bool Opaque, bool WholeMesh, bool TwoRanges, bool Fog)
{
    /// <summary>
    /// Only opaque mesh parts drawn whole in one range, in a pass without fog: their order among
    /// each other does not matter under the depth test. Transparent and additive parts keep their
    /// order; a revealed prefix (ribbons), a part split into flat and smooth ranges and fogged
    /// parts draw one by one as before.
    /// </summary>
    public bool CanBatch => Mesh && Opaque && WholeMesh && !TwoRanges && !Fog;
}

/// <summary>
/// Groups a camera pass's parts that share mesh, program, texture, uv and lights, so a backend
/// draws each group in one instanced draw (per part only its matrices and tint differ). The pass's
/// order stays: a part that draws alone keeps its place, and a group draws, in its members' order,
/// where its first member stands. Every part is drawn once. Reused across frames without garbage.
/// </summary>
public sealed class PartBatcher
{
    /// <summary>A group needs at least this many parts; a single part draws as before.</summary>
    public const int MinGroup = 2;

    /// <summary>One draw: <see cref="Count"/> parts from <see cref="First"/> in <see cref="Members"/>.</summary>
    public readonly record struct Step(int First, int Count, bool Instanced);

    readonly Dictionary<PartBatchKey, int> groupOf = new();
    readonly List<int> groupHead = new(), groupTail = new(), groupSize = new();
    int[] next = new int[64], group = new int[64];
    int count;

    /// <summary>The parts in drawing order, as indices given to <see cref="Add"/>.</summary>
    public List<int> Members { get; } = new();
    public List<Step> Steps { get; } = new();

    public void Begin()
    {
        groupOf.Clear();
        groupHead.Clear();
        groupTail.Clear();
        groupSize.Clear();
        Members.Clear();
        Steps.Clear();
        count = 0;
    }

    /// <summary>The next part of the pass (index <c>count</c> so far); a part that may not join passes null.</summary>
    public void Add(PartBatchKey? key)
    {
        if (count == next.Length)
        {
            Array.Resize(ref next, count * 2);
            Array.Resize(ref group, count * 2);
        }
        next[count] = -1;
        group[count] = -1;
        if (key is { } k)
        {
            if (groupOf.TryGetValue(k, out int g))
            {
                next[groupTail[g]] = count;
                groupTail[g] = count;
                groupSize[g]++;
            }
            else
            {
                g = groupHead.Count;
                groupOf.Add(k, g);
                groupHead.Add(count);
                groupTail.Add(count);
                groupSize.Add(1);
            }
            group[count] = g;
        }
        count++;
    }

    /// <summary>Works out <see cref="Steps"/> and <see cref="Members"/> for the parts added since <see cref="Begin"/>.</summary>
    public void Finish()
    {
        for (int i = 0; i < count; i++)
        {
            int g = group[i];
            if (g < 0 || groupSize[g] < MinGroup)
            {
                Steps.Add(new Step(Members.Count, 1, false));
                Members.Add(i);
                continue;
            }
            if (groupHead[g] != i) continue; // drawn with its group's first part
            int first = Members.Count;
            for (int m = i; m >= 0; m = next[m]) Members.Add(m);
            Steps.Add(new Step(first, Members.Count - first, true));
        }
    }

    /// <summary>Floats per instance: the mvp matrix, the normal matrix's three columns, the tint.</summary>
    public const int InstanceFloats = 16 + 9 + 4;

    /// <summary>
    /// One instance's data as the instanced program reads it: <paramref name="mvp"/> and
    /// <paramref name="normal"/> in Raylib's layout (GL column c is M1c..M4c), columns first, the
    /// normal matrix's upper 3x3 only (what the per-part program takes of it), then the tint.
    /// </summary>
    public static void WriteInstance(Span<float> to, in Matrix4x4 mvp, in Matrix4x4 normal, Vector4 tint)
    {
        to[0] = mvp.M11; to[1] = mvp.M21; to[2] = mvp.M31; to[3] = mvp.M41;
        to[4] = mvp.M12; to[5] = mvp.M22; to[6] = mvp.M32; to[7] = mvp.M42;
        to[8] = mvp.M13; to[9] = mvp.M23; to[10] = mvp.M33; to[11] = mvp.M43;
        to[12] = mvp.M14; to[13] = mvp.M24; to[14] = mvp.M34; to[15] = mvp.M44;
        to[16] = normal.M11; to[17] = normal.M21; to[18] = normal.M31;
        to[19] = normal.M12; to[20] = normal.M22; to[21] = normal.M32;
        to[22] = normal.M13; to[23] = normal.M23; to[24] = normal.M33;
        to[25] = tint.X; to[26] = tint.Y; to[27] = tint.Z; to[28] = tint.W;
    }
}
