/*
 * Copies the loaded game data into the manager's lookup tables, then gives it its two currency
 * variables and an empty player record. Lists keep the order of the data rows, and dictionaries
 * are keyed by curve kind or by row number, so a row's position in the data is its identity at run
 * time. Other scene builders read these tables while they build: the egg icons take entry 0 of the
 * egg list and the lane stops take truck sprite 0, falling back to plain art when it is missing.
 * The tables must therefore be filled before those builders run.
 */
using EggFarm.Platform;

namespace EggFarm.Game;

// The manager's designer tables, as the editor would have set them from the data files.
public static partial class FarmScene
{
    /// <summary>
    /// Running this twice on one manager would append every list row again, while dictionary
    /// entries would only be replaced.
    /// </summary>
    static partial void ConfigureManager(SceneContext ctx)
    {
        var m = ctx.Manager;
        var data = ctx.Data;
        m.MaxLevel = data.MaxLevel;

        foreach (var (kind, curve) in data.PriceCurves)
            m.DictionaryPriceAllTier[kind] = new StatsProgressionEdit { StatsProgression_ = curve.ToCurve(kind.ToString()) };
        foreach (var (kind, curve) in data.CapacityCurves)
            m.DictionaryCapacity[kind] = new StatsProgressionEdit { StatsProgression_ = curve.ToCurve(kind.ToString()) };
        foreach (var (kind, curve) in data.TimeCurves)
            m.DictionaryTime[kind] = new StatsProgressionEdit { StatsProgression_ = curve.ToCurve(kind.ToString()) };
        // The list index stands for the tier; the cast to PropTier only names the curve.
        for (int i = 0; i < data.ResearchPriceCurves.Count; i++)
            m.ListPriceAllTierForResearch.Add(data.ResearchPriceCurves[i].ToCurve("Research" + (PropTier)i));

        foreach (var item in data.ResearchItems)
            m.ListAllResearchItem.Add(new ResearchData { Name = item.Name, Title_ = item.Title, DescriptionResearch_ = item.Effect, Tier_ = item.Tier });
        foreach (var effect in data.ResearchEffects)
            m.ListAllResearchDescription.Add(new ResearchDescriptionData
            {
                Name = effect.Effect.ToString(),
                DescriptionResearch_ = effect.Effect,
                Description = effect.Description,
                MaxLevel = effect.MaxLevel,
                ValueAdded = effect.ValueAdded,
            });
        // The record's LevelStage indexes this list, so reordering the egg rows changes which egg
        // a given stage shows.
        foreach (var egg in data.EggKinds)
            m.ListAllNewEggData.Add(new NewEggData { Name = egg.Name, NameTitle = egg.Title, SpriteEgg = Art.Egg(egg.Name, egg.Shell, egg.Speckle) });

        for (int i = 0; i < data.Looks.Count; i++)
        {
            // One row dresses fence, trough, barn and truck under the same key: row 2 fills key 2
            // in all four tables and names its art trough_2, barn_2, barn_closed_2 and truck_2.
            var look = data.Looks[i];
            m.DictionaryAllFenceColor[i] = Rgba.Hex(look.Fence);
            m.DictionaryAllEatingTraySprite[i] = Art.Trough("trough_" + i, look.TroughMain, look.TroughGrain);
            m.DictionaryAllBarnsOpenCloseSprite[i] = new BarnSprite
            {
                BarnOpen = Art.Barn("barn_" + i, look.BarnMain, look.BarnRoof, open: true),
                BarnClose = Art.Barn("barn_closed_" + i, look.BarnMain, look.BarnRoof, open: false),
            };
            m.DictionaryAllTruckSprite[i] = Art.Truck("truck_" + i, look.TruckBody, look.TruckCabin);
        }
        for (int i = 0; i < data.LaneGround.Count; i++)
            m.DictionaryAllExpandValue[i] = new ExpandValue { height = data.LaneGround[i].Height, Y_Value = data.LaneGround[i].Y };

        m.BigIntegerForBlackboard_ = new BigintegerVariable { Name = "Money" };
        m.BigIntegerForBlackboardDiamond_ = new BigintegerVariable { Name = "Diamond" };

        // A new game's record: nothing given yet, no pen, lane or barn beyond the first.
        m.playerData = new PlayerData
        {
            DictionaryAllDoors = new(),
            DictionaryAllTrays = new(),
            DictionaryAllCars = new(),
            DictionaryAllBarns = new(),
            DictionaryAllResearchLevel = new(),
            DictionaryAllPropData = new(),
            DictionaryAllTrains = new(),
            AllEggInTray = 0,
            LevelStage = 0,
            AllEggConsume = 0,
            Money = 0,
            Diamond = 0,
            isAlreadyStart = false,
            LevelAllExpandCar = 0,
            LevelAllBarn = 0,
            LevelAllFence = 0,
        };
    }
}
