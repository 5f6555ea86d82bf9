/*
 * Checks event routines, which run a chain of flow steps, and the two-state graphs that poll a
 * node on a timer. A routine is given its host and steps by Prepare, runs inside Begin until its
 * first wait, and is then carried on by the engine's frames until it ends or is halted. A graph
 * sets itself up and enters state one in its first frame, then runs the current state's node every
 * 0.1 seconds of game time; the node's answer decides whether it stays or switches. Scripted nodes
 * record their runs, so the tests can compare exact frames, six per poll at the default frame
 * length.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class EventRoutineTests
{
    /// <summary>
    /// Adds nothing of its own; it gives the routines an object to belong to, which can also be
    /// hidden.
    /// </summary>
    private sealed class Host : FlowGraphBehaviour { }

    private static (TestEngine t, Host host) Make()
    {
        var t = new TestEngine();
        var host = SceneObject.Create("host").AddPart<Host>();
        return (t, host);
    }

    [Fact]
    public void Begin_runs_steps_inside_the_caller_until_a_wait_and_does_nothing_while_running()
    {
        var (t, host) = Make();
        // The engine arrives in a tuple, which cannot itself be declared with using, so this
        // second variable is what disposes it at the end of the test.
        using var _ = t;
        var log = new List<string>();
        var r = new EventRoutine();
        bool hold = true;
        r.Prepare(host, FlowStep.Chain(FlowStep.Act(() => log.Add("a")), FlowStep.HoldWhile(() => hold), FlowStep.Act(() => log.Add("b"))));

        r.Begin();
        Assert.Equal(new[] { "a" }, log);
        Assert.True(r.Running);

        // Begin on a running routine must not go back to the first step, or "a" would be logged
        // twice.
        r.Begin();
        Assert.Equal(new[] { "a" }, log);

        hold = false;
        t.Frames(1);
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.False(r.Running);

        // The hold condition is false by now, so the whole chain runs inside this one call,
        // without a frame.
        r.Begin(); // ended routines start again from the first step
        Assert.Equal(new[] { "a", "b", "a", "b" }, log);
        Assert.False(r.Running);
    }

    [Fact]
    public void Halt_ends_at_once_runs_the_stop_handler_once_and_does_nothing_on_an_ended_routine()
    {
        var (t, host) = Make();
        using var _ = t;
        int stops = 0, after = 0;
        var r = new EventRoutine();
        r.Prepare(host, FlowStep.Chain(FlowStep.HoldWhile(() => true), FlowStep.Act(() => after++)), () => stops++);

        r.Halt();
        Assert.Equal(0, stops); // never begun

        r.Begin();
        // The stop handler runs for a successful halt too; only a routine that was never begun or
        // has already ended skips it.
        r.Halt(success: true);
        Assert.False(r.Running);
        Assert.Equal(1, stops);
        r.Halt();
        Assert.Equal(1, stops);

        // Gives a wait that was not really cancelled the chance to go on to the second step.
        t.Frames(3);
        Assert.Equal(0, after);

        var quick = new EventRoutine();
        int quickStops = 0;
        quick.Prepare(host, FlowStep.Act(() => { }), () => quickStops++);
        quick.Begin();
        quick.Halt();
        Assert.Equal(0, quickStops); // it ended by itself
    }

    [Fact]
    public void A_routine_halted_inside_its_own_step_runs_no_further_step()
    {
        var (t, host) = Make();
        using var _ = t;
        var log = new List<string>();
        var r = new EventRoutine();
        // The halt comes while Begin is still on the call stack, so the routine has to notice
        // after the step returns that it was ended.
        r.Prepare(host, FlowStep.Chain(FlowStep.Act(() => { log.Add("a"); r.Halt(); }), FlowStep.Act(() => log.Add("b"))), () => log.Add("stop"));
        r.Begin();
        Assert.Equal(new[] { "a", "stop" }, log);
        Assert.False(r.Running);
    }

    [Fact]
    public void A_step_of_an_older_run_does_not_drive_the_newer_run()
    {
        // Halting and beginning again inside a step: the new run starts fresh and the old run stops where it was.
        var (t, host) = Make();
        using var _ = t;
        var log = new List<string>();
        var r = new EventRoutine();
        int runs = 0;
        // The first pass logs, halts and begins a second run, which logs "first" and "second"
        // inside that nested call. Back in the old run, the step after must not follow, so
        // "second" is logged just once.
        r.Prepare(host, FlowStep.Chain(
            FlowStep.Act(() => { log.Add("first"); if (runs++ == 0) { r.Halt(); r.Begin(); } }),
            FlowStep.Act(() => log.Add("second"))));
        r.Begin();
        Assert.Equal(new[] { "first", "first", "second" }, log);
    }

    /// <summary>
    /// Frames are seconds / (frame length * scale): at half speed 0.1 seconds take 12 frames
    /// instead of 6. A pause of zero still waits for the next frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 0.1f, 6)]
    [InlineData(0.02f, 1f, 0.1f, 5)]
    [InlineData(0.02f, 1f, 0.2f, 10)]
    [InlineData(1f / 60f, 0.5f, 0.1f, 12)]
    [InlineData(0.05f, 1f, 0f, 1)]
    public void Pause_ends_on_the_first_frame_the_scaled_clock_reaches_its_end(float frame, float scale, float seconds, int frames)
    {
        var (t, host) = Make();
        using var _ = t;
        t.Engine.Time.TimeScale = scale;
        // Moves the clock off zero first, so the pause has to count from the moment it begins.
        t.Frames(3, frame);
        bool done = false;
        var r = new EventRoutine();
        r.Prepare(host, FlowStep.Chain(FlowStep.Pause(() => seconds), FlowStep.Act(() => done = true)));
        r.Begin();
        t.Frames(frames - 1, frame);
        Assert.False(done);
        t.Frames(1, frame);
        Assert.True(done);
    }

    [Fact]
    public void Pause_never_ends_while_time_stands_still()
    {
        var (t, host) = Make();
        using var _ = t;
        t.Engine.Time.TimeScale = 0;
        bool done = false;
        var r = new EventRoutine();
        r.Prepare(host, FlowStep.Chain(FlowStep.Pause(() => 0.1f), FlowStep.Act(() => done = true)));
        r.Begin();
        t.Frames(120);
        Assert.False(done);
        t.Engine.Time.TimeScale = 1;
        // Six frames make up the 0.1 seconds; the seventh leaves room for rounding.
        t.Frames(7);
        Assert.True(done);
    }

    [Fact]
    public void AwaitEvent_begins_the_routine_and_waits_until_it_ends_or_is_halted()
    {
        var (t, host) = Make();
        using var _ = t;
        bool hold = true, done = false;
        var inner = new EventRoutine();
        inner.Prepare(host, FlowStep.HoldWhile(() => hold));
        var outer = new EventRoutine();
        outer.Prepare(host, FlowStep.Chain(FlowStep.AwaitEvent(inner), FlowStep.Act(() => done = true)));

        outer.Begin();
        Assert.True(inner.Running);
        t.Frames(2);
        Assert.False(done);
        // A halted inner routine counts as ended, and the outer one finds out in the next frame.
        inner.Halt();
        t.Frames(1);
        Assert.True(done);

        done = false;
        hold = false;
        outer.Begin(); // the inner routine ends at once: no wait at all
        Assert.True(done);
    }

    [Fact]
    public void An_error_in_a_step_is_kept_by_the_engine_and_ends_only_that_routine()
    {
        var (t, host) = Make();
        using var _ = t;
        int stops = 0;
        var r = new EventRoutine();
        r.Prepare(host, FlowStep.Chain(FlowStep.Act(() => throw new InvalidOperationException("boom")), FlowStep.Act(() => { })), () => stops++);
        var other = new EventRoutine();
        bool otherDone = false;
        other.Prepare(host, FlowStep.Chain(FlowStep.Pause(() => 0.05f), FlowStep.Act(() => otherDone = true)));
        // Begun before the failing routine, so it is already waiting when the error happens and
        // must come through it.
        other.Begin();

        r.Begin();
        Assert.False(r.Running);
        // A failure ends the routine without its stop handler, which belongs to Halt.
        Assert.Equal(0, stops);
        Assert.Equal(1, t.Engine.ErrorCount);
        Assert.IsType<InvalidOperationException>(t.Engine.Errors[0].Exception);
        t.Frames(5);
        Assert.True(otherDone);
    }

    [Fact]
    public void Waits_of_a_hidden_graph_hold_until_it_is_shown_again()
    {
        var (t, host) = Make();
        using var _ = t;
        bool done = false;
        var r = new EventRoutine();
        r.Prepare(host, FlowStep.Chain(FlowStep.Pause(() => 0.1f), FlowStep.Act(() => done = true)));
        r.Begin();
        host.Owner.SetShown(false);
        // Half a second, far more than the pause. The clock goes on while the graph is hidden, so
        // one frame after it is shown again is enough to end the wait.
        t.Frames(30);
        Assert.False(done);
        Assert.True(r.Running);
        host.Owner.SetShown(true);
        t.Frames(1);
        Assert.True(done);
    }
}

public class TwoStateGraphTests
{
    /// <summary>The graph's subject on the same object.</summary>
    public sealed class Spot : Part
    {
        public int Seen;
    }

    /// <summary>Answers from a script (stay when it runs out) and records when it ran.</summary>
    public sealed class ScriptedNode : ITwoStateNode<Spot>
    {
        public readonly Queue<NumberState> Answers = new();
        public readonly List<(double time, long frame)> Runs = new();
        public Func<GameEngine, bool>? Fail;

        public void Execute(Spot subject, out NumberState state)
        {
            var e = subject.Engine;
            // Recorded before the failure check, so a failing run counts in Runs but takes no
            // answer from the queue.
            Runs.Add((e.Time.GameSeconds, e.FrameCount));
            subject.Seen++;
            if (Fail != null && Fail(e)) throw new InvalidOperationException("node failed");
            state = Answers.Count > 0 ? Answers.Dequeue() : NumberState.ToCurrentState;
        }
    }

    public sealed class Graph : TwoStateGraph<Spot>
    {
        public ScriptedNode First = new();
        public ScriptedNode Second = new();
        public int SetUps;
        public readonly List<int> States = new();
        /// <summary>
        /// The two numbers end the names of the transitions out of each state: "ToNextState27"
        /// leaves state one, and names ending in 87 belong to state two.
        /// </summary>
        public Graph() : base(27, 87, haltTimerFirst: false) { }
        protected override ITwoStateNode<Spot> Node1 => First;
        protected override ITwoStateNode<Spot> Node2 => Second;

        public override void SetUpGraph()
        {
            SetUps++;
            // Set-up has to come before any state is entered; 0 means none yet.
            Assert.Equal(0, CurrentState);
            base.SetUpGraph();
        }
    }

    private static (TestEngine t, Graph g, Spot spot) Make()
    {
        var t = new TestEngine();
        var o = SceneObject.Create("gate");
        // The subject sits on the same object as the graph, which is where the graph's runs get it
        // from.
        var spot = o.AddPart<Spot>();
        var g = o.AddPart<Graph>();
        return (t, g, spot);
    }

    [Fact]
    public void Set_up_runs_once_before_the_first_run_which_enters_state_one()
    {
        var (t, g, _) = Make();
        using var __ = t;
        Assert.Equal(0, g.SetUps);
        Assert.Equal(0, g.CurrentState);
        t.Frames(1);
        Assert.Equal(1, g.SetUps);
        Assert.Equal(1, g.CurrentState);
        t.Frames(100);
        Assert.Equal(1, g.SetUps);
    }

    [Fact]
    public void A_staying_node_runs_every_tenth_of_a_second_of_game_time_and_never_twice_in_a_frame()
    {
        var (t, g, spot) = Make();
        using var __ = t;
        // Frame 1 only enters the state and starts the timer. The runs then come at frames 7, 13
        // and so on up to 61, which makes ten.
        t.Frames(61); // first run at frame 1, then one second
        var runs = g.First.Runs;
        Assert.Equal(10, runs.Count);
        Assert.Equal(1f / 60f + 0.1, runs[0].time, 5);
        for (int i = 1; i < runs.Count; i++)
        {
            Assert.Equal(0.1, runs[i].time - runs[i - 1].time, 5);
            Assert.Equal(6, runs[i].frame - runs[i - 1].frame);
        }
        Assert.Empty(g.Second.Runs);
        Assert.Equal(1, g.CurrentState);
        Assert.Equal(10, spot.Seen);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void Polling_follows_the_scaled_clock_and_stops_at_time_scale_zero()
    {
        var (t, g, _) = Make();
        using var __ = t;
        t.Frames(1);
        t.Engine.Time.TimeScale = 2f;
        // Sixty frames at double speed are two seconds of game time, so there are 20 polls, one
        // every three frames.
        t.Frames(60);
        Assert.Equal(20, g.First.Runs.Count);
        t.Engine.Time.TimeScale = 0f;
        t.Frames(600);
        Assert.Equal(20, g.First.Runs.Count);
    }

    /// <summary>
    /// An empty queue means stay. In the last row, node 1 stays and then switches, node 2 does the
    /// same, node 1 switches again and node 2 runs last: 1, 1, 2, 2, 1, 2.
    /// </summary>
    public static TheoryData<NumberState[], NumberState[], int[]> Answers => new()
    {
        // node-1 answers, node-2 answers, the node that runs at each poll (1 or 2)
        { new[] { NumberState.ToCurrentState, NumberState.ToCurrentState }, Array.Empty<NumberState>(), new[] { 1, 1, 1, 1 } },
        { new[] { NumberState.ToNextState }, Array.Empty<NumberState>(), new[] { 1, 2, 2, 2 } },
        { new[] { NumberState.ToNextState, NumberState.ToCurrentState }, new[] { NumberState.ToNextState }, new[] { 1, 2, 1, 1 } },
        { new[] { NumberState.ToCurrentState, NumberState.ToNextState, NumberState.ToNextState }, new[] { NumberState.ToCurrentState, NumberState.ToNextState }, new[] { 1, 1, 2, 2, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Stay_re_enters_the_state_and_switch_enters_the_other_each_with_a_fresh_timer(NumberState[] first, NumberState[] second, int[] expected)
    {
        var (t, g, _) = Make();
        using var __ = t;
        foreach (var a in first) g.First.Answers.Enqueue(a);
        foreach (var a in second) g.Second.Answers.Enqueue(a);
        // Enters state one, so that each block of six frames in the loop holds exactly one poll.
        t.Frames(1);
        var order = new List<(int node, long frame)>();
        for (int i = 0; i < expected.Length * 6; i++)
        {
            // Counts taken before the frame show which node ran in it; if both did, both are added
            // and the order no longer matches.
            int n1 = g.First.Runs.Count, n2 = g.Second.Runs.Count;
            t.Frames(1);
            if (g.First.Runs.Count > n1) order.Add((1, t.Engine.FrameCount));
            if (g.Second.Runs.Count > n2) order.Add((2, t.Engine.FrameCount));
        }
        Assert.Equal(expected, order.Select(o => o.node).ToArray());
        for (int i = 1; i < order.Count; i++) Assert.Equal(6, order[i].frame - order[i - 1].frame);
    }

    [Fact]
    public void A_node_that_fails_is_counted_and_its_graph_goes_on_polling()
    {
        var (t, g, _) = Make();
        using var __ = t;
        // The count already includes the current run, so runs 1 and 2 fail and run 3 is the first
        // to answer.
        g.First.Fail = _ => g.First.Runs.Count <= 2;
        g.First.Answers.Enqueue(NumberState.ToNextState); // taken by the first run that does not fail
        // One frame to enter the state and three polls. A failed poll must start the timer again,
        // or the third would not come.
        t.Frames(1 + 6 * 3);
        Assert.Equal(2, t.Engine.ErrorCount);
        Assert.All(t.Engine.Errors, e => Assert.IsType<InvalidOperationException>(e.Exception));
        Assert.Equal(3, g.First.Runs.Count);
        Assert.Equal(2, g.CurrentState);
        t.Frames(6);
        Assert.Single(g.Second.Runs);
    }

    [Fact]
    public void A_missing_subject_is_an_error_of_that_run_only()
    {
        using var t = new TestEngine();
        // There is no Spot on this object, so each of the two polls fails for want of a subject
        // and the state stays as it was.
        var g = SceneObject.Create("bare").AddPart<Graph>();
        t.Frames(1 + 6 * 2);
        Assert.Equal(2, t.Engine.ErrorCount);
        Assert.Equal(1, g.CurrentState);
    }

    /// <summary>
    /// A name must match a transition out of the running state exactly, letter case included; no
    /// state here has the number 8.
    /// </summary>
    [Theory]
    [InlineData("ToNextState87")]
    [InlineData("ToCurrentState87")]
    [InlineData("ToNextState8")]
    [InlineData("tonextstate27")]
    [InlineData("")]
    public void A_transition_whose_source_state_is_not_running_changes_nothing(string name)
    {
        var (t, g, _) = Make();
        using var __ = t;
        t.Frames(3);
        g._ActivateTransition(name);
        Assert.Equal(1, g.CurrentState);
        t.Frames(4); // the timer entered at frame 1 is untouched: the node runs at frame 7
        Assert.Single(g.First.Runs);
        Assert.Equal(7, g.First.Runs[0].frame);
    }

    [Fact]
    public void A_transition_taken_from_outside_restarts_the_timer()
    {
        var (t, g, _) = Make();
        using var __ = t;
        t.Frames(3);
        g._ActivateTransition("ToNextState27");
        Assert.Equal(2, g.CurrentState);
        // The old timer would have run out at frame 7. The new one starts at frame 3, so nothing
        // runs up to frame 8 and the second node runs at 9.
        t.Frames(5);
        Assert.Empty(g.Second.Runs);
        t.Frames(1);
        Assert.Single(g.Second.Runs);
        Assert.Empty(g.First.Runs);
    }

    [Fact]
    public void A_cloned_graph_has_routines_of_its_own()
    {
        var (t, g, _) = Make();
        using var __ = t;
        t.Frames(1);
        var copy = g.Owner.Clone(name: "gate copy").Lookup<Graph>()!;
        Assert.NotSame(g.State1Routine, copy.State1Routine);
        Assert.NotSame(g.Node2Action, copy.Node2Action);
        // Replaced so that the answer queued next reaches the copy alone; the original goes on
        // staying in state one.
        copy.First = new ScriptedNode();
        copy.First.Answers.Enqueue(NumberState.ToNextState);
        // Enough for one poll of the copy, six frames after its own first frame, but not for a
        // second.
        t.Frames(12);
        Assert.Equal(1, g.CurrentState);
        Assert.Equal(2, copy.CurrentState);
        Assert.Equal(2, copy.SetUps); // the count copied from the template, then its own set-up
    }

    [Fact]
    public void Polling_many_graphs_allocates_nothing_in_the_steady_state()
    {
        using var t = new TestEngine();
        for (int i = 0; i < 200; i++)
        {
            var o = SceneObject.Create("gate " + i);
            o.AddPart<Spot>();
            o.AddPart<QuietGraph>();
        }
        // Let set-up and the first polls do their allocating before the measurement starts.
        t.Frames(120);
        Assert.Equal(0, Allocations.LeastOf(() => t.Frames(200)));
    }

    /// <summary>Switches at every run, without keeping a record.</summary>
    private sealed class QuietNode : ITwoStateNode<Spot>
    {
        /// <summary>
        /// The subject's count decides: 0 stays, 1 and 2 switch, 3 stays again, so the measured
        /// frames cover both re-entering a state and changing it.
        /// </summary>
        public void Execute(Spot subject, out NumberState state) => state = subject.Seen++ % 3 == 0 ? NumberState.ToCurrentState : NumberState.ToNextState;
    }

    private sealed class QuietGraph : TwoStateGraph<Spot>
    {
        /// <summary>
        /// One node can serve both states because it keeps nothing itself; the count is on the
        /// subject.
        /// </summary>
        private readonly QuietNode _node = new();
        public QuietGraph() : base(8, 19, haltTimerFirst: true) { }
        protected override ITwoStateNode<Spot> Node1 => _node;
        protected override ITwoStateNode<Spot> Node2 => _node;
    }
}
