using System.Globalization;
using EggFarm.Platform;

namespace EggFarm.Game;

// Egg-kind progression: the egg bar, the next-egg panel and the new farm with the next kind.
public sealed partial class GameManager
{
    /// <summary>Width of the egg bar in reference pixels: its offset runs from -500 (nothing sold) to 0 (enough sold).</summary>
    public const float EggBarWidth = 500f;
    public const float LoadingPanelSeconds = 2.5f;

    /// <summary>Eggs to sell for the next kind: the kind curve at the next kind's level.</summary>
    public BigInteger EggsForNextKind() =>
        DictionaryCapacity[CapacityType.CapacityEggForNextLevel].StatsProgression_.ValueForLevel(playerData.LevelStage + 1);

    /// <summary>The diamond figure the next-egg panel shows; nothing gives or takes it.</summary>
    public BigInteger DiamondsForNextFarm() =>
        DictionaryPriceAllTier[PriceType.DiamondNewFarm].StatsProgression_.ValueForLevel(playerData.LevelStage + 1);

    /// <summary>True while the egg kinds go on past the current one.</summary>
    public bool HasNextEggKind => playerData.LevelStage + 1 < ListAllNewEggData.Count;

    /// <summary>The sold count against the count needed on the egg bar; the new-egg button once it is reached.</summary>
    public void SetBarAllEgg()
    {
        var sold = playerData.AllEggConsume;
        var needed = EggsForNextKind();

        float x;
        // A need of nothing counts as met at once: the bar shows full rather than an infinite or undefined width.
        if (needed <= 0) x = 0f;
        else
        {
            float share = BigInt.ToFloat(sold) / BigInt.ToFloat(needed);
            float filled = share * EggBarWidth;
            float missing = EggBarWidth - filled;
            x = -missing;
        }
        BarAllEgg.TopRightOffset = new Vector2(x, BarAllEgg.TopRightOffset.Y);

        TextBarAllEgg.Text = Joined(ConvertToSuffix(sold), "/", ConvertToSuffix(needed));

        // After the last kind there is nothing to start: the button would lead to a kind that does not exist.
        if (sold >= needed && HasNextEggKind) ButtonNewEggButton.SetShown(true);
    }

    /// <summary>Fills and shows the next-egg panel: the next kind beside the current one, their value factors and the diamond figure.</summary>
    public void ShowPanelNextEgg()
    {
        if (!HasNextEggKind) return;
        int k = playerData.LevelStage;
        var panel = PanelNextEgg_;
        panel.Owner.SetShown(true);
        var next = ListAllNewEggData[k + 1];
        panel.EggNameText_.Text = next.NameTitle;
        panel.spriteNewEgg.Sprite = next.SpriteEgg;
        panel.spriteNewEgg_.Sprite = next.SpriteEgg;
        panel.spriteOldEgg_.Sprite = ListAllNewEggData[k].SpriteEgg;
        panel.MoneyNewText_.Text = (k + 2).ToString(CultureInfo.CurrentCulture);
        panel.MoneyOldText_.Text = (k + 1).ToString(CultureInfo.CurrentCulture);
        panel.DiamondText.Text = ConvertToSuffix(DiamondsForNextFarm());
    }

    /// <summary>
    /// Starts the farm over with the next egg kind behind the loading panel: the farm's records,
    /// ordinary research, the egg store, the sold count, the counters and the money go back to the
    /// start; legendary research and diamonds stay. Nothing is saved here.
    /// </summary>
    public void StartNewFarm()
    {
        // At the last kind the farm would be cleared and then fail on a kind that does not exist.
        if (!HasNextEggKind) return;

        ButtonNewEggButton.SetShown(false);
        PanelNextEgg_.Owner.SetShown(false);
        LoadingPanel.SetShown(true);
        // An object or truck panel left open would offer the purchases of an object the new farm
        // may not have built (a gate of a pen that is gone), so both close.
        UpgradeCanvas?.Owner.SetShown(false);
        TruckUpgradeCanvas?.Owner.SetShown(false);

        DictionaryAllDoors.Clear();
        DictionaryAllTrays.Clear();
        DictionaryAllCars.Clear();
        DictionaryAllBarns.Clear();

        foreach (var item in ListAllResearchItem)
            if (item.Tier_ != PropTier.Legendary) DictionaryAllResearchLevel[item.Name] = 0;

        var p = playerData;
        p.AllEggInTray = 0;
        p.LevelStage += 1;
        p.AllEggConsume = 0;
        p.Money = 0;
        p.LevelAllExpandCar = 0;
        p.LevelAllBarn = 0;
        p.LevelAllFence = 0;

        SetStartGame();
        ParkUnboughtTrucks();

        ChangeAllEggSpirte();
        ChangeTruckTraySprites(ListAllNewEggData[p.LevelStage].SpriteEgg);

        BigIntegerForBlackboard_.Value = 0;
        Engine.Scheduler.Launch(LoadingPanel_(), ScheduleSegment.FixedStep);
    }

    /// <summary>Hides the loading panel once the new farm has had time to come up.</summary>
    public TimedRoutine LoadingPanel_()
    {
        yield return RoutineScheduler.ResumeAfter(LoadingPanelSeconds);
        LoadingPanel.SetShown(false);
    }

    // The lane rebuild shows bought trucks and leaves the others as they are, so the trucks bought
    // on the old farm would stay on the new one, and one on its run would go on selling for it.
    // Each is put away at its lane's end, waiting, until it is bought again. A truck caught while
    // loading may still receive that round's eggs; it then leaves with them on its next run.
    private void ParkUnboughtTrucks()
    {
        foreach (var lane in ListAllLanesForTrucks)
        {
            foreach (var (_, truck) in lane.DictionaryAllTruck)
            {
                if (DictionaryAllCars[RecordKeys.Of(lane.ID_Lane, truck.IDProp)].Level >= 1) continue;
                var graph = truck.Owner.Lookup<TruckFarmGraph>();
                if (graph != null && graph.CurrentState == 2)
                {
                    TweenKit.KillAllOf(truck.Owner);
                    foreach (var tray in truck.ListAllEggTray) tray.SetShown(false);
                    truck.Bar_.Owner.SetShown(false);
                    truck.CurrentAllEggInTruck = 0;
                    truck.isAlreadyMoveTray = false;
                    truck.isCanGo = false;
                    truck.Placement.Position = lane.PositionEnd.Placement.Position;
                    graph._ActivateTransition(TwoStateGraph<TruckFarmScript>.TransitionName(NumberState.ToNextState, TruckFarmGraph.LoadingStateId));
                }
                truck.TimeStart = "";
                truck.Owner.SetShown(false);
            }
        }
    }

    // Each truck keeps trays of its own, which show the kind of the farm it started on.
    private void ChangeTruckTraySprites(Sprite sprite)
    {
        foreach (var lane in ListAllLanesForTrucks)
            foreach (var (_, truck) in lane.DictionaryAllTruck)
                ChangeTraySprites(truck.PoolEggTray, sprite);
    }
}
