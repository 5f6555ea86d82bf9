using EggFarm.Platform;

namespace EggFarm.Game;

// The chick's part in the train prototype: walking to the nearer door of a train that opens
// boarding. The farm's own cycle never takes this path.
public sealed partial class Passenger
{
    /// <summary>Sends the chick to the first door of the train's nearer door list (list 1 on a tie, by distance in all three axes).</summary>
    public void SetPassengerToTrainForGoal1(Train train)
    {
        var door0 = train.FirstDoor(0);
        var door1 = train.FirstDoor(1);
        var at = Placement.Position;
        float d0 = Vector3.Distance(at, door0.Placement.Position);
        float d1 = Vector3.Distance(at, door1.Placement.Position);
        int k = d0 < d1 ? 0 : 1;
        SetGoal((k == 0 ? door0 : door1).Placement.Position);
        DoorTrainNumber = k;
        agent.SetFlockStop(false, 1f);
        CurrentTrain = train;
        if (CurrentProp != null)
        {
            (MapIcon ?? throw new InvalidOperationException($"{Owner.Name} has no map icon.")).SetShown(false);
            var prop = CurrentProp.Lookup<PropInStation>() ?? throw new InvalidOperationException($"{CurrentProp.Name} is not a station prop.");
            prop.ListCurrentAgentSit.Remove(Owner);
        }
        Engine.Scheduler.Launch(SetStatus(), ScheduleSegment.FixedStep);
    }

    /// <summary>A tenth of a second later the chick is on its way to the train.</summary>
    public TimedRoutine SetStatus()
    {
        yield return RoutineScheduler.ResumeAfter(0.1);
        statusPassenger_ = StatusPassenger.GoToTrain;
    }

    /// <summary>The end of a walk to a train; there is nothing to do.</summary>
    public void SetFinish() { }
}
