using System.Runtime.CompilerServices;

namespace EggFarm.Platform;

/// <summary>
/// Steps every active crowd agent once per frame: takes new destinations, steers, stops groups and
/// separates neighbours found through a spatial hash grid. Scratch arrays grow with the crowd and
/// are reused, so a steady crowd allocates nothing per frame.
/// </summary>
public sealed class CrowdSystem : IFrameSystem
{
    private const int Buckets = 4096; // power of two
    // Touching a stopped neighbour bound for the same point stops an agent a little before contact.
    private const float ChainSlack = 1.15f;
    // Largest separation correction per frame, so a pile of agents spreads instead of jumping.
    private const float MaxPush = 0.12f;
    // How long an agent pressed against its stopped group may slide round it before it stops too.
    private const float StuckSeconds = 0.25f;

    // Every agent in registration order, with its placement and its state (kept here rather than
    // on the agent object, so that a frame reads them in a row).
    private CrowdAgent[] _agents = new CrowdAgent[64];
    private Placement[] _placements = new Placement[64];
    private AgentState[] _states = new AgentState[64];
    private int _count;

    // The active agents' places in the lists above, with their parents, as the last look found
    // them: only a show, hide or move in the agents' trees (the engine's tree count), an agent
    // switched on or off or a new agent can change who is active.
    private int[] _active = new int[64];
    private Placement?[] _activeParents = new Placement?[64];
    private int _activeCount;
    private long _activeTree = -1;
    private int _activeOf = -1;
    private long _switches, _activeSwitches = -1;

    // What the neighbour pass reads and writes of each active agent, one struct each: the pass meets
    // agents in grid order, and one cache line an agent keeps it out of main memory.
    private Body[] _bodies = new Body[64];
    // Position and scale of the parents of the active agents, one entry for each run of agents
    // under one parent (a flock), and each agent's entry: to write its new position back as a
    // local one.
    private ParentFrame[] _frames = new ParentFrame[16];
    private int[] _frameOf = new int[64];

    private struct ParentFrame
    {
        public float Ox, Oy, Sx, Sy;
    }
    private const int Avoids = 1, Groups = 2, Stopped = 4, Heading = 8;

    private struct Body
    {
        public float X, Y, R, Dx, Dy;
        // Separation push gathered from the neighbours.
        public float Px, Py;
        public int Cx, Cy, Next;
        public byte Flags;
        public bool Touch;
    }
    private readonly int[] _head = new int[Buckets];

    // The engine of the agents, whose frame steps a velocity change wakes.
    internal GameEngine? Engine;

    public int AgentCount => _count;
    /// <summary>Agents stepped in the last frame.</summary>
    public int ActiveCount { get; private set; }

    // Takes the agent with its state so far; gives its place.
    internal int Add(CrowdAgent agent, in AgentState state)
    {
        if (_count == _agents.Length)
        {
            Array.Resize(ref _agents, _count * 2);
            Array.Resize(ref _placements, _count * 2);
            Array.Resize(ref _states, _count * 2);
        }
        _agents[_count] = agent;
        _placements[_count] = agent.Owner.Placement;
        _states[_count] = state;
        return _count++;
    }

    internal ref AgentState StateAt(int slot) => ref _states[slot];

    internal void AgentSwitched() => _switches++;

    public void Step(float dt)
    {
        if (Engine == null || Engine.BehaviourTreeChanges != _activeTree || _count != _activeOf || _switches != _activeSwitches)
            FindActive();
        int n = _activeCount;
        ActiveCount = n;
        if (n == 0) return;
        if (_bodies.Length < n) GrowBodies(_active.Length);
        float maxRadius = 0.25f;
        var states = _states;
        var placements = _placements;
        // Agents of one flock share a parent: its position and scale are read once.
        Placement? lastParent = null;
        Vector3 parentPos = Vector3.Zero, parentScale = Vector3.One;
        int frame = -1;
        var frameOf = _frameOf;
        for (int k = 0; k < n; k++)
        {
            int slot = _active[k];
            var parent = _activeParents[k];
            if (k == 0 || !ReferenceEquals(parent, lastParent))
            {
                lastParent = parent;
                parentPos = parent?.Position ?? Vector3.Zero;
                parentScale = parent?.Scale ?? Vector3.One;
                if (++frame == _frames.Length) Array.Resize(ref _frames, frame * 2);
                _frames[frame] = new ParentFrame { Ox = parentPos.X, Oy = parentPos.Y, Sx = parentScale.X, Sy = parentScale.Y };
            }
            ref var a = ref states[slot];
            var p = parentPos + parentScale * placements[slot].LocalPosition;
            ref var body = ref _bodies[k];
            body.X = p.X;
            body.Y = p.Y;
            frameOf[k] = frame;
            body.Px = 0;
            body.Py = 0;
            body.Touch = false;
            if (a.PendingDestination)
            {
                a.PendingDestination = false;
                var d = a.PendingPoint;
                if (!a.HasDestination || Math.Abs(d.X - a.Destination.X) > 1e-4f || Math.Abs(d.Y - a.Destination.Y) > 1e-4f)
                    a.Arrived = false;
                a.Destination = d;
                a.HasDestination = true;
            }
            float r = a.Radius;
            if (r > maxRadius) maxRadius = r;
            body.R = r;
            body.Flags = (byte)((a.PartAvoidance ? Avoids : 0) | (a.GroupStops ? Groups : 0) | (a.Arrived ? Stopped : 0) | (a.HasDestination ? Heading : 0));
            body.Dx = a.Destination.X;
            body.Dy = a.Destination.Y;
        }
        if (dt <= 0) return;

        // Cells as wide as the largest reach: every pair lies in one cell or two neighbouring ones, and
        // each pair is met once, from the agent whose cell comes first.
        float cell = 2f * maxRadius * ChainSlack;
        float inv = 1f / cell;
        var bodies = _bodies.AsSpan(0, n);
        var head = _head.AsSpan();
        head.Fill(-1);
        for (int i = 0; i < bodies.Length; i++)
        {
            ref var b = ref bodies[i];
            // An agent that neither keeps apart nor stops with a group has nothing to do with its
            // neighbours (a walk to a gate): it stays out of the grid.
            if (!Meets(b.Flags)) continue;
            int cx = Floor(b.X * inv), cy = Floor(b.Y * inv);
            b.Cx = cx;
            b.Cy = cy;
            int h = Hash(cx, cy);
            b.Next = head[h];
            head[h] = i;
        }

        Neighbours(bodies, head);
        Move(bodies, dt);
    }

