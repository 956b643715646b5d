using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Splines;

/// <summary>A node's connection to one spline at one control point.</summary>
public struct SplineNodeLink
{
    /// <summary>The node at the point; a destroyed node reads as no connection.</summary>
    public SplineNode? node;

    /// <summary>Index of the spline's control point the node sits on.</summary>
    public int pointIndex;
}

/// <summary>
/// A spline of control points on a scene object: the curve, its arc-length table, its trigger groups, the nodes
/// connected at its points and the users bound to it.
/// </summary>
/// <remarks>
/// <para><b>Percent.</b> A position on the spline is a percent from 0 (the first point) to 1 (the last). The default
/// sampling is uniform in point index: point i lies at percent i / (count − 1), and the percents between two points
/// map linearly onto that segment's curve parameter. Percent is therefore not proportional to distance; distances go
/// through <see cref="CalculateLength"/>, <see cref="LengthAt"/> and <see cref="Travel(double, double, SplineDirection)"/>.</para>
/// <para><b>Space.</b> <see cref="points"/> are written in <see cref="space"/>; everything this class returns
/// (samples, lengths, travel) is in world space. A local spline follows its object's pose: the built curve is
/// refreshed when the object's transform has changed since the last build.</para>
/// <para><b>Building.</b> The curve is built lazily on first use after a change (or at once by <see cref="Rebuild"/>):
/// world positions and directions of the points, and a table of cumulative lengths at
/// <see cref="SamplesPerSegment"/> equally spaced percents per segment. Evaluate is O(1), length at a percent O(1)
/// and travel O(log n); none of them allocates once the curve is built. Code that edits <see cref="points"/> in place
/// calls <see cref="SetDirty"/>; <see cref="SetPoints"/> and the point setters do it themselves.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class SplineComputer : Component
{
    /// <summary>Length-table samples per segment; lengths are exact along the chords of these samples.</summary>
    public const int SamplesPerSegment = 16;

    /// <summary>
    /// The space <see cref="points"/> are written in; samples and lengths always come out in world space.
    /// </summary>
    public SplineSpace space = SplineSpace.Local;

    /// <summary>How the curve passes between the points; changing it needs a <see cref="SetDirty"/>.</summary>
    public SplineType type = SplineType.Hermite;

    /// <summary>
    /// The control points in order, in <see cref="space"/>. After editing the list in place call <see
    /// cref="SetDirty"/>.
    /// </summary>
    public List<SplinePoint> points = new();

    /// <summary>The trigger groups, checked in list order by <see cref="CheckTriggers"/>.</summary>
    public List<SplineTriggerGroup> triggerGroups = new();

    /// <summary>Nodes connected at point indices, as authored or connected at run time.</summary>
    public List<SplineNodeLink> nodeLinks = new();

    [RuntimeOnly] private List<SplineUser>? _users;
    [RuntimeOnly] private bool _built;
    [RuntimeOnly] private int _builtTransformVersion;
    [RuntimeOnly] private int _version;
    [RuntimeOnly] private int _count;
    [RuntimeOnly] private Vector3[] _pos = [];
    [RuntimeOnly] private Vector3[] _normal = [];
    [RuntimeOnly] private float[] _size = [];
    [RuntimeOnly] private Color[] _color = [];
    [RuntimeOnly] private Vector3[] _outHandle = [];
    [RuntimeOnly] private Vector3[] _inHandle = [];
    [RuntimeOnly] private Vector3[] _cubic = [];
    [RuntimeOnly] private Vector3[] _square = [];
    [RuntimeOnly] private Vector3[] _linear = [];
    [RuntimeOnly] private double[] _cumulative = [];
    [RuntimeOnly] private int _sampleCount;
    [RuntimeOnly] private List<SplineTrigger>? _crossed;
    [RuntimeOnly] private int _firing;

    /// <summary>Counts up on every build; users compare it to know the curve changed.</summary>
    public int Version
    {
        get { EnsureBuilt(); return _version; }
    }

    /// <summary>Number of control points; a usable curve needs at least two.</summary>
    public int PointCount => points.Count;

    /// <summary>The users (followers, renderers) bound to this spline, in binding order.</summary>
    public IReadOnlyList<SplineUser> Users => _users ??= new List<SplineUser>();

    /// <summary>The percent of point <paramref name="index"/> in the default sampling: index / (count − 1).</summary>
    public double GetPointPercent(int index) => points.Count <= 1 ? 0.0 : (double)index / (points.Count - 1);

    // ---- points ----

    /// <summary>Marks the curve for a rebuild on next use (after editing <see cref="points"/> directly).</summary>
    public void SetDirty() => _built = false;

    /// <summary>Builds the curve and its length table now.</summary>
    public void Rebuild() => Build();

    /// <summary>Point <paramref name="index"/> in the requested space.</summary>
    public SplinePoint GetPoint(int index, SplineSpace inSpace = SplineSpace.World)
    {
        var p = points[index];
        return inSpace == space ? p : Convert(p, space, inSpace);
    }

    /// <summary>All points in the requested space, as a new array (for edits, not for per-frame code).</summary>
    public SplinePoint[] GetPoints(SplineSpace inSpace = SplineSpace.World)
    {
        var result = new SplinePoint[points.Count];
        for (int i = 0; i < result.Length; i++) result[i] = GetPoint(i, inSpace);
        return result;
    }

    /// <summary>Replaces the points with <paramref name="newPoints"/>, given in <paramref name="inSpace"/> and stored in this spline's own space.</summary>
    public void SetPoints(IReadOnlyList<SplinePoint> newPoints, SplineSpace inSpace = SplineSpace.World)
    {
        points.Clear();
        if (points.Capacity < newPoints.Count) points.Capacity = newPoints.Count;
        for (int i = 0; i < newPoints.Count; i++)
            points.Add(inSpace == space ? newPoints[i] : Convert(newPoints[i], inSpace, space));
        _built = false;
    }

    /// <summary>
    /// Replaces point <paramref name="index"/> with <paramref name="point"/>, given in <paramref name="inSpace"/>; the
    /// curve rebuilds on next use. Throws for an index outside the points.
    /// </summary>
    public void SetPoint(int index, SplinePoint point, SplineSpace inSpace = SplineSpace.World)
    {
        points[index] = inSpace == space ? point : Convert(point, inSpace, space);
        _built = false;
    }

    /// <summary>Moves point <paramref name="index"/> (and its handles with it) to <paramref name="position"/>.</summary>
    public void SetPointPosition(int index, Vector3 position, SplineSpace inSpace = SplineSpace.World)
    {
        var p = GetPoint(index, inSpace);
        Vector3 delta = position - p.position;
        p.position = position;
        p.tangent += delta;
        p.tangent2 += delta;
        SetPoint(index, p, inSpace);
    }

    private SplinePoint Convert(SplinePoint p, SplineSpace from, SplineSpace to)
    {
        if (from == to) return p;
        var t = Transform;
        if (to == SplineSpace.World)
        {
            p.position = t.TransformPoint(p.position);
            p.tangent = t.TransformPoint(p.tangent);
            p.tangent2 = t.TransformPoint(p.tangent2);
            p.normal = t.TransformDirection(p.normal);
        }
        else
        {
            p.position = t.InverseTransformPoint(p.position);
            p.tangent = t.InverseTransformPoint(p.tangent);
            p.tangent2 = t.InverseTransformPoint(p.tangent2);
            p.normal = t.InverseTransformDirection(p.normal);
        }

        return p;
    }

    // ---- building ----

    private void EnsureBuilt()
    {
        if (!_built || _count != points.Count || (space == SplineSpace.Local && Transform.Version != _builtTransformVersion)) Build();
    }

    private void Build()
    {
        int n = points.Count;
        _count = n;
        ReserveCrossedTriggers();
        if (_pos.Length < n)
        {
            int cap = Math.Max(n, _pos.Length * 2);
            _pos = new Vector3[cap];
            _normal = new Vector3[cap];
            _size = new float[cap];
            _color = new Color[cap];
            _outHandle = new Vector3[cap];
            _inHandle = new Vector3[cap];
            _cubic = new Vector3[cap];
            _square = new Vector3[cap];
            _linear = new Vector3[cap];
        }

        bool local = space == SplineSpace.Local;
        var t = Transform;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            _pos[i] = local ? t.TransformPoint(p.position) : p.position;
            Vector3 nrm = p.normal.LengthSquared() < 1e-12f ? Vector3.UnitY : p.normal;
            if (local) nrm = t.TransformDirection(nrm);
            _normal[i] = Vector3.Normalize(nrm);
            _size[i] = p.size;
            _color[i] = p.color;
        }

        switch (type)
        {
            case SplineType.Bezier:
                for (int i = 0; i < n; i++)
                {
                    var p = points[i];
                    Vector3 hin = local ? t.TransformPoint(p.tangent) : p.tangent;
                    Vector3 hout = p.type == SplinePointType.Broken ? (local ? t.TransformPoint(p.tangent2) : p.tangent2) : 2f * _pos[i] - hin;
                    _inHandle[i] = hin;
                    _outHandle[i] = hout;
                }

                break;
            default:
                // Hermite: the handles hold unit directions (out of point i into segment i, into point i from segment i − 1).
                for (int i = 0; i < n; i++)
                {
                    Vector3 before = i > 0 ? Chord(i - 1) : Vector3.Zero;
                    Vector3 after = i < n - 1 ? Chord(i) : Vector3.Zero;
                    if (i == 0) before = after;
                    if (i == n - 1) after = before;
                    if (points[i].type == SplinePointType.Broken)
                    {
                        _inHandle[i] = before;
                        _outHandle[i] = after;
                    }
                    else
                    {
                        Vector3 sum = before + after;
                        Vector3 dir = sum.LengthSquared() < 1e-10f ? after : Vector3.Normalize(sum);
                        _inHandle[i] = dir;
                        _outHandle[i] = dir;
                    }
                }

                break;
        }

        int segments = Math.Max(n - 1, 0);
        // Each segment as a cubic polynomial in its parameter u: ((A u + B) u + C) u + p0.
        for (int seg = 0; seg < segments; seg++)
        {
            Vector3 p0 = _pos[seg], p1 = _pos[seg + 1];
            switch (type)
            {
                case SplineType.Linear:
                    _cubic[seg] = Vector3.Zero;
                    _square[seg] = Vector3.Zero;
                    _linear[seg] = p1 - p0;
                    break;
                case SplineType.Bezier:
                    {
                        Vector3 h0 = _outHandle[seg], h1 = _inHandle[seg + 1];
                        _cubic[seg] = -p0 + 3f * h0 - 3f * h1 + p1;
                        _square[seg] = 3f * p0 - 6f * h0 + 3f * h1;
                        _linear[seg] = 3f * (h0 - p0);
                        break;
                    }
                default:
                    {
                        float c = Vector3.Distance(p0, p1);
                        Vector3 m0 = _outHandle[seg] * c, m1 = _inHandle[seg + 1] * c;
                        _cubic[seg] = 2f * (p0 - p1) + m0 + m1;
                        _square[seg] = 3f * (p1 - p0) - 2f * m0 - m1;
                        _linear[seg] = m0;
                        break;
                    }
            }
        }

        _sampleCount = segments * SamplesPerSegment + 1;
        if (_cumulative.Length < _sampleCount) _cumulative = new double[Math.Max(_sampleCount, _cumulative.Length * 2)];
        _cumulative[0] = 0.0;
        if (segments > 0)
        {
            Vector3 prev = _pos[0];
            int s = 1;
            const float du = 1f / SamplesPerSegment;
            for (int seg = 0; seg < segments; seg++)
            {
                for (int k = 1; k <= SamplesPerSegment; k++, s++)
                {
                    Vector3 q = k == SamplesPerSegment ? _pos[seg + 1] : SegmentPosition(seg, k * du);
                    _cumulative[s] = _cumulative[s - 1] + Vector3.Distance(prev, q);
                    prev = q;
                }
            }
        }

        _builtTransformVersion = t.Version;
        _built = true;
        _version++;
    }

    private Vector3 Chord(int segment)
    {
        Vector3 d = _pos[segment + 1] - _pos[segment];
        return d.LengthSquared() < 1e-14f ? Vector3.Zero : Vector3.Normalize(d);
    }

    private Vector3 SegmentPosition(int seg, float u) => ((_cubic[seg] * u + _square[seg]) * u + _linear[seg]) * u + _pos[seg];

    private Vector3 SegmentDerivative(int seg, float u) => (3f * u * _cubic[seg] + 2f * _square[seg]) * u + _linear[seg];

    /// <summary>Segment index and parameter of a percent in the default sampling.</summary>
    private void Locate(double percent, out int seg, out float u)
    {
        int segments = _count - 1;
        double x = Math.Clamp(percent, 0.0, 1.0) * segments;
        seg = (int)Math.Floor(x);
        if (seg >= segments) seg = segments - 1;
        u = (float)(x - seg);
    }

    // ---- evaluation ----

    /// <summary>The world position at <paramref name="percent"/> (clamped to 0..1).</summary>
    public Vector3 EvaluatePosition(double percent)
    {
        EnsureBuilt();
        if (_count == 0) return Transform.Position;
        if (_count == 1) return _pos[0];
        Locate(percent, out int seg, out float u);
        return u <= 0f ? _pos[seg] : u >= 1f ? _pos[seg + 1] : SegmentPosition(seg, u);
    }

    /// <summary>The curve at <paramref name="percent"/> (clamped to 0..1), in world space. Allocation-free.</summary>
    public SplineSample Evaluate(double percent)
    {
        EvaluateInto(percent, out var s);
        return s;
    }

    /// <inheritdoc cref="Evaluate"/>
    public void EvaluateInto(double percent, out SplineSample sample)
    {
        EnsureBuilt();
        sample = default;
        sample.percent = Math.Clamp(percent, 0.0, 1.0);
        if (_count == 0)
        {
            sample.position = Transform.Position;
            sample.forward = Transform.Forward;
            sample.up = Transform.Up;
            sample.size = 1f;
            sample.color = Color.White;
            return;
        }

        if (_count == 1)
        {
            sample.position = _pos[0];
            sample.up = _normal[0];
            sample.forward = Perpendicular(_normal[0]);
            sample.size = _size[0];
            sample.color = _color[0];
            return;
        }

        Locate(percent, out int seg, out float u);
        sample.position = u <= 0f ? _pos[seg] : u >= 1f ? _pos[seg + 1] : SegmentPosition(seg, u);
        Vector3 d = SegmentDerivative(seg, u);
        if (d.LengthSquared() < 1e-12f) d = _pos[seg + 1] - _pos[seg];
        if (d.LengthSquared() < 1e-12f) d = FallbackDirection(seg);
        Vector3 f = Vector3.Normalize(d);
        Vector3 up = Vector3.Lerp(_normal[seg], _normal[seg + 1], u);
        up -= f * Vector3.Dot(up, f);
        if (up.LengthSquared() < 1e-10f) up = Perpendicular(f);
        sample.forward = f;
        sample.up = Vector3.Normalize(up);
        sample.size = _size[seg] + (_size[seg + 1] - _size[seg]) * u;
        sample.color = Color.Lerp(_color[seg], _color[seg + 1], u);
    }

    /// <summary>A direction for a zero-length segment: the nearest segment that has one.</summary>
    private Vector3 FallbackDirection(int seg)
    {
        for (int k = 1; k < _count; k++)
        {
            if (seg - k >= 0 && (_pos[seg - k + 1] - _pos[seg - k]).LengthSquared() > 1e-12f) return _pos[seg - k + 1] - _pos[seg - k];
            if (seg + k + 1 < _count && (_pos[seg + k + 1] - _pos[seg + k]).LengthSquared() > 1e-12f) return _pos[seg + k + 1] - _pos[seg + k];
        }

        return Vector3.UnitZ;
    }

    private static Vector3 Perpendicular(Vector3 v)
    {
        Vector3 c = Vector3.Cross(v, Vector3.UnitX);
        if (c.LengthSquared() < 1e-6f) c = Vector3.Cross(v, Vector3.UnitZ);
        return Vector3.Normalize(c);
    }

    // ---- lengths and travel ----

    /// <summary>Distance along the curve from percent 0 to <paramref name="percent"/> (clamped), in world units.</summary>
    public double LengthAt(double percent)
    {
        EnsureBuilt();
        if (_sampleCount <= 1) return 0.0;
        int last = _sampleCount - 1;
        double x = Math.Clamp(percent, 0.0, 1.0) * last;
        int j = (int)Math.Floor(x);
        if (j >= last) return _cumulative[last];
        return _cumulative[j] + (_cumulative[j + 1] - _cumulative[j]) * (x - j);
    }

    /// <summary>The length of the curve between two percents (in either order), in world units.</summary>
    public double CalculateLength(double from = 0.0, double to = 1.0) => Math.Abs(LengthAt(to) - LengthAt(from));

    /// <summary>The percent at distance <paramref name="length"/> from the start (clamped to the curve). O(log n).</summary>
    public double PercentAtLength(double length)
    {
        EnsureBuilt();
        if (_sampleCount <= 1) return 0.0;
        int last = _sampleCount - 1;
        if (length <= 0.0) return 0.0;
        if (length >= _cumulative[last]) return 1.0;
        // The last sample at or before the length.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= length) lo = mid;
            else hi = mid;
        }

        double span = _cumulative[lo + 1] - _cumulative[lo];
        double frac = span <= 0.0 ? 0.0 : (length - _cumulative[lo]) / span;
        return (lo + frac) / last;
    }

    /// <summary>
    /// The percent reached by travelling <paramref name="distance"/> world units from <paramref name="start"/> in
    /// <paramref name="direction"/> (a negative distance goes the other way). Stops at 0 and 1. O(log n), allocation-free.
    /// </summary>
    public double Travel(double start, double distance, SplineDirection direction = SplineDirection.Forward) =>
        PercentAtLength(LengthAt(start) + (direction == SplineDirection.Forward ? distance : -distance));

    /// <inheritdoc cref="Travel(double, double, SplineDirection)"/>
    /// <param name="start">The percent to start from.</param>
    /// <param name="distance">World units to travel; negative goes against <paramref name="direction"/>.</param>
    /// <param name="direction">The direction of travel.</param>
    /// <param name="moved">The distance actually covered (less than asked when an end stopped the travel).</param>
    public double Travel(double start, double distance, SplineDirection direction, out double moved)
    {
        double from = LengthAt(start);
        double target = from + (direction == SplineDirection.Forward ? distance : -distance);
        double total = LengthAt(1.0);
        double clamped = Math.Clamp(target, 0.0, total);
        moved = Math.Abs(clamped - from);
        return PercentAtLength(clamped);
    }

    // ---- triggers ----

    /// <summary>Every trigger of every group, groups in order, triggers in group order.</summary>
    public int TriggerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < triggerGroups.Count; i++) n += triggerGroups[i].triggers.Count;
            return n;
        }
    }

    /// <summary>Binds the events of every trigger that can be bound now (see <see cref="Content.GameEvent.Prepare"/>).</summary>
    public void PrepareTriggers()
    {
        for (int g = 0; g < triggerGroups.Count; g++)
        {
            var list = triggerGroups[g].triggers;
            for (int i = 0; i < list.Count; i++) list[i].@event.Prepare();
        }
    }

    /// <summary>
    /// Fires every enabled trigger passed when moving from percent <paramref name="from"/> to <paramref name="to"/>,
    /// in the order of travel (several in one call; equal percents in group and list order). A trigger at
    /// <paramref name="from"/> counts only when <paramref name="includeStart"/> (the first move after a restart);
    /// one at <paramref name="to"/> always counts. Only triggers whose kind accepts the direction fire.
    /// Allocation-free. Main thread.
    /// </summary>
    public void CheckTriggers(double from, double to, bool includeStart = false)
    {
        if (from == to || triggerGroups.Count == 0) return;
        var dir = to > from ? SplineDirection.Forward : SplineDirection.Backward;
        // A trigger event that moves a follower on this spline re-enters here; give that call its own list.
        var crossed = _firing == 0 ? (_crossed ??= new List<SplineTrigger>()) : new List<SplineTrigger>();
        crossed.Clear();
        for (int g = 0; g < triggerGroups.Count; g++)
        {
            var group = triggerGroups[g];
            if (!group.enabled) continue;
            var list = group.triggers;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!t.enabled || (t.workOnce && t.HasWorked) || !t.Accepts(dir)) continue;
                double p = t.percent;
                bool inside = dir == SplineDirection.Forward
                    ? (includeStart ? p >= from : p > from) && p <= to
                    : (includeStart ? p <= from : p < from) && p >= to;
                if (inside) InsertInTravelOrder(crossed, t, dir);
            }
        }

        _firing++;
        try
        {
            for (int i = 0; i < crossed.Count; i++) crossed[i].Fire();
        }
        finally
        {
            _firing--;
            crossed.Clear();
        }
    }

    // The list of triggers passed in one move holds every trigger of the spline, made when the curve is built (a
    // level's load), so that the first crossing in play takes no memory.
    private void ReserveCrossedTriggers()
    {
        int triggers = 0;
        for (int g = 0; g < triggerGroups.Count; g++) triggers += triggerGroups[g].triggers.Count;
        if (triggers == 0) return;
        _crossed ??= new List<SplineTrigger>(triggers);
        if (_crossed.Capacity < triggers) _crossed.Capacity = triggers;
    }

    private static void InsertInTravelOrder(List<SplineTrigger> list, SplineTrigger t, SplineDirection dir)
    {
        int i = list.Count;
        if (dir == SplineDirection.Forward)
            while (i > 0 && list[i - 1].percent > t.percent) i--;
        else
            while (i > 0 && list[i - 1].percent < t.percent) i--;
        list.Insert(i, t);
    }

    /// <summary>Clears the fire-once state of every trigger.</summary>
    public void ResetTriggers()
    {
        for (int g = 0; g < triggerGroups.Count; g++)
        {
            var list = triggerGroups[g].triggers;
            for (int i = 0; i < list.Count; i++) list[i].ResetWorkOnce();
        }
    }

    // ---- nodes ----

    /// <summary>The node connected at point <paramref name="pointIndex"/>, or null.</summary>
    public SplineNode? GetNode(int pointIndex)
    {
        for (int i = 0; i < nodeLinks.Count; i++)
            if (nodeLinks[i].pointIndex == pointIndex && EngineObject.Exists(nodeLinks[i].node)) return nodeLinks[i].node;
        return null;
    }

    /// <summary>Connects <paramref name="node"/> at point <paramref name="pointIndex"/>, replacing any node there.</summary>
    public void ConnectNode(SplineNode node, int pointIndex)
    {
        ArgumentNullException.ThrowIfNull(node);
        if ((uint)pointIndex >= (uint)points.Count) throw new ArgumentOutOfRangeException(nameof(pointIndex), pointIndex, $"the spline has {points.Count} points");
        DisconnectNode(pointIndex);
        nodeLinks.Add(new SplineNodeLink { node = node, pointIndex = pointIndex });
        node.AddConnection(this, pointIndex);
    }

    /// <summary>Disconnects the node at point <paramref name="pointIndex"/>, if any.</summary>
    public void DisconnectNode(int pointIndex)
    {
        for (int i = nodeLinks.Count - 1; i >= 0; i--)
        {
            if (nodeLinks[i].pointIndex != pointIndex) continue;
            nodeLinks[i].node?.RemoveConnection(this, pointIndex);
            nodeLinks.RemoveAt(i);
        }
    }

    // ---- users ----

    internal void AddUser(SplineUser user)
    {
        var users = _users ??= new List<SplineUser>();
        if (!users.Contains(user)) users.Add(user);
    }

    internal void RemoveUser(SplineUser user) => _users?.Remove(user);

    /// <summary>Tells each authored node that this spline is connected to it.</summary>
    protected internal override void Awake()
    {
        // Authored links name their nodes; let each node know of this spline.
        for (int i = 0; i < nodeLinks.Count; i++)
            if (EngineObject.Exists(nodeLinks[i].node)) nodeLinks[i].node!.AddConnection(this, nodeLinks[i].pointIndex);
    }

    /// <summary>Disconnects the nodes and unbinds every user, which then reads as having no spline.</summary>
    protected internal override void OnDestroy()
    {
        for (int i = 0; i < nodeLinks.Count; i++) nodeLinks[i].node?.RemoveConnection(this, nodeLinks[i].pointIndex);
        if (_users is null) return;
        for (int i = _users.Count - 1; i >= 0; i--) _users[i].ForgetSpline(this);
        _users.Clear();
    }
}
