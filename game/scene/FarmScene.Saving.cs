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

    // Every save fills the saved copies of the records again; a new farm read them back empty, so
    // they are given room now for the records the farm has made, and the first minute's save
    // allocates no more than the others.
    public override void OnFirstRun()
    {
        var m = Manager;
        var saved = m.playerData;
        saved.DictionaryAllDoors?.EnsureCapacity(m.DictionaryAllDoors.Count);
        saved.DictionaryAllTrays?.EnsureCapacity(m.DictionaryAllTrays.Count);
        saved.DictionaryAllCars?.EnsureCapacity(m.DictionaryAllCars.Count);
        saved.DictionaryAllBarns?.EnsureCapacity(m.DictionaryAllBarns.Count);
        saved.DictionaryAllResearchLevel?.EnsureCapacity(m.DictionaryAllResearchLevel.Count);
    }

    public override void OnFrame()
    {
        _sinceSave += Engine.Time.FrameSeconds;
        if (_sinceSave >= IntervalSeconds && Manager.SaveOnTimer()) _sinceSave = 0;
    }
}
