using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

/// <summary>Starts the real farm scene's pens and barns by hand, with simple curves, for tests that must not depend on the manager's start-up.</summary>
internal static class FlockFixture
{
    public static ProgressionCurve Flat(string value) => new() { LevelSpan = 1, PeakValueText = value, CurveShape = KeyedCurve.Line(0, 1, 1, 1) };

    public static void Prepare(GameManager gm, string capacity = "50")
    {
        gm.Engine.SetSingleton(gm);
        gm.playerData ??= new PlayerData();
        gm.BigIntegerForBlackboard_ ??= new BigintegerVariable();
        gm.DictionaryCapacity[CapacityType.CapacityBarn] = new StatsProgressionEdit { StatsProgression_ = Flat(capacity) };
        gm.DictionaryPriceAllTier[PriceType.ProfitFence] = new StatsProgressionEdit { StatsProgression_ = Flat("3") };
        gm.DictionaryPriceAllTier[PriceType.ProfitTray] = new StatsProgressionEdit { StatsProgression_ = Flat("5") };
        gm.ChickenCountText ??= SceneObject.Create("ChickenCount").AddPart<TextLabel>();
        gm.EggCountText ??= SceneObject.Create("EggCount").AddPart<TextLabel>();
    }

    public static void Start(GameManager gm)
    {
        gm.SetAllBarns();
        gm.SetAllFences();
        foreach (var b in gm.ListBarn) gm.SetAmountChickenText(b);
    }
}
