using System.Text.Json.Nodes;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Saving;

/// <summary>Save folders and saved games for the saving tests: a real save written by the game, and what is found in a folder after a run.</summary>
public static class SaveFixture
{
    public static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfarm-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static string SavePath(string dir) => Path.Combine(dir, GameManager.SaveKey + ".json");

    /// <summary>The bytes of a save the game wrote itself after a few seconds of play.</summary>
    public static byte[] GameWrittenSave => Written.Value;

    private static readonly Lazy<byte[]> Written = new(() =>
    {
        var dir = NewDir();
        try
        {
            var game = new TestGame(dir);
            game.Seconds(5);
            game.Engine.SetFocus(false);
            game.Engine.Dispose();
            return File.ReadAllBytes(SavePath(dir));
        }
        finally { Delete(dir); }
    });

    public static JsonObject GameWrittenJson() => (JsonObject)JsonNode.Parse(GameWrittenSave)!;

    /// <summary>The files and folders kept aside under the key for a reason ("unreadable", "repaired").</summary>
    public static string[] Kept(string dir, string why) =>
        Directory.GetFileSystemEntries(dir, GameManager.SaveKey + "." + why + "-*.json");

    public static PlayerData? Saved(string dir) => new SaveStore(dir, new EngineLog()).Read<PlayerData?>(GameManager.SaveKey, null);

    public static TextLabel Notice(TestGame game) => game.Engine.FindObject("SaveProblemText")!.Lookup<TextLabel>()!;

    /// <summary>Ends a game and leaves its save folder for the next one.</summary>
    public static void End(TestGame game) => game.Engine.Dispose();

    public static void Delete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
