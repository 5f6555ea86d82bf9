using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Trucks;

/// <summary>The real farm after start-up, with helpers to reach lanes and trucks and to set the clock.</summary>
public sealed class TruckGame : IDisposable
{
    public TestGame Game { get; } = new();
    public GameManager Manager => Game.Manager;
    public GameEngine Engine => Game.Engine;

    public TruckGame(double startSeconds = 1.0)
    {
        Game.Seconds(startSeconds);
    }

    public SetCarsForLane Lane(int index) => Manager.ListAllLanesForTrucks[index];
    public TruckFarmScript Truck(int lane, IDProp letter) => Lane(lane).DictionaryAllTruck[letter];
    public PropData Record(int lane, IDProp letter) => Manager.DictionaryAllCars[RecordKeys.Of((IDProp)lane, letter)];
    public DateTime Now => Engine.Clock.Now;

    /// <summary>Moves the virtual clock to an instant (forward only, as a suspended application).</summary>
    public void SetClock(DateTime utc) => Engine.Clock.Skip(utc - Engine.Clock.Now);

    /// <summary>
    /// Moves the clock so that the next frame reads a whole second plus <paramref name="fraction"/>;
    /// returns that instant.
    /// </summary>
    public DateTime AlignNextFrame(double fraction)
    {
        long frameTicks = (long)Math.Round(TestGame.Frame * (double)TimeSpan.TicksPerSecond);
        var next = Now.AddTicks(frameTicks);
        var whole = new DateTime(next.Ticks - next.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc).AddSeconds(2);
        var target = whole.AddSeconds(fraction);
        SetClock(target.AddTicks(-frameTicks));
        return target;
    }

    /// <summary>Gives a truck's record a level (records exist after start-up).</summary>
    public void Buy(int lane, IDProp letter, int level = 1)
    {
        Record(lane, letter).Level = level;
        var truck = Truck(lane, letter);
        truck.Owner.SetShown(true);
        truck.SetTruck();
    }

    /// <summary>Puts a truck at its lane's stop, not scheduled, so only the test drives it.</summary>
    public TruckFarmScript ParkAtStop(int lane, IDProp letter)
    {
        var truck = Truck(lane, letter);
        truck.TimeStart = "";
        TweenKit.KillAllOf(truck.Owner);
        truck.Placement.Position = Lane(lane).PositionStop.Placement.Position;
        return truck;
    }

    public void Dispose() => Game.Dispose();
}
