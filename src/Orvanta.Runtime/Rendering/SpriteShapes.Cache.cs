using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Orvanta.Runtime;

/// <summary>
/// Painted sprite shapes kept in the data folder, so a start paints only what changed since the
/// last one. A file is named by the XxHash64 of the description's text and sits in a folder named
/// by the painter's build (the runtime assembly's id and <see cref="FormatVersion"/>), so a
/// changed description or painter never reads old pixels; folders of other builds are removed.
/// Every read is checked (size, header, the description's whole text, checksum): a damaged, cut
/// or foreign file is ignored and the shape is painted again. Writes go to a temp file that is
/// then moved over the name, so a kill mid-write leaves the old file or none. A folder that cannot
/// be written: the shapes are painted as before and the failure is logged once.
/// </summary>
public sealed class SpriteShapeCache
{
    /// <summary>Raise when the file layout changes.</summary>
    public const int FormatVersion = 1;

    static readonly byte[] Magic = "OVSS"u8.ToArray();
    const string Extension = ".shape";

    /// <summary>The painter's build: its folder under the cache root.</summary>
    public static readonly string BuildId =
        $"v{FormatVersion}-{typeof(SpriteShapeCache).Assembly.ManifestModule.ModuleVersionId:N}";

    /// <summary>
    /// The cache sprite loading uses; null (the default, so tests and tools never write into a
    /// player's folder by accident) paints every shape.
    /// </summary>
    public static SpriteShapeCache? Current { get; set; }

    /// <summary>A description's sprite through <see cref="Current"/>, or painted when there is none.</summary>
    public static ShapeSprite LoadShape(string json, string nameForLog) =>
        Current is { } cache ? cache.Load(json, nameForLog) : SpriteShapes.Load(json, nameForLog);

    readonly object gate = new();
    bool pruned;
    bool writeFailed;

    /// <summary>Caches under "cache/sprites/BUILD" in this data folder.</summary>
    public SpriteShapeCache(string dataFolder)
    {
        Root = Path.Combine(dataFolder, "cache", "sprites");
        Folder = Path.Combine(Root, BuildId);
    }

    /// <summary>"cache/sprites" of the data folder: one folder per painter build.</summary>
    public string Root { get; }

    /// <summary>The folder this build reads and writes.</summary>
    public string Folder { get; }

    /// <summary>
    /// A shape description's sprite: from the cache when a whole file for this exact text is there,
    /// else painted (and stored when it painted cleanly). Same result as <see cref="SpriteShapes.Load"/>.
    /// </summary>
    public ShapeSprite Load(string json, string nameForLog)
    {
        json ??= "";
        byte[] text = Encoding.UTF8.GetBytes(json);
        string path = Path.Combine(Folder, XxHash64.HashToUInt64(text).ToString("x16") + Extension);
        if (TryRead(path, text) is { } cached) return cached;

        var sprite = SpriteShapes.Load(json, nameForLog, out bool clean);
        // A description that logged warnings or errors is painted each time, so its log lines stay.
        if (clean) Write(path, text, sprite);
        return sprite;
    }

