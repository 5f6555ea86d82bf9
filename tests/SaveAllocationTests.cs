using System.Numerics;
using System.Text.Json;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests;

public class SaveAllocationTests
{
    // A running farm's amounts, small and past every machine word: the save must hold exactly the
    // serializer's own text of the record, however it is written.
    public static TheoryData<string, BigInteger, BigInteger> Amounts => new()
    {
        { "as the farm left them", -1, -1 },
        { "past 64 bits", BigInteger.Pow(10, 30) + 7, BigInteger.Pow(2, 70) },
        { "a figure of hundreds of digits", BigInteger.Pow(3, 700), 1 },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_minute_save_writes_the_serializers_text_and_allocates_next_to_nothing(string what, BigInteger money, BigInteger eggs)
    {
        // A farm saved first on this thread takes the runtime's own first uses on it (pooled
        // buffers, number formats), which depend on what ran here before and are not the save's.
        using (var warm = new TestGame())
        {
            warm.Seconds(1);
            warm.Manager.SaveOnTimer();
        }
        using var game = new TestGame();
        game.Seconds(5);
        if (money >= 0) game.Manager.BigIntegerForBlackboard_.Value = money;
        if (eggs >= 0) game.Manager.playerData.AllEggInTray = eggs;
        // A new farm read its records back empty: its first save fills the saved copies of them.
        // The text is made once beforehand, so the runtime's own first formatting of such figures is not counted.
        _ = JsonSerializer.SerializeToUtf8Bytes(game.Manager.playerData, SaveStore.Json);
        long first = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(game.Manager.SaveOnTimer(), what);
        first = GC.GetAllocatedBytesForCurrentThread() - first;
        var path = game.Engine.Saves.PathOf(GameManager.SaveKey);
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(game.Manager.playerData, SaveStore.Json), File.ReadAllBytes(path));

        // A save made anew each time (copies of the records, the text, a file stream) costs tens
        // of kilobytes; what is left is the file's handle and the odd figure too long for the stack.
        long least = Allocations.LeastOf(() => game.Manager.SaveOnTimer());
        int bound = what.StartsWith("a figure", StringComparison.Ordinal) ? 2048 : 512;
        Assert.True(least <= bound, $"{least} bytes a save");
        Assert.True(first < least + bound, $"the first save {first} bytes");
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(game.Manager.playerData, SaveStore.Json), File.ReadAllBytes(path));
        Assert.Empty(game.Engine.Errors);
    }
}
