using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// The saved game. Fields are saved in declaration order; constructors set nothing, so a new game
/// takes the values of the record that the scene places in the manager.
/// </summary>
[Serializable]
public sealed class PlayerData
{
    public Dictionary<string, PropData> DictionaryAllDoors = null!;
    public Dictionary<string, PropData> DictionaryAllTrays = null!;
    public Dictionary<string, PropData> DictionaryAllCars = null!;
    public Dictionary<IDProp, PropData> DictionaryAllBarns = null!;
    public Dictionary<string, int> DictionaryAllResearchLevel = null!;
    public Dictionary<IDProp, PropData> DictionaryAllPropData = null!;
    public Dictionary<IDProp, PropData> DictionaryAllTrains = null!;
    public BigInteger AllEggInTray;
    public int LevelStage;
    public BigInteger AllEggConsume;
    public BigInteger Money;
    public BigInteger Diamond;
    public bool isAlreadyStart;
    public int LevelAllExpandCar;
    public int LevelAllBarn;
    public int LevelAllFence;
}

/// <summary>The record of one gate, trough, barn or truck. Level 0 means not bought.</summary>
[Serializable]
public sealed class PropData
{
    public PropType propName_;
    public int Level;
    public IDProp IDProp;
    public int CurrentAmount;
    public IDProp ID_Fence;
}

/// <summary>Record keys: a pen's (or lane's) letter followed by the spot's (or truck's) own letter.</summary>
public static class RecordKeys
{
    public static string Of(IDProp owner, IDProp own)
    {
        uint a = (uint)owner, b = (uint)own;
        return a < Letters && b < Letters ? Keys[a * Letters + b] : Make(owner, own);
    }

    /// <summary>A letter's name, as its text shows it.</summary>
    public static string Letter(IDProp letter) => (uint)letter < Letters ? Names[(int)letter] : letter.ToString();

    private static readonly string[] Names = Enum.GetValues<IDProp>().Select(l => l.ToString()).ToArray();

    // Every key of two letters, made once: the graphs and gates look records up all the time.
    private const uint Letters = (uint)IDProp.P + 1;
    private static readonly string[] Keys = MakeAll();

    private static string[] MakeAll()
    {
        var keys = new string[Letters * Letters];
        for (uint a = 0; a < Letters; a++)
            for (uint b = 0; b < Letters; b++)
                keys[a * Letters + b] = Make((IDProp)a, (IDProp)b);
        return keys;
    }

    private static string Make(IDProp owner, IDProp own) => owner.ToString() + own.ToString();
}

/// <summary>Holder of one progression curve in the manager's curve tables.</summary>
[Serializable]
public sealed class StatsProgressionEdit
{
    public ProgressionCurve StatsProgression_ = null!;
}

/// <summary>Height and vertical place of the lanes' ground path for one lane count.</summary>
[Serializable]
public sealed class ExpandValue
{
    public float height;
    public float Y_Value;
}

/// <summary>One barn look, open and closed.</summary>
[Serializable]
public sealed class BarnSprite
{
    public Sprite BarnOpen = null!;
    public Sprite BarnClose = null!;
}

/// <summary>One egg kind.</summary>
public sealed class NewEggData : DataAsset
{
    public Sprite SpriteEgg = null!;
    public string NameTitle = "";
}

/// <summary>One research item; its asset name is its research key.</summary>
public sealed class ResearchData : DataAsset
{
    public DescriptionResearch DescriptionResearch_;
    public string Title_ = "";
    public PropTier Tier_;
    public Sprite? sprtieLogo;
}

/// <summary>One research effect: its top level and its bonus per level in percent.</summary>
public sealed class ResearchDescriptionData : DataAsset
{
    public DescriptionResearch DescriptionResearch_;
    public string Description = "";
    public int MaxLevel;
    public float ValueAdded;
}

/// <summary>Declared by the designer tools; nothing uses it.</summary>
[Serializable]
public sealed class ResearchItem
{
    public DescriptionResearch DescriptionResearch_;
    public string Title_ = "";
    public PropTier PropTierPrice;
    public int MaxLevel;
    public PropTier Tier_;
    public Sprite? sprtieLogo;
    public int ID_;
}

/// <summary>Declared by the designer tools; nothing uses it.</summary>
public sealed class PropData_Cogniva : DataAsset
{
    public EditorDictionary<int, BigInteger> PriceUpgrade = new();
    public EditorDictionary<int, BigInteger> PriceUnlock = new();
    public EditorDictionary<int, BigInteger> Profit = new();
}

/// <summary>The saved form of a <see cref="BigintegerVariable"/>.</summary>
[Serializable]
public sealed class BigintegerVariableRuntime
{
    public BigInteger value;
    public BigintegerVariableRuntime(BigInteger value) => this.value = value;
}

/// <summary>A shared variable holding one big integer: money or diamonds.</summary>
public sealed class BigintegerVariable : SharedVariable<BigInteger>
{
    public override object GetSerializedData() => new BigintegerVariableRuntime(StoredValue);

    public override void SetSerializedData(object? data)
    {
        if (data is not BigintegerVariableRuntime runtime)
            throw new ArgumentException("A big-integer variable takes a BigintegerVariableRuntime record.", nameof(data));
        StoredValue = runtime.value;
    }
}
