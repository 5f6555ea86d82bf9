using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A pool of pre-made, hidden copies of a template; a shown copy is in use.</summary>
public sealed class PoolFlower : SceneBehaviour
{
    public void StartGenerateFlower(int Amount) { _ = Amount; }
    public SceneObject GetOneFlower() => throw new NotImplementedException();
}
