using System.Text.Json;
using System.Text.Json.Serialization;

namespace EggFarm.Platform;

/// <summary>A saved file that could not be read; it was kept aside under <see cref="KeptAs"/>.</summary>
public sealed record SaveProblem(string Key, string KeptAs, string Reason);

/// <summary>
/// Key-value save store: one JSON file per key in the save directory. Writes go to a temporary
/// file that is flushed and renamed over the old one, so a crash never leaves half a save. A file
/// that cannot be read is moved aside under a new name and reported, never overwritten.
/// </summary>
public sealed class SaveStore
{
    private readonly EngineLog _log;
    private readonly List<SaveProblem> _problems = new();

    public string Directory { get; }
    public IReadOnlyList<SaveProblem> Problems => _problems;
    /// <summary>Raised when a file could not be read and was kept aside.</summary>
    public event Action<SaveProblem>? ProblemFound;

    public static readonly JsonSerializerOptions Json = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        o.Converters.Add(new BigIntegerTextConverter());
        return o;
    }

    public SaveStore(string directory, EngineLog log)
    {
        Directory = directory;
        _log = log;
    }

    public string PathOf(string key)
    {
        if (string.IsNullOrEmpty(key) || key.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || key.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"Not a usable save key: '{key}'.", nameof(key));
        return Path.Combine(Directory, key + ".json");
    }

    public bool Contains(string key) => File.Exists(PathOf(key));

    /// <summary>The record under a key, or <paramref name="fallback"/> when the key is missing or its file cannot be read.</summary>
    public T Read<T>(string key, T fallback)
    {
        var path = PathOf(key);
        if (!File.Exists(path)) return fallback;
        try
        {
            var text = File.ReadAllText(path);
            var value = JsonSerializer.Deserialize<T>(text, Json);
            if (value == null) throw new JsonException("The file holds no record.");
            return value;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException or UnauthorizedAccessException)
        {
            KeepAside(key, path, ex.Message);
            return fallback;
        }
    }

    private void KeepAside(string key, string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var kept = Path.Combine(Directory, $"{key}.unreadable-{stamp}.json");
        for (int i = 1; File.Exists(kept); i++) kept = Path.Combine(Directory, $"{key}.unreadable-{stamp}-{i}.json");
        if (!TryMove(path, kept) && !TryCopy(path, kept))
        {
            // The file could be neither moved nor copied: it stays where it is and this key takes
            // no writes, so the player's old save is never overwritten.
            kept = path;
            _blocked.Add(key);
        }
        var problem = new SaveProblem(key, kept, reason);
        _problems.Add(problem);
        Console.Error.WriteLine($"The saved game '{key}' could not be read ({reason}); it was kept as {kept} and a new game starts.");
        _log.Error($"save '{key}' unreadable, kept as {kept}");
        ProblemFound?.Invoke(problem);
    }

    private readonly HashSet<string> _blocked = new(StringComparer.Ordinal);

    private static bool TryMove(string from, string to)
    {
        try { File.Move(from, to); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool TryCopy(string from, string to)
    {
        try { File.Copy(from, to); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Writes the record atomically; ends with an error for a key whose unreadable file could not be kept aside.</summary>
    public void Write<T>(string key, T value)
    {
        var path = PathOf(key);
        if (_blocked.Contains(key))
            throw new IOException($"The unreadable save '{key}' could not be kept aside; it is not overwritten.");
        System.IO.Directory.CreateDirectory(Directory);
        var temp = path + ".tmp";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, Json);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>Big integers are saved exactly, as decimal text.</summary>
public sealed class BigIntegerTextConverter : JsonConverter<BigInteger>
{
    public override BigInteger Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string? text = reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
            _ => throw new JsonException("A big integer must be decimal text."),
        };
        if (!BigInteger.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v))
            throw new JsonException($"Not a big integer: '{text}'.");
        return v;
    }

    public override void Write(Utf8JsonWriter writer, BigInteger value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
