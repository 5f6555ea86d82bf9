using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

/// <summary>The real farm, started by its manager, with helpers to set simple curves.</summary>
internal static class FlockFixture
{
    /// <summary>The real scene after its first frame, in which the manager starts the farm.</summary>
    public static TestGame Started()
    {
        var game = new TestGame();
        game.Frames(1);
        return game;
    }

    public static ProgressionCurve Flat(string value) => new() { LevelSpan = 1, PeakValueText = value, CurveShape = KeyedCurve.Line(0, 1, 1, 1) };

    /// <summary>Every barn holds this many chickens below level 50 (the level multiplier applies above).</summary>
    public static void BarnCapacity(GameManager gm, string value) =>
        gm.DictionaryCapacity[CapacityType.CapacityBarn] = new StatsProgressionEdit { StatsProgression_ = Flat(value) };
}
