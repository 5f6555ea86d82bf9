using EggFarm.Platform;

namespace EggFarm.Game;

// Start-up, the saved game and the manager's per-frame work.
public sealed partial class GameManager
{
    public const string SaveKey = "playerData";

    // True from the load until the start-up routine has pushed the loaded money and diamonds into
    // their variables: a save in between (a desktop window often loses focus at launch) keeps the
    // record's own amounts instead of the scene's values or the -1 placeholders.
    private bool _walletPending;

    // False until the saved game has been read: a focus loss before that (the window can lose
    // focus before the first frame) would write the scene's new-game record over the saved game.
    private bool _loaded;

    /// <summary>
    /// The manager of the running engine. While the game plays and none exists, a "GameManager"
    /// object carrying a new one is made; its creation step stores it.
    /// </summary>
    public static GameManager Instance
    {
        get
        {
            var engine = GameEngine.Current;
            var manager = engine.Singleton<GameManager>();
            if (manager == null && engine.AppIsRunning)
            {
                // While a scene loads, its manager exists before its creation step has run.
                var waiting = engine.FindAll<GameManager>(includeHidden: true);
                if (waiting.Count > 0) return waiting[0];
                SceneObject.Create("GameManager").AddPart<GameManager>();
                manager = engine.Singleton<GameManager>();
            }
            return manager!;
        }
    }

    public override void OnCreated()
    {
        Engine.SetSingleton(this);
        Engine.Publisher.WhenReady(OnQuorvaneReady);
        Engine.Publisher.Initialize();
        for (int i = 0; i < ListAllFences.Count; i++) ListAllFences[i].ID_ = (IDProp)i;
        for (int i = 0; i < ListAllLanesForTrucks.Count; i++) ListAllLanesForTrucks[i].ID_Lane = (IDProp)i;
        for (int i = 0; i < ListBarn.Count; i++) ListBarn[i].ID = (IDProp)i;
    }

    public override void OnFirstRun()
    {
        Engine.Log.Enabled = false;
        // The pools belong to the egg conveyor's part of the scene; a scene built without it still starts.
        PoolEgg?.StartGenerateFlower(150);
        PoolEggTray?.StartGenerateFlower(60);
        PoolEggTrayCenter?.StartGenerateFlower(10);
        PoolParentEggStack?.StartGenerateFlower(100);
        data.CallWhenReady(Ready);
    }

    public void Ready()
    {
        BigIntegerForBlackboard_.ValueEvent.Unsubscribe(UpdateMoney);
        BigIntegerForBlackboard_.ValueEvent.Subscribe(UpdateMoney);
        BigIntegerForBlackboardDiamond_.ValueEvent.Unsubscribe(UpdateDiamond);
        BigIntegerForBlackboardDiamond_.ValueEvent.Subscribe(UpdateDiamond);
        LoadAllData();
        SetStartGame();
    }

    public void LoadAllData()
    {
        var saves = Engine.Saves;
        if (!saves.Contains(SaveKey)) saveAllData();

        int problemsBefore = saves.Problems.Count;
        playerData = saves.Read(SaveKey, playerData);
        _loaded = true;
        // The store kept an unreadable file aside and handed back the scene's record: start as on
        // a first start, with that record written. A store that could not keep the file aside
        // refuses the write so as not to overwrite it; the game then plays on unsaved.
        if (saves.Problems.Count > problemsBefore) saveAllData();
        _walletPending = true;

        DictionaryAllDoors = DictionaryConvertToSerialized(playerData.DictionaryAllDoors);
        DictionaryAllTrays = DictionaryConvertToSerialized(playerData.DictionaryAllTrays);
        DictionaryAllCars = DictionaryConvertToSerialized(playerData.DictionaryAllCars);
        DictionaryAllBarns = DictionaryConvertToSerialized(playerData.DictionaryAllBarns);
        DictionaryAllResearchLevel = DictionaryConvertToSerialized(playerData.DictionaryAllResearchLevel);

        // Every economy formula reads a level for every research item: an item the designer added
        // after the game was saved starts at level 0; stored levels stay as they are.
        foreach (var item in ListAllResearchItem)
            if (!DictionaryAllResearchLevel.ContainsKey(item.Name))
                DictionaryAllResearchLevel.Add(item.Name, 0);

        // Values the farm cannot run would break it at every start and be saved back: the file is
        // kept aside as it was, and the repaired record takes its place at once.
        var repairs = RepairLoadedData();
        if (repairs.Count > 0)
        {
            saves.KeepAsideRepaired(SaveKey, repairs);
            saveAllData();
        }

        if (!playerData.isAlreadyStart)
        {
            playerData.isAlreadyStart = true;
            playerData.Money = 300;
            playerData.Diamond = 100;
        }

        ChangeAllEggSpirte();
        Engine.Scheduler.Launch(UpdateAllCurrentData(), ScheduleSegment.FixedStep);
    }

    public void SetStartGame()
    {
        // The store can pass the 32-bit range in a long game: show the big integer itself.
        TextShowAmountEgg.Text = ConvertToSuffix(playerData.AllEggInTray);
        ArrangeEggTray();
        SetAllBarns();
        SetAllFences();
        SetAllLanes();
        GetEggPrice();
        foreach (var barn in ListBarn) SetAmountChickenText(barn);
    }

