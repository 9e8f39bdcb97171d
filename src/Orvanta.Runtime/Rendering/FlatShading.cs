namespace Orvanta.Runtime;

/// <summary>
/// Which triangles of a mesh are flat: their three corners share one normal (within float
/// rounding), so the light on them is the same per vertex as per pixel and a backend may work it
/// out per vertex, which a software rasteriser does far faster.
/// </summary>
public static class FlatShading
{
    const float Same = 0.99999f;

    public static bool IsFlat(Vec3[] normals, int[] tris, int at)
    {
        var a = normals[tris[at]].normalized;
        return Vec3.Dot(a, normals[tris[at + 1]].normalized) >= Same && Vec3.Dot(a, normals[tris[at + 2]].normalized) >= Same;
    }

    /// <summary>
    /// Puts the flat triangles of <paramref name="tris"/> before the others, keeping the order inside
    /// each group, and gives how many are flat. An array that is all flat or all smooth is kept as it
    /// is; otherwise <paramref name="tris"/> becomes a new array (the mesh's own is not touched). A
    /// trailing index that makes no triangle is dropped.
    /// </summary>
    public static int FlatFirst(Vec3[] normals, ref int[] tris)
    {
        int count = tris.Length / 3, flat = 0;
        var isFlat = new bool[count];
        for (int t = 0; t < count; t++)
        {
            isFlat[t] = IsFlat(normals, tris, t * 3);
            if (isFlat[t]) flat++;
        }
        if (flat == 0 || flat == count) return flat;
        var sorted = new int[count * 3];
        int f = 0, o = flat * 3;
        for (int t = 0; t < count; t++)
        {
            ref int at = ref isFlat[t] ? ref f : ref o;
            sorted[at] = tris[t * 3];
            sorted[at + 1] = tris[t * 3 + 1];
            sorted[at + 2] = tris[t * 3 + 2];
            at += 3;
        }
        tris = sorted;
        return flat;
    }
}
