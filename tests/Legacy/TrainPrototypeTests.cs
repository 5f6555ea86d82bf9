/*
 * Calls the train's and the chick's own methods directly, with no logic node between.
 * SetPassengerToTrain on the train opens boarding and calls the waiting chicks from the manager's
 * ListAllPassengers; SetPassengerToTrainForGoal1 sends one chick to a door. The call itself sets
 * the train and the destination, while the status changes to GoToTrain only after a short delay,
 * so the tests look at the chick both right after the call and some frames later. The fault cases
 * pin down how far the work gets before it throws.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Legacy;

public class TrainPrototypeTests
{
    [Fact]
    public void Opening_boarding_with_no_chicks_only_sets_the_two_flags()
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.A, 1);
        // Set beforehand so the test can see that opening the boarding clears it.
        t.isFinishGetPassengers = true;
        t.SetPassengerToTrain();
        Assert.True(t.isReadyForPassenger);
        Assert.False(t.isFinishGetPassengers);
        Assert.Equal(0, s.Engine.Scheduler.RunningCount);
    }

    [Fact]
    public void Boarding_sends_waiting_chicks_to_the_train_and_a_tenth_of_a_second_later_they_go()
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.A, 1);
        // GoToProp and WaitForTrain count as waiting and are called; InCrowd and GoToEat are
        // passed over and keep their status, with no train.
        var statuses = new[] { StatusPassenger.GoToProp, StatusPassenger.InCrowd, StatusPassenger.WaitForTrain, StatusPassenger.GoToEat };
        var chicks = statuses.Select((st, i) =>
        {
            var p = s.Chick("Chick" + i, new Vector3(0, 2 * i, 0));
            p.statusPassenger_ = st;
            s.Manager.ListAllPassengers.Add(p);
            return p;
        }).ToArray();

        t.SetPassengerToTrain();
        // Right after the call each called chick has its train and its group stop off, but its
        // status is only WaitForTrain, also for the one that was in GoToProp.
        var called = new[] { true, false, true, false };
        for (int i = 0; i < chicks.Length; i++)
        {
            Assert.Equal(called[i] ? StatusPassenger.WaitForTrain : statuses[i], chicks[i].statusPassenger_);
            Assert.Equal(called[i] ? t : null, chicks[i].CurrentTrain);
            Assert.Equal(!called[i], chicks[i].agent.GroupStopOn);
        }
        // Four frames make 0.08 seconds, still inside the delay; the fifth reaches 0.1 and the
        // status changes.
        s.Frames(4, 0.02f);
        Assert.Equal(StatusPassenger.WaitForTrain, chicks[0].statusPassenger_);
        s.Frames(1, 0.02f);
        Assert.Equal(new[] { StatusPassenger.GoToTrain, StatusPassenger.InCrowd, StatusPassenger.GoToTrain, StatusPassenger.GoToEat },
            chicks.Select(c => c.statusPassenger_));
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    /// <summary>
    /// Distance is measured in all three axes. In the first row door 0 has 1 + 25 = 26 against 9
    /// squared, so door 1 wins although its x is larger. List 0 is taken only when it is strictly
    /// nearer.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 5f, 3f, 0f, 0f, 1)] // door 0 is nearer in the x/y plane, door 1 in all three axes
    [InlineData(3f, 0f, 0f, 1f, 0f, 5f, 0)]
    [InlineData(0f, 2f, 0f, 0f, -2f, 0f, 1)] // a tie goes to door list 1
    [InlineData(1f, 0f, 0f, 2f, 0f, 0f, 0)]
    public void A_chick_walks_to_the_first_door_of_the_nearer_list(float x0, float y0, float z0, float x1, float y1, float z1, int chosen)
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.A, 1, new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));
        var p = s.Chick("Chick", Vector3.Zero);
        p.SetPassengerToTrainForGoal1(t);
        var door = t.DictionaryDoorsInTrain[chosen][0].Placement.Position;
        Assert.Equal(chosen, p.DoorTrainNumber);
        Assert.Equal(door, p.Destination.Position);
        // Destination moves within the call, but the agent is checked only after a frame has run.
        s.Frames(1);
        Assert.Equal(door, p.agent.CurrentDestination);
        Assert.False(p.agent.GroupStopOn);
        Assert.Equal(1f, p.agent.GroupStopRadius);
    }

    [Fact]
    public void A_seated_chick_leaves_its_prop_and_hides_its_map_icon()
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.A, 1);
        var p = s.Chick("Chick", Vector3.Zero);
        var other = SceneObject.Create("OtherChick");
        var prop = SceneObject.Create("Bench").AddPart<PropInStation>();
        // The second sitter shows that only the chick itself is taken off the list and that the
        // list is not cleared.
        prop.ListCurrentAgentSit.AddRange(new[] { other, p.Owner });
        p.CurrentProp = prop.Owner;
        p.MapIcon = SceneObject.Create("MapIcon");

        p.SetPassengerToTrainForGoal1(t);
        Assert.Equal(new[] { other }, prop.ListCurrentAgentSit);
        Assert.False(p.MapIcon.IsShown);
        // The chick is off the bench's list but still refers to the bench.
        Assert.Same(prop.Owner, p.CurrentProp);
    }

    [Theory]
    [InlineData("no door list 1")]
    [InlineData("empty door list 0")]
    [InlineData("prop without station part")]
    public void Missing_scene_data_ends_the_walk_with_an_error_keeping_what_was_done(string fault)
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.A, 1);
        var p = s.Chick("Chick", Vector3.Zero);
        p.statusPassenger_ = StatusPassenger.WaitForTrain;
        var goalBefore = p.Destination.Position;
        switch (fault)
        {
            case "no door list 1": t.DictionaryDoorsInTrain.Remove(1); break;
            case "empty door list 0": t.DictionaryDoorsInTrain[0].Clear(); break;
            default:
                p.CurrentProp = SceneObject.Create("NotAProp");
                p.MapIcon = SceneObject.Create("MapIcon");
                break;
        }
        Assert.Throws<InvalidOperationException>(() => p.SetPassengerToTrainForGoal1(t));
        // Ten frames are 0.2 seconds, twice the delay, so a status routine that had started would
        // have finished by now.
        s.Frames(10, 0.02f);
        Assert.Equal(StatusPassenger.WaitForTrain, p.statusPassenger_); // the status routine never started
        if (fault == "prop without station part")
        {
            // The prop is looked at late: by then the train is set and the icon is hidden, and
            // neither is undone.
            Assert.Same(t, p.CurrentTrain);
            Assert.False(p.MapIcon!.IsShown);
        }
        else
        {
            // Both door lists are needed before anything on the chick changes, so these two faults
            // leave its train and destination untouched.
            Assert.Null(p.CurrentTrain);
            Assert.Equal(goalBefore, p.Destination.Position);
        }
    }

    [Fact]
    public void A_failing_chick_stops_the_boarding_loop_after_the_flags()
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.A, 1);
        t.DictionaryDoorsInTrain.Remove(0);
        var p = s.Chick("Chick", Vector3.Zero);
        p.statusPassenger_ = StatusPassenger.GoToProp;
        s.Manager.ListAllPassengers.Add(p);
        // The exception leaves the boarding call itself. What came first stays: the ready flag is
        // set and the chick has already gone from GoToProp to WaitForTrain.
        Assert.Throws<InvalidOperationException>(t.SetPassengerToTrain);
        Assert.True(t.isReadyForPassenger);
        Assert.Equal(StatusPassenger.WaitForTrain, p.statusPassenger_);
    }
}
