using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Pacing;

/// <summary>
/// A simple greedy player for measuring the pacing of the designer data: every
/// <see cref="DecisionSeconds"/> of game time it makes the cheapest affordable purchase (levels,
/// unlocks, pens, trucks, lanes, ordinary research) and starts the new farm as soon as the egg bar
/// offers it. It buys through the scene's own buttons, as a click would: the object's tap target
/// opens the panel, the panel's green button buys. It never buys what the panel does not offer.
/// </summary>
/// <remarks>
/// Shared by the tests and the bench (which compiles this file as a link), so the pacing bench and
/// the quick test play the same game.
/// </remarks>
public sealed class GreedyPlayer
{
    /// <summary>Frame length of the play: 1/60 s as the window draws; a quick test may step coarser.</summary>
    public float Frame { get; init; } = 1f / 60f;

    private readonly GameEngine _engine;
    private readonly GameManager _gm;
    private readonly SceneObject _researchButton;

    /// <summary>Game seconds between two decisions.</summary>
    public double DecisionSeconds { get; init; } = 2;
    /// <summary>Purchases at most in one decision: holding the buy button for the decision's 2 s buys 20.</summary>
    public int MostPerDecision { get; init; } = 20;
    public double Time { get; private set; }
    public List<Purchase> Purchases { get; } = new();
    /// <summary>Game time at which each new farm started; the first entry is the second egg kind.</summary>
    public List<double> NewFarmTimes { get; } = new();
    /// <summary>The lowest money seen after any purchase or decision.</summary>
    public BigInteger LowestMoney { get; private set; }
    /// <summary>Purchases after which no figure its panel shows changed.</summary>
    public List<Purchase> Unseen { get; } = new();

    // Counters for the measuring: every coin earned, every egg that reached the store, every egg sold.
    public BigInteger Earned { get; private set; }
    public BigInteger Laid { get; private set; }
    public BigInteger Sold { get; private set; }

    private BigInteger _lastMoney, _lastEggs, _lastSold;

    public GreedyPlayer(GameEngine engine, GameManager gm)
    {
        _engine = engine;
        _gm = gm;
        var hud = gm.ButtonNewEggButton.Placement.Parent!.Owner;
        _researchButton = hud.Find("ResearchButton") ?? throw new InvalidOperationException("The HUD has no research button.");
        _lastMoney = Money;
        _lastEggs = EggsOnTheirWay();
        _lastSold = _gm.playerData.AllEggConsume;
        LowestMoney = _lastMoney;
    }

    public readonly record struct Purchase(double Time, string What, BigInteger Price, int Stage);

    private BigInteger Money => _gm.BigIntegerForBlackboard_.Value;

    /// <summary>Plays on for the given game seconds, deciding at each step.</summary>
    public void Play(double seconds)
    {
        double end = Time + seconds;
        while (Time < end - 1e-9)
        {
            double step = Math.Min(DecisionSeconds, end - Time);
            _engine.Run(step, Frame);
            Time += step;
            Account();
            Decide();
        }
    }

    /// <summary>One decision: the new farm when offered, else the cheapest affordable purchases, one after another.</summary>
    public void Decide()
    {
        for (int i = 0; i < MostPerDecision; i++)
        {
            if (!DecideOnce()) return;
            // A click lands in a frame of its own: what a purchase built has its first run before the next click.
            _engine.Step(Frame);
            Time += Frame;
            Account();
        }
    }

    private bool DecideOnce()
    {
        if (_gm.ButtonNewEggButton.ActiveInTree)
        {
            Click(_gm.ButtonNewEggButton);
            var start = _gm.PanelNextEgg_.Owner.Find("StartNewFarmButton") ?? throw new InvalidOperationException("The next-egg panel has no start button.");
            Click(start);
            NewFarmTimes.Add(Time);
            ResetBaselines();
            return false;
        }
        var best = Cheapest();
        if (best == null) return false;
        var money = Money;
        if (best.Price > money) return false;
        string before = best.Figures();
        best.Buy();
        Purchases.Add(new Purchase(Time, best.What, best.Price, _gm.playerData.LevelStage));
        if (!best.Unlock && best.Figures() == before) Unseen.Add(Purchases[^1]);
        var after = Money;
        // The money handler ran inside the purchase: the price left the wallet and nothing else.
        if (after != money - best.Price)
            throw new InvalidOperationException($"{best.What} cost {money - after}, its panel asked {best.Price}." +
                (_engine.ErrorCount > 0 ? " Engine error: " + _engine.Errors[^1].Where + " " + _engine.Errors[^1].Exception : ""));
        _gm.UpgradeCanvas.Owner.SetShown(false);
        _gm.TruckUpgradeCanvas.Owner.SetShown(false);
        _gm.PanelUpgradeResearch_.Owner.SetShown(false);
        _lastMoney = after;
        if (after < LowestMoney) LowestMoney = after;
        return true;
    }

