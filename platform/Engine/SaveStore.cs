using System.Text.Json;
using System.Text.Json.Serialization;

namespace EggFarm.Platform;

/// <summary>What went wrong with a saved game.</summary>
public enum SaveProblemKind
{
    /// <summary>The file could not be read; it was kept aside and a new game starts.</summary>
    Unreadable,
    /// <summary>The file read, but held values the game cannot run; a copy was kept aside and the values were repaired.</summary>
    Repaired,
    /// <summary>A save could not be written; the next save tries again.</summary>
    WriteFailed,
}

/// <summary>A problem with a saved file. <see cref="KeptAs"/> names the copy kept aside, empty when none was made.</summary>
public sealed record SaveProblem(string Key, string KeptAs, string Reason, SaveProblemKind Kind = SaveProblemKind.Unreadable);

/// <summary>
/// Key-value save store: one JSON file per key in the save directory. Writes go to a temporary
/// file that is flushed and renamed over the old one, and the folder is flushed after the rename,
/// so neither a crash nor a power cut leaves half a save or undoes a finished one. Only a regular
/// file of at most <see cref="MaxFileBytes"/> is read; anything else in its place (a folder, a
/// pipe, a device, an empty or oversized file) is moved aside unread under a new name and
/// reported, never overwritten. A write that fails is reported and leaves the old file as it was.
/// </summary>
public sealed class SaveStore
{
    /// <summary>A real save is about 10 KB; anything past this is not one and is not read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private readonly EngineLog _log;
    private readonly List<SaveProblem> _problems = new();
    private readonly HashSet<string> _blocked = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);

    public string Directory { get; }
    public IReadOnlyList<SaveProblem> Problems => _problems;
    /// <summary>Raised for every problem: a file kept aside, a save repaired, a write that failed.</summary>
    public event Action<SaveProblem>? ProblemFound;
    /// <summary>False when the latest write failed; true after a write succeeded or before any write.</summary>
    public bool LastWriteSucceeded { get; private set; } = true;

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

    public string PathOf(string key) => PathsOf(key).File;

    // The file and temporary file of each key written or read, made once: the game saves every minute.
    private readonly Dictionary<string, (string File, string Temp)> _paths = new(StringComparer.Ordinal);

    private (string File, string Temp) PathsOf(string key)
    {
        if (key != null && _paths.TryGetValue(key, out var known)) return known;
        if (string.IsNullOrEmpty(key) || key.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || key.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"Not a usable save key: '{key}'.", nameof(key));
        var file = Path.Combine(Directory, key + ".json");
        var paths = (file, file + ".tmp");
        _paths[key] = paths;
        return paths;
    }

    /// <summary>True when anything stands under the key's name, a file or not.</summary>
    public bool Contains(string key)
    {
        var path = PathOf(key);
        return File.Exists(path) || System.IO.Directory.Exists(path);
    }

    /// <summary>True for a key whose unreadable or repaired file could not be kept aside: it takes no writes.</summary>
    public bool IsBlocked(string key) => _blocked.Contains(key);

    /// <summary>The record under a key, or <paramref name="fallback"/> when the key is missing or its file cannot be read.</summary>
    public T Read<T>(string key, T fallback)
    {
        var path = PathOf(key);
        if (System.IO.Directory.Exists(path))
        {
            KeepAside(key, path, "a folder stands where the file should be", isFile: false);
            return fallback;
        }
        if (!File.Exists(path)) return fallback;
        // The type and size are looked at before the file is opened: opening a pipe would wait for
        // a writer for ever, and a device or a huge file would be read without end.
        long length;
        try
        {
            // A link is judged by what it leads to: its own length says nothing of a pipe behind it.
            var info = new FileInfo(path);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
            length = info.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepAside(key, path, ex.Message, isFile: false);
            return fallback;
        }
        if (length == 0)
        {
            // A pipe, a socket and a device all report no length; so does an empty file.
            KeepAside(key, path, "the file is empty or not a regular file", isFile: false);
            return fallback;
        }
        if (length > MaxFileBytes)
        {
            KeepAside(key, path, $"the file holds {length} bytes, more than a save could", isFile: true);
            return fallback;
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(ReadAtMost(path, MaxFileBytes), Json);
            if (value == null) throw new JsonException("The file holds no record.");
            return value;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException or UnauthorizedAccessException)
        {
            KeepAside(key, path, ex.Message, isFile: true);
            return fallback;
        }
    }

    // The size was checked, but a file can grow between the check and the read.
    private static byte[] ReadAtMost(string path, long cap)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > cap) throw new IOException($"the file grew past {cap} bytes while it was read");
        }
        return buffer.ToArray();
    }

    private void KeepAside(string key, string path, string reason, bool isFile)
    {
        var kept = KeptName(key, "unreadable");
        // Only a regular file may be copied: copying a pipe would wait for ever.
        if (!TryMove(path, kept) && !(isFile && TryCopy(path, kept)))
        {
            // The file could be neither moved nor copied: it stays where it is and this key takes
            // no writes, so the player's old save is never overwritten.
            kept = path;
            _blocked.Add(key);
        }
        Report(new SaveProblem(key, kept, reason, SaveProblemKind.Unreadable),
            $"The saved game '{key}' could not be read ({reason}); it was kept as {kept} and a new game starts.");
    }

    /// <summary>
    /// Keeps a byte-for-byte copy of the key's file under a new name before repaired values are
    /// written over it, and reports the repairs. When no copy can be made the key takes no writes.
    /// </summary>
    public void KeepAsideRepaired(string key, IReadOnlyList<string> repairs)
    {
        var path = PathOf(key);
        var kept = KeptName(key, "repaired");
        if (!TryCopy(path, kept))
        {
            kept = path;
            _blocked.Add(key);
        }
        var reason = string.Join("; ", repairs);
        Report(new SaveProblem(key, kept, reason, SaveProblemKind.Repaired),
            $"The saved game '{key}' held values the game cannot run; it was kept as {kept} and repaired: {reason}.");
    }

    private string KeptName(string key, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var kept = Path.Combine(Directory, $"{key}.{why}-{stamp}.json");
        for (int i = 1; File.Exists(kept) || System.IO.Directory.Exists(kept); i++) kept = Path.Combine(Directory, $"{key}.{why}-{stamp}-{i}.json");
        return kept;
    }

    private void Report(SaveProblem problem, string message)
    {
        _problems.Add(problem);
        Console.Error.WriteLine(message);
        _log.Error(message);
        ProblemFound?.Invoke(problem);
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            if (System.IO.Directory.Exists(from)) System.IO.Directory.Move(from, to);
            else File.Move(from, to);
            return true;
        }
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
        var (path, temp) = PathsOf(key);
        if (_blocked.Contains(key))
            throw new IOException($"The saved game '{key}' could not be kept aside; it is not overwritten.");
        if (!System.IO.Directory.Exists(Directory)) System.IO.Directory.CreateDirectory(Directory);
        var bytes = Serialize(value);
        try
        {
            // A temporary file left behind is of no use, and a pipe in its place would take the
            // write and wait for a reader for ever: it goes before the new one is made.
            if (File.Exists(temp)) File.Delete(temp);
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A full disk leaves a partial temporary file: it is of no use and takes room.
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FolderFlush.Flush(_directoryPath ??= FolderFlush.PathBytes(Directory));
    }

    // The text of a save is made in one buffer and by one writer, kept from save to save: the game
    // saves every minute, and a save made anew each time would leave its whole size to the collector.
    private readonly System.Buffers.ArrayBufferWriter<byte> _text = new(16 * 1024);
    private Utf8JsonWriter? _writer;
    private byte[]? _directoryPath;

    /// <summary>The bytes a save of <paramref name="value"/> holds, as the serializer's own UTF-8 output gives them; valid until the next save.</summary>
    internal ReadOnlySpan<byte> Serialize<T>(T value)
    {
        _text.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_text, WriterOptions);
        else _writer.Reset(_text);
        JsonSerializer.Serialize(_writer, value, Json);
        _writer.Flush();
        return _text.WrittenSpan;
    }

    // What the serializer itself writes with for these options.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = Json.Encoder,
        Indented = Json.WriteIndented,
        IndentCharacter = Json.IndentCharacter,
        IndentSize = Json.IndentSize,
        NewLine = Json.NewLine,
        MaxDepth = Json.MaxDepth,
    };

    /// <summary>
    /// <see cref="Write"/>, with a failure reported (terminal and <see cref="ProblemFound"/>) instead
    /// of thrown; the old file stays as it was. The next write simply tries again.
    /// </summary>
    public bool TryWrite<T>(string key, T value)
    {
        try
        {
            Write(key, value);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            LastWriteSucceeded = false;
            _failing.Add(key);
            Report(new SaveProblem(key, "", ex.Message, SaveProblemKind.WriteFailed),
                $"The game could not be saved as '{key}' in {Directory} ({ex.Message}); it plays on and tries again at the next save.");
            return false;
        }
        LastWriteSucceeded = true;
        if (_failing.Remove(key)) Console.Error.WriteLine($"The game was saved as '{key}' again.");
        return true;
    }
}

/// <summary>Flushes a folder's entries, so that a rename into it survives a power cut.</summary>
internal static class FolderFlush
{
    private const int ReadOnly = 0;

    public static void Flush(byte[] directoryPath)
    {
        // Windows makes a rename durable with the file; elsewhere the folder is flushed by hand.
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = OpenBytes(directoryPath, ReadOnly);
            if (fd < 0) return;
            _ = FileSync(fd);
            _ = Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename stands, only its durability is left to the system.
        }
    }

    // Plain C types only: an int descriptor, a path as bytes ending in 0.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open")]
    private static extern int OpenBytes(byte[] path, int flags);

    /// <summary>The path as <see cref="Flush(byte[])"/> takes it: a folder flushed after every save is made into bytes once.</summary>
    public static byte[] PathBytes(string directory) => System.Text.Encoding.UTF8.GetBytes(directory + "\0");

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync")]
    private static extern int FileSync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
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

    public override void Write(Utf8JsonWriter writer, BigInteger value, JsonSerializerOptions options)
    {
        // Written from the stack when the digits fit, as they do for any amount the game reaches.
        Span<char> digits = stackalloc char[128];
        if (value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture)) writer.WriteStringValue(digits[..n]);
        else writer.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
