using EggFarm.Platform;

namespace EggFarm.Game;

// Farm rebuild of barns, the chicken-count and egg-rate texts and the egg pictures.
public sealed partial class GameManager
{
    public const float BarnClosingSeconds = 2.5f;

    /// <summary>Makes missing barn records and shows each barn built, next to build or locked by LevelAllBarn.</summary>
    public void SetAllBarns()
    {
        int built = playerData.LevelAllBarn;
        for (int i = 0; i < ListBarn.Count; i++)
        {
            var barn = ListBarn[i];
            if (!DictionaryAllBarns.ContainsKey(barn.ID)) DictionaryAllBarns.Add(barn.ID, new PropData { IDProp = barn.ID });
            barn.Atlevel!.SetShown(false);
            barn.AtBelowlevel_1!.SetShown(false);
            barn.AtBelowlevel!.SetShown(false);
            var canvas = barn.ButtonRedArrow!.Placement.Parent!.Owner;
            barn.Owner.SetShown(true);
            canvas.SetShown(true);
            // The built look follows LevelAllBarn alone, not the record's level.
            if (i <= built) barn.Atlevel.SetShown(true);
            else if (i == built + 1) barn.AtBelowlevel_1.SetShown(true);
            else
            {
                canvas.SetShown(false);
                barn.AtBelowlevel.SetShown(true);
            }
        }
    }

    // The capacity curve's value at a level, in single precision.
    private float BarnCurveValue(int level) =>
        BigInt.ToFloat(DictionaryCapacity[CapacityType.CapacityBarn].StatsProgression_.ValueForLevel(level));

    /// <summary>How many chickens a barn at this level holds, research and level multiplier included.</summary>
    public int BarnCapacity(int level) =>
        Numbers.TruncateToInt32(GetAllPercent(DescriptionResearch.IncreaseCapacityBarn) * GetMultiplyValue(level) * BarnCurveValue(level));

    /// <summary>Chickens enter a barn only while its count is below its capacity.</summary>
    public bool BarnHasRoom(PropData barn) => barn.CurrentAmount < BarnCapacity(barn.Level);

    // Every chicken on its way searches the barns every frame: the capacity of each level is worked
    // out once per frame (and again when the curve is replaced); the counts are always read live.
    private long _capacityFrame = -1;
    private ProgressionCurve? _capacityCurve;
    private int _capacityCount;
    private readonly int[] _capacityLevels = new int[16], _capacityValues = new int[16];

    /// <summary>The room test of the chickens' barn search, with each level's capacity taken once per frame.</summary>
    public bool BarnHasRoomThisFrame(PropData barn) => HasRoomThisFrame(barn, DictionaryCapacity[CapacityType.CapacityBarn].StatsProgression_);

    /// <summary>The first barn record, in the barns' order, that has room this frame; null when none has.</summary>
    public PropData? FirstBarnWithRoomThisFrame()
    {
        var barns = DictionaryAllBarns;
        int count = barns.OrderedKeys.Count;
        // The curve is looked up once for the whole walk, as nothing can replace it between two barns.
        ProgressionCurve? curve = null;
        for (int i = 0; i < count; i++)
        {
            var r = barns.ValueAt(i);
            curve ??= DictionaryCapacity[CapacityType.CapacityBarn].StatsProgression_;
            if (HasRoomThisFrame(r, curve)) return r;
        }
        return null;
    }

    private bool HasRoomThisFrame(PropData barn, ProgressionCurve? curve)
    {
        long frame = Engine.FrameCount;
        if (frame != _capacityFrame || !ReferenceEquals(curve, _capacityCurve))
        {
            _capacityFrame = frame;
            _capacityCurve = curve;
            _capacityCount = 0;
        }
        int level = barn.Level;
        for (int i = 0; i < _capacityCount; i++)
            if (_capacityLevels[i] == level) return barn.CurrentAmount < _capacityValues[i];
        int capacity = BarnCapacity(level);
        if (_capacityCount < _capacityLevels.Length)
        {
            _capacityLevels[_capacityCount] = level;
            _capacityValues[_capacityCount++] = capacity;
        }
        return barn.CurrentAmount < capacity;
    }

