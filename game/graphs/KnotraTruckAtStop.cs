using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>Loading state of a truck: loads it at the stop, then sends it away and sells its eggs.</summary>
public sealed class KnotraTruckAtStop : ITwoStateNode<TruckFarmScript>
{
    public const float AtStopDistance = 0.1f;
    public const float DriveOutSeconds = 6f;
    public const int CycleSeconds = 60;
    /// <summary>Above this amount a truck loads in 20 equal rounds; up to it, 25 eggs a round.</summary>
    public const int SmallLoad = 500;

    // Port descriptions for the graph editor; the compiled graph does not read them.
    public ValueInput<TruckFarmScript> TruckFarm_ = new();
    public ValueOutput<NumberState> state = new();
    public FlowOutput exit = new();

    public void Execute(TruckFarmScript TruckFarm_, out NumberState state)
    {
        state = NumberState.ToCurrentState;
        var truck = TruckFarm_.Placement.Position;
        var stop = TruckFarm_.Lane.PositionStop.Placement.Position;
        if (Vector2.Distance(new Vector2(truck.X, truck.Y), new Vector2(stop.X, stop.Y)) >= AtStopDistance) return;
        if (TruckFarm_.isCanGo)
        {
            DepartAndSell(TruckFarm_);
            state = NumberState.ToNextState;
            return;
        }
        if (!TruckFarm_.isAlreadyMoveTray)
            TruckFarm_.Engine.Scheduler.Start(MoveEggTrayToTruck(TruckFarm_), ScheduleSegment.PerFrame);
    }

    /// <summary>Sends a loaded truck to its lane's end and sells its load into the money variable.</summary>
    public static void DepartAndSell(TruckFarmScript TruckFarm_)
    {
        var gm = GameManager.Instance;
        TruckFarm_.isAlreadyMoveTray = false;
        TruckFarm_.isCanGo = false;
        // The trucks' tweens are held by no one: the kit takes them back once they end.
        TweenKit.NewRecycledChain().Then(TweenKit.MoveTo(TruckFarm_.Owner, TruckFarm_.Lane.PositionEnd.Placement.Position, DriveOutSeconds)
            .SetEase(TweenKit.LinearEase)
            .WhenDone(TruckFarm_.DropTrays));

        var load = TruckFarm_.CurrentAllEggInTruck;
        gm.playerData.AllEggConsume += load;
        float value = BigInt.ToFloat(load) * gm.GetEggPrice();
        var money = BigInt.FromInt(Numbers.TruncateToInt32(value));
        var wallet = gm.BigIntegerForBlackboard_;
        wallet.Value = wallet.Value + money;
        TruckFarm_.CurrentAllEggInTruck = BigInteger.Zero;
        if (money > 0)
        {
            TruckFarm_.VibrelShowMoney.Trigger();
            TruckFarm_.VibrelShowMoney.Owner.Lookup<TextLabel>()!.Text = GameManager.ConvertToSuffix(money);
        }
    }

    /// <summary>
    /// The loading routine: moves the due time on by 60 s, then carries trays from the central
    /// stack onto the truck, taking eggs from the store round by round.
    /// </summary>
    public TimedRoutine MoveEggTrayToTruck(TruckFarmScript TruckFarm_)
    {
        var gm = GameManager.Instance;
        var truck = TruckFarm_;
        // The next due time follows from the old one, not from the moment of loading.
        if (truck.DueTime is { } due) truck.TimeStart = DateText.From(due.AddSeconds(CycleSeconds));
        var bar = truck.Bar_;
        bar.Owner.SetShown(true);
        bar.TopRightAnchor = new Vector2(0, bar.TopRightAnchor.Y);
        truck.isAlreadyMoveTray = true;
        yield return RoutineScheduler.ResumeAfter(0.3);

        var record = gm.DictionaryAllCars[truck.RecordKey];
        BigInteger TruckCapacity = gm.TruckCapacityAt(record.Level);
        BigInteger amount = gm.playerData.AllEggInTray < TruckCapacity ? gm.playerData.AllEggInTray : TruckCapacity;
        float countRound;
        BigInteger EachValue;
        if (amount > SmallLoad)
        {
            countRound = 20f;
            EachValue = amount / 20;
        }
        else
        {
            countRound = BigInt.ToFloat(amount) / 25f;
            EachValue = 25;
        }
        if (gm.playerData.AllEggInTray <= 0)
        {
            truck.isCanGo = true;
            yield break;
        }

        for (int round = 0; round < countRound; round++)
        {
            var TempTray_ = gm.PoolEggTray.GetOneFlower();
            TempTray_.Lookup<EggBox>()!.ShowEggs(25);
            TempTray_.Placement.Position = gm.ParentEggStack.Position;
            TempTray_.SetShown(true);
            TempTray_.Placement.SetParent(truck.Placement, keepWorld: true);
            TweenKit.NewRecycledChain().Then(TweenKit.LocalJumpTo(TempTray_, new Vector3(0.1f, 0.1f, -0.1f), 1.0f, 1, 0.1f));
            TempTray_.Lookup<SpriteView>()!.MaskMode = 2;
            // Each round takes at most what the store holds, so trucks loading together never empty it below 0.
            if (gm.playerData.AllEggInTray < EachValue) EachValue = gm.playerData.AllEggInTray;
            gm.playerData.AllEggInTray -= EachValue;
            yield return RoutineScheduler.ResumeAfter(0.15);

            TempTray_.SetShown(false);
            // The big-integer text, so a store beyond 32 bits still shows and the round completes.
            gm.TextShowAmountEgg.Text = GameManager.ConvertToSuffix(gm.playerData.AllEggInTray);
            truck.CurrentAllEggInTruck += EachValue;
            bar.TopRightAnchor = new Vector2(BigInt.ToFloat(truck.CurrentAllEggInTruck) / BigInt.ToFloat(TruckCapacity), bar.TopRightAnchor.Y);
            gm.ArrangeEggTray();
            truck.SetTruckFarmEggTray();
        }
        truck.isCanGo = true;
    }
}
