using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>What the older graph nodes need of their links; anything the scene lacks ends the node run with an error.</summary>
internal static class LogicLinks
{
    public static SceneObject Require(this SceneLink link, LogicGraphRunner runner, string field) =>
        link.Resolve(runner) ?? throw new InvalidOperationException($"The link {field} is not bound (key '{link.Key}').");

    public static T Require<T>(this SceneObject o) where T : class =>
        o.Lookup<T>() ?? throw new InvalidOperationException($"{o.Name} has no {typeof(T).Name}.");

    public static CrowdAgent Agent(this Passenger p) =>
        p.agent ?? throw new InvalidOperationException($"{p.Owner.Name} has no crowd agent.");

    /// <summary>The train's record in the manager's train records.</summary>
    public static PropData Record(this Train train) =>
        GameManager.Instance.DictionaryAllTrains.TryGetValue(train.IDProp, out var r) && r != null
            ? r
            : throw new InvalidOperationException($"Train {train.IDProp} has no record.");
}
