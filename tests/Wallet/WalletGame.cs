using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Wallet;

/// <summary>The real farm once its start-up has pushed the loaded wallet, before any payout.</summary>
public sealed class WalletGame : IDisposable
{
    public TestGame Game { get; } = new();
    public GameManager M => Game.Manager;

    public WalletGame()
    {
        Game.Seconds(0.5);
        Assert.Equal(new BigInteger(300), M.BigIntegerForBlackboard_.Value);
    }

    /// <summary>Writes the money so that its change event runs with exactly this value.</summary>
    public void Money(BigInteger value) => Write(M.BigIntegerForBlackboard_, value);

    public void Diamonds(BigInteger value) => Write(M.BigIntegerForBlackboardDiamond_, value);

    private static void Write(BigintegerVariable v, BigInteger value)
    {
        if (v.Value == value) v.Value = value + 1;
        v.Value = value;
    }

    public SceneObject GateMarker(int pen, int gate) => M.ListAllFences[pen].ListAllDoors[gate].ButtonRedArrow!;
    public SceneObject TroughMarker(int pen, int trough) => M.ListAllFences[pen].ListEatingTray[trough].ButtonRedArrow!;
    public PropData Gate(int pen, int gate) => M.DictionaryAllDoors[RecordKeys.Of((IDProp)pen, (IDProp)gate)];
    public PropData Trough(int pen, int trough) => M.DictionaryAllTrays[RecordKeys.Of((IDProp)pen, (IDProp)trough)];

    public void Dispose() => Game.Dispose();
}
