using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

public class FacingTests
{
    [Theory]
    [InlineData(0f, 1f, 0)]      // straight up
    [InlineData(1f, 0f, 4)]      // +x
    [InlineData(0f, -1f, 8)]
    [InlineData(-1f, 0f, 12)]
    [InlineData(1f, 1f, 2)]      // 45 degrees
    [InlineData(0f, 0f, 4)]      // equal points count as +x
    public void Sectors_are_numbered_clockwise_from_straight_up(float dx, float dy, int sector)
    {
        var finder = new DirectionFinder(16);
        Assert.Equal(sector, finder.Sector(new Vector2(3, 3), new Vector2(3 + dx, 3 + dy)));
    }

    [Theory]
    [InlineData(11.25f, 3)]  // a boundary belongs to the counter-clockwise neighbour
    [InlineData(11.2f, 4)]
    [InlineData(348.75f, 4)]
    [InlineData(348.7f, 5)]
    public void A_boundary_angle_belongs_to_the_counter_clockwise_sector(float degrees, int sector)
    {
        float r = degrees * MathF.PI / 180f;
        Assert.Equal(sector, new DirectionFinder(16).Sector(Vector2.Zero, new Vector2(MathF.Cos(r) * 10, MathF.Sin(r) * 10)));
    }

    // The sector as the angle in degrees gives it, which the finder answers without the arc
    // tangent wherever a direction is clear of the boundaries.
    private static int AngleSector(int sectors, float dx, float dy)
    {
        float width = 360f / sectors;
        float a = MathF.Atan2(dy, dx) * (180f / MathF.PI);
        if (a < 0) a += 360f;
        int n = (sectors / 4 - (int)MathF.Floor((a + width / 2f) / width)) % sectors;
        return n < 0 ? n + sectors : n;
    }

    public static TheoryData<int> SectorCounts => new() { 4, 8, 16, 32 };

    [Theory]
    [MemberData(nameof(SectorCounts))]
    public void Every_direction_gets_the_sector_of_its_angle(int sectors)
    {
        var finder = new DirectionFinder(sectors);
        var from = new Vector2(3.7f, -2.1f);
        var directions = TestDirections(sectors);
        foreach (var d in directions)
        {
            var to = from + d;
            var delta = to - from;
            Assert.True(AngleSector(sectors, delta.X, delta.Y) == finder.Sector(from, to), $"direction {d.X:R}, {d.Y:R}");
        }
        foreach (var d in directions)
            Assert.True(AngleSector(sectors, d.X, d.Y) == finder.Sector(Vector2.Zero, d), $"direction {d.X:R}, {d.Y:R} from the origin");
    }

    // The quick test of a kept sector never claims a sector the search would not give, and
    // claims the right one for a direction well inside it.
    [Theory]
    [MemberData(nameof(SectorCounts))]
    public void A_kept_sector_is_the_sector_the_search_gives(int sectors)
    {
        var finder = new DirectionFinder(sectors);
        var from = new Vector2(3.7f, -2.1f);
        float width = MathF.Tau / sectors;
        foreach (var d in TestDirections(sectors))
        {
            var to = from + d;
            int found = finder.Sector(from, to);
            for (int s = -1; s <= sectors; s++)
                if (finder.Keeps(from, to, s))
                    Assert.True(s == found, $"direction {d.X:R}, {d.Y:R} kept in {s}, found in {found}");
        }
        for (int s = 0; s < sectors; s++)
            foreach (float off in new[] { -0.4f, 0f, 0.4f })
            {
                // Centred on s widths clockwise from straight up, and 0.4 of a width to either side.
                float r = (sectors / 4 - s + off) * width;
                var to = from + new Vector2(MathF.Cos(r), MathF.Sin(r)) * 2.5f;
                Assert.True(finder.Keeps(from, to, s), $"sector {s}, {off} of a width off its centre");
            }
    }

    // Random directions of every size, directions on and beside every boundary, on the axes,
    // zeros of both signs and the limits of floats.
    private static List<Vector2> TestDirections(int sectors)
    {
        var random = new Random(sectors);
        var directions = new List<Vector2>();
        for (int i = 0; i < 20000; i++)
        {
            float scale = MathF.Pow(10, random.Next(-6, 5));
            directions.Add(new Vector2((float)(random.NextDouble() * 2 - 1) * scale, (float)(random.NextDouble() * 2 - 1) * scale));
        }
        // On and beside every boundary, on the axes, zeros of both signs and the limits of floats.
        for (int k = 0; k < sectors; k++)
            foreach (float off in new[] { 0f, 1e-7f, -1e-7f, 1e-5f, -1e-5f, 1e-3f, -1e-3f })
            {
                float r = (k + 0.5f) * MathF.Tau / sectors + off;
                directions.Add(new Vector2(MathF.Cos(r), MathF.Sin(r)));
                directions.Add(new Vector2(MathF.Cos(r) * 1e4f, MathF.Sin(r) * 1e4f));
            }
        foreach (float x in new[] { 0f, -0f, 1f, -1f, 1e-30f, -1e-30f, float.MaxValue, float.Epsilon, float.NaN, float.PositiveInfinity })
            foreach (float y in new[] { 0f, -0f, 1f, -1f, 1e-30f, -1e-30f, float.MinValue, -float.Epsilon, float.NaN, float.NegativeInfinity })
                directions.Add(new Vector2(x, y));
        return directions;
    }

