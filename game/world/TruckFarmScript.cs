using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// A truck of a lane (always a direct child of its lane's object). Its flow graph drives it in,
/// loads it and sends it away; this behaviour keeps its due time, load, look, tray display and
/// the countdown in its row of the truck panel.
/// </summary>
public sealed class TruckFarmScript : SceneBehaviour
{
    public const int DisplayTrays = 40;
    public const int PoolTrays = 50;

    /// <summary>The truck's letter within its lane.</summary>
    public IDProp IDProp;
    /// <summary>
    /// Due time of the next run as <see cref="DateText"/> (UTC, whole seconds); empty, or any text
    /// that does not read back as a time, means not scheduled. Not saved.
    /// </summary>
    public string TimeStart = "";
    /// <summary>Eggs on board; 0 between runs.</summary>
    public BigInteger CurrentAllEggInTruck;
    /// <summary>Loading has begun.</summary>
    public bool isAlreadyMoveTray;
    /// <summary>Loading has finished.</summary>
    public bool isCanGo;
    /// <summary>The 40 trays shown on the truck, taken once from its own pool.</summary>
    public List<SceneObject> ListAllEggTray = new();
    /// <summary>The sale popup; its object also carries the popup's text.</summary>
    public FeedbackPlayer VibrelShowMoney = null!;
    public PoolFlower PoolEggTray = null!;
    /// <summary>The load bar: its upper-right anchor x is the load as a fraction of the capacity.</summary>
    public UiRect Bar_ = null!;
    public SpriteView carSprite_ = null!;

    /// <summary>The lane this truck belongs to: the lane behaviour of its parent object.</summary>
    public SetCarsForLane Lane =>
        Placement.Parent?.Owner.Lookup<SetCarsForLane>() ?? throw new InvalidOperationException($"Truck {Owner.Name} is not a child of a lane.");

    /// <summary>The truck's record key: its lane's letter, then its own.</summary>
    public string RecordKey
    {
        get
        {
            var lane = Lane.ID_Lane;
            if (_key == null || _keyLane != lane || _keyTruck != IDProp)
            {
                _key = RecordKeys.Of(lane, IDProp);
                _keyLane = lane;
                _keyTruck = IDProp;
            }
            return _key;
        }
    }

    /// <summary>Hides the trays shown on the truck once it has driven off with them; one action a truck, as it leaves every minute.</summary>
    internal Action DropTrays => _dropTrays ??= HideTrays;
    private Action? _dropTrays;

    private void HideTrays()
    {
        foreach (var tray in ListAllEggTray)
        {
            tray.Placement.SetParent(null, keepWorld: true);
            tray.SetShown(false);
        }
    }

    protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _dropTrays = null; // a copy hides its own trays
    }

    // The countdown reads the key and the due time every frame; both are kept until what they come from changes.
    private string? _key;
    private IDProp _keyLane, _keyTruck;
    private string? _parsedText;
    private DateTime? _parsedTime;

    /// <summary>The truck's record; a missing one ends the operation with an error.</summary>
    public PropData Record => GameManager.Instance.DictionaryAllCars[RecordKey];

    /// <summary>The due time, or null when the truck is not scheduled.</summary>
    public DateTime? DueTime
    {
        get
        {
            if (!ReferenceEquals(_parsedText, TimeStart))
            {
                _parsedTime = ReadTime(TimeStart);
                _parsedText = TimeStart;
            }
            return _parsedTime;
        }
    }

    /// <summary>A due-time text read back; null when it is empty or not a time.</summary>
    public static DateTime? ReadTime(string? text) =>
        !string.IsNullOrEmpty(text) && DateText.TryParse(text, out var t) ? t : null;

    public override void OnFirstRun()
    {
        var gm = GameManager.Instance;
        var egg = gm.ListAllNewEggData[gm.playerData.LevelStage].SpriteEgg;
        PoolEggTray.PrefabFlower.Lookup<EggBox>()!.ChangeSprite(egg);
        foreach (var tray in PoolEggTray.ListAllFlowers)
            tray.Lookup<EggBox>()!.ChangeSprite(egg);
        PoolEggTray.StartGenerateFlower(PoolTrays);
        Placement.Position = Lane.PositionEnd.Placement.Position;
    }

    /// <summary>The truck's look by level / 50.</summary>
    public void SetTruck()
    {
        carSprite_.Sprite = GameManager.Instance.DictionaryAllTruckSprite[Record.Level / 50];
    }

    /// <summary>Shows one tray on the truck per full 25 eggs of its load, less one.</summary>
    public void SetTruckFarmEggTray()
    {
        if (Record.Level >= 50)
        {
            foreach (var tray in ListAllEggTray) tray.SetShown(false);
            return;
        }
        if (ListAllEggTray.Count == 0)
            for (int i = 0; i < DisplayTrays; i++) ListAllEggTray.Add(PoolEggTray.GetOneFlower());
        var fullTrays = CurrentAllEggInTruck / 25;
        for (int i = 0; i < DisplayTrays; i++)
        {
            var tray = ListAllEggTray[i];
            tray.Placement.Parent = Placement;
            tray.Lookup<SpriteView>()!.MaskMode = 2;
            var box = tray.Lookup<EggBox>()!;
            box.ShowEggs(25);
            box.SetSortingOrder(carSprite_.SortingOrder + 2 + 2 * i); // higher trays cover the eggs of lower ones
            float slot = i + 1;
            tray.Placement.LocalPosition = new Vector3(0.1f, 0.1f * slot, -0.4f * slot);
            tray.SetShown(i + 1 < fullTrays);
        }
    }

    /// <summary>The countdown to the next arrival, written into this truck's row of the truck panel.</summary>
    public override void OnFrame()
    {
        if (DueTime is not { } due) return;
        double r = (due - UtcClock.Now).TotalSeconds + 5;
        var gm = GameManager.Instance;
        string key = RecordKey;
        CanvasUpgrade? row = null;
        foreach (var candidate in gm.TruckUpgradeCanvas.ListAllCanvasUpgrade)
            if (candidate.IDPropTruck == key) { row = candidate; break; }
        if (row == null) return;
        row.TimeText!.Text = r < 0 || isAlreadyMoveTray
            ? "Arriving"
            : gm.CovertSeconds(Numbers.TruncateToInt32(MathF.Round((float)r, MidpointRounding.ToEven)));
    }
}
