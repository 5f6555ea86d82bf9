namespace EggFarm.Game;

/// <summary>An empty node template with a text input; no graph uses it.</summary>
public sealed class Knotra1
{
    public ValueInput<string> message = new();
    public FlowOutput exit = new();

    public void Execute(string message) { _ = message; }
}

/// <summary>An empty node template; no graph uses it.</summary>
public sealed class WaitNode
{
    public FlowOutput exit = new();

    public void Execute() { }
}
