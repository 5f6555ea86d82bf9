/*
 * Starts a game on a file that is no save, so that the problem notice comes up, and checks that
 * the notice stays on the screen and overlaps no active interface element or world button. All
 * boxes are compared in reference pixels with the origin at the lower left. Interface rects get
 * there through ScreenRect, world buttons through the camera, the interface scale and a vertical
 * flip.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Saving;

public class NoticeLayoutTests
{
    private readonly record struct Box(float X, float Y, float W, float H)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only touch do not overlap: X 0 with width 10
        /// is clear of X 10.
        /// </summary>
        public bool Overlaps(Box o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
    }

    /// <summary>
    /// Only a Canvas at the very top of the parent chain counts, not an object of that name further
    /// down.
    /// </summary>
    private static bool UnderCanvas(SceneObject o)
    {
        for (var p = o.Placement; p != null; p = p.Parent)
            if (p.Owner.Name == "Canvas" && p.Parent == null) return true;
        return false;
    }

    /// <summary>
    /// The walk begins at the object itself, so the root is within itself.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o.Placement; p != null; p = p.Parent)
            if (p.Owner == root) return true;
        return false;
    }

    // Reference pixels, origin lower left, as the interface is laid out.
    private static Box Of(UiRect r, GameEngine e)
    {
        var (min, size) = r.ScreenRect(e.UiReferenceSize);
        return new Box(min.X, min.Y, size.X, size.Y);
    }

    private static Box OfWorld(UiButton b, GameEngine e, PanCamera camera)
    {
        var p = b.Owner.Placement.Position;
        var half = b.WorldSize / 2;
        var a = camera.WorldToScreen(new Vector2(p.X - half.X, p.Y - half.Y), e.ScreenSize);
        var c = camera.WorldToScreen(new Vector2(p.X + half.X, p.Y + half.Y), e.ScreenSize);
        float s = e.UiScale;
        // Min and max order the two projected corners, whichever way the camera turns an axis.
        float x0 = MathF.Min(a.X, c.X) / s, x1 = MathF.Max(a.X, c.X) / s;
        // Screen Y grows downwards and is flipped here. With a height of 1080 and a scale of 1.5,
        // screen Y from 300 to 450 becomes 420 to 520.
        float y0 = (e.ScreenSize.Y - MathF.Max(a.Y, c.Y)) / s, y1 = (e.ScreenSize.Y - MathF.Min(a.Y, c.Y)) / s;
        return new Box(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// All three sizes are 16:9, so they vary the scale and not the shape of the view.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 576)]
    public void The_save_notice_covers_no_interface_element_and_no_tap_target_of_the_starting_view(int width, int height)
    {
        var dir = SaveFixture.NewDir();
        try
        {
            File.WriteAllText(SaveFixture.SavePath(dir), "not a save");
            var game = new TestGame(dir);
            game.Engine.ScreenSize = new Vector2(width, height);
            game.Seconds(1);
            var notice = game.Engine.FindObject("SaveProblemNotice")!;
            Assert.True(notice.ActiveInTree);
            var band = Of(notice.Lookup<UiRect>()!, game.Engine);
            var screen = game.Engine.UiReferenceSize;
            Assert.True(band.X >= 0 && band.X + band.W <= screen.X && band.Y >= 0 && band.Y + band.H <= screen.Y, "the notice leaves the screen");

            var covered = new List<string>();
            foreach (var rect in game.Engine.FindAll<UiRect>())
            {
                var o = rect.Owner;
                if (!o.ActiveInTree || !UnderCanvas(o) || Within(o, notice) || o.Name == "Canvas") continue;
                // A rect with no image, label or button neither shows anything nor takes a tap, so
                // the notice may lie over it.
                if (o.Lookup<UiImage>() == null && o.Lookup<TextLabel>() == null && o.Lookup<UiButton>() == null) continue;
                if (Of(rect, game.Engine).Overlaps(band)) covered.Add(o.Name);
            }
            var camera = game.Manager.CameraSideScrollOrtho_;
            foreach (var button in game.Engine.FindAll<UiButton>())
            {
                // Buttons that have a UiRect belong to the loop above; those left stand in the
                // world and are measured through the camera.
                if (!button.Owner.ActiveInTree || button.Owner.Lookup<UiRect>() != null) continue;
                if (OfWorld(button, game.Engine, camera).Overlaps(band)) covered.Add(button.Owner.Placement.Parent?.Owner.Name + "/" + button.Owner.Name);
            }
            Assert.Empty(covered);
            SaveFixture.End(game);
        }
        finally { SaveFixture.Delete(dir); }
    }
}
