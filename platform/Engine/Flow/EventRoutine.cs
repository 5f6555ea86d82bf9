namespace EggFarm.Platform;

/// <summary>
/// One routine of a flow graph: a flow of <see cref="FlowStep"/>s run in order. <see cref="Begin"/>
/// runs steps at once, inside the caller, until a step has to wait; the flow system of the engine
/// resumes waiting steps once per frame while the owning graph is active.
/// </summary>
/// <remarks>
/// Every game call of a step runs inside the engine's error boundary: an exception is kept by the
/// engine and ends this routine (its stop handler does not run). A step that starts a wait
/// never ends in the frame it started in, so a looping flow cannot spin within one frame.
/// </remarks>
public sealed class EventRoutine
{
    private FlowStep[] _steps = Array.Empty<FlowStep>();
    private Action? _stopHandler;
    private FlowSystem? _system;
    private string _where = "flow";
    private int _index;
    private bool _entered;
    private int _run;

    // Working state of the step that waits; one step waits at a time.
    internal double WaitUntil;
    internal long WaitFrame;
    internal int AwaitedRun;

    internal bool Listed;

    public FlowGraphBehaviour? Owner { get; private set; }

    /// <summary>True from <see cref="Begin"/> until the flow ends or the routine is halted.</summary>
    public bool Running { get; private set; }

    public bool IsPrepared => Owner != null;

    /// <summary>Counts the runs begun; a step of an older run never touches a newer one.</summary>
    internal int Run => _run;

    /// <summary>Sets the flow and the stop handler that <see cref="Halt"/> runs; a running routine is halted first, without its handler.</summary>
    public void Prepare(FlowGraphBehaviour owner, FlowStep flow, Action? stopHandler = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(flow);
        if (Running) { Running = false; _run++; }
        Owner = owner;
        var steps = new List<FlowStep>();
        flow.Flatten(steps);
        _steps = steps.ToArray();
        _stopHandler = stopHandler;
        _system = null;
        _where = owner.GetType().Name + " flow";
    }

    /// <summary>Does nothing while running; otherwise starts the flow at its first step and runs it until a step waits.</summary>
    public void Begin()
    {
        if (Running) return;
        if (Owner == null) throw new InvalidOperationException("The routine has not been prepared.");
        Running = true;
        _run++;
        _index = 0;
        _entered = false;
        Advance(_run);
    }

    /// <summary>
    /// Does nothing on a routine that has ended; otherwise ends it at once, so no further step of
    /// it runs, then runs its stop handler. <paramref name="success"/> tells how it was stopped;
    /// the handler runs either way.
    /// </summary>
    public void Halt(bool success = false)
    {
        _ = success;
        if (!Running) return;
        Running = false;
        _run++;
        var handler = _stopHandler;
        if (handler == null) return;
        try { handler(); }
        catch (Exception ex) { Owner!.Engine.ReportError(_where + " stop handler", ex); }
    }

    internal GameEngine Engine => Owner!.Engine;

    // Runs steps of run number `run` until one waits, the flow ends, or the run is superseded.
    private void Advance(int run)
    {
        while (true)
        {
            if (!Running || run != _run) return;
            if (_index >= _steps.Length)
            {
                Running = false;
                return;
            }
            var step = _steps[_index];
            bool done;
            try
            {
                if (!_entered)
                {
                    _entered = true;
                    done = step.Start(this);
                }
                else done = step.Check(this);
            }
            catch (Exception ex)
            {
                Engine.ReportError(_where, ex);
                if (run == _run && Running)
                {
                    Running = false;
                    _run++;
                    }
                return;
            }
            if (!Running || run != _run) return;
            if (!done)
            {
                if (!Listed) (_system ??= FlowSystem.Of(Engine)).Add(this);
                return;
            }
            _index++;
            _entered = false;
        }
    }

    /// <summary>Called by the flow system once per frame while this routine waits.</summary>
    internal void Poll()
    {
        if (Running && _entered) Advance(_run);
    }
}