    // A chick with one look that carries the facing, moving along (vx, vy) in the given status.
    [Theory]
    [InlineData(StatusPassenger.GoToEat, 0f, 1f, 1, false)]
    [InlineData(StatusPassenger.GoToEat, 1f, 0.1f, 3, false)]
    [InlineData(StatusPassenger.GoToEat, -0.2f, -1f, 3, true)]
    [InlineData(StatusPassenger.GoToEat, -1f, 0f, 1, true)]
    [InlineData(StatusPassenger.InCrowd, -1f, 0f, 3, false)] // in the crowd always direction 3, unmirrored
    [InlineData(StatusPassenger.InCrowd, 0f, -1f, 3, false)]
    [InlineData(StatusPassenger.AtEat, 0f, -1f, 1, false)]   // eating ends the frame facing 1, unmirrored
    [InlineData(StatusPassenger.AtEat, -1f, 0f, 1, false)]
    public void The_look_faces_where_the_agent_walks(StatusPassenger status, float vx, float vy, int direction, bool mirrored)
    {
        using var t = new TestEngine();
        var (chick, agent, anim) = WalkingChick(t);

        chick.statusPassenger_ = status;
        agent.HeadTo(new Vector3(vx * 100, vy * 100, 0));
        t.Frames(2);
        Assert.Equal("Idle", anim.Animation);
        Assert.Equal(direction, anim.Direction);
        Assert.Equal(mirrored, anim.Mirrored);
        Assert.Equal(mirrored ? 180f : 0f, anim.Sheets[0].Placement.LocalAngles.Y); // the drawn frames face left when mirrored
    }

    // The look's step waits while the velocity and status stand: each change must still reach it,
    // whichever frame it comes in, and a status set and set back in one frame changes nothing.
    [Theory]
    [InlineData("status", 3, false)]
    [InlineData("heading", 1, true)]
    [InlineData("status and back", 1, false)]
    [InlineData("status at the next frame", 3, false)]
    public void A_waiting_look_turns_at_the_next_change(string change, int direction, bool mirrored)
    {
        using var t = new TestEngine();
        var (chick, agent, anim) = WalkingChick(t);
        chick.statusPassenger_ = StatusPassenger.GoToEat;
        agent.HeadTo(new Vector3(0, 100, 0));
        t.Frames(30); // at full speed: the velocity stands, and the look waits
        Assert.Equal((1, false), (anim.Direction, anim.Mirrored));

        switch (change)
        {
            case "status": chick.statusPassenger_ = StatusPassenger.InCrowd; break;
            case "heading": agent.HeadTo(new Vector3(-100, 3, 0)); break;
            case "status and back":
                chick.statusPassenger_ = StatusPassenger.InCrowd;
                chick.statusPassenger_ = StatusPassenger.GoToEat;
                break;
            case "status at the next frame":
                t.Frames(1);
                chick.statusPassenger_ = StatusPassenger.InCrowd;
                break;
        }
        t.Frames(3);
        Assert.Equal((direction, mirrored), (anim.Direction, anim.Mirrored));
    }

    // A wake goes by the watcher's place among the engine's frame steps: only a behaviour with a
    // step there can wait on the agent, and a copy of the agent wakes nothing until set again.
    [Fact]
    public void Only_a_frame_step_of_the_agents_engine_waits_on_its_velocity()
    {
        using var t = new TestEngine();
        var (chick, agent, _) = WalkingChick(t);
        var look = chick.Chick.Lookup<SampleCustomController>()!;
        Assert.True(agent.WakesOnVelocityChange(look));
        Assert.False(agent.WakesOnVelocityChange(chick)); // watching is one behaviour at a time

        var loose = new NoStep();
        agent.VelocityWatcher = loose;
        Assert.False(agent.WakesOnVelocityChange(loose)); // on no object: no step to wake

        agent.VelocityWatcher = look;
        var copy = chick.Owner.Clone();
        var copyAgent = copy.Lookup<CrowdAgent>()!;
        var copyLook = copy.Placement.Children.Select(c => c.Owner.Lookup<SampleCustomController>()).First(l => l != null)!;
        Assert.False(copyAgent.WakesOnVelocityChange(look));
        Assert.False(copyAgent.WakesOnVelocityChange(copyLook));
        t.Frames(1); // the copy's look starts and watches its own agent
        Assert.True(copyAgent.WakesOnVelocityChange(copyLook));
    }

    private sealed class NoStep : SceneBehaviour { }

    // A chick with one look that carries the facing, after its first frame; its agent then walks
    // straight at full speed at once.
    private static (Passenger, CrowdAgent, SheetAnimator) WalkingChick(TestEngine t)
    {
        var o = SceneObject.Create("chick");
        var agent = o.AddPart<CrowdAgent>();
        var chick = o.AddPart<Passenger>();
        chick.Destination = SceneObject.Create("Destination", o.Placement).Placement;
        chick.Chick = SceneObject.Create("Chick", o.Placement);
        chick.Chicken = SceneObject.Create("Chicken", o.Placement);
        chick.ChicktransformParticle = SceneObject.Create("Growth", o.Placement).AddPart<ParticleEffect>();
        var marker = SceneObject.Create("Marker", o.Placement);
        var view = chick.Chick.AddPart<SpriteView>();
        var anim = chick.Chick.AddPart<SheetAnimator>();
        anim.BodySprite = view;
        anim.Sheets.Add(SceneObject.Create("Sheet", chick.Chick.Placement).AddPart<SpriteView>());
        chick.Chick.AddPart<SampleCustomController>().targetForDirection = marker.Placement;
        t.Frames(1);
        agent.SetFlockStop(false, 1);
        agent.SetPartEnabled(AgentPart.Avoidance, false);
        agent.SetMotion(1f, 1000f);
        return (chick, agent, anim);
    }
}
