using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One corner of the visibility graph, with the search state of the current A* run.</summary>
public class PathNode : IComparable
{
    public Vec3 position;
    /// <summary>Nodes visible from this one; links are made both ways, in increasing node order.</summary>
    public List<PathNode> adj_nodes = new();
    public float fscore;
    public float gscore = float.PositiveInfinity;
    public bool closed;
    public bool open;
    public PathNode? comefrom;

    /// <summary>-1 when this node's f-score is smaller, else 1: equal scores compare as greater.</summary>
    public int CompareTo(object? other) => other is PathNode o && fscore < o.fscore ? -1 : 1;
}

/// <summary>Binary min-heap in one list (children of slot i at 2i+1 and 2i+2).</summary>
public class Heap<T> where T : IComparable
{
    public List<T> list = new();

    public int Count => list.Count;

    public void Clear() => list.Clear();

    public void Add(T elem)
    {
        list.Add(elem);
        int i = list.Count - 1;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (elem.CompareTo(list[parent]) >= 0) break;
            list[i] = list[parent];
            list[parent] = elem;
            i = parent;
        }
    }

    /// <summary>Removes and returns the root; only called while <see cref="Count"/> &gt; 0.</summary>
    public T DelMin()
    {
        var root = list[0];
        int last = list.Count - 1;
        var moved = list[last];
        list.RemoveAt(last);
        if (last == 0) return root;
        list[0] = moved;
        int i = 0;
        while (true)
        {
            int left = 2 * i + 1;
            if (left >= list.Count) break;
            int right = left + 1;
            int child = right < list.Count && list[right].CompareTo(list[left]) < 0 ? right : left;
            if (moved.CompareTo(list[child]) < 0) break;
            list[i] = list[child];
            list[child] = moved;
            i = child;
        }
        return root;
    }
}

/// <summary>
/// Walking routes on the ground plane round the solid and path-blocking rectangles: a visibility
/// graph over their corners, built once per minigame, searched with A*.
/// </summary>
public class Pathfinder
{
    const float CornerMargin = 0.1f;

    public List<PathNode> node_list = new();
    public Heap<PathNode> open_set = new();

    static readonly (float sw, float sh)[] Corners = { (1f, 1f), (1f, -1f), (-1f, -1f), (-1f, 1f) };

    /// <summary>Rebuilds the graph from the colliders enabled now; later moves or enables are not seen.</summary>
    public void generate_graph()
    {
        node_list.Clear();
        AddCorners(RectCollider.rectCollidersByType[(int)RectCollider.ColliderType.Excluder]);
        AddCorners(RectCollider.rectCollidersByType[(int)RectCollider.ColliderType.PathFind]);

        for (int j = 0; j < node_list.Count; j++)
        {
            for (int k = j + 1; k < node_list.Count; k++)
            {
                var a = node_list[j];
                var b = node_list[k];
                if (Blocked(a.position, b.position)) continue;
                a.adj_nodes.Add(b);
                b.adj_nodes.Add(a);
            }
        }
    }

    void AddCorners(List<RectCollider>? colliders)
    {
        if (colliders == null) return;
        foreach (var c in colliders)
            foreach (var (sw, sh) in Corners) add_node(c, sw, sh);
    }

    /// <summary>A corner node 0.1 outside the collider along world X and Z (its rotation and scale are not applied).</summary>
    public void add_node(RectCollider c, float sw, float sh)
    {
        var p = c.transform.position;
        p.x += (c.width * 0.5f + CornerMargin) * sw;
        p.z += (c.height * 0.5f + CornerMargin) * sh;
        node_list.Add(new PathNode { position = p });
    }

