using EggFarm.Platform;

namespace EggFarm.Game;

// The check of a loaded saved game against what the farm can run.
public sealed partial class GameManager
{
    /// <summary>
    /// Brings every loaded value the farm depends on into the range the game can run: counters and
    /// levels are clamped, amounts below 0 become 0, records that are null, partly missing or of no
    /// object of this farm are made as the rebuild makes them or dropped. Records missing as a whole
    /// (a pen, lane or barn never rebuilt since) are left to the rebuild, as on any start. Returns
    /// one line per repair; a save the game wrote itself gives none.
    /// </summary>
    public List<string> RepairLoadedData()
    {
        var repairs = new List<string>();
        var p = playerData;
        p.LevelStage = Clamp(repairs, "egg kind", p.LevelStage, 0, ListAllNewEggData.Count - 1);
        p.LevelAllFence = Clamp(repairs, "built pens counter", p.LevelAllFence, 0, ListAllFences.Count - 1);
        p.LevelAllBarn = Clamp(repairs, "built barns counter", p.LevelAllBarn, 0, ListBarn.Count - 1);
        int lanes = Math.Min(ListAllLanesForTrucks.Count, DictionaryAllExpandValue.Count);
        p.LevelAllExpandCar = Clamp(repairs, "open lanes counter", p.LevelAllExpandCar, 0, lanes - 1);
        p.Money = NotNegative(repairs, "money", p.Money);
        p.Diamond = NotNegative(repairs, "diamonds", p.Diamond);
        p.AllEggInTray = NotNegative(repairs, "egg store", p.AllEggInTray);
        p.AllEggConsume = NotNegative(repairs, "eggs sold", p.AllEggConsume);

        foreach (var item in ListAllResearchItem)
        {
            int top = 0;
            foreach (var effect in ListAllResearchDescription)
                if (effect.DescriptionResearch_ == item.DescriptionResearch_) top = Math.Max(top, effect.MaxLevel);
            DictionaryAllResearchLevel[item.Name] = Clamp(repairs, $"research '{item.Name}' level", DictionaryAllResearchLevel[item.Name], 0, top);
        }

        var pens = new List<List<Spot>>();
        foreach (var pen in ListAllFences)
        {
            var spots = new List<Spot>();
            foreach (var gate in pen.ListAllDoors) spots.Add(new Spot(DictionaryAllDoors, "gate", pen.ID_, gate.ID));
            foreach (var trough in pen.ListEatingTray) spots.Add(new Spot(DictionaryAllTrays, "trough", pen.ID_, trough.ID));
            pens.Add(spots);
        }
        RepairGroups(repairs, pens, DictionaryAllDoors, DictionaryAllTrays);

        var lanesOfTrucks = new List<List<Spot>>();
        foreach (var lane in ListAllLanesForTrucks)
        {
            var spots = new List<Spot>();
            foreach (var truck in lane.DictionaryAllTruck.OrderedKeys) spots.Add(new Spot(DictionaryAllCars, "truck", lane.ID_Lane, truck));
            lanesOfTrucks.Add(spots);
        }
        RepairGroups(repairs, lanesOfTrucks, DictionaryAllCars);

        RepairBarns(repairs);
        return repairs;
    }

    private void RepairBarns(List<string> repairs)
    {
        var barns = new HashSet<IDProp>();
        foreach (var barn in ListBarn) barns.Add(barn.ID);
        foreach (var key in DictionaryAllBarns.OrderedKeys.ToList())
        {
            // A chicken walks to the first barn record with room: one of no barn here would be a dead end.
            if (!barns.Contains(key))
            {
                DictionaryAllBarns.Remove(key);
                repairs.Add($"barn record '{key}' of no barn of this farm removed");
                continue;
            }
            var record = DictionaryAllBarns[key];
            if (record == null)
            {
                DictionaryAllBarns[key] = new PropData { IDProp = key };
                repairs.Add($"barn {key}: empty record made anew");
                continue;
            }
            if (record.IDProp != key)
            {
                repairs.Add($"barn {key}: letter {(int)record.IDProp} set to {key}");
                record.IDProp = key;
            }
            record.Level = Clamp(repairs, $"barn {key} level", record.Level, 0, MaxLevel);
            // Chickens enter only while there is room, so a count above the capacity was never played.
            record.CurrentAmount = Clamp(repairs, $"barn {key} chickens", record.CurrentAmount, 0, BarnCapacity(record.Level));
        }
    }

    /// <summary>One gate, trough or truck record as the rebuild keys it.</summary>
    private readonly record struct Spot(EditorDictionary<string, PropData> Records, string Kind, IDProp Owner, IDProp Own)
    {
        public string Key => RecordKeys.Of(Owner, Own);
        public string Name => $"{Kind} {Key}";
        // Gate A and trough A of pen A and truck A of lane A start bought.
        public PropData New() => new() { IDProp = Own, ID_Fence = Owner, Level = Owner == IDProp.A && Own == IDProp.A ? 1 : 0 };
    }

    // Every record of a pen (its gates and troughs) or of a lane (its trucks) is made at once by the
    // rebuild, which looks only whether the pen or lane has any record: one with some records
    // missing would fail on the first missing one, so those are made here the way the rebuild would.
    private void RepairGroups(List<string> repairs, List<List<Spot>> groups, params EditorDictionary<string, PropData>[] dictionaries)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in groups)
            foreach (var spot in group) known.Add(spot.Key);
        foreach (var records in dictionaries)
            foreach (var key in records.OrderedKeys.ToList())
            {
                if (records[key] != null && known.Contains(key)) continue;
                // The game writes only records of its own objects, and never an empty one.
                records.Remove(key);
                repairs.Add(known.Contains(key) ? $"empty record '{key}' removed" : $"record '{key}' of no object of this farm removed");
            }

        foreach (var group in groups)
        {
            int present = 0;
            foreach (var spot in group)
            {
                if (!spot.Records.TryGetValue(spot.Key, out var record)) continue;
                present++;
                if (record.ID_Fence != spot.Owner || record.IDProp != spot.Own)
                {
                    repairs.Add($"{spot.Name}: letters set to its key");
                    record.ID_Fence = spot.Owner;
                    record.IDProp = spot.Own;
                }
                record.Level = Clamp(repairs, spot.Name + " level", record.Level, 0, MaxLevel);
            }
            if (present == 0 || present == group.Count) continue;
            foreach (var spot in group)
                if (!spot.Records.ContainsKey(spot.Key))
                {
                    spot.Records.Add(spot.Key, spot.New());
                    repairs.Add($"{spot.Name}: missing record made anew");
                }
        }
    }

    private static int Clamp(List<string> repairs, string what, int value, int min, int max)
    {
        int clamped = Math.Clamp(value, min, Math.Max(min, max));
        if (clamped != value) repairs.Add($"{what} {value} set to {clamped}");
        return clamped;
    }

    private static BigInteger NotNegative(List<string> repairs, string what, BigInteger value)
    {
        if (value.Sign >= 0) return value;
        repairs.Add($"{what} {BigInt.Digits(value)} set to 0");
        return BigInteger.Zero;
    }
}
