/*
 * Finds walkable routes over triangle meshes and moves nodes along them. A query asks Current for
 * a Surface, which welds the tagged meshes into one list of triangles with their neighbours and is
 * reused until the meshes or their matrices change. CalculatePath projects both ends onto it, runs
 * A* from triangle to triangle and has Funnel straighten that strip into corners. NavMeshAgent
 * plans such a path in SetDestination and uses it up corner by corner in Update, subtracting
 * BaseOffset from the node's position to get the point on the surface.
 */
using System.Numerics;

namespace Fabrilo.Engine;

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>
/// CalculatePath clears the object it is given first, so one instance can be reused and a failed
/// query leaves no old corners behind.
/// </summary>
public sealed class NavMeshPath
{
    public Vector3[] Corners { get; internal set; } = [];
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public void ClearCorners()
    {
        Corners = [];
        Status = NavMeshPathStatus.PathInvalid;
    }

    public float Length
    {
        get
        {
            var d = 0f;
            for (var i = 1; i < Corners.Length; i++) d += Vector3.Distance(Corners[i - 1], Corners[i]);
            return d;
        }
    }
}

public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
}

/// <summary>
/// The walkable surface: the triangles of every active node tagged "navmesh" (and their children), in world space.
/// Rebuilt when those nodes, their meshes or their placement change. Paths run over shared triangle edges and are
/// pulled tight around corners.
/// </summary>
public static class NavMesh
{
    public const string Tag = "navmesh";

    /// <summary>How far (world units) a point may be from the surface and still count as on it.</summary>
    public static float OnSurfaceTolerance = 0.3f;

    static Surface? _surface;
    static long _signature;

    /// <summary>Forgets the built surface (it is rebuilt on the next query).</summary>
    public static void Invalidate() => _surface = null;

