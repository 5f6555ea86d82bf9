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

    private readonly List<CrowdAgent> _agents = new();
    private CrowdAgent[] _active = new CrowdAgent[64];
    private float[] _x = new float[64], _y = new float[64], _px = new float[64], _py = new float[64];
    private int[] _next = new int[64];
    private bool[] _touch = new bool[64];
    private readonly int[] _head = new int[Buckets];

    public int AgentCount => _agents.Count;
    /// <summary>Agents stepped in the last frame.</summary>
    public int ActiveCount { get; private set; }

    internal void Add(CrowdAgent agent)
    {
        agent.Slot = _agents.Count;
        _agents.Add(agent);
    }

    public void Step(float dt)
    {
        int n = 0;
        float maxRadius = 0.25f;
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.Enabled || !a.Owner.ActiveInTree) continue;
            if (n == _active.Length) Grow(n * 2);
            _active[n] = a;
            var p = a.Placement.Position;
            _x[n] = p.X;
            _y[n] = p.Y;
            _px[n] = 0;
            _py[n] = 0;
            _touch[n] = false;
            if (a.PendingDestination)
            {
                a.PendingDestination = false;
                var d = a.PendingPoint;
                if (!a.HasDestination || Math.Abs(d.X - a.Destination.X) > 1e-4f || Math.Abs(d.Y - a.Destination.Y) > 1e-4f)
                    a.Arrived = false;
                a.Destination = d;
                a.HasDestination = true;
            }
            if (a.Radius > maxRadius) maxRadius = a.Radius;
            n++;
        }
        ActiveCount = n;
        if (n == 0 || dt <= 0) return;

        float cell = 2f * maxRadius;
        float inv = 1f / cell;
        Array.Fill(_head, -1);
        for (int i = 0; i < n; i++)
        {
            int h = Hash(Floor(_x[i] * inv), Floor(_y[i] * inv));
            _next[i] = _head[h];
            _head[h] = i;
        }

        // Neighbours: separation pushes and the chain stop of groups.
        for (int i = 0; i < n; i++)
        {
            var a = _active[i];
            bool avoid = a.PartAvoidance;
            bool chain = a.GroupStops && !a.Arrived && a.HasDestination;
            if (!avoid && !chain) continue;
            int cx = Floor(_x[i] * inv), cy = Floor(_y[i] * inv);
            for (int oy = -1; oy <= 1; oy++)
                for (int ox = -1; ox <= 1; ox++)
                {
                    for (int j = _head[Hash(cx + ox, cy + oy)]; j >= 0; j = _next[j])
                    {
                        if (j == i) continue;
                        var b = _active[j];
                        float dx = _x[i] - _x[j], dy = _y[i] - _y[j];
                        float reach = a.Radius + b.Radius;
                        float d2 = dx * dx + dy * dy;
                        if (d2 >= reach * reach * ChainSlack * ChainSlack) continue;
                        if (chain && b.Arrived && b.GroupStops && SamePoint(a.Destination, b.Destination))
                        {
                            _touch[i] = true;
                            chain = false;
                        }
                        if (!avoid || !b.PartAvoidance || d2 >= reach * reach) continue;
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
                        _px[i] += nx * overlap;
                        _py[i] += ny * overlap;
                    }
                }
        }

        for (int i = 0; i < n; i++)
        {
            var a = _active[i];
            float x = _x[i], y = _y[i];
            float dirX = 0, dirY = 0, dist = 0;
            if (a.HasDestination)
            {
                float dx = a.Destination.X - x, dy = a.Destination.Y - y;
                dist = MathF.Sqrt(dx * dx + dy * dy);
                if (dist > 1e-6f)
                {
                    dirX = dx / dist;
                    dirY = dy / dist;
                }
                if (!a.Arrived)
                {
                    if (a.GroupStops ? dist <= a.FlockRadius : dist <= a.StoppingDistance) a.Arrived = true;
                }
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

            float px = _px[i], py = _py[i];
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
                var old = a.Placement.Position;
                a.Placement.Position = new Vector3(x, y, old.Z);
            }
            if (a.HasDestination)
            {
                float rx = a.Destination.X - x, ry = a.Destination.Y - y;
                float left = MathF.Sqrt(rx * rx + ry * ry);
                // Pressed against the stopped group and no longer getting closer: part of the group now.
                if (_touch[i] && !a.Arrived && a.DistanceLeft - left < 0.3f * a.CurrentSpeed * dt)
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
        }
    }

    private static bool SamePoint(Vector3 a, Vector3 b) => Math.Abs(a.X - b.X) < 1e-3f && Math.Abs(a.Y - b.Y) < 1e-3f;

    private static int Floor(float v) => (int)MathF.Floor(v);

    private static int Hash(int cx, int cy) => (int)(((uint)(cx * 73856093) ^ (uint)(cy * 19349663)) & (Buckets - 1));

    private void Grow(int size)
    {
        Array.Resize(ref _active, size);
        Array.Resize(ref _x, size);
        Array.Resize(ref _y, size);
        Array.Resize(ref _px, size);
        Array.Resize(ref _py, size);
        Array.Resize(ref _next, size);
        Array.Resize(ref _touch, size);
    }
}
