using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>
/// Reads meshes from content: ".mesh.json" composites of primitives and Wavefront ".obj" files.
/// Bad input is logged and gives null.
/// </summary>
public static class MeshLoader
{
    /// <summary>Loads a file by its extension; a missing or unreadable file is logged and gives null.</summary>
    public static MeshData? LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Mesh {path}: cannot read the file ({e.Message})");
            return null;
        }
        string name = Path.GetFileName(path);
        if (name.EndsWith(".obj", StringComparison.OrdinalIgnoreCase)) return ParseObj(text, name);
        if (name.EndsWith(".mesh.json", StringComparison.OrdinalIgnoreCase)) return ParseMeshJson(text, name);
        Log.Error($"Mesh {path}: not a .obj or .mesh.json file");
        return null;
    }

    // ---- .mesh.json --------------------------------------------------------------------

    /// <summary>
    /// A composite: <c>{ "parts": [ { "primitive": "cube", "position": [x, y, z], "rotation": [x, y, z],
    /// "scale": [x, y, z] or s, "color": "#rrggbbaa", "segments": n } ] }</c> (or the parts array
    /// alone; a "ring", and a "cube" with a hole through it, take "hole": [x, z] and "holeOffset": [x, z]),
    /// merged into one mesh with each part's colour on its vertices; triangles wholly inside another
    /// closed part are left out (<see cref="HiddenTriangles"/>; a part with a hole hides nothing).
    /// Unknown primitives and bad values are logged; a part that cannot be built is skipped.
    /// </summary>
    public static MeshData? ParseMeshJson(string text, string source = "mesh.json")
    {
        var root = JsonParser.Parse(text, source);
        ParsedJson? parts = root.IsArray ? root : root.IsObject ? root["parts"] : null;
        if (parts == null || !parts.IsArray)
        {
            Log.Error($"Mesh {source}: expected a \"parts\" array");
            return null;
        }
        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var uvs = new List<Vec2>();
        var colors = new List<Color8>();
        var indices = new List<int>();
        var solids = new List<HiddenTriangles.Solid>();
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p]!;
            string where = $"Mesh {source}: part {p}";
            if (!part.IsObject)
            {
                Log.Warning(where + " is not an object; skipped");
                continue;
            }
            string primitive = part.TryGetString("primitive", out var prim) ? prim : "";
            int segments = part.TryGetInt("segments", out int seg) ? seg : 24;
            var position = ReadVec3(part["position"], Vec3.zero, where + " position");
            var rotation = Quat.Euler(ReadVec3(part["rotation"], Vec3.zero, where + " rotation"));
            var scaleJson = part["scale"];
            var scale = scaleJson != null && scaleJson.IsNumber
                ? Vec3.one * scaleJson.AsFloat(1f)
                : ReadVec3(scaleJson, Vec3.one, where + " scale");
            var holed = Holed(primitive, part);
            var mesh = holed != null
                ? WithHole(holed, part, scale, segments, where)
                : MeshPrimitives.ByName(primitive, segments);
            if (mesh == null)
            {
                Log.Warning($"{where}: unknown primitive \"{primitive}\"; skipped");
                continue;
            }
            var color = new ColorF(1f, 1f, 1f, 1f);
            if (part.TryGetString("color", out var colorText) && !ColorF.TryParseHtml(colorText, out color))
            {
                Log.Warning($"{where}: colour \"{colorText}\" is not #rrggbbaa; using white");
                color = ColorF.white;
            }
            int first = indices.Count;
            AppendPart(mesh, position, rotation, scale, color, positions, normals, uvs, colors, indices);
            // What lies in a hole is seen through it: a holed part counts as a shape that hides nothing.
            solids.Add(new HiddenTriangles.Solid(holed != null ? "holed " + holed : primitive, segments, position, rotation, scale, first, indices.Count - first));
        }
        if (indices.Count == 0)
        {
            Log.Error($"Mesh {source}: no part could be built");
            return null;
        }
        var result = new MeshData(StripExtension(source))
        {
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            colors32 = colors.ToArray(),
        };
        result.triangles = HiddenTriangles.Drop(positions, indices.ToArray(), solids);
        return result;
    }

    static void AppendPart(MeshData mesh, Vec3 position, Quat rotation, Vec3 scale, Color8 color,
        List<Vec3> positions, List<Vec3> normals, List<Vec2> uvs, List<Color8> colors, List<int> indices)
    {
        int baseIndex = positions.Count;
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var inverseScale = new Vec3(SafeInverse(scale.x), SafeInverse(scale.y), SafeInverse(scale.z));
        for (int i = 0; i < v.Length; i++)
        {
            positions.Add(position + rotation * Vec3.Scale(scale, v[i]));
            normals.Add((rotation * Vec3.Scale(inverseScale, n[i])).normalized);
            uvs.Add(uv[i]);
            colors.Add(color);
        }
        // a mirroring scale turns the triangles inside out; swap two corners to keep the fronts outside
        bool mirrored = scale.x * scale.y * scale.z < 0f;
        var tris = mesh.triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            indices.Add(baseIndex + tris[t]);
            indices.Add(baseIndex + tris[mirrored ? t + 2 : t + 1]);
            indices.Add(baseIndex + tris[mirrored ? t + 1 : t + 2]);
        }
    }

    // A ring always has a hole; a cube has one when the part gives "hole".
    static string? Holed(string primitive, ParsedJson part)
    {
        string name = primitive.Trim().ToLowerInvariant();
        if (name == "ring") return name;
        return (name == "cube" || name == "box") && part["hole"] is { IsNull: false } ? "cube" : null;
    }

    // "hole" is the hole's size on x and z and "holeOffset" its centre from the part's, both in the
    // file's units like "scale" (before the part's rotation); the primitives want them per unit of size.
    static MeshData WithHole(string shape, ParsedJson part, Vec3 scale, int segments, string where)
    {
        var hole = ReadVec2(part["hole"], new Vec2(scale.x, scale.z) * 0.5f, where + " hole");
        var offset = ReadVec2(part["holeOffset"], Vec2.zero, where + " holeOffset");
        var perUnit = new Vec2(SafeInverse(scale.x), SafeInverse(scale.z));
        return shape == "ring"
            ? MeshPrimitives.Ring(segments, Vec2.Scale(hole, perUnit), Vec2.Scale(offset, perUnit))
            : MeshPrimitives.Frame(Vec2.Scale(hole, perUnit), Vec2.Scale(offset, perUnit));
    }

    static Vec2 ReadVec2(ParsedJson? value, Vec2 fallback, string what)
    {
        if (value == null || value.IsNull) return fallback;
        if (!value.IsArray || value.Count != 2 || !value.Items.All(i => i.IsNumber))
        {
            Log.Warning($"{what} is not [x, z]; using {fallback}");
            return fallback;
        }
        return new Vec2(value[0]!.AsFloat(), value[1]!.AsFloat());
    }

    static float SafeInverse(float f) => MathF.Abs(f) > 1e-8f ? 1f / f : 0f;

    static Vec3 ReadVec3(ParsedJson? value, Vec3 fallback, string what)
    {
        if (value == null || value.IsNull) return fallback;
        if (!value.IsArray || value.Count != 3 || !value.Items.All(i => i.IsNumber))
        {
            Log.Warning($"{what} is not [x, y, z]; using {fallback}");
            return fallback;
        }
        return new Vec3(value[0]!.AsFloat(), value[1]!.AsFloat(), value[2]!.AsFloat());
    }

    static string StripExtension(string source)
    {
        foreach (var ext in new[] { ".mesh.json", ".obj" })
            if (source.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return source[..^ext.Length];
        return source;
    }

    // ---- .obj ----------------------------------------------------------------------------

    /// <summary>
    /// Wavefront OBJ: v (optionally with r g b), vt, vn and f (v, v/vt, v//vn, v/vt/vn; negative
    /// indices count back from the latest), polygons split into fans; materials, groups and
    /// smoothing are ignored. OBJ is right-handed with counter-clockwise fronts: z is negated
    /// and each face's winding reversed, so the model looks the same in our left-handed world.
    /// Missing normals are calculated.
    /// </summary>
    public static MeshData? ParseObj(string text, string source = "obj")
    {
        if (text == null)
        {
            Log.Error($"Mesh {source}: no text");
            return null;
        }
        var filePositions = new List<Vec3>();
        var fileColors = new List<Color8>();
        var fileUvs = new List<Vec2>();
        var fileNormals = new List<Vec3>();
        bool anyColor = false;

        var positions = new List<Vec3>();
        var uvs = new List<Vec2>();
        var normals = new List<Vec3>();
        var colors = new List<Color8>();
        var indices = new List<int>();
        var corners = new Dictionary<(int v, int t, int n), int>();
        bool allHaveNormals = true;
        var face = new List<int>(8);

        int lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = rawLine.AsSpan().Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].TrimEnd();
            if (line.IsEmpty) continue;
            var tokens = line.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"Mesh {source} line {lineNumber}";
            switch (tokens[0])
            {
                case "v":
                {
                    if (!ReadFloats(tokens, 3, out var f, where)) return null;
                    filePositions.Add(new Vec3(f[0], f[1], -f[2]));
                    if (tokens.Length >= 7 && ReadFloats(tokens[3..], 3, out var c, null))
                    {
                        fileColors.Add(new ColorF(c[0], c[1], c[2], 1f));
                        anyColor = true;
                    }
                    else
                    {
                        fileColors.Add(new Color8(255, 255, 255, 255));
                    }
                    break;
                }
                case "vt":
                {
                    if (!ReadFloats(tokens, 1, out var f, where)) return null;
                    fileUvs.Add(new Vec2(f[0], f.Length > 1 ? f[1] : 0f));
                    break;
                }
                case "vn":
                {
                    if (!ReadFloats(tokens, 3, out var f, where)) return null;
                    fileNormals.Add(new Vec3(f[0], f[1], -f[2]).normalized);
                    break;
                }
                case "f":
                {
                    if (tokens.Length < 4)
                    {
                        Log.Error($"{where}: a face needs at least 3 corners");
                        return null;
                    }
                    face.Clear();
                    for (int k = 1; k < tokens.Length; k++)
                    {
                        var parts = tokens[k].Split('/');
                        if (parts.Length > 3
                            || !ReadIndex(parts[0], filePositions.Count, false, out int vi)
                            || !ReadIndex(parts.Length > 1 ? parts[1] : "", fileUvs.Count, true, out int ti)
                            || !ReadIndex(parts.Length > 2 ? parts[2] : "", fileNormals.Count, true, out int ni))
                        {
                            Log.Error($"{where}: bad face corner \"{tokens[k]}\"");
                            return null;
                        }
                        if (ni < 0) allHaveNormals = false;
                        var key = (vi, ti, ni);
                        if (!corners.TryGetValue(key, out int index))
                        {
                            index = positions.Count;
                            corners[key] = index;
                            positions.Add(filePositions[vi]);
                            colors.Add(fileColors[vi]);
                            uvs.Add(ti >= 0 ? fileUvs[ti] : Vec2.zero);
                            normals.Add(ni >= 0 ? fileNormals[ni] : Vec3.zero);
                        }
                        face.Add(index);
                    }
                    // fan, with the winding reversed for the left-handed world
                    for (int k = 1; k + 1 < face.Count; k++)
                    {
                        indices.Add(face[0]);
                        indices.Add(face[k + 1]);
                        indices.Add(face[k]);
                    }
                    break;
                }
                default:
                    break; // o, g, s, usemtl, mtllib, l, p: not needed
            }
        }
        if (indices.Count == 0)
        {
            Log.Error($"Mesh {source}: no faces");
            return null;
        }
        var mesh = new MeshData(StripExtension(source))
        {
            vertices = positions.ToArray(),
            uv = uvs.ToArray(),
        };
        if (anyColor) mesh.colors32 = colors.ToArray();
        mesh.triangles = indices.ToArray();
        if (allHaveNormals) mesh.normals = normals.ToArray();
        else mesh.RecalculateNormals();
        return mesh;
    }

    static bool ReadFloats(string[] tokens, int needed, out float[] values, string? where)
    {
        int count = System.Math.Min(tokens.Length - 1, 4);
        values = new float[System.Math.Max(count, 0)];
        if (count < needed)
        {
            if (where != null) Log.Error($"{where}: \"{tokens[0]}\" needs {needed} numbers");
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(tokens[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                if (where != null) Log.Error($"{where}: \"{tokens[i + 1]}\" is not a number");
                return false;
            }
        }
        return true;
    }

    // 1-based index, or negative counting back from the end; an empty optional one gives -1.
    static bool ReadIndex(string text, int count, bool optional, out int index)
    {
        index = -1;
        if (text.Length == 0) return optional;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int raw) || raw == 0) return false;
        index = raw > 0 ? raw - 1 : count + raw;
        return (uint)index < (uint)count;
    }
}
