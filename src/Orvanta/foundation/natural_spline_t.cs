using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Cubic spline through timed 3D nodes, evaluated segment by segment as Hermite cubics in
/// absolute time. Open splines have natural ends (zero second derivative); closed ones repeat
/// their first node as the last and get periodic tangents. A second track (<see cref="rot"/>) is
/// interpolated alongside the positions. Times outside the nodes extrapolate the end segments.
/// </summary>
public class natural_spline_t
{
    // Arc walk of get_translated_time: time step, and a cap for curves that never get far enough.
    const float WalkStep = 0.1f;
    const int WalkLimit = 100000;

    public Vec3[]? pos;
    public Vec3[]? rot;
    public Vec3[]? pos_tangent;
    public Vec3[]? rot_tangent;
    public float[]? t;
    public bool closed;
    public int node_num;

    bool walkWarned;

    public natural_spline_t() { }

    public natural_spline_t(natural_spline_t other)
    {
        if (other.node_num > 0 && other.pos != null && other.rot != null && other.t != null)
            set(other.node_num, other.pos, other.rot, other.t, other.closed);
    }

    // Building

    public void set(int i_num, Vec3[] i_pos, Vec3[] i_rot, float[] i_t, bool i_closed)
    {
        if (Assign(i_num, i_pos, i_rot, i_t, i_closed)) calc();
    }

    /// <summary>As <see cref="set"/> but leaves the tangents zero.</summary>
    public void set_not_calc(int i_num, Vec3[] i_pos, Vec3[] i_rot, float[] i_t, bool i_closed) =>
        Assign(i_num, i_pos, i_rot, i_t, i_closed);

    bool Assign(int i_num, Vec3[]? i_pos, Vec3[]? i_rot, float[]? i_t, bool i_closed)
    {
        if (i_num <= 0) return false;
        int n = System.Math.Min(i_num, System.Math.Min(i_pos?.Length ?? 0, System.Math.Min(i_rot?.Length ?? 0, i_t?.Length ?? 0)));
        if (n < i_num)
        {
            Log.Warning($"natural_spline_t: {i_num} nodes asked for but the arrays hold {n}; using {n}");
            if (n == 0) return false;
        }
        node_num = n;
        pos = i_pos![..n];
        rot = i_rot![..n];
        t = i_t![..n];
        pos_tangent = new Vec3[n];
        rot_tangent = new Vec3[n];
        closed = i_closed;
        return true;
    }

    public void calc()
    {
        if (pos == null || rot == null || pos_tangent == null || rot_tangent == null) return;
        // Report bad node times or a too short loop once here; the solves below then leave the tangents zero.
        if (node_num >= 2 && TimesIncrease(node_num, warn: true) && closed && node_num < 3)
            Log.Warning("natural_spline_t: a closed spline needs at least three nodes (two points and the repeat)");
        if (closed)
        {
            create_closed_spline(pos, pos_tangent);
            create_closed_spline(rot, rot_tangent);
        }
        else
        {
            create_free_spline(pos, pos_tangent);
            create_free_spline(rot, rot_tangent);
        }
    }

    public void set_pos(int index, Vec3 i_pos)
    {
        if (!ValidIndex(index, "set_pos")) return;
        pos![index] = i_pos;
        if (closed) create_closed_spline(pos, pos_tangent!);
        else create_free_spline(pos, pos_tangent!);
    }

    public void set_rot(int index, Vec3 i_rot)
    {
        if (!ValidIndex(index, "set_rot")) return;
        rot![index] = i_rot;
        if (!closed)
        {
            create_free_spline(rot, rot_tangent!);
            return;
        }
        int n = node_num;
        if (n < 2) return;
        var times = t!;
        // The mean of the two end slopes, so the loop's joint gets one derivative.
        var s = 0.5f * (rot[n - 1] - rot[n - 2]) / (times[n - 1] - times[n - 2]) + 0.5f * (rot[1] - rot[0]) / (times[1] - times[0]);
        create_clamped_spline(rot, rot_tangent!, s, s);
    }

    public void set_time(int index, float time)
    {
        if (!ValidIndex(index, "set_time")) return;
        t![index] = time;
        calc();
    }

