using EggFarm.Platform;

namespace EggFarm.Game;

// Money and diamond change handlers. For now they keep the two wallet texts current; the
// affordability markers and panel refreshes come with the panels.
public sealed partial class GameManager
{
    public void UpdateMoney(SharedVariable _variable)
    {
        var money = (BigintegerVariable)_variable;
        MoneyText.Text = ConvertToSuffix(money.Value);
        CheckResearhPrice();
    }

    public void UpdateDiamond(SharedVariable _variable)
    {
        var diamonds = (BigintegerVariable)_variable;
        DiamondText.Text = ConvertToSuffix(diamonds.Value);
        CheckResearhPrice();
    }

    public void CheckResearhPrice() { }
}
