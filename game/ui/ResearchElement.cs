using System.Globalization;
using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>One row of the research panel: an item with its level, bonus, bar and buy button, or a tier title.</summary>
public sealed class ResearchElement : SceneBehaviour
{
    public PropTier Tier_;
    /// <summary>The item's asset name: the key of its level.</summary>
    public string ID_ = "";
    public TextLabel TitleText = null!;
    public TextLabel DescriptionText = null!;
    /// <summary>Set in the scene; nothing sets its picture.</summary>
    public UiImage? LogoImage;
    public UiRect Bar = null!;
    public TextLabel PercentBarText = null!;
    public TextLabel LevelXText = null!;
    public UiImage Background = null!;
    public DescriptionResearch DescriptionResearch_;
    public SceneObject IconMax = null!;
    public List<UiImage> ListImageCoin = new();
    public TextLabel PriceTextGray = null!;
    public TextLabel PriceTextGreen = null!;
    public SceneObject ButtonGreen = null!;
    public SceneObject ButtonGray = null!;
    public Sprite? spriteCoin;
    public Sprite? spriteDiamond;

    /// <summary>Stores the row's item and fills its texts, bar, top-level state and currency icons.</summary>
    public void SetElement(string title_, Rgba color_, string name_, PropTier propTier, DescriptionResearch descriptionResearch_)
    {
        TitleText.Text = title_;
        Background.Shade = color_;
        ID_ = name_;
        Tier_ = propTier;
        DescriptionResearch_ = descriptionResearch_;

        var gm = GameManager.Instance;
        int level = gm.DictionaryAllResearchLevel[ID_];
        DescriptionText.Text = gm.GetDescriptionFromResearch(level, Tier_, DescriptionResearch_);
        LevelXText.Text = GameManager.CountText("", level, "x");

        int max = gm.DescriptionOf(DescriptionResearch_).MaxLevel;
        float q = gm.GetPercentFromResearch(level, Tier_, DescriptionResearch_);
        PercentBarText.Text = GameManager.PercentText(q, factor: DescriptionResearch_ == DescriptionResearch.MultiplyEggValue);

        // A level past the top (a saved game from before the designer lowered it) shows as the top.
        bool atTop = level >= max;
        float filled = atTop ? CanvasUpgrade.BarWidth : (float)level / (float)max * CanvasUpgrade.BarWidth;
        Bar.TopRightOffset = new Vector2(-(CanvasUpgrade.BarWidth - filled), Bar.TopRightOffset.Y);

        IconMax.SetShown(false);
        if (atTop)
        {
            PriceTextGray.Text = "Max";
            ButtonGray.SetShown(true);
            ButtonGreen.SetShown(false);
            IconMax.SetShown(true);
        }

        var currency = Tier_ == PropTier.Legendary ? spriteDiamond : spriteCoin;
        foreach (var image in ListImageCoin) image.Sprite = currency;
    }

    /// <summary>Below the top level: the next level's price on the green button when the wallet covers it, else on the gray one.</summary>
    public void SetButton()
    {
        var gm = GameManager.Instance;
        int level = gm.DictionaryAllResearchLevel[ID_];
        if (level >= gm.DescriptionOf(DescriptionResearch_).MaxLevel) return;
        var price = gm.ConvertToValueFromLevelResearch(level, Tier_, DescriptionResearch_);
        var wallet = (Tier_ == PropTier.Legendary ? gm.BigIntegerForBlackboardDiamond_ : gm.BigIntegerForBlackboard_).Value;
        if (wallet >= price)
        {
            PriceTextGreen.Text = GameManager.ConvertToSuffix(price);
            ButtonGreen.SetShown(true);
            ButtonGray.SetShown(false);
        }
        else
        {
            PriceTextGray.Text = GameManager.ConvertToSuffix(price);
            ButtonGray.SetShown(true);
            ButtonGreen.SetShown(false);
        }
    }

    /// <summary>
    /// Buys one level of the row's item. Only the green button leads here, and it is shown only
    /// while the wallet covers the price below the top level, so neither is tested again.
    /// </summary>
    public void UpgradeResearch()
    {
        var gm = GameManager.Instance;
        int level = gm.DictionaryAllResearchLevel[ID_];
        var price = gm.ConvertToValueFromLevelResearch(level, Tier_, DescriptionResearch_);
        gm.DictionaryAllResearchLevel[ID_] = level + 1;

        SetElement(TitleText.Text, Background.Shade, ID_, Tier_, DescriptionResearch_);
        SetButton();
        gm.GetEggPrice();

        BigInteger chickens = BigInteger.Zero;
        foreach (var key in gm.DictionaryAllBarns.OrderedKeys) chickens += gm.DictionaryAllBarns[key].CurrentAmount;
        // A count past the 32-bit range shows as the largest rate rather than ending the purchase
        // half done (level raised, nothing paid).
        gm.SetAmountEggText(chickens > int.MaxValue ? int.MaxValue : BigInt.ToInt32(chickens));

        bool legendary = Tier_ == PropTier.Legendary;
        Engine.Log.Write((legendary ? "xxxPriceText" : "aaaPriceText") + BigInt.Digits(price));
        var wallet = legendary ? gm.BigIntegerForBlackboardDiamond_ : gm.BigIntegerForBlackboard_;
        wallet.Value = wallet.Value - price;

        gm.PanelUpgradeResearch_.CanvasUpgrade_.UpdateInfoPanelResearchCenter(legendary);
    }
}