    /// <summary>Sets the flag and rebuilds; the caller adds or removes the repeated node.</summary>
    public void set_closed(bool i_closed)
    {
        closed = i_closed;
        calc();
    }

    public void clear()
    {
        if (node_num == 0) return;
        pos = null;
        rot = null;
        pos_tangent = null;
        rot_tangent = null;
        t = null;
        node_num = 0;
    }

    bool ValidIndex(int index, string what)
    {
        if (index >= 0 && index < node_num) return true;
        Log.Warning($"natural_spline_t.{what}: node {index} is outside 0..{node_num - 1}");
        return false;
    }

    // Reading

    public Vec3 pos_at(int index) => pos![index];
    public float t_at(int index) => t![index];

    /// <summary>Time of the last node (0 for an empty spline).</summary>
    public float max_time => node_num > 0 ? t![node_num - 1] : 0f;

    /// <summary>The segment that holds time; segment 0 before the start and the last one after the end.</summary>
    public int get_index(float time)
    {
        var times = t;
        int lo = 0, hi = node_num - 2, mid = 0;
        if (times == null) return 0;
        while (lo <= hi)
        {
            mid = (lo + hi) / 2;
            if (time < times[mid]) hi = mid - 1;
            else if (times[mid + 1] < time) lo = mid + 1;
            else break;
        }
        return mid;
    }

    public Vec3 get_pos(float time) => Evaluate(pos, pos_tangent, time, velocity: false);
    public Vec3 get_vel(float time) => Evaluate(pos, pos_tangent, time, velocity: true);
    public Vec3 get_rot(float time) => Evaluate(rot, rot_tangent, time, velocity: false);
    public Vec3 get_rotvel(float time) => Evaluate(rot, rot_tangent, time, velocity: true);

    /// <summary>Position on segment i, without a search.</summary>
    public Vec3 get_pos(int i, float time) => EvaluateSegment(pos, pos_tangent, i, time, velocity: false);

    Vec3 Evaluate(Vec3[]? values, Vec3[]? tangents, float time, bool velocity)
    {
        if (node_num < 2 || values == null || tangents == null)
            return velocity || node_num == 0 || values == null ? Vec3.zero : values[0];
        return EvaluateSegment(values, tangents, get_index(time), time, velocity);
    }

    Vec3 EvaluateSegment(Vec3[]? values, Vec3[]? tangents, int i, float time, bool velocity)
    {
        if (node_num < 2 || values == null || tangents == null)
            return velocity || node_num == 0 || values == null ? Vec3.zero : values[0];
        i = System.Math.Clamp(i, 0, node_num - 2);
        var times = t!;
        float duration = times[i + 1] - times[i];
        float local = time - times[i];
        return velocity
            ? hermite_curve_t.get_vel(values[i], tangents[i], values[i + 1], tangents[i + 1], duration, local)
            : hermite_curve_t.get_pos(values[i], tangents[i], values[i + 1], tangents[i + 1], duration, local);
    }

    /// <summary>
    /// The earlier time whose distance along the curve before time equals offset, walked back in
    /// steps of 0.1 time units. A negative offset gives 0. A closed spline wraps past its start.
    /// </summary>
    public float get_translated_time(float time, float offset)
    {
        if (offset < 0f) return 0f;
        if (node_num < 2) return time;
        var times = t!;
        float period = max_time;
        int segment = get_index(time);
        var previous = get_pos(segment, time);
        float sum = 0f;
        for (int step = 0; step < WalkLimit; step++)
        {
            time -= WalkStep;
            // One segment back per step: a segment shorter than the step is evaluated on the cubic
            // before it, which the walk's distances (and so every follower's spacing) are tuned to.
            if (time < times[segment])
            {
                if (segment > 0) segment--;
                else if (closed && period > 0f) { time += period; segment = node_num - 2; }
            }
            var point = get_pos(segment, time);
            float distance = Vec3.Distance(point, previous);
            previous = point;
            sum += distance;
            if (sum >= offset)
            {
                float back = distance > 0f ? (sum - offset) / distance : 1f;
                return time + back * WalkStep;
            }
        }
        if (!walkWarned)
        {
            walkWarned = true;
            Log.Warning($"natural_spline_t: the curve never reaches {offset} units back; giving up the walk");
        }
        return time;
    }

