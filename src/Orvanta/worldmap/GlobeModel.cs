using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Builds the globe's mesh when it wakes: a sphere of the given radius whose vertices are coloured
/// as sea, land inside the continent outlines (longitude and latitude in degrees) or polar ice.
/// Land stands a little proud of the sea so the coasts read at any angle.
/// </summary>
public class GlobeModel : SceneComponent
{
    /// <summary>One landmass: its outline as (longitude, latitude) points in degrees, in order.</summary>
    [Serializable]
    public class Continent
    {
        public string name = "";
        public List<Vec2> outline = new();
    }

    public float radius = 1.5f;
    public int segments = 96;
    public float landLift = 0.02f;
    public float iceLatitude = 72f;
    public ColorF seaColor = new(0.23f, 0.53f, 0.66f, 1f);
    public ColorF landColor = new(0.5f, 0.69f, 0.41f, 1f);
    public ColorF iceColor = new(0.95f, 0.95f, 0.92f, 1f);
    public List<Continent> continents = new();

    protected override void onCreate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.Warning($"GlobeModel {Path}: no mesh renderer on the object; the globe is not built");
            return;
        }
        renderer.mesh = Build();
    }

    /// <summary>The coloured sphere; its bounds reach <see cref="radius"/> along x.</summary>
    public MeshData Build()
    {
        var mesh = MeshPrimitives.Sphere(segments);
        mesh.name = "Globe";
        var vertices = mesh.vertices;
        var colors = new ColorF[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var n = vertices[i].normalized;
            var lonLat = LonLat(n);
            bool land = IsLand(lonLat);
            bool ice = MathF.Abs(lonLat.y) >= iceLatitude;
            colors[i] = ice ? iceColor : land ? landColor : seaColor;
            vertices[i] = n * (radius * (land || ice ? 1f + landLift : 1f));
        }
        mesh.vertices = vertices;
        mesh.colors = colors;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Longitude (-180..180, 0 facing -z, the default camera) and latitude of a direction, in degrees.</summary>
    public static Vec2 LonLat(Vec3 n)
    {
        float lat = MathF.Asin(FMath.Clamp(n.y, -1f, 1f)) * FMath.Rad2Deg;
        float lon = MathF.Atan2(n.x, -n.z) * FMath.Rad2Deg;
        return new Vec2(lon, lat);
    }

    public bool IsLand(Vec2 lonLat)
    {
        foreach (var c in continents)
            if (Inside(c.outline, lonLat)) return true;
        return false;
    }

    // Even-odd crossing test; outlines do not cross the date line.
    static bool Inside(List<Vec2> poly, Vec2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x) inside = !inside;
        }
        return inside;
    }
}
