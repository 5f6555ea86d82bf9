/*
 * Pins down three layers of the egg display: PoolFlower, which hands out reusable copies, EggBox,
 * which shows the eggs of one tray, and ArrangeEggTray, which lays out the store from pooled trays
 * and markers. They share one convention: a hidden copy is free and a shown one is in use. Tests
 * create their TestEngine or EggScene before any scene object.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Eggs;

public class PoolFlowerTests
{
    /// <summary>
    /// Sets the cursor before filling, so a case can start the search anywhere. The caller must
    /// have an engine running.
    /// </summary>
    private static PoolFlower Pool(int copies, int cursor = 0)
    {
        var template = SceneObject.Create("Template");
        template.SetShown(false);
        var pool = new PoolFlower { PrefabFlower = template, CountFlower = cursor };
        pool.StartGenerateFlower(copies);
        return pool;
    }

    [Fact]
    public void Filling_makes_hidden_copies_under_the_templates_parent()
    {
        using var test = new TestEngine();
        var parent = SceneObject.Create("Parent");
        // This template stays shown, which proves that the copies are hidden by the filling itself
        // and don't just inherit the state.
        var template = SceneObject.Create("Template", parent.Placement);
        var pool = new PoolFlower { PrefabFlower = template };
        pool.StartGenerateFlower(5);
        // Zero and negative counts add nothing and raise no error.
        pool.StartGenerateFlower(0);
        pool.StartGenerateFlower(-3);
        Assert.Equal(5, pool.ListAllFlowers.Count);
        Assert.All(pool.ListAllFlowers, c => { Assert.False(c.IsShown); Assert.Same(parent.Placement, c.Placement.Parent); Assert.NotSame(template, c); });
        Assert.True(template.IsShown);
    }

    /// <summary>
    /// The search starts one past the cursor and tries the cursor's own copy last. With 4 copies,
    /// cursor 1 and copies 2 and 3 shown, it passes 2 and 3 and wraps to 0; with 0, 1 and 2 shown
    /// and cursor 3, it comes round to 3 itself.
    /// </summary>
    [Theory]
    // copies, cursor before, indexes shown, index handed out
    [InlineData(3, 2, new int[0], 0)]
    [InlineData(3, 0, new int[0], 1)]
    [InlineData(4, 1, new[] { 2, 3 }, 0)]
    [InlineData(4, 3, new[] { 0, 1, 2 }, 3)]
    [InlineData(1, 0, new int[0], 0)]
    public void The_cursor_moves_on_round_robin_wrapping_at_the_end_past_copies_in_use(int copies, int cursor, int[] shown, int expected)
    {
        using var test = new TestEngine();
        var pool = Pool(copies, cursor);
        foreach (var i in shown) pool.ListAllFlowers[i].SetShown(true);
        var got = pool.GetOneFlower();
        Assert.Same(pool.ListAllFlowers[expected], got);
        // The cursor stays on the copy just handed out, so the next search begins after it.
        Assert.Equal(expected, pool.CountFlower);
        // Taking a copy doesn't reserve it: the caller has to show it to mark it as used.
        Assert.False(got.IsShown);
        Assert.Equal(copies, pool.ListAllFlowers.Count);
    }

    [Fact]
    public void Taking_without_showing_hands_out_the_same_copy_again_only_after_a_full_round()
    {
        using var test = new TestEngine();
        var pool = Pool(3);
        // From cursor 0 the takes give 1, 2, 0 and then 1 again, since none of them was shown in
        // between.
        var got = Enumerable.Range(0, 4).Select(_ => pool.GetOneFlower()).ToList();
        Assert.Equal(new[] { 1, 2, 0, 1 }, got.Select(g => pool.ListAllFlowers.IndexOf(g)));
    }

    /// <summary>
    /// The new copy goes to the end of the list and the cursor moves onto it: 3 used copies give a
    /// fourth at index 3. An empty pool takes the same path and hands out index 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(400)]
    public void When_every_copy_looked_at_is_in_use_the_pool_grows_by_one_hidden_copy(int copies)
    {
        using var test = new TestEngine();
        var pool = Pool(copies);
        foreach (var c in pool.ListAllFlowers) c.SetShown(true);
        var got = pool.GetOneFlower();
        Assert.False(got.IsShown);
        Assert.Equal(copies + 1, pool.ListAllFlowers.Count);
        Assert.Same(pool.ListAllFlowers[^1], got);
        Assert.Equal(copies, pool.CountFlower);
        Assert.All(pool.ListAllFlowers.Take(copies), c => Assert.True(c.IsShown));
    }
}

public class EggBoxTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(24, 24)]
    [InlineData(25, 25)]
    [InlineData(40, 25)]
    [InlineData(-1, 0)]
    public void ShowEggs_shows_the_first_n_images_in_list_order(int n, int shown)
    {
        using var test = new TestEngine();
        var box = EggScene.Tray(SceneObject.Create("Root"), "Tray").Lookup<EggBox>()!;
        // All 25 images are shown first, so the second call must also hide: for n = 1, images 1 to
        // 24 have to go. Counts outside 0 to 25 act as the nearest end.
        box.ShowEggs(25);
        box.ShowEggs(n);
        for (int i = 0; i < 25; i++) Assert.Equal(i < shown, box.ListAllEggInBox[i].IsShown);
    }

    [Fact]
    public void ChangeSprite_puts_the_picture_on_every_egg_image_and_not_on_the_tray()
    {
        using var test = new TestEngine();
        var tray = EggScene.Tray(SceneObject.Create("Root"), "Tray");
        var box = tray.Lookup<EggBox>()!;
        var sprite = Sprite.Of("golden", "egg", Rgba.White, Rgba.Black);
        box.ChangeSprite(sprite);
        Assert.All(box.ListAllEggInBox, e => Assert.Same(sprite, e.Lookup<SpriteView>()!.Sprite));
        // The tray's root has a SpriteView of its own, which must be left alone when the eggs
        // change picture.
        Assert.Null(tray.Lookup<SpriteView>()!.Sprite);
    }
}

public class StackDisplayTests
{
    /// <summary>
    /// Columns are the store, the indexes of the shown trays and the number of markers. Each full
    /// 1000 is a marker, up to 100, and the rest is divided by 25: 2060 gives 2 markers and 60 / 25
    /// = 2 trays. A rest too small for a tray still shows tray 0, as with 24 or 1000, but a store
    /// of 0 or 1 shows none.
    /// </summary>
    public static TheoryData<int, int[], int> Stores => new()
    {
        { 0, [], 0 },
        { 1, [], 0 },
        { 2, [0], 0 },
        { 24, [0], 0 },
        { 25, [0], 0 },
        { 49, [0], 0 },
        { 50, [0, 1], 0 },
        { 999, Enumerable.Range(0, 39).ToArray(), 0 },
        { 1000, [0], 1 },
        { 2060, [0, 1], 2 },
        { 99999, Enumerable.Range(0, 39).ToArray(), 99 },
        { 100000, [0], 100 },
        { 250000, [0], 100 },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void The_stack_shows_a_tray_per_25_eggs_below_1000_and_a_marker_per_1000(int store, int[] trays, int markers)
    {
        using var scene = new EggScene(conveyor: false);
        var gm = scene.Manager;
        gm.playerData.AllEggInTray = 123456; // an earlier, bigger layout must not linger
        gm.ArrangeEggTray();
        gm.playerData.AllEggInTray = store;
        gm.ArrangeEggTray();

        Assert.Equal(40, gm.ListAllEggTray.Count);
        Assert.Equal(trays, Enumerable.Range(0, 40).Where(t => gm.ListAllEggTray[t].IsShown).ToArray());
        Assert.Equal(100, gm.ListAllParentEggStack.Count);
        Assert.Equal(markers, gm.ListAllParentEggStack.Count(m => m.IsShown));
        // Together with the count above, this means the shown markers are the first ones, without
        // gaps.
        Assert.All(gm.ListAllParentEggStack.Take(markers), m => Assert.True(m.IsShown));
    }

    [Fact]
    public void Stack_trays_and_markers_are_taken_once_and_laid_out_in_their_places()
    {
        using var scene = new EggScene(conveyor: false);
        var gm = scene.Manager;
        gm.playerData.AllEggInTray = 975;
        gm.ArrangeEggTray();
        // ToList takes snapshots, so the second layout is compared with what the first one left.
        var trays = gm.ListAllEggTray.ToList();
        var markers = gm.ListAllParentEggStack.ToList();
        gm.ArrangeEggTray();

        Assert.Equal(trays, gm.ListAllEggTray);
        Assert.Equal(markers, gm.ListAllParentEggStack);
        Assert.Equal(40, trays.Distinct().Count());
        Assert.Equal(100, markers.Distinct().Count());
        for (int t = 0; t < 40; t++)
        {
            Assert.Same(gm.ParentEggStack, trays[t].Placement.Parent);
            // Each tray sits 0.1 higher and 0.4 nearer in Z than the one before: tray 2 is at
            // (0.1, 0.3, -0.8).
            Assert.Equal(new Vector3(0.1f, 0.1f * t + 0.1f, -0.4f * t), trays[t].Placement.LocalPosition);
            // IsShown is an object's own flag: 975 eggs leave tray 39 hidden, yet the eggs inside
            // it are shown, ready for when it appears.
            Assert.All(trays[t].Lookup<EggBox>()!.ListAllEggInBox, e => Assert.True(e.IsShown));
        }
        var markerParent = gm.PoolParentEggStack.PrefabFlower.Placement.Parent;
        // Markers count from 1, so the first, at list index 0, is already one step out at (-0.3,
        // 0.15, 0).
        for (int i = 1; i <= 100; i++)
        {
            Assert.Same(markerParent, markers[i - 1].Placement.Parent);
            Assert.Equal(new Vector3(-0.3f * i, 0.15f * i, 0), markers[i - 1].Placement.LocalPosition);
        }
    }

    [Fact]
    public void A_stack_tray_borrowed_and_moved_by_a_loading_round_is_brought_back_into_the_stack()
    {
        using var scene = new EggScene(conveyor: false);
        var gm = scene.Manager;
        gm.playerData.AllEggInTray = 0;
        gm.ArrangeEggTray();
        // Hidden stack trays are free in the tray pool: once the other trays are in use, a loading
        // round takes one for its jump.
        foreach (var other in gm.PoolEggTray.ListAllFlowers.Except(gm.ListAllEggTray)) other.SetShown(true);
        var borrowed = gm.PoolEggTray.GetOneFlower();
        // Confirms the setup: if the pool gave out a tray from outside the stack, the rest would
        // prove nothing.
        Assert.Contains(borrowed, gm.ListAllEggTray);
        var truck = SceneObject.Create("Truck");
        // The tray now differs in parent, mask mode and egg count, and the next layout has to
        // restore all three.
        borrowed.Placement.SetParent(truck.Placement, keepWorld: true);
        borrowed.Lookup<SpriteView>()!.MaskMode = 2;
        borrowed.Lookup<EggBox>()!.ShowEggs(3);

        gm.playerData.AllEggInTray = 1000 - 1;
        gm.ArrangeEggTray();
        // A tray's place follows from its index in the list, so the borrowed one must return to
        // the same slot.
        int t = gm.ListAllEggTray.IndexOf(borrowed);
        Assert.Same(gm.ParentEggStack, borrowed.Placement.Parent);
        Assert.Equal(0, borrowed.Lookup<SpriteView>()!.MaskMode);
        Assert.Equal(new Vector3(0.1f, 0.1f * t + 0.1f, -0.4f * t), borrowed.Placement.LocalPosition);
        Assert.Equal(25, borrowed.Lookup<EggBox>()!.ListAllEggInBox.Count(e => e.IsShown));
    }
}