    // Tangent solves

    /// <summary>Tangents of an open spline with natural ends.</summary>
    public void create_free_spline(Vec3[] values, Vec3[] tangents)
    {
        int n = NodeCount(values, tangents);
        Array.Clear(tangents, 0, n);
        if (n < 2 || !TimesIncrease(n, warn: false)) return;
        var times = t!;
        var coeff = new Vec3[n];
        int rows = n - 2;
        if (rows > 0)
        {
            // Scratch sized by the node count, so long paths need no fixed limit.
            var a = new float[rows];
            var b = new float[rows];
            var c = new float[rows];
            var d = new float[rows];
            var x = new float[rows];
            for (int axis = 0; axis < 3; axis++)
            {
                for (int k = 1; k <= rows; k++)
                {
                    float h0 = times[k] - times[k - 1];
                    float h1 = times[k + 1] - times[k];
                    int r = k - 1;
                    a[r] = h0;
                    b[r] = 2f * (h0 + h1);
                    c[r] = h1;
                    d[r] = 3f * ((values[k + 1][axis] - values[k][axis]) / h1 - (values[k][axis] - values[k - 1][axis]) / h0);
                }
                TridiagonalSolve(a, b, c, d, x, rows);
                // Row r solves the coefficient of node r + 1; the ends stay 0.
                for (int r = 0; r < rows; r++) coeff[r + 1][axis] = x[r];
            }
        }
        for (int k = 0; k < n - 1; k++)
        {
            float h = times[k + 1] - times[k];
            tangents[k] = (values[k + 1] - values[k]) / h - h * (2f * coeff[k] + coeff[k + 1]) / 3f;
        }
        {
            float h = times[n - 1] - times[n - 2];
            var dd = (coeff[n - 1] - coeff[n - 2]) / (3f * h);
            tangents[n - 1] = tangents[n - 2] + 2f * coeff[n - 2] * h + 3f * dd * (h * h);
        }
    }

    /// <summary>Periodic tangents of a closed spline whose last node repeats the first.</summary>
    public void create_closed_spline(Vec3[] values, Vec3[] tangents)
    {
        int n = NodeCount(values, tangents);
        Array.Clear(tangents, 0, n);
        if (n < 3 || !TimesIncrease(n, warn: false)) return;
        var times = t!;
        float H(int k) => times[k + 1] - times[k];

        var m = new Matrix(n, n);
        m[0, 0] = 1f;
        m[0, n - 1] = -1f;
        for (int k = 1; k <= n - 2; k++)
        {
            m[k, k - 1] = H(k - 1);
            m[k, k] = 2f * (H(k - 1) + H(k));
            m[k, k + 1] = H(k);
        }
        // The joint's smoothness row, written on the first node's coefficient, in this order.
        m[n - 1, n - 2] = H(n - 2);
        m[n - 1, 0] = 2f * (H(n - 2) + H(0));
        m[n - 1, 1] = H(0);

        var rhs = new Vec3[n];
        for (int k = 1; k <= n - 2; k++)
            rhs[k] = 3f * ((values[k + 1] - values[k]) / H(k) - (values[k] - values[k - 1]) / H(k - 1));
        rhs[n - 1] = 3f * ((values[1] - values[0]) / H(0) - (values[0] - values[n - 2]) / H(n - 2));

        var inverse = m.Inverse();
        var coeff = new Vec3[n];
        var column = new float[n];
        for (int axis = 0; axis < 3; axis++)
        {
            for (int k = 0; k < n; k++) column[k] = rhs[k][axis];
            var solved = inverse.Transform(column);
            for (int k = 0; k < n; k++) coeff[k][axis] = solved[k];
        }
        for (int k = 0; k < n - 1; k++)
            tangents[k] = (values[k + 1] - values[k]) / H(k) - H(k) * (coeff[k + 1] + 2f * coeff[k]) / 3f;
        tangents[n - 1] = tangents[0];
    }

