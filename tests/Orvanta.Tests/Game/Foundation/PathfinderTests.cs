/*
 * Lays out small sets of RectColliders and compares the routes Pathfinder finds round them with
 * lengths worked out by hand. Grid creates the colliders first and then calls generate_graph,
 * because the nodes come from the colliders present at that moment, while find_path also tests the
 * straight line against obstacles enabled later. Colliders are held in the static
 * RectCollider.rectColliderList, so one test has to clear them between two layouts. The last tests
 * drive Heap and a_star directly on nodes made by hand.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Foundation;

public class PathfinderTests : GameTestBase
{
    // Obstacles as (x, z, width, height), all solid.
    static readonly float[][] NoObstacle = Array.Empty<float[]>();
    static readonly float[][] OneBox = { new[] { 0f, 0f, 2f, 2f } };
    /// <summary>
    /// The walls cover z from 1 to 3 and from -3 to -1, leaving a gap 2 wide around z = 0.
    /// </summary>
    static readonly float[][] GapWalls = { new[] { 0f, 2f, 1f, 2f }, new[] { 0f, -2f, 1f, 2f } };
    /// <summary>
    /// The four walls overlap at their corners, so the space around (10, 0) has no way out.
    /// </summary>
    static readonly float[][] Ring = { new[] { 10f, 2f, 5f, 1f }, new[] { 10f, -2f, 5f, 1f }, new[] { 8f, 0f, 1f, 5f }, new[] { 12f, 0f, 1f, 5f } };

    static Pathfinder Grid(float[][] boxes, RectCollider.ColliderType type = RectCollider.ColliderType.Excluder)
    {
        foreach (var b in boxes)
        {
            var go = new SceneObject("Box");
            go.transform.position = new Vec3(b[0], 0f, b[1]);
            var c = go.AddComponent<RectCollider>();
            // Type and size are filled in while the collider is disabled, so it is enabled with
            // its final values.
            c.enabled = false;
            c.colliderType = type;
            c.width = b[2];
            c.height = b[3];
            c.enabled = true;
        }
        var pf = new Pathfinder();
        pf.generate_graph();
        return pf;
    }

    static float Length(List<Vec3> path)
    {
        float sum = 0f;
        for (int i = 1; i < path.Count; i++) sum += Vec3.Distance(path[i - 1], path[i]);
        return sum;
    }

    /// <summary>
    /// The last two columns are the point count and the length. For the wall with the gap, the
    /// nodes lie at (-0.6, 0.9) and (0.6, 0.9), so the route goes 2.4 across and 0.6 down, 1.2
    /// along, and back up the same way. When start equals goal the path still has two points.
    /// </summary>
    public static TheoryData<string, float[][], Vec3, Vec3, int, float> Routes => new()
    {
        { "straight, nothing in the way", NoObstacle, new Vec3(-3f, 0f, 0f), new Vec3(3f, 0f, 0f), 2, 6f },
        { "straight past a box", OneBox, new Vec3(-3f, 0f, 1.5f), new Vec3(3f, 0f, 1.5f), 2, 6f },
        // Under the box by its two lower corners, 0.1 outside it.
        { "round one box", OneBox, new Vec3(-3f, 0f, -0.5f), new Vec3(3f, 0f, -0.5f), 4, 2f * MathF.Sqrt(1.9f * 1.9f + 0.6f * 0.6f) + 2.2f },
        { "straight through a gap", GapWalls, new Vec3(-3f, 0f, 0f), new Vec3(3f, 0f, 0f), 2, 6f },
        // Dips into the gap under the upper wall's lower corners.
        { "round a wall through the gap", GapWalls, new Vec3(-3f, 0f, 1.5f), new Vec3(3f, 0f, 1.5f), 4, 2f * MathF.Sqrt(2.4f * 2.4f + 0.6f * 0.6f) + 1.2f },
        { "start equals goal", OneBox, new Vec3(-3f, 0f, 0f), new Vec3(-3f, 0f, 0f), 2, 0f },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Routes_go_round_the_obstacles(string name, float[][] boxes, Vec3 start, Vec3 dest, int points, float length)
    {
        var path = Grid(boxes).find_path(start, dest);

        Assert.True(path != null, name);
        Assert.Equal(points, path!.Count);
        Assert.Equal(start, path[0]);
        Assert.Equal(dest, path[^1]);
        Assert.Equal(length, Length(path), 3);
        // Tests each leg against the colliders themselves, so a path of the right length that cuts
        // through a box still fails.
        for (int i = 1; i < path.Count; i++)
            Assert.Null(RectCollider.segmentIntersection(RectCollider.ColliderType.Excluder, path[i - 1], path[i], out _));
    }

    public static TheoryData<string, float[][], Vec3, Vec3> NoRoutes => new()
    {
        { "goal walled in", Ring, Vec3.zero, new Vec3(10f, 0f, 0f) },
        { "start walled in", Ring, new Vec3(10f, 0f, 0f), Vec3.zero },
        { "goal inside a box", OneBox, new Vec3(-3f, 0f, 0f), new Vec3(0.5f, 0f, 0f) },
        { "start inside a box", OneBox, new Vec3(0.5f, 0f, 0f), new Vec3(-3f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(NoRoutes))]
    public void No_free_route_gives_no_path_and_says_so_once(string name, float[][] boxes, Vec3 start, Vec3 dest)
    {
        var pf = Grid(boxes);
        Assert.True(pf.find_path(start, dest) == null, name);
        // The same query is repeated so that the check below proves one log line for both calls
        // together.
        Assert.Null(pf.find_path(start, dest));
        Assert.Single(log.Lines, l => l.Message.StartsWith("Pathfinder: no route", StringComparison.Ordinal));
    }

    [Fact]
    public void A_graph_built_before_any_obstacle_gives_no_path_when_the_line_is_blocked()
    {
        var pf = new Pathfinder();
        pf.generate_graph();
        // Called only to create the box; the Pathfinder it returns is dropped, and pf keeps its
        // empty graph. With the line blocked and no nodes to go round by, the result is null.
        Grid(OneBox);   // enabled after the first graph was built

        Assert.Empty(pf.node_list);
        Assert.Null(pf.find_path(new Vec3(-3f, 0f, 0f), new Vec3(3f, 0f, 0f)));
    }

    [Fact]
    public void Corner_nodes_sit_outside_each_collider_along_world_axes_whatever_its_turn_and_scale()
    {
        var go = new SceneObject("Turned");
        go.transform.position = new Vec3(5f, 1f, 5f);
        go.transform.rotation = Quat.Euler(0f, 45f, 0f);
        go.transform.localScale = new Vec3(2f, 2f, 2f);
        var c = go.AddComponent<RectCollider>();
        c.width = 2f;
        c.height = 4f;
        var pf = new Pathfinder();
        pf.generate_graph();

        // Half the width and height plus the 0.1 margin give 1.1 and 2.1 around (5, 5), so x is
        // 3.9 or 6.1 and z is 2.9 or 7.1. Applying the scale would have given 2.1 and 4.1. The y
        // comes from the object, and the order of the corners is checked too.
        Assert.Equal(new[] { new Vec3(6.1f, 1f, 7.1f), new Vec3(6.1f, 1f, 2.9f), new Vec3(3.9f, 1f, 2.9f), new Vec3(3.9f, 1f, 7.1f) },
            pf.node_list.Select(n => n.position));
    }

    [Fact]
    public void A_path_only_blocker_steers_routes_but_a_trigger_does_not()
    {
        var pathFind = Grid(OneBox, RectCollider.ColliderType.PathFind).find_path(new Vec3(-3f, 0f, -0.5f), new Vec3(3f, 0f, -0.5f));
        Assert.Equal(4, pathFind!.Count);

        // Without this the PathFind box would still be there and bend the second route as well.
        GameTestBaseHelpers.ClearColliders();
        var trigger = Grid(OneBox, RectCollider.ColliderType.Trigger).find_path(new Vec3(-3f, 0f, -0.5f), new Vec3(3f, 0f, -0.5f));
        Assert.Equal(2, trigger!.Count);
    }

    [Fact]
    public void The_heap_keeps_the_smallest_score_on_top()
    {
        var heap = new Heap<PathNode>();
        // The values go straight into the list, bypassing Add, so they must already be in heap
        // order: 1 over 2 and 5, and 2 over 3. DelMin then moves 3 to the top and sinks it below
        // 2, giving 2, 3, 5.
        heap.list.AddRange(new[] { 1f, 2f, 5f, 3f }.Select(f => new PathNode { fscore = f }));

        Assert.Equal(1f, heap.DelMin().fscore);
        Assert.Equal(new[] { 2f, 3f, 5f }, heap.list.Select(n => n.fscore));
        Assert.Equal(2f, heap.DelMin().fscore);

        var equal = new PathNode { fscore = 3f };
        heap.Add(equal);
        Assert.Equal(new[] { 3f, 5f, 3f }, heap.list.Select(n => n.fscore));
        Assert.Same(equal, heap.list[2]);   // equal to its parent: stays below it
    }

    [Fact]
    public void A_node_reached_again_by_an_equally_long_route_keeps_its_first_predecessor()
    {
        // A square of four nodes: the far corner is reached over either side at the same cost.
        var pf = new Pathfinder();
        var n = new[] { new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 0, 1), new Vec3(1, 0, 1) }.Select(p => new PathNode { position = p }).ToList();
        pf.node_list.AddRange(n);
        // adj_nodes is one-way, so a link has to be added at both ends.
        void Link(int a, int b) { n[a].adj_nodes.Add(n[b]); n[b].adj_nodes.Add(n[a]); }
        Link(0, 1); Link(0, 2); Link(1, 3); Link(2, 3);

        // Both ways round cost 2. Node 1 was linked first and so sets the predecessor of node 3;
        // the equal route over node 2 must not replace it.
        var route = pf.a_star(n[0], n[3]);

        Assert.Equal(new[] { n[0], n[1], n[3] }, route);
        // Here a start that is also the goal gives a single node, unlike find_path, which returns
        // two points.
        Assert.Equal(new[] { n[0] }, pf.a_star(n[0], n[0]));
    }
}

static class GameTestBaseHelpers
{
    public static void ClearColliders()
    {
        // Loops over a copy, since destroying an object can take its collider out of the list
        // during the loop.
        foreach (var c in RectCollider.rectColliderList.ToArray()) RuntimeObject.DestroyImmediate(c.sceneObject);
    }
}
