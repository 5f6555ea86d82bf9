using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.NewFarm;

/// <summary>The real farm a second after start-up, with a pointer that clicks screen elements.</summary>
public sealed class NewFarmGame : IDisposable
{
    public TestGame Game { get; }
    public GameManager Manager => Game.Manager;
    public GameEngine Engine => Game.Engine;

    public NewFarmGame(string? saveDir = null)
    {
        Game = new TestGame(saveDir);
        Game.Seconds(1);
    }

    /// <summary>Eggs needed for the next kind at the current kind.</summary>
    public BigInteger Needed => Manager.DictionaryCapacity[CapacityType.CapacityEggForNextLevel].StatsProgression_.ValueForLevel(Manager.playerData.LevelStage + 1);

    /// <summary>Presses and releases the pointer over the centre of a screen element.</summary>
    public void Click(SceneObject element)
    {
        var (min, size) = element.Lookup<UiRect>()!.ScreenRect(Engine.UiReferenceSize);
        var centre = (min + size / 2) * Engine.UiScale;
        var screen = new Vector2(centre.X, Engine.ScreenSize.Y - centre.Y);
        Engine.Input.Feed(screen, down: true);
        Game.Frames(1);
        Engine.Input.Feed(screen, down: false);
        Game.Frames(1);
    }

    /// <summary>A shown element of the panel found by its object's name.</summary>
    public SceneObject Find(SceneObject root, string name) =>
        root.LookupAllBelow<UiRect>().Select(r => r.Owner).First(o => o.Name == name);

    public void Dispose() => Game.Dispose();
}
