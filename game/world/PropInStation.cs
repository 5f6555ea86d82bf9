using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A station prop of the train prototype, with seat points and the chicks seated at it.</summary>
public sealed class PropInStation : SceneBehaviour
{
    public SpriteView? sprite_;
    public SceneObject? StandPoint;
    public IDProp IDProp;
    public PropType PropName_;
    public PropTier PropTier_;
    public SceneObject? ButtonRedArrow;
    public List<SceneObject> ListPositionSit = new();
    /// <summary>The chicks seated here; a chick leaving for a train is taken off.</summary>
    public List<SceneObject> ListCurrentAgentSit = new();

    /// <summary>Bound in the scene; there is nothing to prepare.</summary>
    public void Ready() { }
}