    /// <summary>
    /// The capacity shown on the chicken counter: every barn record counts at its own level,
    /// bought or not, and the research factor is applied to the sum.
    /// </summary>
    public int ShownBarnCapacity()
    {
        BigInteger sum = BigInteger.Zero;
        foreach (var key in DictionaryAllBarns.OrderedKeys)
        {
            int level = DictionaryAllBarns[key].Level;
            sum += Numbers.TruncateToInt32(BarnCurveValue(level) * GetMultiplyValue(level));
        }
        return Numbers.TruncateToInt32(GetAllPercent(DescriptionResearch.IncreaseCapacityBarn) * BigInt.ToFloat(sum));
    }

    /// <summary>Both counters, then the barn's picture by level and its open or closed look.</summary>
    public void SetAmountChickenText(DoorSubway barn)
    {
        int total = ShownBarnCapacity();
        BigInteger chickens = BigInteger.Zero;
        foreach (var key in DictionaryAllBarns.OrderedKeys) chickens += DictionaryAllBarns[key].CurrentAmount;
        ChickenCountText.Text = Joined(ConvertToSuffix(chickens), "/", ConvertToSuffix(BigInt.FromInt(total)));
        SetAmountEggText(BigInt.ToInt32(chickens));

        var record = DictionaryAllBarns[barn.ID];
        int row = record.Level / 50;
        foreach (var key in barn.DictionaryAllBarnsSpriteRenderer.OrderedKeys)
            barn.DictionaryAllBarnsSpriteRenderer[key].Owner.SetShown(false);
        barn.SpriteBarn = barn.DictionaryAllBarnsSpriteRenderer[row];
        barn.SpriteBarn.Owner.SetShown(true);
        if (record.CurrentAmount < BarnCapacity(record.Level))
            barn.SpriteBarn.Sprite = DictionaryAllBarnsOpenCloseSprite[row].BarnOpen;
        else
            Engine.Scheduler.Launch(SetBarnCloseOpen(barn), ScheduleSegment.FixedStep);
    }

    /// <summary>The egg-rate text: chickens times the egg-rate research factor, per second.</summary>
    public void SetAmountEggText(int chickens)
    {
        int rate = Numbers.TruncateToInt32(GetAllPercent(DescriptionResearch.IncreaseEggRate) * (float)chickens);
        EggCountText.Text = Joined(ConvertToSuffix(BigInt.FromInt(rate)), "/SEC");
    }

    /// <summary>A full barn closes 2.5 s later, whatever happened to it meanwhile.</summary>
    public TimedRoutine SetBarnCloseOpen(DoorSubway barn)
    {
        yield return RoutineScheduler.ResumeAfter(BarnClosingSeconds);
        int level = DictionaryAllBarns[barn.ID].Level;
        barn.SpriteBarn!.Sprite = DictionaryAllBarnsOpenCloseSprite[level / 50].BarnClose;
    }

    /// <summary>The current egg kind's picture on the egg images, the pooled eggs, trays and stack markers, templates first.</summary>
    /// <remarks>Each part of the scene that is not built (a headless test scene, a panel not yet made) is passed over, so loading still starts the farm.</remarks>
    public void ChangeAllEggSpirte()
    {
        var sprite = ListAllNewEggData[playerData.LevelStage].SpriteEgg;
        if (EggImage != null) EggImage.Sprite = sprite;
        if (EggImageAtBar != null) EggImageAtBar.Sprite = sprite;
        if (PoolEgg != null)
        {
            PoolEgg.PrefabFlower.Lookup<SpriteView>()!.Sprite = sprite;
            foreach (var egg in PoolEgg.ListAllFlowers) egg.Lookup<SpriteView>()!.Sprite = sprite;
        }
        ChangeTraySprites(PoolEggTray, sprite);
        ChangeTraySprites(PoolEggTrayCenter, sprite);
        if (PoolParentEggStack != null)
        {
            PoolParentEggStack.PrefabFlower.Placement.ChildAt(0).Owner.Lookup<EggBox>()!.ChangeSprite(sprite);
            foreach (var marker in PoolParentEggStack.ListAllFlowers) marker.Placement.ChildAt(0).Owner.Lookup<EggBox>()!.ChangeSprite(sprite);
        }
    }

    private static void ChangeTraySprites(PoolFlower? pool, Sprite sprite)
    {
        if (pool == null) return;
        pool.PrefabFlower.Lookup<EggBox>()!.ChangeSprite(sprite);
        foreach (var tray in pool.ListAllFlowers) tray.Lookup<EggBox>()!.ChangeSprite(sprite);
    }
}