    /// <summary>Tangents with the given end derivatives; needs three nodes, else leaves the tangents alone.</summary>
    public void create_clamped_spline(Vec3[] values, Vec3[] tangents, Vec3 derivative0, Vec3 derivative1)
    {
        int count = NodeCount(values, tangents);
        if (count < 3 || !TimesIncrease(count, warn: false)) return;
        var times = t!;
        int n = count - 1;
        float H(int k) => times[k + 1] - times[k];

        var alpha = new Vec3[count];
        alpha[0] = 3f * ((values[1] - values[0]) / H(0) - derivative0);
        alpha[n] = 3f * (derivative1 - (values[n] - values[n - 1]) / H(n - 1));
        for (int k = 1; k < n; k++)
            alpha[k] = 3f * (H(k - 1) * values[k + 1] - (times[k + 1] - times[k - 1]) * values[k] + H(k) * values[k - 1]) / (H(k - 1) * H(k));

        var l = new float[count];
        var mu = new float[count];
        var z = new Vec3[count];
        var c = new Vec3[count];
        l[0] = 2f * H(0);
        mu[0] = 0.5f;
        z[0] = alpha[0] / l[0];
        for (int k = 1; k < n; k++)
        {
            l[k] = 2f * (times[k + 1] - times[k - 1]) - H(k - 1) * mu[k - 1];
            mu[k] = H(k) / l[k];
            z[k] = (alpha[k] - H(k - 1) * z[k - 1]) / l[k];
        }
        l[n] = H(n - 1) * (2f - mu[n - 1]);
        z[n] = (alpha[n] - H(n - 1) * z[n - 1]) / l[n];
        c[n] = z[n];
        for (int k = n - 1; k >= 0; k--)
        {
            c[k] = z[k] - mu[k] * c[k + 1];
            tangents[k] = (values[k + 1] - values[k]) / H(k) - H(k) * (c[k + 1] + 2f * c[k]) / 3f;
        }
        tangents[n] = derivative1;
    }

    /// <summary>Thomas algorithm for n rows (a sub-, b main, c super-diagonal, d right side); overwrites c and d.</summary>
    public static void TridiagonalSolve(float[] a, float[] b, float[] c, float[] d, float[] x, int n)
    {
        if (n <= 0) return;
        c[0] = c[0] / b[0];
        d[0] = d[0] / b[0];
        for (int r = 1; r < n; r++)
        {
            float e = b[r] - c[r - 1] * a[r];
            c[r] = c[r] / e;
            d[r] = (d[r] - d[r - 1] * a[r]) / e;
        }
        x[n - 1] = d[n - 1];
        for (int r = n - 2; r >= 0; r--) x[r] = d[r] - c[r] * x[r + 1];
    }

    /// <summary>
    /// A second tridiagonal solver (afA[i] is the sub-diagonal of row i); false when a pivot is 0.
    /// </summary>
    public static bool solve_tridiagonal_system(int iSize, float[] afA, float[] afB, float[] afC, float[] afR, float[] afU)
    {
        if (iSize <= 0 || afA.Length < iSize || afB.Length < iSize || afC.Length < iSize || afR.Length < iSize || afU.Length < iSize)
            return false;
        if (afB[0] == 0f) return false;
        var gamma = new float[iSize];
        float beta = afB[0];
        afU[0] = afR[0] / beta;
        for (int i = 1; i < iSize; i++)
        {
            gamma[i] = afC[i - 1] / beta;
            beta = afB[i] - afA[i] * gamma[i];
            if (beta == 0f) return false;
            afU[i] = (afR[i] - afA[i] * afU[i - 1]) / beta;
        }
        for (int i = iSize - 2; i >= 0; i--) afU[i] -= gamma[i + 1] * afU[i + 1];
        return true;
    }

    int NodeCount(Vec3[] values, Vec3[] tangents) =>
        System.Math.Min(node_num, System.Math.Min(values.Length, System.Math.Min(tangents.Length, t?.Length ?? 0)));

    // Node times must increase strictly; otherwise the tangents stay zero and the curve still meets every node.
    bool TimesIncrease(int n, bool warn)
    {
        var times = t!;
        for (int k = 0; k < n - 1; k++)
        {
            float h = times[k + 1] - times[k];
            if (!(h > 0f) || !float.IsFinite(h))
            {
                if (warn) Log.Warning($"natural_spline_t: node times must increase (node {k + 1} at {times[k + 1]} after {times[k]}); tangents left zero");
                return false;
            }
        }
        return true;
    }
}
