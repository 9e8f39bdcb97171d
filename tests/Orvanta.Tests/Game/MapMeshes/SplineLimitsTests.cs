/*
 * Checks that a spline with unusable or very distant points still gives a small, finite ribbon.
 * PathWith calculates the spline first and lets a frame run, so the track samples it at start. The
 * tests then read the node count, the mesh size and the log.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MapMeshes;

/// <summary>A broken point in a placed path costs a log line, never a hang or gigabytes of ribbon.</summary>
public class SplineLimitsTests : GameTestBase
{
    TrackRenderer PathWith(params Vec3[] points)
    {
        var go = new SceneObject("Broken Path");
        go.AddComponent<MeshRenderer>();
        var spline = go.AddComponent<Spline>();
        spline.m_Points = points.ToList();
        spline.calcSpline();
        var track = go.AddComponent<TrackRenderer>();
        host.Step();
        return track;
    }

    public static TheoryData<float> FarValues => new() { 1e29f, 3e9f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, -2e6f };

    [Theory]
    [MemberData(nameof(FarValues))]
    public void A_point_not_finite_or_absurdly_far_is_left_out_and_named(float far)
    {
        var track = PathWith(new Vec3(0, 0, 0), new Vec3(0, 0, 2), new Vec3(far, 0, 3), new Vec3(2, 0, 2));
        var spline = track.GetComponent<Spline>()!;
        // Of four points one is dropped; the other three span 2 + 2 = 4 units, hence the length
        // near 4.
        Assert.Equal(3, spline.m_Spline.node_num);
        Assert.InRange(spline.m_Spline.max_time, 3.9f, 4.1f);
        Assert.Contains(log.Warnings, w => w.Contains("Broken Path") && w.Contains("left out"));
        var mesh = track.m_mesh!;
        // A quad has 12 vertices, so this allows 1 to 50 quads.
        Assert.InRange(mesh.vertexCount, 12, 12 * 50);
        Assert.All(mesh.vertices, p => Assert.True(float.IsFinite(p.x) && MathF.Abs(p.x) < 10f, $"vertex {p}"));
    }

    [Fact]
    public void A_very_long_path_is_sampled_with_a_capped_number_of_points_and_says_so_once()
    {
        var track = PathWith(new Vec3(0, 0, 0), new Vec3(Spline.MaxCoordinate, 0, 0));
        Assert.Equal(TrackRenderer.MaxSamples + 1, track.m_vertices.Count);
        // N steps need N + 1 points but make N quads.
        Assert.Equal(TrackRenderer.MaxSamples * 12, track.m_mesh!.vertexCount);
        // Building again must not repeat the warning that Assert.Single counts.
        track.buildFromSpline(-1f);
        Assert.Single(log.Warnings, w => w.Contains("Broken Path") && w.Contains("drawn with"));
    }
}