    /// <summary>
    /// Points from start to dest round the obstacles, start first and dest last; null when there is
    /// no route, or when either end lies inside a solid area (nobody walks out through a wall).
    /// </summary>
    public List<Vec3>? find_path(Vec3 start, Vec3 dest)
    {
        if (!Blocked(start, dest)) return new List<Vec3> { start, dest };

        if (RectCollider.containsAny(RectCollider.ColliderType.Excluder, start) || RectCollider.containsAny(RectCollider.ColliderType.Excluder, dest))
        {
            Log.Once(LogLevel.Info, "Pathfinder.inside", $"Pathfinder: no route from {start} to {dest}: an end lies inside a solid area");
            return null;
        }
        var from = nearest_visible_node(start);
        var to = nearest_visible_node(dest);
        var nodes = from != null && to != null ? a_star(from, to) : null;
        if (nodes == null || nodes.Count == 0)
        {
            Log.Once(LogLevel.Info, "Pathfinder.none", $"Pathfinder: no route from {start} to {dest}");
            return null;
        }

        var path = new List<Vec3>(nodes.Count + 2) { start };
        foreach (var n in nodes) path.Add(n.position);
        path.Add(dest);

        if (!Blocked(path[0], path[2])) path.RemoveAt(1);
        if (path.Count > 2 && !Blocked(path[^3], path[^1])) path.RemoveAt(path.Count - 2);
        return path;
    }

    /// <summary>The node nearest to the point (the earlier one on a tie); null for an empty graph.</summary>
    public PathNode? get_nearest_node(Vec3 to)
    {
        PathNode? best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var n in node_list)
        {
            float d = (n.position - to).sqrMagnitude;
            if (d < bestSq)
            {
                bestSq = d;
                best = n;
            }
        }
        return best;
    }

    // The nearest node, unless a solid area stands between it and the point: then the nearest one
    // in plain sight, so the first and last legs of a route never cross a wall. Null when none is.
    PathNode? nearest_visible_node(Vec3 p)
    {
        var nearest = get_nearest_node(p);
        if (nearest == null || !BlockedBySolid(p, nearest.position)) return nearest;
        PathNode? best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var n in node_list)
        {
            float d = (n.position - p).sqrMagnitude;
            if (d < bestSq && !BlockedBySolid(p, n.position))
            {
                bestSq = d;
                best = n;
            }
        }
        return best;
    }

    /// <summary>The nodes from start to goal inclusive, or null when the goal cannot be reached.</summary>
    public List<PathNode>? a_star(PathNode start, PathNode goal)
    {
        foreach (var n in node_list)
        {
            n.fscore = float.PositiveInfinity;
            n.gscore = float.PositiveInfinity;
            n.closed = false;
            n.open = false;
            n.comefrom = null;
        }
        open_set.Clear();
        start.gscore = 0f;
        start.fscore = Vec3.Distance(start.position, goal.position);
        start.open = true;
        open_set.Add(start);

        // Each node enters the open set once, so the graph's size bounds the search.
        int budget = node_list.Count + 1;
        while (true)
        {
            if (open_set.Count == 0 || budget-- <= 0) return null;
            var node = open_set.DelMin();
            if (node == goal) break;
            node.closed = true;
            foreach (var next in node.adj_nodes)
            {
                if (next.closed) continue;
                float tentative = node.gscore + Vec3.Distance(node.position, next.position);
                if (!(tentative < next.gscore)) continue;
                next.gscore = tentative;
                next.fscore = tentative + Vec3.Distance(next.position, goal.position);
                next.comefrom = node;
                if (!next.open)
                {
                    next.open = true;
                    open_set.Add(next);
                }
            }
        }

        var route = new List<PathNode>();
        for (var n = goal; n != null; n = n.comefrom)
        {
            route.Add(n);
            if (route.Count > node_list.Count + 1) return null; // a cycle would mean broken search state
        }
        route.Reverse();
        return route;
    }

    static bool BlockedBySolid(Vec3 a, Vec3 b) =>
        RectCollider.segmentIntersection(RectCollider.ColliderType.Excluder, a, b, out _) != null;

    static bool Blocked(Vec3 a, Vec3 b) =>
        RectCollider.segmentIntersection(RectCollider.ColliderType.Excluder, a, b, out _) != null
        || RectCollider.segmentIntersection(RectCollider.ColliderType.PathFind, a, b, out _) != null;
}
