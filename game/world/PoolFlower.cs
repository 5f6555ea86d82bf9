using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// A pool of pre-made, hidden copies of a template scene object. Being shown is the only mark of
/// a copy in use: callers show what they take and hide it to give it back.
/// </summary>
[Serializable]
public sealed class PoolFlower
{
    /// <summary>The template that is copied; its position (or parent) also serves its users as a reference point.</summary>
    public SceneObject PrefabFlower = null!;
    /// <summary>Round-robin cursor: the index of the copy handed out last.</summary>
    public int CountFlower;
    public List<SceneObject> ListAllFlowers = new();

    /// <summary>How many candidates one search looks at before it gives up on the copies it has.</summary>
    public const int SearchLimit = 301;

    /// <summary>Appends <paramref name="Amount"/> hidden copies of the template.</summary>
    public void StartGenerateFlower(int Amount)
    {
        for (int i = 0; i < Amount; i++) AddCopy();
    }

    /// <summary>
    /// The next hidden copy in round-robin order. When every candidate looked at is in use, the pool
    /// grows by one copy rather than hand out one that is on its way somewhere: an egg handed out
    /// twice would lose the value of the one already in flight.
    /// </summary>
    public SceneObject GetOneFlower()
    {
        int count = ListAllFlowers.Count;
        if (count > 0)
        {
            for (int looked = 0; looked < SearchLimit; looked++)
            {
                CountFlower = CountFlower + 1 > count - 1 ? 0 : CountFlower + 1;
                var candidate = ListAllFlowers[CountFlower];
                if (!candidate.IsShown) return candidate;
            }
        }
        GameEngine.Current.Log.Write("loopWhile");
        var grown = AddCopy();
        CountFlower = ListAllFlowers.Count - 1;
        return grown;
    }

    private SceneObject AddCopy()
    {
        var copy = SpawnPool.Take(PrefabFlower);
        copy.SetShown(false);
        ListAllFlowers.Add(copy);
        return copy;
    }
}
