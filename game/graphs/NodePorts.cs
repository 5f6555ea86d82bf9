namespace EggFarm.Game;

// Port markers of graph nodes, for the graph editor: they carry no data and nothing reads them at run time.

/// <summary>A value input port of a node.</summary>
public sealed class ValueInput<T>;

/// <summary>A value output port of a node.</summary>
public sealed class ValueOutput<T>;

/// <summary>A flow output port of a node.</summary>
public sealed class FlowOutput;
