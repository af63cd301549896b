using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Vexmoor.Platform;

/// <summary>
/// Room made ahead in the physics library's own tables, so what first happens in play (the player pushing a crate,
/// a crate landing on another, many islands falling asleep at once) finds it there instead of growing a table in
/// that frame. The library grows its tables as needed and has no capacity settings, so they are reached by
/// reflection, sized when bodies are made (between frames) and never shrunk; a field a later version renames is
/// skipped. Capacity changes no result: the sets keep their order when they grow.
/// </summary>
internal sealed class ContactRoom
{
    // A body's contacts are one per shape pair: a crate on a mesh touches a few triangles, a player a few crates.
    private const int ContactsPerBody = 8;

    private const int ConnectionsPerMovingBody = 4;

    private const int BodiesPerIsland = 8;

    // Arbiters (one per touching shape pair) the world holds room for, per moving body and beyond them.
    private const int ArbitersPerMovingBody = 8;
    private const int ArbitersBeyond = 16;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly FieldInfo? ContactsField = typeof(JRigidBody).GetField("InternalContacts", Instance);
    private static readonly FieldInfo? ConnectionsField = typeof(JRigidBody).GetField("InternalConnections", Instance);
    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Instance);
    private static readonly FieldInfo? ArbitersField = typeof(World).GetField("arbiters", Instance);
    private static readonly FieldInfo? ArbiterPoolField = typeof(World).GetField("arbiterPool", Instance);
    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Instance);
    private static readonly FieldInfo? IslandStackField = typeof(World).GetField("inactivateIslands", Instance);

    // The search an island's split makes through its bodies, kept per thread by the library and made at the first
    // split the thread sees (the tree's query stack alike, at its first query).
    private const int SplitSearchRoom = 64;
    private static readonly Type? IslandHelperType = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
    private static readonly string[] SearchQueues = { "leftSearchQueue", "rightSearchQueue" };
    private static readonly string[] SearchLists = { "visitedBodiesLeft", "visitedBodiesRight" };
    [ThreadStatic] private static bool splitRoomMade;

    private readonly World world;
    private readonly Dictionary<ArbiterKey, Arbiter>[]? shards;
    private readonly Stack<Arbiter>? arbiterPool;
    private readonly Stack<Island>? islandPool;
    private readonly Stack<(Island, bool)>? islandStack;
    private int movingRoom;
    private int islandRoom;

    public ContactRoom(World world)
    {
        this.world = world;
        var arbiters = ArbitersField?.GetValue(world);
        shards = arbiters?.GetType().GetField("dictionaries", Instance)?.GetValue(arbiters) as Dictionary<ArbiterKey, Arbiter>[];
        arbiterPool = ArbiterPoolField?.GetValue(world) as Stack<Arbiter>;
        islandPool = IslandPoolField?.GetValue(world) as Stack<Island>;
        islandStack = IslandStackField?.GetValue(world) as Stack<(Island, bool)>;
        ForThread();
    }

    // The split search's queues and lists for this thread, made ahead with room for a pile of crates, and the
    // world tree's query stack (made at a thread's first ray or box query, as the library makes it).
    private static void ForThread()
    {
        if (splitRoomMade) return;
        splitRoomMade = true;
        const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic;
        if (typeof(DynamicTree).GetField("_stack", Static) is { } stack && stack.GetValue(null) is null) stack.SetValue(null, new Stack<int>(256));
        if (IslandHelperType is null) return;
        foreach (var name in SearchQueues)
            if (IslandHelperType.GetField(name, Static) is { } f && f.GetValue(null) is null) f.SetValue(null, new Queue<JRigidBody>(SplitSearchRoom));
        foreach (var name in SearchLists)
            if (IslandHelperType.GetField(name, Static) is { } f && f.GetValue(null) is null) f.SetValue(null, new List<JRigidBody>(SplitSearchRoom));
    }

    /// <summary>A new body's own tables: its contacts, and for a body that moves its links to others and its island.</summary>
    public static void ForBody(JRigidBody body)
    {
        (ContactsField?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactsPerBody);
        if (body.MotionType == MotionType.Static) return;
        (ConnectionsField?.GetValue(body) as List<JRigidBody>)?.EnsureCapacity(ConnectionsPerMovingBody);
        ForIsland(body.Island);
    }

    /// <summary>
    /// The world's tables for as many moving bodies as there are: arbiters and their pool, spare islands for bodies
    /// that part, and the stack of islands falling asleep. Cheap when nothing changed; run before each step.
    /// </summary>
    public void ForWorld(int movingBodies)
    {
        int islands = world.Islands.Count;
        if (islands > islandRoom)
        {
            // A quarter more: the bodies that join in play (a player waking, a crate falling) fit without growing it.
            islandRoom = islandStack?.EnsureCapacity(islands + islands / 4 + 16) ?? int.MaxValue;
        }
        if (movingBodies <= movingRoom) return;
        movingRoom = movingBodies;

        int arbiters = movingBodies * ArbitersPerMovingBody + ArbitersBeyond;
        int live = 0;
        if (shards is not null)
        {
            // Twice the even share, so the shards the pairs' hashes favour have room too.
            int perShard = 2 * arbiters / shards.Length + 4;
            foreach (var shard in shards)
            {
                shard.EnsureCapacity(perShard);
                live += shard.Count;
            }
        }
        if (arbiterPool is not null)
        {
            arbiterPool.EnsureCapacity(arbiters);
            while (live + arbiterPool.Count < arbiters) arbiterPool.Push(new Arbiter());
        }
        if (islandPool is not null)
        {
            // Islands that merge go to the pool and come back when their bodies part.
            islandPool.EnsureCapacity(movingBodies + ArbitersBeyond);
            foreach (var island in islandPool) ForIsland(island);
        }
    }

    private static void ForIsland(Island island) =>
        (IslandBodiesField?.GetValue(island) as HashSet<JRigidBody>)?.EnsureCapacity(BodiesPerIsland);
}
