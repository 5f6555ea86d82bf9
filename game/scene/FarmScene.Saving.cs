using EggFarm.Platform;

namespace EggFarm.Game;

// The save of every minute of play, in the window and in headless runs alike.
public static partial class FarmScene
{
    static partial void BuildSaving(SceneContext ctx) => ctx.Manager.Owner.AddPart<AutoSave>().Manager = ctx.Manager;
}

/// <summary>
/// Saves every <see cref="IntervalSeconds"/> of play through the manager's focus-loss save, so a
/// crash or a kill loses at most that much. A minute that ends while the save may not run (the
/// saved game not read yet, the new farm's loading panel up) saves as soon as it may.
/// </summary>
public sealed class AutoSave : SceneBehaviour
{
    public const float IntervalSeconds = 60f;
    public GameManager Manager = null!;
    private double _sinceSave;

    public override void OnFrame()
    {
        _sinceSave += Engine.Time.FrameSeconds;
        if (_sinceSave >= IntervalSeconds && Manager.SaveOnTimer()) _sinceSave = 0;
    }
}
