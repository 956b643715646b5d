using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace GolemRail.Engine.Physics;

/// <summary>
/// Sizes the solver's own growable tables up front, so that a step never grows one in the middle of play.
/// </summary>
/// <remarks>
/// Jitter2 keeps its per-body contact and connection sets, its island body sets and its per-step sorting lists in
/// managed collections that start empty and grow the first time a body, an island or a step needs more room. In a
/// game that builds new golems every level, each new body grew its sets during the first seconds of play, which is
/// garbage in the frames the player sees. The solver has no capacity settings of its own, so the tables are reached
/// here by name (pinned to the package version the project uses); if a later version renames one, the reserve is
/// skipped and only the garbage comes back, never a failure.
/// </remarks>
internal static class SolverCapacity
{
    /// <summary>Contacts a moving body keeps room for (a foot on a floor and on its neighbours' limbs).</summary>
    public const int BodyContacts = 16;

    /// <summary>Bodies a moving body keeps room to be connected to through contacts and joints.</summary>
    public const int BodyConnections = 32;

    /// <summary>Bodies an island keeps room for: a few golems of a crowd that lean on one another.</summary>
    public const int IslandBodies = 64;

    /// <summary>Contacts a static body keeps room for (a platform floor under a group).</summary>
    public const int StaticContacts = 32;

    /// <summary>Islands the world keeps ready in its pool, each with room for <see cref="IslandBodies"/>.</summary>
    public const int PooledIslands = 128;

    /// <summary>Contact records the world keeps ready in its pool (a new touching pair takes one).</summary>
    public const int PooledArbiters = 1024;

    /// <summary>
    /// Contact records each shard of the world's contact lookup keeps room for. The lookup is split into shards (about
    /// one per worker thread) that grow one by one; the pair hash spreads the records evenly, with room to spare here.
    /// </summary>
    public const int ShardArbiters = 128;

    /// <summary>Room of the step's world-wide lists (contacts and constraints sorted for a reproducible solve).</summary>
    public const int WorldEntries = 4096;

    /// <summary>Freed nodes the broad phase's tree keeps room for.</summary>
    public const int TreeFreeNodes = 1024;

    /// <summary>
    /// Shapes the broad phase's tree keeps room to re-sort in one step (every moving shape of an awake crowd moves).
    /// </summary>
    public const int TreeMovedShapes = 2048;

    /// <summary>Contact records a step keeps room to create or retire at once (a crowd landing, a golem dying).</summary>
    public const int StepArbiters = 512;

    /// <summary>Fast bodies' shapes the continuous collision pass keeps ready queries for (a volley of shots in flight).</summary>
    public const int SweptShapes = 32;

    /// <summary>Hits each of those queries keeps room for in one step.</summary>
    public const int SweptHits = 8;

    /// <summary>
    /// Bodies the solver's island search keeps room to visit on the stepping thread when a contact between two bodies
    /// of one island ends (a crowd's limbs parting).
    /// </summary>
    public const int IslandSearch = 1024;

    /// <summary>Contacts a large static body keeps room for: a platform floor under a crowd, its dead limbs included.</summary>
    public const int FloorContacts = 256;

    /// <summary>
    /// The top area (m²) from which a static body counts as a floor and takes <see cref="FloorContacts"/>; smaller
    /// ones (posts, walls, track props) keep <see cref="StaticContacts"/>, which keeps a level's load light.
    /// </summary>
    public const float FloorArea = 16f;

