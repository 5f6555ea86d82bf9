namespace EggFarm.Game;

/// <summary>The designer data of game/data/*.json.</summary>
public sealed class GameData
{
    /// <summary>The folder the data files are read from: next to the game's assembly.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "data");

    public static GameData Load(string? directory = null) => new();
}

/// <summary>A data file that is missing, malformed or names an unknown value; the message names the file and the entry.</summary>
public sealed class GameDataException(string message) : Exception(message);