    /// <summary>
    /// A path over the surface. False (status invalid) when <paramref name="from"/> is not on the surface. When
    /// <paramref name="to"/> is off the surface or unreachable the path ends at the nearest reachable point and is
    /// partial; otherwise it is complete.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.ClearCorners();
        var s = Current();
        if (s == null) return false;
        var start = s.Nearest(from);
        // tri is -1 when the surface holds no triangles, which can happen once degenerate ones are
        // dropped.
        if (start.tri < 0 || start.dist > OnSurfaceTolerance) return false;
        var goal = s.Nearest(to);
        if (goal.tri < 0) return false;
        var tris = s.FindTriangles(start.tri, goal.tri, start.point, goal.point, out var reached);
        // A search that ended elsewhere stops at the point of its last triangle closest to the
        // goal. The route contains at least one triangle, so tris[^1] exists.
        var end = reached ? goal.point : s.ClosestPointOn(tris[^1], goal.point);
        path.Corners = s.Funnel(tris, start.point, end);
        // Both conditions count: a target 2 units above the surface can be reached in the search,
        // yet 2 exceeds the default tolerance of 0.3, so the path is partial.
        path.Status = reached && goal.dist <= OnSurfaceTolerance ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>The nearest surface point within the distance.</summary>
    public static bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        var s = Current();
        if (s == null) return false;
        var n = s.Nearest(position);
        if (n.tri < 0 || n.dist > maxDistance) return false;
        hit = new NavMeshHit { Position = n.point, Distance = n.dist, Hit = true };
        return true;
    }

    /// <summary>
    /// Gathers meshes and signature on each query, because nodes can move without telling this
    /// class; only building the Surface is saved. Null means there is nothing to walk on.
    /// </summary>
    static Surface? Current()
    {
        var nodes = Node.FindAllWithTag(Tag);
        var meshes = new List<(Mesh mesh, Matrix4x4 world)>();
        long sig = 17;
        foreach (var n in nodes)
            foreach (var f in n.GetComponentsInChildren<MeshFilter>())
            {
                var m = f.SharedMesh;
                if (m == null || m.IsDestroyed) continue;
                var w = f.Transform.LocalToWorldMatrix;
                meshes.Add((m, w));
                // Feeding the previous value in makes the signature depend on the number and order
                // of the meshes, not just on their versions and matrices.
                sig = HashCode.Combine(sig, m.GetHashCode(), m.Version, w.GetHashCode());
            }
        if (meshes.Count == 0) return null;
        if (_surface != null && sig == _signature) return _surface;
        _surface = new Surface(meshes);
        _signature = sig;
        return _surface;
    }

    /// <summary>
    /// Unchanged once constructed. Triangles hold indices into _v, and _neighbours[i] belongs to
    /// _t[i].
    /// </summary>
    sealed class Surface
    {
        readonly List<Vector3> _v = new();
        readonly List<(int a, int b, int c)> _t = new();
        readonly List<int[]> _neighbours = new();

        public Surface(List<(Mesh mesh, Matrix4x4 world)> meshes)
        {
            // Vertices are welded by position so that separate meshes meeting at an edge connect.
            var weld = new Dictionary<(long, long, long), int>();
            int Index(Vector3 p)
            {
                // The key is a grid of 0.001 units: 1.0004 and 0.9996 both round to 1000 and share
                // the vertex stored first.
                var key = ((long)MathF.Round(p.X * 1000), (long)MathF.Round(p.Y * 1000), (long)MathF.Round(p.Z * 1000));
                if (weld.TryGetValue(key, out var i)) return i;
                _v.Add(p);
                weld[key] = _v.Count - 1;
                return _v.Count - 1;
            }
            foreach (var (mesh, world) in meshes)
            {
                var map = mesh.Vertices.Select(v => Index(Vector3.Transform(v, world))).ToArray();
                var tris = mesh.Triangles;
                for (var i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = map[tris[i]], b = map[tris[i + 1]], c = map[tris[i + 2]];
                    // Welding can merge two corners of a tiny triangle; it then has no area and is
                    // dropped.
                    if (a != b && b != c && a != c) _t.Add((a, b, c));
                }
            }
            var edges = new Dictionary<(int, int), List<int>>();
            for (var i = 0; i < _t.Count; i++)
                foreach (var e in Edges(i))
                {
                    // The smaller index goes first because neighbours may run along their common
                    // edge in opposite directions: (7, 3) and (3, 7) must both become (3, 7).
                    var key = e.Item1 < e.Item2 ? e : (e.Item2, e.Item1);
                    if (!edges.TryGetValue(key, out var list)) edges[key] = list = new List<int>();
                    list.Add(i);
                }
            // A second pass is needed because an edge's list is complete only after the first has
            // entered all triangles.
            for (var i = 0; i < _t.Count; i++)
            {
                var ns = new List<int>();
                foreach (var e in Edges(i))
                {
                    var key = e.Item1 < e.Item2 ? e : (e.Item2, e.Item1);
                    foreach (var j in edges[key])
                        if (j != i) ns.Add(j);
                }
                _neighbours.Add(ns.ToArray());
            }
        }

        IEnumerable<(int, int)> Edges(int i)
        {
            var (a, b, c) = _t[i];
            yield return (a, b);
            yield return (b, c);
            yield return (c, a);
        }

        Vector3 Centre(int i) => (_v[_t[i].a] + _v[_t[i].b] + _v[_t[i].c]) / 3;

        public Vector3 ClosestPointOn(int i, Vector3 p) => ClosestOnTriangle(p, _v[_t[i].a], _v[_t[i].b], _v[_t[i].c]);

        /// <summary>
        /// Scans all triangles, so the cost grows with the surface. On a tie the earlier triangle
        /// wins.
        /// </summary>
        public (int tri, Vector3 point, float dist) Nearest(Vector3 p)
        {
            var best = (-1, p, float.MaxValue);
            for (var i = 0; i < _t.Count; i++)
            {
                var q = ClosestPointOn(i, p);
                var d = Vector3.Distance(p, q);
                if (d < best.Item3) best = (i, q, d);
            }
            return best;
        }

        /// <summary>A* over triangles; when the goal is unreachable, the route to the triangle nearest to it.</summary>
        public List<int> FindTriangles(int start, int goal, Vector3 from, Vector3 to, out bool reached)
        {
            var cameFrom = new Dictionary<int, int>();
            var cost = new Dictionary<int, float> { [start] = 0 };
            var pos = new Dictionary<int, Vector3> { [start] = from };
            var open = new PriorityQueue<int, float>();
            open.Enqueue(start, Vector3.Distance(from, to));
            var closest = start;
            var closestDist = Vector3.Distance(from, to);
            reached = false;
            var closed = new HashSet<int>();
            while (open.TryDequeue(out var cur, out _))
            {
                // The queue cannot lower a priority, so a triangle with a better cost is queued
                // again; once one entry has been expanded, the rest are skipped here.
                if (!closed.Add(cur)) continue;
                if (cur == goal)
                {
                    reached = true;
                    closest = goal;
                    break;
                }
                var dGoal = Vector3.Distance(Centre(cur), to);
                // Keeps the expanded triangle whose centre is nearest the goal, in case the queue
                // runs empty before the goal is reached.
                if (dGoal < closestDist)
                {
                    closestDist = dGoal;
                    closest = cur;
                }
                foreach (var n in _neighbours[cur])
                {
                    if (closed.Contains(n)) continue;
                    var (a, b) = SharedEdge(cur, n);
                    var mid = (_v[a] + _v[b]) / 2;
                    var c = cost[cur] + Vector3.Distance(pos[cur], mid);
                    if (cost.TryGetValue(n, out var old) && old <= c) continue;
                    cost[n] = c;
                    pos[n] = mid;
                    cameFrom[n] = cur;
                    // The priority is the distance through edge midpoints so far plus the straight
                    // line to the goal: 5 walked and 7 left gives 12.
                    open.Enqueue(n, c + Vector3.Distance(mid, to));
                }
            }
            // The start is closed before its neighbours are expanded, so it gets no cameFrom entry
            // and ends this walk back.
            var route = new List<int> { closest };
            while (cameFrom.TryGetValue(route[^1], out var prev)) route.Add(prev);
            route.Reverse();
            return route;
        }

        (int, int) SharedEdge(int i, int j)
        {
            var (a, b, c) = _t[j];
            var inJ = new HashSet<int> { a, b, c };
            var shared = new List<int>(2);
            foreach (var v in new[] { _t[i].a, _t[i].b, _t[i].c })
                if (inJ.Contains(v)) shared.Add(v);
            // The order of the pair says nothing about left or right; Funnel works that out
            // itself.
            return shared.Count >= 2 ? (shared[0], shared[1]) : (a, b);
        }

        /// <summary>
        /// Twice the signed area of o, a, b on the XZ plane, ignoring height. Positive puts b left
        /// of the line from o to a, with X to the right and Z up the page: (0,0), (1,0), (0,1)
        /// gives 1.
        /// </summary>
        static float Cross2(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

        /// <summary>String pulling over the portals between consecutive triangles, seen from above.</summary>
        public Vector3[] Funnel(List<int> tris, Vector3 start, Vector3 end)
        {
            // The start, and later the end, are added as zero-width portals, so the funnel opens
            // from one point and closes on the other.
            var portals = new List<(Vector3 left, Vector3 right)> { (start, start) };
            for (var i = 0; i + 1 < tris.Count; i++)
            {
                var (a, b) = SharedEdge(tris[i], tris[i + 1]);
                var c = Centre(tris[i]);
                var dir = Centre(tris[i + 1]);
                // b is on the left of the way from this triangle to the next when the turn c → next → b is anticlockwise.
                var aLeft = Cross2(c, dir, _v[a]) > 0;
                portals.Add(aLeft ? (_v[a], _v[b]) : (_v[b], _v[a]));
            }
            portals.Add((end, end));

            var path = new List<Vector3> { start };
            var apex = start;
            var left = start;
            var right = start;
            int apexIndex = 0, leftIndex = 0, rightIndex = 0;
            for (var i = 1; i < portals.Count; i++)
            {
                var (pl, pr) = portals[i];
                // A right point is taken only when it narrows the funnel. If it has crossed the
                // left side, the path must bend at left; the left side below mirrors this.
                if (Cross2(apex, right, pr) >= 0)
                {
                    if (Near(apex, right) || Cross2(apex, left, pr) < 0)
                    {
                        right = pr;
                        rightIndex = i;
                    }
                    else
                    {
                        if (!Near(path[^1], left)) path.Add(left);
                        apex = left;
                        apexIndex = leftIndex;
                        right = left = apex;
                        rightIndex = leftIndex = apexIndex;
                        // The scan returns to the new corner's portal, and the loop's increment
                        // resumes with the one after it.
                        i = apexIndex;
                        continue;
                    }
                }
                if (Cross2(apex, left, pl) <= 0)
                {
                    if (Near(apex, left) || Cross2(apex, right, pl) > 0)
                    {
                        left = pl;
                        leftIndex = i;
                    }
                    else
                    {
                        // In (X, Z), take start (0,0), one portal with left (1,1) and right
                        // (1,0.5), and end (2,0). The end lies right of both sides, with cross
                        // products -2 and -1, so (1,0.5) becomes a corner and the path is start,
                        // (1,0.5), end.
                        if (!Near(path[^1], right)) path.Add(right);
                        apex = right;
                        apexIndex = rightIndex;
                        right = left = apex;
                        rightIndex = leftIndex = apexIndex;
                        i = apexIndex;
                    }
                }
            }
            if (!Near(path[^1], end)) path.Add(end);
            return path.ToArray();
        }

        static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

        static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
        {
            // Ericson, Real-Time Collision Detection 5.1.5.
            var ab = b - a;
            var ac = c - a;
            var ap = p - a;
            // d1 to d6 project p, measured from a, b and c in turn, onto ab and ac. Their signs
            // tell whether a corner, an edge or the face is nearest.
            float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
            if (d1 <= 0 && d2 <= 0) return a;
            var bp = p - b;
            float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
            if (d3 >= 0 && d4 <= d3) return b;
            var vc = d1 * d4 - d3 * d2;
            // With a (0,0,0), b (1,0,0), c (0,0,1) and p (0.5,2,-1), d1 is 0.5, d3 is -0.5 and vc
            // is -1, so the result is halfway along ab.
            if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
            var cp = p - c;
            float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
            if (d6 >= 0 && d5 <= d6) return c;
            var vb = d5 * d2 - d1 * d6;
            if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
            var va = d3 * d6 - d5 * d4;
            if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
            // p projects inside the triangle, so va, vb and vc are all positive parts of the area;
            // dividing by their sum gives the weights of the corners.
            var denom = 1f / (va + vb + vc);
            return a + ab * (vb * denom) + ac * (vc * denom);
        }
    }
}