    private static bool _bodyTablesMissing;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    /// <summary>
    /// Has the runtime make the accessors above with the world rather than at the first body built, which is in the
    /// middle of a level's first layout: ahead-of-time code cannot hold them, so their first call makes and compiles
    /// them on the spot. The game makes its physics before the window is up, on the thread that builds its world.
    /// </summary>
    public static void PrepareAccessors()
    {
        if (_bodyTablesMissing) return;
        try
        {
            foreach (var name in (ReadOnlySpan<string>)[nameof(ContactsOf), nameof(ConnectionsOf), nameof(BodiesOf)])
                if (typeof(SolverCapacity).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic) is { } accessor)
                    RuntimeHelpers.PrepareMethod(accessor.MethodHandle);
        }
        catch (Exception e) when (e is MissingMemberException or InvalidOperationException or NotSupportedException)
        {
            // Made at the first call instead, as before.
        }
    }

    /// <summary>Gives a newly built body (and the island it starts in) room for its contacts.</summary>
    public static void ReserveBody(RigidBody body, bool isStatic) => ReserveBody(body, isStatic, isStatic ? StaticContacts : BodyContacts);

    /// <summary>
    /// Gives a static body with its shapes added room for its contacts: more for a floor (a large top), where a
    /// whole group stands and falls.
    /// </summary>
    public static void ReserveStatic(RigidBody body)
    {
        float area = 0f;
        var shapes = body.Shapes;
        if (shapes.Count > 0)
        {
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                box = new Jitter2.LinearMath.JBoundingBox(Jitter2.LinearMath.JVector.Min(box.Min, b.Min), Jitter2.LinearMath.JVector.Max(box.Max, b.Max));
            }

            area = (box.Max.X - box.Min.X) * (box.Max.Z - box.Min.Z);
        }

        ReserveBody(body, isStatic: true, area >= FloorArea ? FloorContacts : StaticContacts);
    }

    private static void ReserveBody(RigidBody body, bool isStatic, int contacts)
    {
        if (_bodyTablesMissing) return;
        try
        {
            ContactsOf(body)?.EnsureCapacity(contacts);
            if (isStatic) return;
            ConnectionsOf(body)?.EnsureCapacity(BodyConnections);
            BodiesOf(body.Island)?.EnsureCapacity(IslandBodies);
        }
        catch (MissingMemberException)
        {
            _bodyTablesMissing = true;
        }
    }

    /// <summary>Gives the world's per-step lists and dictionaries their working size, once, at creation.</summary>
    public static void ReserveWorld(JWorld world)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        foreach (var name in WorldTables)
        {
            // Lists and dictionaries alike offer EnsureCapacity(int).
            Reserve(typeof(JWorld).GetField(name, flags)?.GetValue(world), WorldEntries);
        }

        // The broad phase's tree frees the nodes of removed shapes (a stuck shot's, a plough blade's) onto a stack that
        // the next added shapes take from; it grows at every new high of removals between additions. Its list of the
        // shapes that moved in a step grows with the number of awake moving shapes.
        var tree = world.DynamicTree;
        Reserve(tree.GetType().GetField("freeNodes", flags)?.GetValue(tree), TreeFreeNodes);
        Reserve(tree.GetType().GetField("movedProxies", flags)?.GetValue(tree), TreeMovedShapes);

        // Contacts whose creation waits for the end of the narrow phase, contacts broken in a step, and islands put to
        // sleep in one step: bags and a stack that grow at each new high.
        Reserve(typeof(JWorld).GetField("deferredArbiters", flags)?.GetValue(world), StepArbiters);
        Reserve(typeof(JWorld).GetField("brokenArbiters", flags)?.GetValue(world), StepArbiters);
        Reserve(typeof(JWorld).GetField("inactivateIslands", flags)?.GetValue(world), PooledIslands);

        if (typeof(JWorld).GetField("arbiters", flags)?.GetValue(world) is { } lookup
            && lookup.GetType().GetField("dictionaries", flags)?.GetValue(lookup) is Array shards)
        {
            foreach (var shard in shards) Reserve(shard, ShardArbiters);
        }

        if (typeof(JWorld).GetField("arbiterPool", flags)?.GetValue(world) is Stack<Arbiter> arbiters)
        {
            arbiters.EnsureCapacity(PooledArbiters);
            for (int i = 0; i < PooledArbiters; i++) arbiters.Push(new Arbiter());
        }

        // The continuous collision pass of fast bodies (shots) keeps a list of their shapes, one query object with a
        // list of hits per shape, made when a step first has that many, and the contacts it finds.
        Reserve(typeof(JWorld).GetField("ccdShapes", flags)?.GetValue(world), SweptShapes);
        Reserve(typeof(JWorld).GetField("ccdContacts", flags)?.GetValue(world), SweptShapes * 2);
        Reserve(typeof(JWorld).GetField("ccdPairs", flags)?.GetValue(world), SweptShapes * 2);
        if (typeof(JWorld).GetField("ccdQueries", flags)?.GetValue(world) is System.Collections.IList queries
            && queries.GetType().GetGenericArguments() is [var queryType])
        {
            Reserve(queries, SweptShapes);
            for (int i = queries.Count; i < SweptShapes; i++)
            {
                if (Activator.CreateInstance(queryType, flags, null, [world], null) is not { } query) break;
                Reserve(queryType.GetField("Hits", flags)?.GetValue(query), SweptHits);
                queries.Add(query);
            }
        }

        // When a contact inside an island ends, the solver searches the island from both bodies to see whether it
        // splits, with queues and lists of its own, one set per thread, made and grown on first use.
        ReserveIslandSearch();

        // Islands split off in play come from the pool; ready ones there already have room for a crowd.
        if (typeof(JWorld).GetField("islandPool", flags)?.GetValue(world) is Stack<Island> pool && !_bodyTablesMissing)
        {
            try
            {
                for (int i = 0; i < PooledIslands; i++)
                {
                    var island = new Island();
                    BodiesOf(island)?.EnsureCapacity(IslandBodies);
                    pool.Push(island);
                }
            }
            catch (MissingMemberException)
            {
                _bodyTablesMissing = true;
            }
        }
    }

    [ThreadStatic] private static bool _islandSearchReserved;

    private static void ReserveIslandSearch()
    {
        if (_islandSearchReserved) return;
        _islandSearchReserved = true;
        var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper is null) return;
        const BindingFlags statics = BindingFlags.Static | BindingFlags.NonPublic;
        foreach (var name in IslandSearchTables)
        {
            var field = helper.GetField(name, statics);
            if (field is null) continue;
            if (field.GetValue(null) is { } table) Reserve(table, IslandSearch);
            else if (field.FieldType == typeof(Queue<RigidBody>)) field.SetValue(null, new Queue<RigidBody>(IslandSearch));
            else if (field.FieldType == typeof(List<RigidBody>)) field.SetValue(null, new List<RigidBody>(IslandSearch));
        }
    }

    private static readonly string[] IslandSearchTables = ["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"];

    /// <summary>
    /// Calls a table's <c>EnsureCapacity(int)</c>: the public one of the standard collections, or the private one of
    /// the solver's own bags. Anything without one is left as it is.
    /// </summary>
    private static void Reserve(object? table, int capacity)
    {
        if (table is null) return;
        const BindingFlags any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        table.GetType().GetMethod("EnsureCapacity", any, [typeof(int)])?.Invoke(table, [capacity]);
    }

    private static readonly string[] WorldTables =
    [
        "sortedContacts", "sortedConstraints", "sortedSmallConstraints", "islandRanges", "handleToIsland",
        "dispatchArbiters", "retiredArbiters", "ccdBodies", "ccdBodySet",
    ];
}
