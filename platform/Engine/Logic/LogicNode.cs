namespace EggFarm.Platform;

/// <summary>Editor metadata of a node class: its menu category and a short description.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LogicNodeInfoAttribute(string category, string description) : Attribute
{
    public string Category { get; } = category;
    public string Description { get; } = description;
}

/// <summary>
/// A node of a <see cref="LogicGraph"/>. A node class names its outputs in its constructor and
/// overrides <see cref="ExecuteNode"/>, which the runner calls when the flow reaches the node. The
/// node ends by continuing on one output (<see cref="ContinueWith"/>) or by returning without doing
/// so, which ends the flow at this node. Each output has at most one connection.
/// </summary>
public abstract class LogicNode : DataAsset
{
    private readonly string[] _outputs;
    private readonly LogicNode?[] _connections;

    protected LogicNode(params string[] outputNames)
    {
        ArgumentNullException.ThrowIfNull(outputNames);
        _outputs = (string[])outputNames.Clone();
        _connections = new LogicNode?[_outputs.Length];
        Name = GetType().Name;
    }

    public IReadOnlyList<string> OutputNames => _outputs;

    /// <summary>The graph the node was added to; none before that.</summary>
    public LogicGraph? Graph { get; internal set; }

    /// <summary>The runner executing this node, only while <see cref="ExecuteNode"/> runs.</summary>
    protected LogicGraphRunner Runner => _runner ?? throw new InvalidOperationException($"{Name} is not being run by a graph.");
    private LogicGraphRunner? _runner;

    /// <summary>The node the output leads to, if connected.</summary>
    public LogicNode? ConnectionOf(int output) => _connections[CheckOutput(output)];

    /// <summary>Connects an output to a node of the same graph; none disconnects it.</summary>
    public void Connect(int output, LogicNode? target)
    {
        CheckOutput(output);
        if (Graph == null) throw new InvalidOperationException($"{Name} belongs to no graph yet.");
        if (target != null && !ReferenceEquals(target.Graph, Graph))
            throw new InvalidOperationException($"{target.Name} is not a node of the graph of {Name}.");
        _connections[output] = target;
    }

    public void Connect(string output, LogicNode? target) => Connect(OutputIndex(output), target);

    /// <summary>The index of a named output.</summary>
    public int OutputIndex(string output)
    {
        int i = Array.IndexOf(_outputs, output);
        if (i < 0) throw new ArgumentException($"{Name} has no output \"{output}\".", nameof(output));
        return i;
    }

    /// <summary>The node's work; the base does nothing and so ends the flow.</summary>
    public virtual void ExecuteNode() { }

    /// <summary>
    /// The flow goes on along this output once the node has returned; the runner takes that step in
    /// its next frame. A node that ends with an error does not continue.
    /// </summary>
    protected void ContinueWith(int index)
    {
        CheckOutput(index);
        Runner.ContinueFrom(this, index);
    }

    internal void RunIn(LogicGraphRunner runner)
    {
        var before = _runner;
        _runner = runner;
        try { ExecuteNode(); }
        finally { _runner = before; }
    }

    private int CheckOutput(int output)
    {
        if ((uint)output >= (uint)_outputs.Length)
            throw new ArgumentOutOfRangeException(nameof(output), output, $"{Name} has {_outputs.Length} outputs.");
        return output;
    }
}

/// <summary>A graph asset: its nodes and the one the flow starts at.</summary>
public sealed class LogicGraph : DataAsset
{
    private readonly List<LogicNode> _nodes = new();

    public IReadOnlyList<LogicNode> Nodes => _nodes;

    /// <summary>Where a runner's flow begins; none gives a flow that ends at once.</summary>
    public LogicNode? Start { get; set; }

    /// <summary>Adds a node that belongs to no graph; the first node added becomes the start.</summary>
    public T Add<T>(T node) where T : LogicNode
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Graph != null) throw new InvalidOperationException($"{node.Name} already belongs to a graph.");
        node.Graph = this;
        _nodes.Add(node);
        Start ??= node;
        return node;
    }
}

/// <summary>
/// A reference from a graph asset to a scene object. The asset keeps only a key; each runner binds
/// keys to objects of its own scene, so one graph can serve several scenes.
/// </summary>
public sealed class SceneLink
{
    public string Key { get; set; } = "";

    public SceneLink() { }
    public SceneLink(string key) => Key = key ?? "";

    /// <summary>The object the runner binds to the key; none when the key is empty or unbound.</summary>
    public SceneObject? Resolve(LogicGraphRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (string.IsNullOrEmpty(Key)) return null;
        return runner.Links.TryGetValue(Key, out var o) ? o : null;
    }
}