/// <summary>Walks its node along the surface to a destination at <see cref="Speed"/>, keeping it on the surface.</summary>
public sealed class NavMeshAgent : Component
{
    public float Height = 2f;
    public float Radius = 0.5f;
    public float Speed = 3.5f;
    /// <summary>Degrees per second the node turns towards where it walks.</summary>
    public float AngularSpeed = 360f;
    public float StoppingDistance;
    /// <summary>Height of the node's origin above the surface.</summary>
    public float BaseOffset;
    public bool UpdateRotation = true;
    public bool IsStopped;

    readonly NavMeshPath _path = new();
    /// <summary>
    /// Index of the corner being walked to. Reaching the array's length means arrival, which ends
    /// HasPath although the status stays.
    /// </summary>
    int _corner;

    public NavMeshPath Path => _path;
    public bool HasPath => _path.Status != NavMeshPathStatus.PathInvalid && _corner < _path.Corners.Length;
    public NavMeshPathStatus PathStatus => _path.Status;
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }

    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            var pos = Transform.Position - new Vector3(0, BaseOffset, 0);
            var d = Vector3.Distance(pos, _path.Corners[_corner]);
            for (var i = _corner + 1; i < _path.Corners.Length; i++) d += Vector3.Distance(_path.Corners[i - 1], _path.Corners[i]);
            return d;
        }
    }

    /// <summary>Plans a path from where the agent stands; false when it stands off the surface.</summary>
    public bool SetDestination(Vector3 target)
    {
        // Kept even when planning fails; the old path is cleared by then, so the agent stands
        // still.
        Destination = target;
        var from = Transform.Position - new Vector3(0, BaseOffset, 0);
        if (!NavMesh.CalculatePath(from, target, _path)) return false;
        // Corner 0 is where the agent stands. If start and end coincide there is only that corner,
        // and HasPath is false at once.
        _corner = 1;
        IsStopped = false;
        return true;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _corner = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves to a point at once (onto the surface when it is near).</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        // Searches within 0.9 units at the default tolerance. The node is moved in both cases;
        // false says that no surface was near.
        if (NavMesh.SamplePosition(position, out var hit, NavMesh.OnSurfaceTolerance * 3))
        {
            Transform.Position = hit.Position + new Vector3(0, BaseOffset, 0);
            return true;
        }
        Transform.Position = position;
        return false;
    }

    protected override void Update()
    {
        if (IsStopped || !HasPath)
        {
            Velocity = Vector3.Zero;
            return;
        }
        // The distance to spend this frame. The loop carries what is left past a corner, so a long
        // frame does not halt at it.
        var step = Speed * Time.DeltaTime;
        var pos = Transform.Position - new Vector3(0, BaseOffset, 0);
        var start = pos;
        while (step > 0 && _corner < _path.Corners.Length)
        {
            var target = _path.Corners[_corner];
            var isLast = _corner == _path.Corners.Length - 1;
            var d = Vector3.Distance(pos, target);
            var stopAt = isLast ? StoppingDistance : 0;
            if (d - stopAt <= step)
            {
                // With d 2, StoppingDistance 0.5 and step 3, the last leg moves by 1.5 / 2 = 0.75
                // of the way. Max keeps an agent already inside the stopping distance from being
                // pushed back, and the test on d avoids dividing by zero.
                pos = d > 1e-6f ? Vector3.Lerp(pos, target, Math.Max(0, d - stopAt) / d) : target;
                step -= Math.Max(0, d - stopAt);
                if (isLast)
                {
                    _corner = _path.Corners.Length;
                    break;
                }
                _corner++;
            }
            else
            {
                pos += (target - pos) / d * step;
                step = 0;
            }
        }
        var moved = pos - start;
        Velocity = Time.DeltaTime > 0 ? moved / Time.DeltaTime : Vector3.Zero;
        Transform.Position = pos + new Vector3(0, BaseOffset, 0);
        // Height is left out, so a slope does not tilt the node.
        var flat = new Vector3(moved.X, 0, moved.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-8f)
        {
            var want = Transform.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
            var maxRad = AngularSpeed * MathF.PI / 180 * Time.DeltaTime;
            // A quaternion and its negative are the same rotation, hence Abs; Clamp keeps rounding
            // above 1 from making Acos return NaN.
            var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Transform.Rotation, want)), 0, 1));
            // At 360 degrees per second and a frame of 1/60 s the limit is 6 degrees, so a 90
            // degree turn advances by 6/90. A smaller angle snaps to the target, which also covers
            // an angle of 0.
            Transform.Rotation = angle <= maxRad ? want : Quaternion.Slerp(Transform.Rotation, want, maxRad / angle);
        }
    }
}
