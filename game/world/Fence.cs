using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A pen: owns a flock of chicks, its gates and its troughs.</summary>
public sealed class Fence : SceneBehaviour
{
    public SceneObject Particle_ = null!;
    public SceneObject AllFence_ = null!;
    public List<DoorSubway> ListAllDoors = new();
    public List<DoorSubway> ListEatingTray = new();
    public IDProp ID_;
    public SceneObject AfterUpgrade = null!;
    public SceneObject BeforeUpgrade = null!;
    public SceneObject AfterUpgradePath = null!;
    public SceneObject BuildButton = null!;
    public Placement PositionOriginInCrowd = null!;
    public Placement PositionOriginInCrowdForResetChicken = null!;

    public const int ChicksPerBatch = 50;

    /// <summary>
    /// The pen's spawning: once per run of the game, two batches 5 s apart. The pen's key in the
    /// manager's chick lists marks the flock as made, so later launches end after their first wait.
    /// </summary>
    public TimedRoutine AddingAllMoreAgent()
    {
        yield return RoutineScheduler.ResumeAfter(1.5);
        var lists = GameManager.Instance.DictionaryListAllPassengers;
        if (lists.ContainsKey(ID_)) yield break;
        lists.Add(ID_, new List<Passenger>());
        for (int i = 0; i < 2; i++)
        {
            Engine.Scheduler.Launch(AddingMoreAgent(), ScheduleSegment.PerFrame);
            yield return RoutineScheduler.ResumeAfter(5.0);
        }
    }

    /// <summary>One batch of chicks from the template, sent to random gates of the pen.</summary>
    public TimedRoutine AddingMoreAgent()
    {
        yield return RoutineScheduler.ResumeAfter(0.5);
        var gm = GameManager.Instance;
        var batch = new List<Passenger>(ChicksPerBatch);
        for (int i = 0; i < ChicksPerBatch; i++)
        {
            var copy = SpawnPool.Take(gm.AgentPrefab, gm.AgentPrefab.Placement.Parent);
            var chick = copy.Lookup<Passenger>()!;
            chick.currentFence = this;
            copy.Placement.Position = PositionOriginInCrowd.Position;
            copy.SetShown(true);
            batch.Add(chick);
        }
        // By now every new chick has had its first run: it holds its agent and is in crowd mode.
        yield return RoutineScheduler.ResumeAfter(0.5);
        var list = gm.DictionaryListAllPassengers[ID_];
        foreach (var chick in batch)
        {
            chick.GateNumber = RandomBetween.Ints(0, ListAllDoors.Count);
            chick.SetGoal(gm.GetGate(chick).Lookup<DoorSubway>()!.StandPoint!.Placement.Position);
            chick.agent.SetMotion(5f, 1f);
            list.Add(chick);
        }
        yield return RoutineScheduler.ResumeAfter(0.2);
        foreach (var chick in batch) chick.agent.SetMotion(5f, 0.05f);
        yield return RoutineScheduler.ResumeAfter(1.0);
        foreach (var chick in batch) chick.agent.SetMotion(15f, 0.05f);
    }
}
