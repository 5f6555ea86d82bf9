/*
 * Checks the timed and visible parts of the platform by stepping a test engine a known number of
 * frames and comparing state just before and just after the expected change. The player tests
 * trigger effects and follow Busy, the bar's fill and the PlayEnded listeners through a full play,
 * a failing listener, a silenced play and a play on an inactive object. The view tests cover area
 * bounds, clip time, particle bursts and which engine is current. Expected frame counts are
 * seconds divided by frame length, so the two must be changed together.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class FeedbackPlayerTests
{
    private sealed class Trigger : SceneBehaviour
    {
        /// <summary>
        /// Must be set before frame At comes, because OnFrame uses it without a null check.
        /// </summary>
        public FeedbackPlayer? Player;
        public long At = -1;
        public override void OnFrame()
        {
            // An exact match makes this fire in one frame only; the default of -1 leaves it
            // waiting until a test sets a frame.
            if (Engine.FrameCount != At) return;
            Player!.Trigger();
        }
    }

    /// <summary>
    /// The frame count is the fill time over the frame length: 0.3 / 0.02 = 15, and 2.5 seconds at
    /// 60 frames a second are 150.
    /// </summary>
    [Theory]
    // frame length, fill seconds, frames until the end of play
    [InlineData(0.02f, 1f, 50)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 60f, 2.5f, 150)]
    [InlineData(0.02f, 0.3f, 15)]
    public void A_play_lasts_its_longest_effect_from_the_frame_it_was_triggered_in_then_runs_the_end_hook(float frame, float seconds, int frames)
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("spot");
        var bar = SceneObject.Create("bar").AddPart<UiImage>();
        var fx = o.AddPart<FeedbackPlayer>();
        var fill = fx.AddEffect(new FillBarEffect { Target = bar, RangeStart = 0.5f, FillSeconds = seconds });
        // Half as long as the fill, so the play's length must come from the longest effect and not
        // from the last one added.
        fx.AddEffect(new PunchScaleEffect { Target = o, Seconds = seconds / 2 });
        var log = new List<string>();
        fx.PlayEnded.AddListener(() => log.Add("status"));
        fx.PlayEnded.AddListener(() => log.Add("vacant"));
        var trigger = o.AddPart(new Trigger { Player = fx, At = 3 });
        t.Frames(3, frame);
        Assert.True(fx.Busy);
        Assert.Equal(0.5f, bar.Fill); // triggered inside this frame: none of it has run yet

        // Stops one frame short of the end. With 15 frames and the trigger in frame 3, the player
        // is still busy after frame 17 and ends in frame 18.
        t.Frames(frames - 1, frame);
        Assert.True(fx.Busy);
        Assert.Empty(log);
        Assert.InRange(bar.Fill, 0.5f, 1f);
        t.Frames(1, frame);
        Assert.False(fx.Busy);
        Assert.Equal(1f, bar.Fill);
        // The punch ended halfway through and must have put the scale back.
        Assert.Equal(Vector3.One, o.Placement.LocalScale);
        // Listeners run in the order they were added, and once each.
        Assert.Equal(new[] { "status", "vacant" }, log);
        Assert.Same(fill, fx.FillBarEffect);
    }

    [Fact]
    public void A_failing_end_operation_does_not_keep_the_next_one_from_running()
    {
        using var t = new TestEngine();
        var fx = SceneObject.Create("spot").AddPart<FeedbackPlayer>();
        fx.AddEffect(new FillBarEffect { FillSeconds = 0.1f });
        bool vacant = false;
        // Added before the listener that sets the flag, so its exception comes first; the engine
        // counts it instead of letting it out of Frames.
        fx.PlayEnded.AddListener(() => throw new InvalidOperationException("status"));
        fx.PlayEnded.AddListener(() => vacant = true);
        fx.Trigger();
        t.Frames(10);
        Assert.True(vacant);
        Assert.Equal(1, t.Engine.ErrorCount);
    }

    [Fact]
    public void Silence_stops_without_the_end_hook_and_a_new_fill_time_counts_after_RefreshTotalDuration()
    {
        using var t = new TestEngine();
        var fx = SceneObject.Create("spot").AddPart<FeedbackPlayer>();
        var fill = fx.AddEffect(new FillBarEffect { FillSeconds = 1f });
        int ended = 0;
        fx.PlayEnded.AddListener(() => ended++);
        fx.Trigger();
        t.Frames(10, 0.02f);
        fx.Silence();
        Assert.False(fx.Busy);
        // Two seconds, well beyond the 0.8 that were left, so a play that had only been delayed
        // would show up as an end.
        t.Frames(100, 0.02f);
        Assert.Equal(0, ended);

        fill.FillSeconds = 0.2f;
        // The total is a kept value: changing an effect's seconds leaves it at 1 until
        // RefreshTotalDuration works it out again.
        Assert.Equal(1f, fx.TotalDuration);
        fx.RefreshTotalDuration();
        Assert.Equal(0.2f, fx.TotalDuration);
        fx.Trigger();
        // Ten frames of 0.02 are just the new 0.2 seconds; with the old total the play would still
        // be running.
        t.Frames(10, 0.02f);
        Assert.Equal(1, ended);
    }

    // How a playing player's object (under a parent, beside a hidden object) stops being active,
    // and how it becomes active again; frames played before it, if any.
    public static TheoryData<string, int, Action<SceneObject, SceneObject, SceneObject>, Action<SceneObject, SceneObject, SceneObject>> Holds => new()
    {
        { "its object hidden before a frame", 0, (_, own, _) => own.SetShown(false), (_, own, _) => own.SetShown(true) },
        { "its object hidden in the play", 2, (_, own, _) => own.SetShown(false), (_, own, _) => own.SetShown(true) },
        { "its parent hidden in the play", 2, (parent, _, _) => parent.SetShown(false), (parent, _, _) => parent.SetShown(true) },
        {
            "moved under a hidden object in the play", 2,
            (_, own, hidden) => own.Placement.SetParent(hidden.Placement, keepWorld: false),
            (parent, own, _) => own.Placement.SetParent(parent.Placement, keepWorld: false)
        },
    };

    /// <summary>
    /// Each case hands in a pair of actions taking parent, own object and hidden object, in that
    /// order; the second action must undo the first so that the play can finish.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holds))]
    public void A_player_on_an_object_that_is_not_active_holds_until_it_is_again(string way, int framesBefore,
        Action<SceneObject, SceneObject, SceneObject> deactivate, Action<SceneObject, SceneObject, SceneObject> reactivate)
    {
        // Only names the case in the test's output.
        _ = way;
        using var t = new TestEngine();
        var parent = SceneObject.Create("pen");
        var own = SceneObject.Create("spot");
        own.Placement.SetParent(parent.Placement, keepWorld: false);
        var hidden = SceneObject.Create("stored");
        hidden.SetShown(false);
        var fx = own.AddPart<FeedbackPlayer>();
        var bar = SceneObject.Create("bar").AddPart<UiImage>();
        fx.AddEffect(new FillBarEffect { Target = bar, FillSeconds = 0.1f });
        fx.Trigger();
        t.Frames(framesBefore);
        deactivate(parent, own, hidden);
        float held = bar.Fill;
        // More than three times the play's six frames, so a clock that kept running would have
        // ended it.
        t.Frames(20);
        Assert.True(fx.Busy);
        Assert.Equal(held, bar.Fill);
        reactivate(parent, own, hidden);
        // Frames played before the hold count: with 2 played, 3 more leave the last one; with 0
        // played, 5 do.
        t.Frames(6 - framesBefore - 1); // what was left of its six frames but one
        Assert.True(fx.Busy);
        t.Frames(1);
        Assert.False(fx.Busy);
    }
}

public class ViewTests
{
    [Fact]
    public void Area_bounds_follow_position_scale_and_offset()
    {
        using var t = new TestEngine();
        var parent = SceneObject.Create("p");
        parent.Placement.LocalScale = new Vector3(-2, 3, 1);
        var o = SceneObject.Create("area", parent.Placement);
        o.Placement.LocalPosition = new Vector3(1, 1, 5);
        var area = o.AddPart(new Area2D { Size = new Vector2(4, 2), Offset = new Vector2(0.5f, 0) });
        var b = area.Bounds;
        // The centre is the local position times the parent's scale, (1 * -2, 1 * 3), plus the
        // offset of 0.5 as it stands, not scaled.
        Assert.Equal(new Vector2(-1.5f, 3), b.Center);
        // Half the size times the scale without its sign: 2 * 2 and 1 * 3. A mirrored parent must
        // not give negative extents.
        Assert.Equal(new Vector2(4, 3), b.HalfExtents);
        // This is exactly a corner, since -1.5 + 4 = 2.5 and 3 - 3 = 0; points on the edge count
        // as inside.
        Assert.True(b.Contains(new Vector2(2.5f, 0)));
        Assert.False(b.Contains(new Vector2(2.6f, 0)));
    }

    [Fact]
    public void A_clip_plays_at_its_speed_within_its_length()
    {
        using var t = new TestEngine();
        var player = SceneObject.Create("door").AddPart<ClipPlayer>();
        var play = player.PlayClip(new AnimationClip { Length = 0.5f });
        play.Speed = 2;
        t.Frames(6, 0.02f);
        // Six frames of 0.02 seconds at double speed.
        Assert.Equal(0.24f, play.Time, 4);
        t.Frames(20, 0.02f);
        // Unclamped, the time would be 1.04; it stops at the clip's length, and played backwards
        // it stops at 0.
        Assert.Equal(0.5f, play.Time);
        play.Speed = -1;
        t.Frames(100, 0.02f);
        Assert.Equal(0, play.Time);
        Assert.Equal(0.5f, play.Length);
    }

    [Fact]
    public void A_particle_burst_shows_for_its_seconds_after_each_play()
    {
        using var t = new TestEngine();
        var p = SceneObject.Create("sparks").AddPart(new ParticleEffect { Seconds = 0.5f });
        Assert.Equal(-1, p.Progress);
        p.Play();
        t.Frames(10, 0.02f);
        // Progress is the share of the burst's seconds gone by, 0.2 / 0.5, and returns to -1 once
        // they are over.
        Assert.Equal(0.4f, p.Progress, 3);
        t.Frames(20, 0.02f);
        Assert.Equal(-1, p.Progress);
        Assert.Equal(1, p.PlayCount);
    }

    [Fact]
    public void A_burst_that_plays_when_shown_plays_each_time_its_object_becomes_active()
    {
        using var t = new TestEngine();
        var parent = SceneObject.Create("pen");
        var holder = SceneObject.Create("effect", parent.Placement);
        var burst = holder.AddPart(new ParticleEffect { PlayOnShown = true });
        var plain = SceneObject.Create("plain", parent.Placement).AddPart(new ParticleEffect());
        // The burst was added to an object already active. The count of 1 after this hide and show
        // means that adding it played nothing.
        holder.SetShown(false);

        holder.SetShown(true);
        Assert.Equal(1, burst.PlayCount);
        holder.SetShown(true); // already shown: nothing new
        Assert.Equal(1, burst.PlayCount);

        parent.SetShown(false);
        parent.SetShown(true); // active again through its parent
        Assert.Equal(2, burst.PlayCount);

        holder.SetShown(false);
        parent.SetShown(false);
        holder.SetShown(true); // shown, but its parent is hidden: not active yet
        Assert.Equal(2, burst.PlayCount);
        Assert.Equal(0, plain.PlayCount);
    }

    [Fact]
    public void Engines_side_by_side_keep_their_own_singletons_and_the_current_one_follows_the_thread()
    {
        using var a = new GameEngine();
        using var b = new GameEngine();
        // Constructing an engine makes it the thread's current one, so the later of the two wins.
        Assert.Same(b, GameEngine.Current);
        a.SetSingleton("manager a");
        Assert.Equal("manager a", a.Singleton<string>());
        Assert.Null(b.Singleton<string>());
        a.MakeCurrent();
        Assert.Same(a, GameEngine.Current);
        // Starts as a non-null value, so the null checked after Join must have been written by the
        // thread.
        GameEngine? other = a;
        var thread = new Thread(() => other = GameEngine.CurrentOrNull);
        thread.Start();
        thread.Join();
        Assert.Null(other);
        a.SetSingleton<string>(null);
        Assert.Null(a.Singleton<string>());
    }
}
