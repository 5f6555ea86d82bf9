/*
 * Checks how a LogicGraphRunner walks a LogicGraph: which output the flow takes, when it moves on
 * and when it ends. Scripted nodes run a delegate given by the test, and Probe nodes behind their
 * outputs count whether the flow came through. The runner takes one node per frame once the
 * engine's data is marked ready, so the tests advance frames and then read run counts, Running and
 * the error count. LegacyScene marks the data ready in its constructor; the test of the start
 * condition uses a bare TestEngine to hold that back.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Legacy;

/// <summary>A node with two outputs whose run is a test's script.</summary>
public sealed class Scripted : LogicNode
{
    /// <summary>
    /// While this is null a run is only counted: no output is named, so the flow ends at the node.
    /// </summary>
    public Action<Scripted>? Body;
    public int Runs;

    public Scripted() : base("A", "B") { }

    public override void ExecuteNode()
    {
        // Counted before the body runs, so a run whose body throws still shows in the count.
        Runs++;
        Body?.Invoke(this);
    }

    /// <summary>
    /// Lets the test lambdas, which stand outside the node class, name an output. It works only
    /// during a run and throws InvalidOperationException at other times.
    /// </summary>
    public void Continue(int output) => ContinueWith(output);
    public LogicGraphRunner CurrentRunner => Runner;
}

public class LogicGraphTests
{
    /// <summary>
    /// The scripted node is added first because the first node added becomes the graph's start.
    /// Output A has index 0 and B index 1; the probes' own outputs stay unconnected, so a flow that
    /// reaches a probe ends there.
    /// </summary>
    private static (LogicGraphRunner runner, Scripted node, Probe a, Probe b) Graph(LegacyScene s, Action<Scripted> body)
    {
        var graph = new LogicGraph();
        var node = graph.Add(new Scripted { Body = body });
        var a = graph.Add(new Probe());
        var b = graph.Add(new Probe());
        node.Connect("A", a);
        node.Connect("B", b);
        var runner = SceneObject.Create("Graph").AddPart<LogicGraphRunner>();
        runner.Graph = graph;
        return (runner, node, a, b);
    }

    /// <summary>
    /// In the four error rows neither probe runs: an output named before the failure is dropped
    /// along with the run. The "return" script has no case in the switch below, so it does nothing
    /// and ends the flow without an error.
    /// </summary>
    public static TheoryData<string, int, int, bool> Endings => new()
    {
        // script, runs of probe A, runs of probe B, an engine error
        { "continue A", 1, 0, false },
        { "continue B", 0, 1, false },
        { "return", 0, 0, false },
        { "throw", 0, 0, true },
        { "continue then throw", 0, 0, true },
        { "output out of range", 0, 0, true },
        { "continue twice", 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_node_continues_on_the_output_it_names_and_on_nothing_else(string script, int runsA, int runsB, bool error)
    {
        using var s = new LegacyScene();
        var (runner, node, a, b) = Graph(s, n =>
        {
            switch (script)
            {
                case "continue A": n.Continue(0); break;
                case "continue B": n.Continue(1); break;
                case "throw": throw new InvalidOperationException("broken");
                case "continue then throw": n.Continue(0); throw new InvalidOperationException("broken");
                // The node has outputs 0 and 1, so 2 is the first index past the end.
                case "output out of range": n.Continue(2); break;
                case "continue twice": n.Continue(0); n.Continue(1); break;
            }
        });
        // Two frames are enough for the node and a probe; the others show that neither a finished
        // nor a failed flow starts again.
        s.Frames(5);
        Assert.Equal(1, node.Runs);
        Assert.Equal((runsA, runsB), (a.Runs, b.Runs));
        Assert.Equal(error, s.Engine.ErrorCount == 1);
        if (error) Assert.Equal("Scripted.ExecuteNode", s.Engine.Errors[0].Where);
        Assert.False(runner.Running); // the probes lead nowhere, so every flow has ended
    }

    [Fact]
    public void The_flow_begins_once_the_data_library_is_ready_and_takes_one_node_per_frame()
    {
        using var host = new TestEngine();
        host.Engine.MakeCurrent();
        var graph = new LogicGraph();
        var loop = graph.Add(new Scripted());
        loop.Body = n => n.Continue(0);
        loop.Connect(0, loop);
        var runner = SceneObject.Create("Graph").AddPart<LogicGraphRunner>();
        runner.Graph = graph;

        host.Frames(3);
        Assert.Equal(0, loop.Runs);
        Assert.False(runner.Running);

        host.Engine.Data.MarkReady();
        // MarkReady itself puts the runner at the start node, before another frame has run.
        Assert.Same(loop, runner.Next);
        host.Frames(4);
        Assert.Equal(4, loop.Runs); // a node leading back to itself polls once a frame, it never spins

        // Hiding the runner's object only pauses the flow: once shown, it goes on from the waiting
        // node, from 4 runs to 5.
        runner.Owner.SetShown(false);
        host.Frames(3);
        Assert.Equal(4, loop.Runs);
        runner.Owner.SetShown(true);
        host.Frames(1);
        Assert.Equal(5, loop.Runs);

        // Unlike a hidden runner, a halted one needs Begin to go on.
        runner.Halt();
        host.Frames(2);
        Assert.Equal(5, loop.Runs);
        runner.Begin();
        host.Frames(1);
        Assert.Equal(6, loop.Runs);
        Assert.Equal(0, host.Engine.ErrorCount);
    }

    [Fact]
    public void A_graph_without_a_start_or_runner_without_a_graph_does_nothing()
    {
        using var s = new LegacyScene();
        var empty = SceneObject.Create("Empty").AddPart<LogicGraphRunner>();
        var blank = SceneObject.Create("Blank").AddPart<LogicGraphRunner>();
        // The other runner has no graph at all, while this one has a graph with no nodes and so no
        // start. Both stay idle without an error.
        blank.Graph = new LogicGraph();
        s.Frames(2);
        Assert.False(empty.Running);
        Assert.False(blank.Running);
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    [Fact]
    public void A_node_that_restarts_or_halts_its_runner_has_the_last_word()
    {
        using var s = new LegacyScene();
        int round = 0;
        var (runner, node, a, _) = Graph(s, n =>
        {
            round++;
            // In round 1 the restart overrides the output just named, so frame 2 runs this node
            // again and not the probe. In round 2 the halt overrides it, so frames 3 and 4 run
            // nothing. That leaves 2 runs here and 0 for the probe.
            if (round == 1) { n.Continue(0); n.CurrentRunner.Begin(); }
            else { n.Continue(0); n.CurrentRunner.Halt(); }
        });
        s.Frames(4);
        Assert.Equal(2, node.Runs);
        Assert.Equal(0, a.Runs);
        Assert.False(runner.Running);
    }

    [Fact]
    public void Scene_links_resolve_through_the_runner_and_give_none_when_unset()
    {
        using var s = new LegacyScene();
        var runner = SceneObject.Create("Graph").AddPart<LogicGraphRunner>();
        var target = SceneObject.Create("Target");
        runner.Bind("gate", target);
        Assert.Same(target, new SceneLink("gate").Resolve(runner));
        // A link with no key and a link whose key was never bound both give null and do not throw.
        Assert.Null(new SceneLink().Resolve(runner));
        Assert.Null(new SceneLink("other").Resolve(runner));

        // A copied runner's links to objects of its own tree point into the copy.
        var holder = SceneObject.Create("Holder");
        var inner = SceneObject.Create("Inner", holder.Placement);
        var own = holder.AddPart<LogicGraphRunner>();
        own.Bind("inner", inner);
        own.Bind("outer", target);
        // Inner lies below the cloned object, so the copy's link moves to the copy's own Inner.
        // The outer target lies outside that tree and stays shared, and the first runner's links
        // do not change.
        var copy = holder.Clone().Lookup<LogicGraphRunner>()!;
        Assert.Same(copy.Owner.Find("Inner"), new SceneLink("inner").Resolve(copy));
        Assert.Same(target, new SceneLink("outer").Resolve(copy));
        Assert.Same(inner, new SceneLink("inner").Resolve(own));
    }

    [Fact]
    public void Connections_stay_inside_one_graph_and_a_node_belongs_to_one_graph()
    {
        var g1 = new LogicGraph();
        var g2 = new LogicGraph();
        var n1 = g1.Add(new Scripted());
        var n2 = g2.Add(new Scripted());
        Assert.Same(n1, g1.Start);
        Assert.Throws<InvalidOperationException>(() => n1.Connect(0, n2));
        Assert.Throws<InvalidOperationException>(() => g2.Add(n1));
        // The target is null here and in the next check, so only the node's missing graph, or the
        // unknown output name, can cause the exception.
        Assert.Throws<InvalidOperationException>(() => new Scripted().Connect(0, null));
        Assert.Throws<ArgumentException>(() => n1.Connect("C", null));
        Assert.Throws<ArgumentOutOfRangeException>(() => n1.ConnectionOf(2));
        // Outside a run a node has no runner to continue.
        Assert.Throws<InvalidOperationException>(() => n1.Continue(0));
    }

    [Fact]
    public void A_copied_runner_starts_its_own_flow()
    {
        using var s = new LegacyScene();
        var graph = new LogicGraph();
        var loop = graph.Add(new Scripted());
        loop.Body = n => n.Continue(0);
        loop.Connect(0, loop);
        var template = SceneObject.Create("Template");
        template.AddPart<LogicGraphRunner>().Graph = graph;
        s.Frames(2);
        Assert.Equal(2, loop.Runs);
        // Both runners work on the same node, so its count covers both. With the template hidden
        // first, the third run can come only from the copy.
        template.SetShown(false);
        var copy = template.Clone();
        copy.SetShown(true);
        s.Frames(1);
        Assert.True(copy.Lookup<LogicGraphRunner>()!.Running);
        Assert.Equal(3, loop.Runs);
    }
}