    // Money, eggs and sales since the last look; a new farm empties the store and the sold count.
    private void Account()
    {
        var money = Money;
        if (money > _lastMoney) Earned += money - _lastMoney;
        if (money < LowestMoney) LowestMoney = money;
        _lastMoney = money;
        var eggs = EggsOnTheirWay();
        if (eggs > _lastEggs) Laid += eggs - _lastEggs;
        _lastEggs = eggs;
        var sold = _gm.playerData.AllEggConsume;
        if (sold > _lastSold) Sold += sold - _lastSold;
        _lastSold = sold;
    }

    private void ResetBaselines()
    {
        _lastMoney = Money;
        _lastEggs = EggsOnTheirWay();
        _lastSold = _gm.playerData.AllEggConsume;
    }

    /// <summary>Every egg that has reached the store: still there, on a truck, or sold.</summary>
    private BigInteger EggsOnTheirWay()
    {
        var sum = _gm.playerData.AllEggInTray + _gm.playerData.AllEggConsume;
        foreach (var lane in _gm.ListAllLanesForTrucks)
            foreach (var truck in lane.DictionaryAllTruck.Values)
                sum += truck.CurrentAllEggInTruck;
        return sum;
    }

    public int Chickens => _gm.DictionaryAllBarns.Values.Sum(r => r.CurrentAmount);

    private static void Click(SceneObject o)
    {
        var button = o.Lookup<UiButton>() ?? throw new InvalidOperationException($"{o.Name} is no button.");
        if (!o.ActiveInTree || !button.Interactable) throw new InvalidOperationException($"{o.Name} is not shown, so it cannot be clicked.");
        button.OnClick.Invoke(o.Engine, o.Name + " click");
    }

    /// <summary>One thing the player could buy now: its price, how the clicks go, what its panel shows.</summary>
    private sealed class Offer
    {
        public required string What;
        public required BigInteger Price;
        public required Action Buy;
        public required Func<string> Figures;
        public bool Unlock;
    }

    private Offer? Cheapest()
    {
        Offer? best = null;
        foreach (var o in Offers())
            if (best == null || o.Price < best.Price) best = o;
        return best;
    }