    // Who is active: enabled, shown, under an active parent; in registration order.
    private void FindActive()
    {
        int n = 0;
        Placement? lastParent = null;
        bool parentActive = true;
        for (int i = 0; i < _count; i++)
        {
            var a = _agents[i];
            var parent = _placements[i].Parent;
            if (i == 0 || !ReferenceEquals(parent, lastParent))
            {
                lastParent = parent;
                parentActive = parent == null || parent.Owner.ActiveInTree;
            }
            if (!a.Enabled || !parentActive || !a.Owner.IsShown) continue;
            if (n == _active.Length)
            {
                Array.Resize(ref _active, n * 2);
                Array.Resize(ref _activeParents, n * 2);
            }
            _active[n] = i;
            _activeParents[n] = parent;
            n++;
        }
        _activeCount = n;
        _activeTree = Engine?.BehaviourTreeChanges ?? -1;
        _activeOf = _count;
        _activeSwitches = _switches;
    }

    // Steers each agent, adds its separation push and writes the new position back.
    private void Move(Span<Body> bodies, float dt)
    {
        var active = _active;
        var states = _states;
        var placements = _placements;
        for (int i = 0; i < bodies.Length; i++)
        {
            int slot = active[i];
            ref var a = ref states[slot];
            ref var body = ref bodies[i];
            float x = body.X, y = body.Y;
            float dirX = 0, dirY = 0, dist = 0;
            var velocity = a.Velocity;
            // Only an agent still under way steers: most of a settled crowd has arrived.
            if (a.HasDestination && !a.Arrived)
            {
                float dx = a.Destination.X - x, dy = a.Destination.Y - y;
                dist = MathF.Sqrt(dx * dx + dy * dy);
                if (dist > 1e-6f)
                {
                    dirX = dx / dist;
                    dirY = dy / dist;
                }
                if (a.GroupStops ? dist <= a.FlockRadius : dist <= a.StoppingDistance) a.Arrived = true;
            }

            float moveX = 0, moveY = 0;
            if (!a.HasDestination || a.Arrived)
            {
                a.CurrentSpeed = 0;
                a.Velocity = Vector3.Zero;
            }
            else
            {
                // Brake so as to come to rest at the point (exact walk) or at the edge of the group.
                float room = a.GroupStops ? dist - a.FlockRadius : dist;
                float target = MathF.Min(a.Speed, MathF.Sqrt(2f * a.Braking * MathF.Max(room, 0f)) + (a.GroupStops ? 0.2f : 0f));
                if (target < 0) target = 0;
                float s = a.CurrentSpeed;
                s = s < target ? MathF.Min(target, s + a.Acceleration * dt) : MathF.Max(target, s - a.Braking * dt);
                a.CurrentSpeed = s;
                float step = s * dt;
                if (step >= dist)
                {
                    moveX = a.Destination.X - x;
                    moveY = a.Destination.Y - y;
                    if (!a.GroupStops || dist <= a.FlockRadius)
                    {
                        a.Arrived = true;
                        a.CurrentSpeed = 0;
                    }
                }
                else
                {
                    moveX = dirX * step;
                    moveY = dirY * step;
                }
                a.Velocity = a.Arrived ? Vector3.Zero : new Vector3(dirX * s, dirY * s, 0);
            }

            float px = body.Px, py = body.Py;
            float pl2 = px * px + py * py;
            if (pl2 > MaxPush * MaxPush)
            {
                float k = MaxPush / MathF.Sqrt(pl2);
                px *= k;
                py *= k;
            }
            x += moveX + px;
            y += moveY + py;
            if (moveX != 0 || moveY != 0 || px != 0 || py != 0)
            {
                var pl = placements[slot];
                ref readonly var f = ref _frames[_frameOf[i]];
                pl.LocalPosition = new Vector3(ToLocal(x, f.Ox, f.Sx), ToLocal(y, f.Oy, f.Sy), pl.LocalPosition.Z);
            }
            if (a.HasDestination)
            {
                float rx = a.Destination.X - x, ry = a.Destination.Y - y;
                float left = MathF.Sqrt(rx * rx + ry * ry);
                // Pressed against the stopped group and no longer getting closer: part of the group now.
                if (body.Touch && !a.Arrived && a.DistanceLeft - left < 0.3f * a.CurrentSpeed * dt)
                {
                    a.StuckSeconds += dt;
                    if (a.StuckSeconds >= StuckSeconds)
                    {
                        a.Arrived = true;
                        a.CurrentSpeed = 0;
                        a.Velocity = Vector3.Zero;
                    }
                }
                else a.StuckSeconds = 0;
                a.DistanceLeft = left;
            }
            else a.DistanceLeft = 0;
            if (a.WatcherSlot >= 0 && a.Velocity != velocity) Engine!.WakeStep(a.WatcherSlot);
        }
    }

