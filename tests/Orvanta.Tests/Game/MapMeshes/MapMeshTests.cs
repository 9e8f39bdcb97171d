/*
 * Checks the small mesh and shape components used on maps: polygon winding and centre, ring and
 * arc meshes, the water grid, and the hand-over of a mesh from the world renderer to the UI. The
 * ring and grid helpers configure a component on an inactive object and then activate it, which
 * triggers the build. The tests then compare vertex counts, index order, texture coordinates and
 * colours with values worked out by hand, so a change to vertex layout or build order shows up
 * here.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MapMeshes;

public class PolygonTests : GameTestBase
{
    static readonly Vec2[] Square = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    /// <summary>
    /// The square is listed counter-clockwise, so reversing it must flip the winding while the
    /// centre stays at (0.5, 0.5).
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Winding_and_centre_of_the_unit_square(bool reversed, bool ccw)
    {
        var polygon = new SceneObject("Area").AddComponent<Polygon>();
        polygon.m_Points = (reversed ? Square.Reverse() : Square).ToList();
        Assert.Equal(ccw, polygon.isCCW());
        Assert.Equal(new Vec2(0.5f, 0.5f), polygon.getCenterPosition());
    }

    [Fact]
    public void An_empty_polygon_is_not_counter_clockwise()
    {
        // No points are assigned; the query must answer false and not throw.
        var polygon = new SceneObject("Area").AddComponent<Polygon>();
        Assert.False(polygon.isCCW());
    }
}

public class RingMeshTests : GameTestBase
{
    /// <summary>
    /// The angles, caps and axis must be set before activation, because the mesh is built from them
    /// at that moment.
    /// </summary>
    RingMesh NewRing(float start, float end, bool caps = false, RingMesh.Axis axis = RingMesh.Axis.XY)
    {
        var go = new SceneObject("Ring") { };
        go.SetActive(false);
        go.AddComponent<MeshRenderer>();
        var ring = go.AddComponent<RingMesh>();
        ring.m_startAngle = start;
        ring.m_endAngle = end;
        ring.m_addCaps = caps;
        ring.m_axis = axis;
        go.SetActive(true); // onCreate builds
        return ring;
    }

    [Fact]
    public void A_full_ring_closes_on_itself()
    {
        var ring = NewRing(0, 360);
        var mesh = ring.GetComponent<MeshRenderer>()!.sharedMesh!;
        Assert.Equal("Ring Mesh ", mesh.name);
        // 60 cross-sections of two vertices, one every 6 degrees, with 60 quads of six indices
        // between them.
        Assert.Equal(120, mesh.vertexCount);
        Assert.Equal(360, mesh.triangles.Length);
        // The last quad joins pair 118/119 back to pair 0/1, so the seam reuses the first vertices
        // and needs no duplicates.
        Assert.Equal(new[] { 118, 119, 1, 118, 1, 0 }, mesh.triangles[^6..]);
        for (int i = 0; i < 120; i++) Assert.Equal(i % 2 == 0 ? new Vec2(0, 0) : new Vec2(0, 1), mesh.uv[i]);
        // XY turns about -z: 90 degrees from up is to the right
        Assert.True((mesh.vertices[2 * 15] - new Vec3(50, 0, 0)).magnitude < 1e-3f, mesh.vertices[30].ToString());
        // Even vertices lie on the inner edge at 50 and odd ones on the outer edge at 60. With 6
        // degree steps some fall exactly on both axes, so the extents are the full 60.
        Assert.Equal(new Vec3(60, 60, 0), mesh.bounds.extents);
    }

    [Theory]
    [InlineData(false, 32, 15)]
    [InlineData(true, 36, 17)]
    public void A_quarter_arc_with_and_without_caps(bool caps, int vertices, int quads)
    {
        var ring = NewRing(0, 90, caps, RingMesh.Axis.XZ);
        var mesh = ring.GetComponent<MeshRenderer>()!.sharedMesh!;
        // This counts cross-sections, not quads: 90 / 6 = 15 quads need 16 of them, hence 32
        // vertices. Caps add two vertices and one quad at each end.
        Assert.Equal(16, ring.m_nUsedSegments);
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(quads * 6, mesh.triangles.Length);
        Assert.All(mesh.vertices, v => Assert.Equal(0f, v.y));
        if (!caps) return;
        // the caps reach 7.6 degrees beyond each end (lerp(2, 30, 10 / 50)); the start cap's six indices come last
        var startCap = mesh.vertices[32];
        // In the XZ plane angles run from +z towards +x, which is why x comes first in Atan2.
        Assert.Equal(-7.6f, MathF.Atan2(startCap.x, startCap.z) * FMath.Rad2Deg, 3);
        var endCap = mesh.vertices[34];
        Assert.Equal(97.6f, MathF.Atan2(endCap.x, endCap.z) * FMath.Rad2Deg, 3);
        Assert.Equal(new[] { 32, 33, 0, 33, 1, 0 }, mesh.triangles[^6..]);
        // The end cap continues from the arc's last pair, 30/31, to its own pair, 34/35.
        Assert.Equal(new[] { 30, 31, 35, 30, 35, 34 }, mesh.triangles[^12..^6]);
        Assert.Equal(new Vec2(1, 1), mesh.uv[33]);
    }

    [Fact]
    public void An_arc_of_one_angle_hides_the_renderer_and_keeps_the_mesh()
    {
        var ring = NewRing(0, 360);
        var renderer = ring.GetComponent<MeshRenderer>()!;
        var mesh = renderer.sharedMesh!;
        // With a cross-section every 6 degrees, an arc from 0 to 5 holds one angle only, and a
        // quad needs two. The renderer is switched off and the mesh keeps its 120 vertices from
        // the earlier build.
        ring.m_endAngle = 5;
        ring.recalculateMesh();
        Assert.False(renderer.enabled);
        Assert.Equal(120, mesh.vertexCount);
    }

    [Fact]
    public void Unchanged_settings_build_once_and_a_forced_refresh_always_builds()
    {
        var ring = NewRing(0, 360);
        var mesh = ring.GetComponent<MeshRenderer>()!.sharedMesh!;
        // The version serves as a build counter. It is read through the same reference throughout,
        // so rebuilding must refill this mesh and not replace it.
        int version = mesh.version;
        ring.recalculateMesh();
        Assert.Equal(version, mesh.version);
        ring.forceRefreshMesh();
        Assert.True(mesh.version > version);
        // Takes a new baseline, so that the next check sees only the rebuild caused by the radius
        // change.
        version = mesh.version;
        ring.m_radius = 20;
        ring.recalculateMesh();
        Assert.True(mesh.version > version);
    }
}

public class WaterGridAndGuiMeshTests : GameTestBase
{
    WaterGrid NewGrid(int w, int h)
    {
        var go = new SceneObject("Water");
        go.SetActive(false);
        var grid = go.AddComponent<WaterGrid>();
        grid.m_width = w;
        grid.m_height = h;
        go.SetActive(true);
        return grid;
    }

    [Fact]
    public void A_four_by_two_grid()
    {
        var mesh = NewGrid(4, 2).m_mesh!;
        Assert.Equal("Water Grid", mesh.name);
        // Cells share their corners: (4 + 1) * (2 + 1) = 15 vertices, and 4 * 2 cells of six
        // indices make 48.
        Assert.Equal(15, mesh.vertexCount);
        Assert.Equal(new Vec3(-2, -1, 0), mesh.vertices[0]);
        Assert.Equal(new Vec3(2, 1, 0), mesh.vertices[14]);
        Assert.Equal(48, mesh.triangles.Length);
        // Rows are five vertices long, so the first cell has corners 0 and 1 with 5 and 6 in the
        // next row; vertex 7 is the centre of the grid.
        Assert.Equal(new[] { 0, 5, 1, 1, 5, 6 }, mesh.triangles[..6]);
        Assert.Equal(new Vec3(0, 0, 0), mesh.vertices[7]);
        Assert.Equal(new Vec2(0.5f, 0.5f), mesh.uv[7]);
        Assert.Equal(new Color8(0, 0, 0, 0), mesh.colors32[7]);
        // the corner: |(2, 1)| / |(3, 2)|
        float g = new Vec2(2, 1).magnitude / new Vec2(3, 2).magnitude;
        // g is about 0.62. Red and green carry it, blue a tenth of it and alpha nothing; the
        // expected value goes through the same Color8 conversion to round alike.
        Assert.Equal((Color8)new ColorF(g, g, g / 10f, 0f), mesh.colors32[14]);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    public void A_grid_without_cells_draws_nothing(int w, int h)
    {
        var mesh = NewGrid(w, h).m_mesh!;
        Assert.Empty(mesh.triangles);
        // Dividing by a width or height of zero would give NaN or infinity in floating point
        // without throwing, so the coordinates are checked explicitly.
        Assert.All(mesh.uv, u => Assert.True(float.IsFinite(u.x) && float.IsFinite(u.y)));
    }

    [Fact]
    public void The_ui_mesh_takes_the_mesh_and_materials_and_the_world_renderer_goes_off()
    {
        var go = new SceneObject("Leg");
        var renderer = go.AddComponent<MeshRenderer>();
        var mesh = new MeshData("Leg");
        var a = new Material(Shader.Find("Transparent"), "A");
        var b = new Material(Shader.Find("Transparent"), "B");
        renderer.sharedMesh = mesh;
        renderer.sharedMaterials = new Material?[] { a, b };
        var ui = go.AddComponent<UiMeshRenderer>();
        // Added last, when the mesh, both materials and the UI renderer it connects are already on
        // the object.
        go.AddComponent<GuiMesh>();
        host.Step();
        Assert.Same(mesh, ui.mesh);
        Assert.Equal(2, ui.materialCount);
        Assert.Same(b, ui.GetMaterial(1));
        Assert.False(renderer.enabled);

        // Deactivating must clear the UI mesh at once, with no host step in between.
        go.SetActive(false);
        Assert.Null(ui.mesh);
    }
}
