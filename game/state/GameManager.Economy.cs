using System.Globalization;
using EggFarm.Platform;

namespace EggFarm.Game;

// The economy: research bonuses, prices, payouts, service times and the egg value. All arithmetic
// is single precision, one rounding per operation, in the order written; saved games and the
// designer's tables were balanced against exactly these results.
public sealed partial class GameManager
{
    /// <summary>The first description record of an effect; the later ones are never read.</summary>
    public ResearchDescriptionData DescriptionOf(DescriptionResearch effect)
    {
        foreach (var d in ListAllResearchDescription)
            if (d.DescriptionResearch_ == effect) return d;
        throw new KeyNotFoundException($"No research description for {effect}.");
    }

    /// <summary>The bonus of one research item in percent.</summary>
    public float GetPercentFromResearch(int Level_, PropTier PropTier_, DescriptionResearch DescriptionResearch_)
    {
        float a = DescriptionOf(DescriptionResearch_).ValueAdded;
        float level = Level_;
        if (PropTier_ == PropTier.Legendary) return a * level;
        float tier = (int)PropTier_;
        float levelTimesTier = level * tier;
        return levelTimesTier * a;
    }

    /// <summary>The total bonus of an effect: a factor 1 + S/100 for effects 0 to 4, a fraction S/100 for the others.</summary>
    public float GetAllPercent(DescriptionResearch descriptionResearch_)
    {
        float sum = 0f;
        foreach (var item in ListAllResearchItem)
        {
            // Looked up for every item, whatever its effect: a missing level is an error.
            int level = DictionaryAllResearchLevel[item.Name];
            if (level > 0 && item.DescriptionResearch_ == descriptionResearch_)
                sum += GetPercentFromResearch(level, item.Tier_, descriptionResearch_);
        }
        float q = sum / 100f;
        int effect = (int)descriptionResearch_;
        return effect >= 0 && effect <= 4 ? q + 1f : q;
    }

    public float GetMultiplyValue(int level_) => level_ switch
    {
        < 50 => 1f,
        < 100 => 1.5f,
        < 150 => 2f,
        _ => 2.5f,
    };

    /// <summary>The price or payout of a kind at a level; never below 1.</summary>
    public BigInteger ConvertToValueFromLevel(int Level_, PriceType priceType)
    {
        var value = DictionaryPriceAllTier[priceType].StatsProgression_.ValueForLevel(Level_);
        float reduction = 0f;
        int kind = (int)priceType;
        if (kind >= (int)PriceType.PriceFence && kind <= (int)PriceType.PriceTruck)
            reduction = GetAllPercent((DescriptionResearch)(kind + 7));
        float keep = 1f - reduction;
        float f = keep * BigInt.ToFloat(value);
        return AtLeastOne(Numbers.TruncateToInt32(f));
    }

    /// <summary>The price of level + 1 of a research item whose current level is <paramref name="Level_"/>.</summary>
    public BigInteger ConvertToValueFromLevelResearch(int Level_, PropTier PropTier_, DescriptionResearch DescriptionResearch_)
    {
        int max = DescriptionOf(DescriptionResearch_).MaxLevel;
        float next = Level_ + 1;
        float scaled = next * 150f;
        float position = scaled / max;
        int x = Numbers.TruncateToInt32(position);
        var curve = ListPriceAllTierForResearch[(int)PropTier_];
        var value = curve.ValueForLevel(x);
        float reduction = GetAllPercent(DescriptionResearch.ReduceResearchCosts);
        float keep = 1f - reduction;
        float f = BigInt.ToFloat(value) * keep;
        return AtLeastOne(Numbers.TruncateToInt32(f));
    }

    /// <summary>Seconds of one service at a gate (<see cref="TimeType.FenceTime"/>) or a trough.</summary>
    public float GetTimeProductGenerator(int Level_, TimeType TimeType_)
    {
        var curve = DictionaryTime[TimeType_].StatsProgression_;
        float top = BigInt.ToFloat(curve.ValueForLevel(150));
        float atLevel = BigInt.ToFloat(curve.ValueForLevel(Level_));
        float baseSeconds = TimeType_ == TimeType.FenceTime ? 1f : 3f;
        float p = GetAllPercent(TimeType_ == TimeType.FenceTime ? DescriptionResearch.IncreaseTimeFence : DescriptionResearch.IncreaseTimeTrough);
        float a1 = top / 150f;
        float a2 = a1 + baseSeconds;
        float c = 1f - p;
        float b1 = atLevel / 150f;
        float b2 = b1 * c;
        return a2 - b2;
    }

    /// <summary>The value of one egg; also stored in <see cref="EggValue"/> and shown in <see cref="EggValueText"/>.</summary>
    public float GetEggPrice()
    {
        float kind = playerData.LevelStage + 1;
        float a = GetAllPercent(DescriptionResearch.IncreaseEggValue);
        float b = GetAllPercent(DescriptionResearch.MultiplyEggValue);
        float ak = a * kind;
        EggValue = b * ak;
        EggValueText.Text = EggValue.ToString("G7", CultureInfo.CurrentCulture);
        return EggValue;
    }

    private static BigInteger AtLeastOne(int n) => n < 1 ? BigInteger.One : n;
}
