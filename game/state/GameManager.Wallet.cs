using EggFarm.Platform;

namespace EggFarm.Game;

// Money and diamond change handlers: the wallet texts, the open panels and every affordability
// marker. They run inside the variable's write, so a purchase sees its markers set before its
// upgrade effect plays.
public sealed partial class GameManager
{
    // Gate and trough keys by pen and spot letter: the money handler runs at every payout and
    // would otherwise build the same few dozen texts each time.
    private readonly string?[] _spotKeys = new string?[16 * 16];

    private string SpotKey(IDProp pen, IDProp spot)
    {
        int i = (int)pen * 16 + (int)spot;
        return _spotKeys[i] ??= RecordKeys.Of(pen, spot);
    }

    public void UpdateMoney(SharedVariable _variable)
    {
        var variable = (BigintegerVariable)_variable;
        MoneyText.Text = ConvertToSuffix(variable.Value);

        // The open panels first: each sets its own object's marker, and the rules below have the last word.
        if (CurrentObject != null)
        {
            if (UpgradeCanvas.Owner.IsShown) CanvasOfCurrentObject().UpdateInfoPanelUpgrade();
            if (TruckUpgradeCanvas.Owner.IsShown) CanvasOfCurrentObject().UpdateInfoPanelUpgradeCar();
        }

        var money = BigIntegerForBlackboard_.Value;
        // An unlock price depends only on how many of that kind are bought: worked out once per change.
        var gateUnlock = new UnlockPrice<string>(this, DictionaryAllDoors, PriceType.UnlockFence);
        var troughUnlock = new UnlockPrice<string>(this, DictionaryAllTrays, PriceType.UnlockTray);

        foreach (var pen in ListAllFences)
            foreach (var spot in pen.ListAllDoors)
                if (DictionaryAllDoors.TryGetValue(SpotKey(pen.ID_, spot.ID), out var record))
                    SetMarker(spot, record, PriceType.PriceFence, ref gateUnlock, money);

        foreach (var pen in ListAllFences)
            foreach (var spot in pen.ListEatingTray)
                if (DictionaryAllTrays.TryGetValue(SpotKey(pen.ID_, spot.ID), out var record))
                    SetMarker(spot, record, PriceType.PriceTray, ref troughUnlock, money);

        var barnUnlock = new UnlockPrice<IDProp>(this, DictionaryAllBarns, PriceType.UnlockBuildBarn_NewTruck);
        foreach (var barn in ListBarn)
            if (DictionaryAllBarns.TryGetValue(barn.ID, out var record))
                SetMarker(barn, record, PriceType.PriceBarn, ref barnUnlock, money);

        var truckUnlock = new UnlockPrice<string>(this, DictionaryAllCars, PriceType.UnlockBuildBarn_NewTruck);
        bool anyTruck = false;
        foreach (var key in DictionaryAllCars.OrderedKeys)
        {
            var record = DictionaryAllCars[key];
            var price = record.Level > 0 ? ConvertToValueFromLevel(record.Level, PriceType.PriceTruck) : truckUnlock.Get();
            if (money >= price && record.Level < MaxLevel) anyTruck = true;
        }

        int nextPen = playerData.LevelAllFence + 1;
        if (nextPen < ListAllFences.Count)
        {
            var price = ConvertToValueFromLevel(playerData.LevelAllFence, PriceType.UnlockExpand_BuildFence);
            ListAllFences[nextPen].BuildButton.Lookup<DoorSubway>()!.ButtonRedArrow!.SetShown(money >= price);
        }

        var lanePrice = ConvertToValueFromLevel(playerData.LevelAllExpandCar, PriceType.UnlockExpand_BuildFence);
        ExpandPathButton.Lookup<DoorSubway>()!.ButtonRedArrow!.SetShown(money >= lanePrice);

        CheckResearhPrice();

        StopCar.ButtonRedArrow!.SetShown(anyTruck);
    }

    public void UpdateDiamond(SharedVariable _variable)
    {
        var diamonds = (BigintegerVariable)_variable;
        DiamondText.Text = ConvertToSuffix(diamonds.Value);
        CheckResearhPrice();
    }

    /// <summary>
    /// Shows the research marker when any item below its top level is affordable in its own
    /// currency (diamonds for legendary items, money for the others), then refreshes the open
    /// research page.
    /// </summary>
    public void CheckResearhPrice()
    {
        var panel = PanelUpgradeResearch_;
        panel.ButtonRedArrow.SetShown(false);
        var diamonds = BigIntegerForBlackboardDiamond_.Value;
        var money = BigIntegerForBlackboard_.Value;
        for (int pass = 0; pass < 2; pass++)
        {
            bool legendary = pass == 0;
            foreach (var item in ListAllResearchItem)
            {
                if ((item.Tier_ == PropTier.Legendary) != legendary) continue;
                int level = DictionaryAllResearchLevel[item.Name];
                if (level >= DescriptionOf(item.DescriptionResearch_).MaxLevel) continue;
                if ((legendary ? diamonds : money) >= ConvertToValueFromLevelResearch(level, item.Tier_, item.DescriptionResearch_))
                    panel.ButtonRedArrow.SetShown(true);
            }
        }

        if (panel.Owner.IsShown)
            panel.CanvasUpgrade_.UpdateInfoPanelResearchCenter(panel.currentPage == PropTier.Legendary);
    }

    /// <summary>The tap-target canvas of the object whose panel was opened last: the parent of its marker.</summary>
    private CanvasUpgrade CanvasOfCurrentObject() =>
        CurrentObject!.Lookup<DoorSubway>()!.ButtonRedArrow!.Placement.Parent!.Owner.Lookup<CanvasUpgrade>()!;

    private void SetMarker<TKey>(DoorSubway spot, PropData record, PriceType priceKind, ref UnlockPrice<TKey> unlock, BigInteger money) where TKey : notnull
    {
        var price = record.Level > 0 ? ConvertToValueFromLevel(record.Level, priceKind) : unlock.Get();
        spot.ButtonRedArrow!.SetShown(money >= price && record.Level < MaxLevel);
    }

    /// <summary>The unlock price of one kind: its curve at the number of records of that kind bought on the whole farm.</summary>
    private struct UnlockPrice<TKey> where TKey : notnull
    {
        private readonly GameManager _manager;
        private readonly EditorDictionary<TKey, PropData> _records;
        private readonly PriceType _kind;
        private BigInteger? _price;

        public UnlockPrice(GameManager manager, EditorDictionary<TKey, PropData> records, PriceType kind)
        {
            _manager = manager;
            _records = records;
            _kind = kind;
            _price = null;
        }

        public BigInteger Get() => _price ??= _manager.ConvertToValueFromLevel(CountBought(_records), _kind);
    }

    /// <summary>How many records of a dictionary have a level above 0.</summary>
    public static int CountBought<TKey>(EditorDictionary<TKey, PropData> records) where TKey : notnull
    {
        int n = 0;
        var keys = records.OrderedKeys;
        for (int i = 0; i < keys.Count; i++)
            if (records[keys[i]].Level > 0) n++;
        return n;
    }
}
