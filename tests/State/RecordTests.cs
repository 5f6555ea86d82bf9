/*
 * Checks that the player record survives the save store and its JSON form, and that GameManager
 * looks after the state around it: dictionary copies, its single instance, list numbering, the
 * drag timer and the train canvases. The two serialization tests start from one filled record and
 * compare fields by reflection. The others build the smallest host that serves: a bare manager, an
 * empty engine made current, or the whole game. Each test makes and disposes its own host, so no
 * state passes between them.
 */
using System.Reflection;
using System.Text.Json;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.State;

public class RecordTests
{
    /// <summary>
    /// The values are picked to expose a lossy save: a 33-digit store, a negative Money far beyond
    /// 64 bits, a Diamond of 2147483648 (one above the int maximum), a negative CurrentAmount and a
    /// research level of 0. A field added to PlayerData needs a non-default value here; left at its
    /// default, it would compare equal even if the save dropped it.
    /// </summary>
    private static PlayerData EveryFieldSet() => new()
    {
        DictionaryAllDoors = new() { ["AB"] = new PropData { propName_ = PropType.Gate, Level = 7, IDProp = IDProp.B, CurrentAmount = 0, ID_Fence = IDProp.A } },
        DictionaryAllTrays = new() { ["AB"] = new PropData { propName_ = PropType.Trough, Level = 3, IDProp = IDProp.B, ID_Fence = IDProp.A } },
        DictionaryAllCars = new() { ["CD"] = new PropData { Level = 150, IDProp = IDProp.D, ID_Fence = IDProp.C } },
        DictionaryAllBarns = new() { [IDProp.P] = new PropData { propName_ = PropType.Barn, Level = 12, IDProp = IDProp.P, CurrentAmount = 41 } },
        DictionaryAllResearchLevel = new() { ["research_a"] = 4, ["research_b"] = 0 },
        DictionaryAllPropData = new() { [IDProp.E] = new PropData { Level = 1, IDProp = IDProp.E } },
        DictionaryAllTrains = new() { [IDProp.F] = new PropData { Level = 2, IDProp = IDProp.F, CurrentAmount = -3 } },
        AllEggInTray = BigInteger.Parse("123456789012345678901234567890123", System.Globalization.CultureInfo.InvariantCulture),
        LevelStage = 4,
        AllEggConsume = BigInteger.Pow(10, 40) + 1,
        Money = -BigInteger.Pow(7, 60),
        Diamond = 2147483648,
        isAlreadyStart = true,
        LevelAllExpandCar = 3,
        LevelAllBarn = 5,
        LevelAllFence = 6,
    };

    /// <summary>
    /// Takes the public fields from the type, so a field added to PropData is compared without a
    /// change here.
    /// </summary>
    private static void AssertSameRecord(PropData a, PropData b)
    {
        foreach (var f in typeof(PropData).GetFields())
            Assert.Equal(f.GetValue(a), f.GetValue(b));
    }

    /// <summary>
    /// Keys are compared first and as sequences, so their order counts and the lookup in b below
    /// cannot miss.
    /// </summary>
    private static void AssertSameDictionary<TKey>(IDictionary<TKey, PropData> a, IDictionary<TKey, PropData> b)
    {
        Assert.Equal(a.Keys, b.Keys);
        foreach (var key in a.Keys) AssertSameRecord(a[key], b[key]);
    }

