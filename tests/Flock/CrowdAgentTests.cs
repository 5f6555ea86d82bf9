/*
 * Checks how crowd agents walk, stop and share space, by giving them a destination and stepping a
 * test engine. HeadTo only records the point; the agent starts or restarts in the next step, so
 * the tests step at least one frame before they read movement. Two ways of arriving are covered: a
 * service walk that ends on the point itself, and a flock that stops as a group around it. The
 * rest covers agents taken out of the crowd and put back, copies made in mid-walk, and memory use
 * per frame.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

public class CrowdAgentTests
{
    /// <summary>
    /// The position is given in world space and set before the part is added, so the agent starts
    /// out at its place.
    /// </summary>
    private static CrowdAgent Agent(Vector3 at, Placement? parent = null)
    {
        var o = SceneObject.Create("agent", parent);
        o.Placement.Position = at;
        return o.AddPart<CrowdAgent>();
    }

    /// <summary>
    /// Takes the agent out of crowd behaviour: with group stopping and avoidance off and mesh
    /// pathing in place of crowd pathing, it goes to the point itself instead of halting near it.
    /// </summary>
    private static void ServiceWalk(CrowdAgent a)
    {
        a.SetFlockStop(false, 1);
        a.SetPartEnabled(AgentPart.FlockStop, false);
        a.SetPartEnabled(AgentPart.Avoidance, false);
        a.SetPartEnabled(AgentPart.CrowdPathing, false);
        a.SetPartEnabled(AgentPart.MeshPathing, true);
    }

    [Fact]
    public void A_service_walk_ends_stopped_on_the_point()
    {
        using var t = new TestEngine();
        var a = Agent(new Vector3(0, 0, 0));
        ServiceWalk(a);
        a.SetMotion(3, 2);
        a.HeadTo(new Vector3(5, 2, 0));
        Assert.True(a.Status.Stopped); // taken at the next step
        t.Frames(1);
        Assert.False(a.Status.Stopped);
        Assert.True(a.Status.Velocity.Length() > 0);
        // Ten seconds at 60 frames a second, ample for a walk of about 5.4 units at top speed 3.
        t.Frames(600);
        var p = a.Placement.Position;
        Assert.True(a.Status.Stopped);
        Assert.Equal(Vector3.Zero, a.Status.Velocity);
        // Only X and Y are compared; depth plays no part in arriving.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(5, 2)) < 0.2f);
        Assert.True(a.Status.DistanceLeft < 0.2f);
    }

    /// <summary>
    /// The expected speed is the smaller of the top speed and acceleration x time: 0.05 x 2 = 0.1
    /// stays below 15, while 0.1 x 3 = 0.3 is cut to 0.02.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 1f, 1f)]   // one second at acceleration 1
    [InlineData(15f, 0.05f, 2f, 0.1f)]
    [InlineData(0.02f, 0.1f, 3f, 0.02f)] // the top speed caps the gain
    public void Speed_grows_by_the_acceleration_up_to_the_top_speed(float speed, float accel, float seconds, float expected)
    {
        using var t = new TestEngine();
        var a = Agent(Vector3.Zero);
        a.SetMotion(speed, accel);
        // The point is far enough away that no agent begins to slow down for it within the time
        // measured.
        a.HeadTo(new Vector3(100, 0, 0));
        t.Frames((int)Math.Round(seconds * 60));
        Assert.Equal(expected, a.Status.Velocity.Length(), 2);
    }

    [Fact]
    public void A_crowd_bound_for_one_point_stops_as_a_group_without_piling_up()
    {
        using var t = new TestEngine();
        var agents = new List<CrowdAgent>();
        for (int i = 0; i < 40; i++)
        {
            // A block of 8 by 5 agents only 0.1 apart, closer than the 0.3 demanded at the end, so
            // they have to push each other apart on the way.
            var a = Agent(new Vector3(-6 + (i % 8) * 0.1f, -4 + (i / 8) * 0.1f, 0));
            a.SetMotion(4, 3);
            a.HeadTo(new Vector3(3, 3, 0));
            agents.Add(a);
        }
        t.Frames(60 * 20);
        Assert.All(agents, a => Assert.True(a.Status.Stopped));
        float minGap = float.MaxValue, maxFromPoint = 0;
        for (int i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Placement.Position;
            maxFromPoint = MathF.Max(maxFromPoint, Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(3, 3)));
            // Starting at i + 1 looks at each pair once and never measures an agent against
            // itself.
            for (int j = i + 1; j < agents.Count; j++)
                minGap = MathF.Min(minGap, Vector3.Distance(p, agents[j].Placement.Position));
        }
        Assert.True(minGap > 0.3f, $"agents overlap: {minGap}");
        Assert.True(maxFromPoint < 4f, $"group spread too far: {maxFromPoint}");
    }

    [Fact]
    public void Agents_of_hidden_objects_do_not_move_and_a_new_point_restarts_a_stopped_agent()
    {
        using var t = new TestEngine();
        var parent = SceneObject.Create("hidden");
        var hidden = Agent(Vector3.Zero, parent.Placement);
        // The parent is hidden, not the agent's own object, so the agent must heed the whole line
        // above it.
        parent.SetShown(false);
        hidden.HeadTo(new Vector3(4, 0, 0));
        var shown = Agent(Vector3.Zero);
        shown.HeadTo(new Vector3(0.5f, 0, 0)); // inside the group radius: stops at once
        t.Frames(60);
        Assert.Equal(Vector3.Zero, hidden.Placement.Position);
        Assert.True(shown.Status.Stopped);
        shown.HeadTo(new Vector3(0.5f, 0, 0)); // the same point again keeps it stopped
        t.Frames(1);
        Assert.True(shown.Status.Stopped);
        // Only a different point wakes a stopped agent; repeating the old one, as above, does not.
        shown.HeadTo(new Vector3(6, 0, 0));
        t.Frames(2);
        Assert.False(shown.Status.Stopped);
    }

    // Ways of taking a walking agent out of the crowd mid-walk and of putting it back.
    public static TheoryData<string> Switches => new() { "own object", "parent", "agent", "moved under a hidden object" };

    private static void Switch(string how, CrowdAgent a, SceneObject parent, SceneObject shelf, bool on)
    {
        switch (how)
        {
            case "own object": a.Owner.SetShown(on); break;
            case "parent": parent.SetShown(on); break;
            case "agent": a.Enabled = on; break;
            // keepWorld holds the agent at its place while it changes parent; otherwise the switch
            // itself could move it and spoil the comparison of positions.
            default: a.Placement.SetParent(on ? parent.Placement : shelf.Placement, keepWorld: true); break;
        }
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_walking_agent_switched_off_stands_from_the_next_frame_and_walks_on_when_back(string how)
    {
        using var t = new TestEngine();
        var parent = SceneObject.Create("flock");
        var shelf = SceneObject.Create("shelf");
        shelf.SetShown(false);
        var a = Agent(Vector3.Zero, parent.Placement);
        a.HeadTo(new Vector3(10, 0, 0));
        t.Frames(10);
        Switch(how, a, parent, shelf, on: false);
        // Taken after the switch, so the agent may not move even in the first frame that follows
        // it.
        var at = a.Placement.Position;
        t.Frames(10);
        Assert.Equal(at, a.Placement.Position);
        Switch(how, a, parent, shelf, on: true);
        t.Frames(1);
        Assert.True(a.Placement.Position.X > at.X);
    }

    [Fact]
    public void A_copy_of_a_walking_agent_walks_on_from_its_speed_and_destination()
    {
        using var t = new TestEngine();
        var a = Agent(Vector3.Zero);
        a.SetMotion(2, 1);
        // With avoidance on, the two would push each other apart and their positions could not
        // stay equal.
        a.SetPartEnabled(AgentPart.Avoidance, false); // the two walk on one spot
        a.HeadTo(new Vector3(10, 0, 0));
        t.Frames(30);
        var copy = a.Owner.Clone().Lookup<CrowdAgent>()!;
        // The copy takes over the walk in progress, not just the settings, so after one more frame
        // both stand at the same place.
        Assert.Equal(a.Status, copy.Status);
        Assert.Equal(2, copy.Speed);
        Assert.Equal(new Vector3(10, 0, 0), copy.CurrentDestination);
        t.Frames(1);
        Assert.Equal(a.Placement.Position, copy.Placement.Position);
        // Changing the copy must leave the first agent alone: the two may not share their motion
        // settings.
        copy.Speed = 1;
        Assert.Equal(2, a.Speed);
    }

    [Fact]
    public void A_steady_crowd_allocates_nothing_per_frame()
    {
        using var t = new TestEngine();
        for (int i = 0; i < 400; i++)
        {
            var a = Agent(new Vector3(i % 20, i / 20, 0));
            a.SetMotion(2, 1);
            // Three destinations, at X 0, 8 and 16, make streams of agents cross, so avoidance has
            // work to do while memory is measured.
            a.HeadTo(new Vector3((i % 3) * 8, 5, 0));
        }
        // Warm-up frames, so that memory taken once at the start is not counted against the steady
        // state.
        t.Frames(30);
        Assert.Equal(0, Allocations.LeastOf(() => t.Frames(60)));
    }
}
