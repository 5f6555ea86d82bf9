namespace EggFarm.Platform;

/// <summary>
/// Runs a <see cref="LogicGraph"/> in the scene. Once the engine's data library is ready, the flow
/// begins at the graph's start node; from then on the runner executes one node per frame (in its
/// frame step, while its object is active), so a node whose output leads back to itself polls
/// once a frame instead of spinning. The flow ends when a node returns without continuing, when it
/// continues on an output that leads nowhere, or when it ends with an error: the error is kept by
/// the engine and the flow does not go on from that node. <see cref="Links"/> binds the keys of the
/// graph's <see cref="SceneLink"/>s to objects of this scene.
/// </summary>
public sealed class LogicGraphRunner : SceneBehaviour
{
    public LogicGraph? Graph;
    public EditorDictionary<string, SceneObject> Links = new();

    private LogicNode? _next;
    private LogicNode? _executing;
    private int _continueOn;

    /// <summary>True from the start of a flow until it ends.</summary>
    public bool Running { get; private set; }

    /// <summary>The node the flow executes in the runner's next frame step.</summary>
    public LogicNode? Next => Running ? _next : null;

    /// <summary>Binds a link key to a scene object.</summary>
    public void Bind(string key, SceneObject target) => Links[key] = target;

    public override void OnFirstRun() => Engine.Data.CallWhenReady(Begin);

    /// <summary>Starts the flow at the graph's start node, dropping a flow under way.</summary>
    public void Begin()
    {
        _next = Graph?.Start;
        Running = _next != null;
    }

    /// <summary>Ends the flow; no further node runs until <see cref="Begin"/>.</summary>
    public void Halt()
    {
        Running = false;
        _next = null;
    }

    public override void OnFrame()
    {
        if (!Running || _next == null) return;
        var node = _next;
        _next = null;
        _executing = node;
        _continueOn = -1;
        try
        {
            node.RunIn(this);
        }
        catch (Exception ex)
        {
            Engine.ReportError(node.Name + ".ExecuteNode", ex);
            _continueOn = -1;
        }
        finally
        {
            _executing = null;
        }
        // Begin or Halt from inside the node has the last word.
        if (!Running || _next != null) return;
        _next = _continueOn < 0 ? null : node.ConnectionOf(_continueOn);
        Running = _next != null;
    }

    internal void ContinueFrom(LogicNode node, int output)
    {
        if (!ReferenceEquals(node, _executing))
            throw new InvalidOperationException($"{node.Name} can continue the flow only while this runner executes it.");
        if (_continueOn >= 0)
            throw new InvalidOperationException($"{node.Name} already continued on \"{node.OutputNames[_continueOn]}\".");
        _continueOn = output;
    }

    protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        Running = false;
        _next = null;
        _executing = null;
        _continueOn = -1;
    }
}
