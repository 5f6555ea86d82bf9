using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>Turns a chick's look toward where its agent walks: one of two drawn directions, mirrored for the left half.</summary>
public sealed class SampleCustomController : SceneBehaviour
{
    public Placement? target;
    public Placement targetForDirection = null!;
    public CrowdAgent? agent;
    public SheetAnimator anim = null!;
    public DirectionFinder dir = null!;
    private Passenger? _chick;

    private static readonly Vector3 Upright = new(90, -90, -90), Mirrored = new(-90, -90, -90);
    // One finder for every look: it holds nothing but its sector boundaries, and hundreds of
    // copies of them would be that many more objects for each turning look to fetch.
    private static readonly DirectionFinder Sixteen = new(16);

    public override void OnFirstRun()
    {
        var parent = Placement.Parent?.Owner;
        agent = parent?.Lookup<CrowdAgent>();
        _chick = parent?.Lookup<Passenger>();
        anim = Owner.Lookup<SheetAnimator>()!;
        anim.Play("Idle");
        dir = Sixteen;
        // The step reads only the velocity and the status: while both stand it is left out, and
        // the crowd and the chick wake it when either changes.
        if (agent != null) agent.VelocityWatcher = this;
        if (_chick != null) _chick.Facing = this;
    }

    internal void StatusChanged() => FrameStepIdle = false;

    // The facing is a function of the agent's velocity and the chick's status: while neither
    // changes, the last frame's result stands and the frame does nothing.
    private bool _faced;
    private Vector3 _lastVelocity;
    private StatusPassenger? _lastStatus;
    private int _facedSector = -1;

    public override void OnFrame()
    {
        if (agent == null) return;
        var v = agent.Status.Velocity;
        var status = _chick?.statusPassenger_;
        // Idle until woken, unless the agent or chick is no longer the one watched or the velocity
        // is not equal to itself (then every frame counts as a change).
        FrameStepIdle = agent.WakesOnVelocityChange(this) && (_chick == null || ReferenceEquals(_chick.Facing, this)) && !(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z));
        if (_faced && v == _lastVelocity && status == _lastStatus) return;
        _faced = true;
        _lastVelocity = v;
        _lastStatus = status;
        targetForDirection.LocalPosition = new Vector3(v.X, v.Y, 0);
        // In the crowd and at a trough the look's facing is fixed, whatever the velocity.
        int n = status == StatusPassenger.InCrowd ? 7 : status == StatusPassenger.AtEat ? 2 : SectorOfMarker();
        // The angles and drawn direction below follow from the sector alone (a trough's fixed
        // facing is sector 2's), and only this step sets them: a walk within one sector leaves them.
        if (n == _facedSector) return;
        _facedSector = n;
        Placement.LocalAngles = new Vector3(-90, 0, 0);
        int direction = Face(n);
        anim.Direction = direction;
        anim.Play("Idle");
        if (status == StatusPassenger.AtEat)
        {
            Face(2);
            anim.Direction = 1;
        }
    }

    private int SectorOfMarker()
    {
        var look = Placement;
        var marker = targetForDirection;
        Vector3 own, mark;
        if (ReferenceEquals(look.Parent, marker.Parent))
        {
            // Siblings: both world positions in one walk up, each step as the placement takes it.
            own = look.LocalPosition;
            mark = marker.LocalPosition;
            for (var p = look.Parent; p != null; p = p.Parent)
            {
                own = p.LocalPosition + p.LocalScale * own;
                mark = p.LocalPosition + p.LocalScale * mark;
            }
        }
        else
        {
            own = look.Position;
            mark = marker.Position;
        }
        Vector2 from = new(own.X, own.Y), to = new(mark.X, mark.Y);
        // A walk mostly keeps its sector: two edges to test instead of a search.
        return dir.Keeps(from, to, _facedSector) ? _facedSector : dir.Sector(from, to);
    }

    // Sets the body's angles for sector n and gives the drawn direction.
    private int Face(int n)
    {
        var body = anim.BodySprite!.Placement;
        body.LocalAngles = Upright;
        if (n <= 3) return 1;
        if (n <= 7) return 3;
        body.LocalAngles = Mirrored;
        return n <= 11 ? 3 : 1;
    }
}