    // Separation pushes and the chain stop of groups. A method of its own, so that its loops get
    // the registers to themselves rather than sharing them with the rest of the step: the runtime
    // would otherwise inline it at times, which costs a crowd of 1,600 a third more.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Neighbours(Span<Body> bodies, ReadOnlySpan<int> head)
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            ref var bi = ref bodies[i];
            if (!Meets(bi.Flags)) continue;
            int cx = bi.Cx, cy = bi.Cy;
            // The agent's own cell, later agents only: a chain runs from the latest agent down.
            for (int j = head[Hash(cx, cy)]; j > i;)
            {
                ref var bj = ref bodies[j];
                if (bj.Cx == cx && bj.Cy == cy) Meet(ref bi, ref bj, i, j);
                j = bj.Next;
            }
            // Then the right, upper-left, upper and upper-right cells.
            Scan(bodies, head, ref bi, i, cx + 1, cy);
            Scan(bodies, head, ref bi, i, cx - 1, cy + 1);
            Scan(bodies, head, ref bi, i, cx, cy + 1);
            Scan(bodies, head, ref bi, i, cx + 1, cy + 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scan(Span<Body> bodies, ReadOnlySpan<int> head, ref Body bi, int i, int qx, int qy)
    {
        for (int j = head[Hash(qx, qy)]; j >= 0;)
        {
            ref var bj = ref bodies[j];
            if (bj.Cx == qx && bj.Cy == qy) Meet(ref bi, ref bj, i, j);
            j = bj.Next;
        }
    }

    // One pair of nearby agents: each pushes the other away by half their overlap, and a moving
    // agent that touches a stopped one of its group counts as pressed against the group.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Meet(ref Body a, ref Body b, int i, int j)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        float reach = a.R + b.R;
        float d2 = dx * dx + dy * dy;
        if (d2 >= reach * reach * (ChainSlack * ChainSlack)) return;
        int fi = a.Flags, fj = b.Flags;
        if (((fi | fj) & Groups) != 0 && MathF.Abs(a.Dx - b.Dx) < 1e-3f && MathF.Abs(a.Dy - b.Dy) < 1e-3f)
        {
            if ((fi & (Groups | Stopped | Heading)) == (Groups | Heading) && (fj & (Stopped | Groups)) == (Stopped | Groups)) a.Touch = true;
            if ((fj & (Groups | Stopped | Heading)) == (Groups | Heading) && (fi & (Stopped | Groups)) == (Stopped | Groups)) b.Touch = true;
        }
        if ((fi & fj & Avoids) == 0 || d2 >= reach * reach) return;
        float d = MathF.Sqrt(d2);
        float nx, ny;
        if (d < 1e-5f)
        {
            // Coincident bodies (a batch spawned on one point): part them along a fixed spread of angles.
            float ang = (i * 0.618034f + j * 0.381966f) * MathF.Tau;
            nx = MathF.Cos(ang);
            ny = MathF.Sin(ang);
        }
        else
        {
            nx = dx / d;
            ny = dy / d;
        }
        float overlap = (reach - d) * 0.5f;
        a.Px += nx * overlap;
        a.Py += ny * overlap;
        b.Px -= nx * overlap;
        b.Py -= ny * overlap;
    }

    // Whether a pair with this agent can push or stop either of the two (see Meet).
    private static bool Meets(int flags) => (flags & (Avoids | Groups)) != 0;

    // A world coordinate under a parent at origin o of scale s. Flocks are not scaled, and a
    // division by one, which gives its number back exactly, is a slow step to wait for.
    private static float ToLocal(float world, float o, float s) => s == 1 ? world - o : s == 0 ? 0 : (world - o) / s;

    private static int Floor(float v) => (int)MathF.Floor(v);

    private static int Hash(int cx, int cy) => (int)(((uint)(cx * 73856093) ^ (uint)(cy * 19349663)) & (Buckets - 1));

    private void GrowBodies(int size)
    {
        Array.Resize(ref _bodies, size);
        Array.Resize(ref _frameOf, size);
    }
}