    private IEnumerable<Offer> Offers()
    {
        var gm = _gm;
        var data = gm.playerData;
        int max = gm.MaxLevel;
        var panel = gm.UpgradeCanvas.CanvasUpgradeTrain!;
        string ObjectFigures() => panel.ProfitText!.Text + "|" + panel.TimeText!.Text + "|" + panel.CapacityText!.Text;

        for (int p = 0; p <= data.LevelAllFence && p < gm.ListAllFences.Count; p++)
        {
            var pen = gm.ListAllFences[p];
            foreach (var (spot, records, price, unlock) in new[]
            {
                (pen.ListAllDoors, gm.DictionaryAllDoors, PriceType.PriceFence, PriceType.UnlockFence),
                (pen.ListEatingTray, gm.DictionaryAllTrays, PriceType.PriceTray, PriceType.UnlockTray),
            }.SelectMany(k => k.Item1.Select(s => (s, k.Item2, k.Item3, k.Item4))))
            {
                if (!Tappable(spot)) continue;
                int level = records[RecordKeys.Of(pen.ID_, spot.ID)].Level;
                if (level >= max) continue;
                yield return ObjectOffer(spot, $"{(spot.GateType_ == GateType.Tray ? "trough" : "gate")} {pen.ID_}{spot.ID} L{level + 1}",
                    level > 0 ? gm.ConvertToValueFromLevel(level, price) : gm.ConvertToValueFromLevel(GameManager.CountBought(records), unlock), level == 0, ObjectFigures);
            }
        }

        foreach (var barn in gm.ListBarn)
        {
            if (!Tappable(barn) || !gm.DictionaryAllBarns.TryGetValue(barn.ID, out var record) || record.Level >= max) continue;
            var price = record.Level > 0
                ? gm.ConvertToValueFromLevel(record.Level, PriceType.PriceBarn)
                : gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllBarns), PriceType.UnlockBuildBarn_NewTruck);
            yield return ObjectOffer(barn, $"barn {barn.ID} L{record.Level + 1}", price, record.Level == 0, ObjectFigures);
        }

        if (data.LevelAllFence + 1 < gm.ListAllFences.Count)
        {
            var marker = gm.ListAllFences[data.LevelAllFence + 1].BuildButton.Lookup<DoorSubway>()!;
            if (Tappable(marker))
                yield return ObjectOffer(marker, $"pen {(IDProp)(data.LevelAllFence + 1)}", gm.ConvertToValueFromLevel(data.LevelAllFence, PriceType.UnlockExpand_BuildFence), true, ObjectFigures);
        }
        var expand = gm.ExpandPathButton.Lookup<DoorSubway>();
        if (expand != null && Tappable(expand) && data.LevelAllExpandCar + 1 < gm.ListAllLanesForTrucks.Count)
            yield return ObjectOffer(expand, $"lane {(IDProp)(data.LevelAllExpandCar + 1)}", gm.ConvertToValueFromLevel(data.LevelAllExpandCar, PriceType.UnlockExpand_BuildFence), true, ObjectFigures);

        for (int l = 0; l <= data.LevelAllExpandCar && l < gm.ListAllLanesForTrucks.Count; l++)
        {
            var lane = gm.ListAllLanesForTrucks[l];
            var stop = lane.CanvasUpgrade_.Placement.Parent!.Owner.Lookup<DoorSubway>()!;
            if (!Tappable(stop)) continue;
            int row = 0;
            foreach (var key in gm.DictionaryAllCars.OrderedKeys)
            {
                var record = gm.DictionaryAllCars[key];
                if (record.ID_Fence != lane.ID_Lane) continue;
                int r = row++;
                if (record.Level >= max) continue;
                var price = record.Level > 0
                    ? gm.ConvertToValueFromLevel(record.Level, PriceType.PriceTruck)
                    : gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllCars), PriceType.UnlockBuildBarn_NewTruck);
                var rowView = gm.TruckUpgradeCanvas.ListAllCanvasUpgrade[r];
                bool unlock = record.Level == 0;
                yield return new Offer
                {
                    What = $"truck {lane.ID_Lane}{record.IDProp} L{record.Level + 1}",
                    Price = price,
                    Unlock = unlock,
                    Buy = () =>
                    {
                        Click(CanvasUpgrade.TapTargetOf(stop).Owner);
                        Click(unlock ? rowView.ButtonPriceUnlockGreen! : rowView.ButtonGreen!);
                    },
                    Figures = () =>
                    {
                        Click(CanvasUpgrade.TapTargetOf(stop).Owner);
                        return rowView.CapacityText!.Text;
                    },
                };
            }
        }

        foreach (var item in CanvasUpgrade.OrdinaryItems(gm.ListAllResearchItem))
        {
            int level = gm.DictionaryAllResearchLevel[item.Name];
            if (level >= gm.DescriptionOf(item.DescriptionResearch_).MaxLevel) continue;
            ResearchElement? Row() => gm.PanelUpgradeResearch_.ListAllOrdinary
                .Select(o => o.Lookup<ResearchElement>()).FirstOrDefault(e => e != null && e.ID_ == item.Name && e.Owner.ActiveInTree);
            yield return new Offer
            {
                What = $"research {item.Name} L{level + 1}",
                Price = gm.ConvertToValueFromLevelResearch(level, item.Tier_, item.DescriptionResearch_),
                Buy = () =>
                {
                    Click(_researchButton);
                    var element = Row() ?? throw new InvalidOperationException($"The research page shows no row for {item.Name}.");
                    Click(element.ButtonGreen);
                },
                Figures = () =>
                {
                    if (!gm.PanelUpgradeResearch_.Owner.IsShown) Click(_researchButton);
                    return Row()?.PercentBarText.Text ?? "";
                },
            };
        }
    }

    private Offer ObjectOffer(DoorSubway spot, string what, BigInteger price, bool unlock, Func<string> figures)
    {
        var panel = _gm.UpgradeCanvas.CanvasUpgradeTrain!;
        var tap = CanvasUpgrade.TapTargetOf(spot).Owner;
        return new Offer
        {
            What = what,
            Price = price,
            Unlock = unlock,
            Buy = () =>
            {
                Click(tap);
                Click(unlock ? panel.ButtonPriceUnlockGreen! : panel.ButtonGreen!);
            },
            Figures = () =>
            {
                if (!_gm.UpgradeCanvas.Owner.IsShown || _gm.CurrentObject != spot.Owner) Click(tap);
                return figures();
            },
        };
    }

    private static bool Tappable(DoorSubway spot)
    {
        var tap = CanvasUpgrade.TapTargetOf(spot).Owner;
        var button = tap.Lookup<UiButton>();
        return button != null && button.Interactable && tap.ActiveInTree;
    }
}
