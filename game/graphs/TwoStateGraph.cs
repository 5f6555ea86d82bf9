using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A node of a two-state graph: runs once per poll and answers whether to stay or switch.</summary>
public interface ITwoStateNode<in TSubject>
{
    void Execute(TSubject subject, out NumberState state);
}

/// <summary>
/// A flow graph that is always in one of two states and polls forever. Entering a state (again)
/// starts its timer; 0.1 s of game time later the state's node runs once on the subject (the
/// <typeparamref name="TSubject"/> component on the graph's own object) and its answer either
/// re-enters the state or enters the other one. Transition names are "ToCurrentState" or
/// "ToNextState" followed by the state's number.
/// </summary>
/// <remarks>
/// A node that ends with an error is reported to the engine and counts as a stay, so the graph
/// goes on polling for as long as its object exists.
/// </remarks>
public abstract class TwoStateGraph<TSubject> : FlowGraphBehaviour where TSubject : class
{
    public const float PollSeconds = 0.1f;

    /// <summary>State 1: begins its timer and holds while it runs.</summary>
    public EventRoutine State1Routine;
    public EventRoutine State1Timer;
    public EventRoutine State2Routine;
    public EventRoutine State2Timer;
    public EventRoutine Node1Action;
    public EventRoutine Node2Action;

    private readonly bool _haltTimerFirst;
    private readonly string _stay1, _switch1, _stay2, _switch2;
    private readonly string _where1, _where2;

    /// <param name="id1">Number of state 1, used only in its transition names.</param>
    /// <param name="id2">Number of state 2.</param>
    /// <param name="haltTimerFirst">Whether a state's stop handler halts its timer before its node action.</param>
    protected TwoStateGraph(int id1, int id2, bool haltTimerFirst)
    {
        FirstStateId = id1;
        SecondStateId = id2;
        _haltTimerFirst = haltTimerFirst;
        _stay1 = TransitionName(NumberState.ToCurrentState, id1);
        _switch1 = TransitionName(NumberState.ToNextState, id1);
        _stay2 = TransitionName(NumberState.ToCurrentState, id2);
        _switch2 = TransitionName(NumberState.ToNextState, id2);
        _where1 = GetType().Name + " node of state " + id1.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _where2 = GetType().Name + " node of state " + id2.ToString(System.Globalization.CultureInfo.InvariantCulture);
        State1Routine = new EventRoutine();
        State1Timer = new EventRoutine();
        State2Routine = new EventRoutine();
        State2Timer = new EventRoutine();
        Node1Action = new EventRoutine();
        Node2Action = new EventRoutine();
    }

    public static string TransitionName(NumberState state, int id) =>
        (state == NumberState.ToNextState ? "ToNextState" : "ToCurrentState") + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int FirstStateId { get; }
    public int SecondStateId { get; }

    /// <summary>The node of state 1.</summary>
    protected abstract ITwoStateNode<TSubject> Node1 { get; }
    /// <summary>The node of state 2.</summary>
    protected abstract ITwoStateNode<TSubject> Node2 { get; }

    /// <summary>1 or 2 while that state runs, 0 before the graph has started.</summary>
    public int CurrentState => State1Routine.Running ? 1 : State2Routine.Running ? 2 : 0;

    public override void SetUpGraph()
    {
        State1Routine.Prepare(this, FlowStep.Chain(FlowStep.Act(BeginState1Timer), FlowStep.HoldWhile(IsState1Running)), StopState1);
        State1Timer.Prepare(this, FlowStep.Chain(FlowStep.Pause(PollInterval), FlowStep.AwaitEvent(Node1Action)));
        State2Routine.Prepare(this, FlowStep.Chain(FlowStep.Act(BeginState2Timer), FlowStep.HoldWhile(IsState2Running)), StopState2);
        State2Timer.Prepare(this, FlowStep.Chain(FlowStep.Pause(PollInterval), FlowStep.AwaitEvent(Node2Action)));
        Node1Action.Prepare(this, FlowStep.Act(RunNode1));
        Node2Action.Prepare(this, FlowStep.Act(RunNode2));
    }

    protected override void OnGraphStart() => State1Routine.Begin();

    /// <summary>Takes the named transition; nothing happens unless its source state is running.</summary>
    public void _ActivateTransition(string name)
    {
        if (name == _stay1) Take(State1Routine, State1Routine);
        else if (name == _switch1) Take(State1Routine, State2Routine);
        else if (name == _stay2) Take(State2Routine, State2Routine);
        else if (name == _switch2) Take(State2Routine, State1Routine);
    }

    private static void Take(EventRoutine from, EventRoutine to)
    {
        if (!from.Running) return;
        from.Halt(success: true);
        to.Begin();
    }

    private static float PollInterval() => PollSeconds;

    private void BeginState1Timer() => State1Timer.Begin();
    private void BeginState2Timer() => State2Timer.Begin();
    private bool IsState1Running() => State1Routine.Running;
    private bool IsState2Running() => State2Routine.Running;

    private void StopState1() => HaltBoth(State1Timer, Node1Action);
    private void StopState2() => HaltBoth(State2Timer, Node2Action);

    private void HaltBoth(EventRoutine timer, EventRoutine node)
    {
        var first = _haltTimerFirst ? timer : node;
        var second = _haltTimerFirst ? node : timer;
        first.Halt(success: false);
        second.Halt(success: false);
    }

    private void RunNode1() => RunNode(Node1, _stay1, _switch1, _where1);
    private void RunNode2() => RunNode(Node2, _stay2, _switch2, _where2);

    private void RunNode(ITwoStateNode<TSubject> node, string stay, string next, string where)
    {
        var state = NumberState.ToCurrentState;
        try
        {
            var subject = Owner.Lookup<TSubject>();
            node.Execute(subject!, out state);
        }
        catch (Exception ex)
        {
            Engine.ReportError(where, ex);
            state = NumberState.ToCurrentState;
        }
        _ActivateTransition(state == NumberState.ToCurrentState ? stay : next);
    }
}