    static ShapeSprite? TryRead(string path, byte[] text)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var sprite = Decode(data, text);
        if (sprite == null) Log.Warning($"sprite cache: {Path.GetFileName(path)} is damaged or not this description's; painting it again");
        return sprite;
    }

    // Layout, little-endian: "OVSS", format version, description length, the description's UTF-8
    // text (compared whole, so two texts of one hash never share pixels), width, height, the four
    // borders, pixels per unit, pivot x and y, the RGBA pixels, then XxHash64 of all before it.
    const int FixedHeader = 4 + 4 + 4;
    const int Fields = 4 * 6 + 4 * 3;
    const int ChecksumSize = 8;

    /// <summary>The sprite a cache file holds, or null when it is not a whole file of this description.</summary>
    internal static ShapeSprite? Decode(byte[] data, byte[] text)
    {
        var span = data.AsSpan();
        if (data.Length < FixedHeader + Fields + ChecksumSize) return null;
        if (!span[..4].SequenceEqual(Magic)) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(span[8..]) != text.Length) return null;
        int at = FixedHeader + text.Length;
        if (data.Length < at + Fields + ChecksumSize) return null;
        if (!span.Slice(FixedHeader, text.Length).SequenceEqual(text)) return null;
        int Int(int i) => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4 * i));
        float Float(int i) => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at + 4 * i));
        int width = Int(0), height = Int(1);
        int left = Int(2), bottom = Int(3), right = Int(4), top = Int(5);
        float ppu = Float(6), pivotX = Float(7), pivotY = Float(8);
        if (width < 1 || width > SpriteShapes.MaxSize || height < 1 || height > SpriteShapes.MaxSize) return null;
        if (left < 0 || bottom < 0 || right < 0 || top < 0 || left + right > width || bottom + top > height) return null;
        if (!(ppu > 0) || !float.IsFinite(ppu) || !float.IsFinite(pivotX) || !float.IsFinite(pivotY)) return null;
        int pixelsAt = at + Fields;
        int pixels = width * height * 4;
        if (data.Length != pixelsAt + pixels + ChecksumSize) return null;
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(span[(pixelsAt + pixels)..]);
        if (XxHash64.HashToUInt64(span[..(pixelsAt + pixels)]) != sum) return null;

        return new ShapeSprite
        {
            Image = new PixelImage(width, height, span.Slice(pixelsAt, pixels).ToArray()),
            BorderLeft = left,
            BorderBottom = bottom,
            BorderRight = right,
            BorderTop = top,
            PixelsPerUnit = ppu,
            PivotX = pivotX,
            PivotY = pivotY,
        };
    }

    internal static byte[] Encode(ShapeSprite sprite, byte[] text)
    {
        var image = sprite.Image;
        int at = FixedHeader + text.Length;
        int pixelsAt = at + Fields;
        var data = new byte[pixelsAt + image.Rgba.Length + ChecksumSize];
        var span = data.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], text.Length);
        text.CopyTo(span[FixedHeader..]);
        int[] ints = { image.Width, image.Height, sprite.BorderLeft, sprite.BorderBottom, sprite.BorderRight, sprite.BorderTop };
        for (int i = 0; i < ints.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4 * i)..], ints[i]);
        float[] floats = { sprite.PixelsPerUnit, sprite.PivotX, sprite.PivotY };
        for (int i = 0; i < floats.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4 * (ints.Length + i))..], floats[i]);
        image.Rgba.CopyTo(span[pixelsAt..]);
        int end = pixelsAt + image.Rgba.Length;
        BinaryPrimitives.WriteUInt64LittleEndian(span[end..], XxHash64.HashToUInt64(span[..end]));
        return data;
    }

    void Write(string path, byte[] text, ShapeSprite sprite)
    {
        lock (gate)
        {
            if (writeFailed) return;
        }
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            PruneOtherBuilds();
            File.WriteAllBytes(temp, Encode(sprite, text));
            // The name appears only when the file is whole.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            lock (gate) writeFailed = true;
            Log.Warning($"sprite cache: cannot write under {Folder} ({e.Message}); sprites are painted at each start");
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
        }
    }

    // Once per run: folders of other builds hold pixels this build never reads.
    void PruneOtherBuilds()
    {
        lock (gate)
        {
            if (pruned) return;
            pruned = true;
        }
        foreach (var dir in Directory.EnumerateDirectories(Root))
        {
            if (Path.GetFileName(dir) == BuildId) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* another run may use it */ }
        }
        // Temp files of a run killed mid-write (a recent one may be another run's, still writing).
        var old = DateTime.UtcNow.AddMinutes(-10);
        foreach (var file in Directory.EnumerateFiles(Folder, "*.tmp"))
        {
            try { if (File.GetLastWriteTimeUtc(file) < old) File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