    [Fact]
    public void A_saved_game_reads_back_with_every_field_and_exact_big_integers()
    {
        using var host = new TestEngine();
        var original = EveryFieldSet();
        host.Engine.Saves.Write(GameManager.SaveKey, original);
        // If the read fell back to null, the first GetValue on it would throw, so a failed read
        // cannot pass as a match.
        var back = host.Engine.Saves.Read<PlayerData?>(GameManager.SaveKey, null)!;

        foreach (var field in typeof(PlayerData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var a = field.GetValue(original);
            var b = field.GetValue(back);
            // The case is chosen by the runtime type of the original's value. Records inside
            // dictionaries are compared field by field through the helpers; big integers, numbers
            // and flags go to the default case and compare by value.
            switch (a)
            {
                case Dictionary<string, PropData> d: AssertSameDictionary(d, (Dictionary<string, PropData>)b!); break;
                case Dictionary<IDProp, PropData> d: AssertSameDictionary(d, (Dictionary<IDProp, PropData>)b!); break;
                case Dictionary<string, int> d: Assert.Equal(d, (Dictionary<string, int>)b!); break;
                default: Assert.Equal(a, b); break;
            }
        }
        // A match is not enough: the store must also have had nothing to report while reading.
        Assert.Empty(host.Engine.Saves.Problems);
    }

    [Fact]
    public void The_saved_form_keeps_the_fields_in_declaration_order_and_big_integers_as_text()
    {
        var json = JsonSerializer.Serialize(EveryFieldSet(), SaveStore.Json);
        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The expected names come from the type itself, so this fixes their order and completeness
        // but not their spelling: a renamed field still passes.
        Assert.Equal(typeof(PlayerData).GetFields().Select(f => f.Name).ToArray(), names);
        // GetString throws on a JSON number, so this line also proves that the value is written as
        // text, with all 33 digits kept.
        Assert.Equal("123456789012345678901234567890123", doc.RootElement.GetProperty("AllEggInTray").GetString());
    }

    [Fact]
    public void A_new_record_has_nothing_set()
    {
        var p = new PlayerData();
        Assert.Null(p.DictionaryAllDoors);
        Assert.Null(p.DictionaryAllTrains);
        Assert.Equal(BigInteger.Zero, p.Money);
        Assert.False(p.isAlreadyStart);
        // A fresh record already reads as Truck and A, so these values alone do not show that a
        // record was filled in.
        var r = new PropData();
        Assert.Equal(PropType.Truck, r.propName_);
        Assert.Equal(IDProp.A, r.ID_Fence);
    }

    [Fact]
    public void Gate_and_trough_keys_join_the_pen_letter_and_their_own()
    {
        // The pen comes first and the prop second, so swapping the arguments gives another key: A
        // and B give "AB", B and A would give "BA".
        Assert.Equal("AB", RecordKeys.Of(IDProp.A, IDProp.B));
        Assert.Equal("PA", RecordKeys.Of(IDProp.P, IDProp.A));
    }

    [Fact]
    public void A_big_integer_variable_round_trips_its_saved_form_silently()
    {
        var v = new BigintegerVariable();
        int raised = 0;
        v.ValueEvent.Subscribe(_ => raised++);
        v.Value = BigInteger.Pow(10, 31);
        Assert.Equal(1, raised);
        // Setting an equal value is no change, so the count stays at 1.
        v.Value = BigInteger.Pow(10, 31);
        Assert.Equal(1, raised);

        var saved = v.GetSerializedData();
        v.SetSerializedData(saved);
        Assert.Equal(BigInteger.Pow(10, 31), v.Value);
        // Restoring 5 over 10^31 does change the value, yet the count stays at 1: subscribers are
        // not told about a restore.
        v.SetSerializedData(new BigintegerVariableRuntime(5));
        Assert.Equal(new BigInteger(5), v.Value);
        Assert.Equal(1, raised);

        // Null and a value of the wrong type are both refused before anything is stored, which is
        // why 5 is still there afterwards.
        Assert.Throws<ArgumentException>(() => v.SetSerializedData(null));
        Assert.Throws<ArgumentException>(() => v.SetSerializedData("5"));
        Assert.Equal(new BigInteger(5), v.Value);
    }

    [Fact]
    public void Copies_between_the_dictionary_sets_share_records_but_not_dictionaries()
    {
        using var f = new BareManager();
        var m = f.Manager;
        var a = new PropData { Level = 1 };
        var b = new PropData { Level = 2 };
        // "BA" goes in before "AA" so that a copy which sorted its keys would fail the order
        // check.
        var working = new EditorDictionary<string, PropData> { ["BA"] = b, ["AA"] = a };

        var plain = m.DictionaryConvertToSerialized(working);
        Assert.NotSame(working, plain);
        Assert.Equal(new[] { "BA", "AA" }, plain.Keys);
        Assert.Same(a, plain["AA"]);
        // The copy holds the same record objects, so a new level shows through both dictionaries,
        // while a key added to one stays out of the other.
        a.Level = 5;
        Assert.Equal(5, plain["AA"].Level);
        working["CA"] = new PropData();
        Assert.False(plain.ContainsKey("CA"));

        // Passing the plain dictionary picks the overload for the opposite direction, which builds
        // an EditorDictionary, again around the same records.
        var back = m.DictionaryConvertToSerialized(plain);
        Assert.IsType<EditorDictionary<string, PropData>>(back);
        Assert.Same(b, back["BA"]);
        back.Remove("AA");
        Assert.True(plain.ContainsKey("AA"));

        // Levels are plain ints, so here the values themselves are copied and a later change does
        // not reach the copy.
        var levels = new EditorDictionary<string, int> { ["r"] = 3 };
        var levelCopy = m.DictionaryConvertToSerialized(levels);
        levels["r"] = 4;
        Assert.Equal(3, levelCopy["r"]);
    }

    [Fact]
    public void Instance_resolves_to_the_scene_manager_or_makes_one_while_playing()
    {
        // The four cases each get their own engine, so a manager from one cannot be found by the
        // next.
        using (var game = new TestGame())
        {
            Assert.Same(game.Manager, GameManager.Instance);
        }
        // With no manager in the scene, the first access makes an object for it and the second
        // must return that same one. The Initialize call shows that the new manager was also
        // started.
        using (var host = new TestEngine())
        {
            host.Engine.MakeCurrent();
            var made = GameManager.Instance;
            Assert.NotNull(made);
            Assert.Equal("GameManager", made.Owner.Name);
            Assert.Same(made, GameManager.Instance);
            Assert.Contains("Initialize", host.Engine.Publisher.Calls);
        }
        // A manager asked for while its scene is still loading must be found as it is. Making
        // another would leave two, which the count after loading rules out, hidden ones included.
        using (var host = new TestEngine())
        {
            host.Engine.MakeCurrent();
            using (host.Engine.LoadingScene())
            {
                var loading = SceneObject.Create("GameManager").AddPart<GameManager>();
                Assert.Same(loading, GameManager.Instance);
            }
            Assert.Single(host.Engine.FindAll<GameManager>(includeHidden: true));
        }
        // When the app is not running, asking for the instance must not leave an object behind in
        // the scene.
        using (var host = new TestEngine())
        {
            host.Engine.MakeCurrent();
            host.Engine.AppIsRunning = false;
            Assert.Null(GameManager.Instance);
            Assert.Empty(host.Engine.Roots);
        }
    }

    [Fact]
    public void Creation_numbers_pens_lanes_and_barns_by_their_place_in_the_lists()
    {
        using var host = new TestEngine();
        host.Engine.MakeCurrent();
        GameManager m;
        // The lists are filled inside the loading scope because the manager numbers their entries
        // as it is created; the results are read only after the scope has closed.
        using (host.Engine.LoadingScene())
        {
            m = SceneObject.Create("GameManager").AddPart<GameManager>();
            for (int i = 0; i < 3; i++)
            {
                m.ListAllFences.Add(SceneObject.Create("Pen" + i).AddPart<Fence>());
                m.ListAllLanesForTrucks.Add(SceneObject.Create("Lane" + i).AddPart<SetCarsForLane>());
                var barn = SceneObject.Create("Barn" + i).AddPart<DoorSubway>();
                // Barns start as P, so finding A on the first one proves that the ID was written
                // and not merely left at its default.
                barn.ID = IDProp.P;
                m.ListBarn.Add(barn);
            }
        }
        Assert.Equal(new[] { IDProp.A, IDProp.B, IDProp.C }, m.ListAllFences.Select(p => p.ID_));
        Assert.Equal(new[] { IDProp.A, IDProp.B, IDProp.C }, m.ListAllLanesForTrucks.Select(l => l.ID_Lane));
        Assert.Equal(new[] { IDProp.A, IDProp.B, IDProp.C }, m.ListBarn.Select(b => b.ID));
    }

    [Fact]
    public void The_drag_timer_runs_while_a_drag_is_on_and_clears_the_record_after()
    {
        using var f = new BareManager();
        // A camera that is not the engine's main camera: the test, not the input, sets its drag flag.
        var holder = SceneObject.Create("Holder");
        var camera = SceneObject.Create("Camera", holder.Placement).AddPart<PanCamera>();
        f.Manager.CameraSideScrollOrtho_ = camera;
        f.Manager.data = new DataCatalog();
        camera.isDrag = true;
        camera.PositionStart = new Vector2(3, 4);
        camera.PositionEnd = new Vector2(5, 6);
        // Three frames of 0.02 s add up to a drag length of 0.06, and the recorded positions are
        // left alone meanwhile.
        f.Host.Frames(3, 0.02f);
        Assert.Equal(0.06f, camera.dragLength, 5);
        Assert.Equal(new Vector2(5, 6), camera.PositionEnd);
        camera.isDrag = false;
        // One frame without a drag is enough to clear the length and both positions.
        f.Host.Frames(1, 0.02f);
        Assert.Equal(0f, camera.dragLength);
        Assert.Equal(Vector2.Zero, camera.PositionStart);
        Assert.Equal(Vector2.Zero, camera.PositionEnd);
    }

    [Fact]
    public void The_leftover_operations_do_what_the_scene_would_bind_them_to()
    {
        using var f = new BareManager();
        var m = f.Manager;
        // With no waiting area set, the result is the zero vector and not an exception.
        Assert.Equal(Vector2.Zero, m.GetRandomPositionInCollider());
        var area = SceneObject.Create("Area").AddPart<Area2D>();
        // The position is the centre of the area: 10 ± 4/2 gives 8 to 12 and 20 ± 2/2 gives 19 to
        // 21. The points are random, hence the 50 draws.
        area.Placement.Position = new Vector3(10, 20, 0);
        area.Size = new Vector2(4, 2);
        m.AreaWaitingTrain = area;
        for (int i = 0; i < 50; i++)
        {
            var p = m.GetRandomPositionInCollider();
            Assert.InRange(p.X, 8f, 12f);
            Assert.InRange(p.Y, 19f, 21f);
        }
        // Both results fit 20 minus the level, and a negative level is not clamped: -5 gives 25.
        Assert.Equal(15f, m.GetTimeTrainByLevel(5));
        Assert.Equal(25f, m.GetTimeTrainByLevel(-5));

        // The first call has no current canvas and must simply do nothing; the second hides the
        // canvas and forgets it.
        m.DisableCanvas();
        var canvas = SceneObject.Create("Canvas");
        m.CurrentCanvas = canvas;
        m.DisableCanvas();
        Assert.False(canvas.IsShown);
        Assert.Null(m.CurrentCanvas);

    }

    [Fact]
    public void OpenTrainCanvas_shows_each_train_canvas_and_opens_its_panel_in_list_order()
    {
        using var game = new TestGame();
        game.Seconds(0.5);
        var m = game.Manager;
        var trainCanvas = SceneObject.Create("TrainCanvas");
        trainCanvas.SetShown(false);
        m.TrainCanvas = trainCanvas;
        // A gate is listed first and a barn last, so the object left as current tells which of
        // them was opened last.
        var first = CanvasUpgrade.TapTargetOf(m.ListAllFences[0].ListAllDoors[1]);
        var last = CanvasUpgrade.TapTargetOf(m.ListBarn[0]);
        foreach (var view in new[] { first, last })
        {
            // The views are hidden beforehand, so finding them shown later can only come from
            // OpenTrainCanvas.
            view.Owner.SetShown(false);
            m.ListCurrentTrains.Add(new Train { CanvasUpgrade_ = view });
        }

        m.OpenTrainCanvas();
        Assert.True(trainCanvas.IsShown);
        Assert.True(first.Owner.IsShown);
        Assert.True(last.Owner.IsShown);
        // Each canvas ran its panel refresh; the last one's object holds the panel.
        Assert.True(m.UpgradeCanvas.Owner.IsShown);
        Assert.Same(m.ListBarn[0].Owner, m.CurrentObject);
        Assert.Empty(game.Engine.Errors);
    }
}
