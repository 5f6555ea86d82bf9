/*
 * Checks that a CanvasUpgrade holds the PropInStation of its parent object once one engine frame
 * has run, and holds null when that parent, here a gate without the part, has none.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Panels;

public class CanvasFirstRunTests
{
    [Fact]
    public void A_canvas_keeps_the_station_prop_of_its_parent_at_its_first_frame_or_none()
    {
        using var t = new TestEngine();
        var prop = SceneObject.Create("bench");
        var station = prop.AddPart<PropInStation>();
        var onProp = SceneObject.Create("canvas", prop.Placement).AddPart<CanvasUpgrade>();
        var onGate = SceneObject.Create("canvas", SceneObject.Create("gate").Placement).AddPart<CanvasUpgrade>();

        t.Frames(1);
        Assert.Same(station, onProp.PropInStation_);
        Assert.Null(onGate.PropInStation_);
    }
}