    /// <summary>Pushes the loaded money and diamonds into their variables, through -1 so each handler runs twice.</summary>
    public TimedRoutine UpdateAllCurrentData()
    {
        yield return RoutineScheduler.ResumeAfter(0.2);
        BigIntegerForBlackboardDiamond_.Value = -1;
        BigIntegerForBlackboard_.Value = -1;
        yield return RoutineScheduler.ResumeAfter(0.2);
        Engine.Log.Write("diamonddd" + BigInt.Digits(playerData.Diamond));
        BigIntegerForBlackboardDiamond_.Value = playerData.Diamond;
        BigIntegerForBlackboard_.Value = playerData.Money;
        _walletPending = false;
    }

    public void saveAllData()
    {
        // The saved copies are filled again in place: the game saves every minute.
        playerData.DictionaryAllDoors = DictionaryConvertToSerialized(DictionaryAllDoors, playerData.DictionaryAllDoors);
        playerData.DictionaryAllTrays = DictionaryConvertToSerialized(DictionaryAllTrays, playerData.DictionaryAllTrays);
        playerData.DictionaryAllCars = DictionaryConvertToSerialized(DictionaryAllCars, playerData.DictionaryAllCars);
        playerData.DictionaryAllBarns = DictionaryConvertToSerialized(DictionaryAllBarns, playerData.DictionaryAllBarns);
        playerData.DictionaryAllResearchLevel = DictionaryConvertToSerialized(DictionaryAllResearchLevel, playerData.DictionaryAllResearchLevel);
        if (!_walletPending)
        {
            playerData.Money = BigIntegerForBlackboard_.Value;
            playerData.Diamond = BigIntegerForBlackboardDiamond_.Value;
        }
        // A failed write is reported by the store and leaves the last good save; the next save tries again.
        Engine.Saves.TryWrite(SaveKey, playerData);
    }

    public override void AppFocusChanged(bool hasFocus)
    {
        if (!hasFocus && _loaded) saveAllData();
    }

    /// <summary>
    /// The save of every minute of play, which a crash would otherwise lose: the focus loss's
    /// save, but not before the saved game has been read, not while the new farm's loading panel
    /// is up and never over a file the store could not keep aside. False when it did not save.
    /// </summary>
    public bool SaveOnTimer()
    {
        if (!_loaded || (LoadingPanel != null && LoadingPanel.ActiveInTree) || Engine.Saves.IsBlocked(SaveKey)) return false;
        saveAllData();
        return true;
    }

    public override void OnFrame()
    {
        var camera = CameraSideScrollOrtho_;
        if (camera.isDrag)
        {
            camera.dragLength += Engine.Time.FrameSeconds;
        }
        else
        {
            camera.PositionStart = Vector2.Zero;
            camera.PositionEnd = Vector2.Zero;
            camera.dragLength = 0;
        }
    }

    public void OnQuorvaneReady() => Engine.Publisher.ReportLevelStarted(SdkLevelKind.Regular, 1, null, "");

    /// <summary>A plain copy of a working dictionary: same keys, same records.</summary>
    public Dictionary<TKey, TValue> DictionaryConvertToSerialized<TKey, TValue>(EditorDictionary<TKey, TValue> source) where TKey : notnull =>
        DictionaryConvertToSerialized(source, null);

    /// <summary>The plain copy, made in <paramref name="reuse"/> when one is given: cleared, it takes the keys in the same order as a new one.</summary>
    public Dictionary<TKey, TValue> DictionaryConvertToSerialized<TKey, TValue>(EditorDictionary<TKey, TValue> source, Dictionary<TKey, TValue>? reuse) where TKey : notnull
    {
        var copy = reuse ?? new Dictionary<TKey, TValue>();
        copy.Clear();
        foreach (var key in source.OrderedKeys) copy.Add(key, source[key]);
        return copy;
    }

    /// <summary>A working copy of a saved dictionary: same keys, same records. A saved game without the dictionary gives an empty one.</summary>
    public EditorDictionary<TKey, TValue> DictionaryConvertToSerialized<TKey, TValue>(Dictionary<TKey, TValue>? source) where TKey : notnull
    {
        var copy = new EditorDictionary<TKey, TValue>();
        if (source == null) return copy;
        foreach (var key in source.Keys) copy.Add(key, source[key]);
        return copy;
    }

    // ---- operations that only the scene's controls may call ----

    public void OpenTrainCanvas()
    {
        TrainCanvas!.SetShown(true);
        foreach (var train in ListCurrentTrains)
        {
            train.CanvasUpgrade_!.Owner.SetShown(true);
            train.CanvasUpgrade_.UpdateInfoPanelUpgrade();
        }
    }

    public void DisableCanvas()
    {
        if (CurrentCanvas == null) return;
        CurrentCanvas.SetShown(false);
        CurrentCanvas = null;
    }

    public Vector2 GetRandomPositionInCollider()
    {
        if (AreaWaitingTrain == null)
        {
            Engine.Log.Error("The waiting area's box is not assigned.");
            return Vector2.Zero;
        }
        var bounds = AreaWaitingTrain.Bounds;
        var c = bounds.Center;
        var e = bounds.HalfExtents;
        return new Vector2(RandomBetween.Floats(c.X - e.X, c.X + e.X), RandomBetween.Floats(c.Y - e.Y, c.Y + e.Y));
    }

    public float GetTimeTrainByLevel(int Level) => 20 - Level;
}
