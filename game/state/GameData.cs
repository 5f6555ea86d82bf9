/*
 * Loads the designer's JSON files into one GameData object and checks them on the way, so a
 * mistake stops the load with a message instead of surfacing during play. Load opens the
 * documents, reads each through a Reader that knows its file's name, and compares entries that
 * depend on each other. Reader turns JSON values into typed ones and carries the path of the
 * current entry, such as items[3].tier, into every failure. Curves are kept as plain CurveData,
 * and ToCurve makes a new mutable curve from one on each call.
 */
using System.Globalization;
using System.Text.Json;
using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>One progression curve as the designer wrote it: the engine's curve fields.</summary>
public sealed record CurveData(int LevelSpan, string PeakValueText, IReadOnlyList<CurveKey> Keys)
{
    /// <summary>A fresh curve asset, so no two games share a mutable curve.</summary>
    public ProgressionCurve ToCurve(string name) => new()
    {
        Name = name,
        Kind = CurveKind.DesignedCurve,
        LevelSpan = LevelSpan,
        PeakValueText = PeakValueText,
        CurveShape = new KeyedCurve(Keys.ToArray()),
    };
}

/// <summary>
/// Name is the key in saved games, so renaming an item cuts it off from the progress stored under
/// the old name. Load requires it to be unique and not empty.
/// </summary>
public sealed record ResearchItemData(string Name, string Title, DescriptionResearch Effect, PropTier Tier);
/// <summary>
/// Items refer to this by Effect, and Load refuses an item whose effect has no such entry.
/// </summary>
public sealed record ResearchEffectData(DescriptionResearch Effect, string Description, int MaxLevel, float ValueAdded);
/// <summary>
/// Shell and Speckle are 0xRRGGBB values without alpha, as Reader.Colour returns them.
/// </summary>
public sealed record EggKindData(string Name, string Title, uint Shell, uint Speckle);
/// <summary>The look of objects whose level / 50 is one index: pen colour, trough, barn and truck colours.</summary>
public sealed record LookData(uint Fence, uint TroughMain, uint TroughGrain, uint BarnMain, uint BarnRoof, uint TruckBody, uint TruckCabin);
public sealed record LaneGroundData(float Height, float Y);

/// <summary>
/// The designer data of game/data/*.json: progression curves, research, egg kinds, looks and
/// the top level. A missing or malformed file, a missing entry or an unknown name of one of the
/// game's enumerations throws <see cref="GameDataException"/> naming the file and the entry.
/// </summary>
public sealed class GameData
{
    /// <summary>The folder the data files are read from: next to the game's assembly.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>
    /// The names serve twice: to build the path that is opened and to say in an error which file to
    /// correct.
    /// </summary>
    public const string CurvesFile = "curves.json";
    public const string ResearchFile = "research.json";
    public const string EggsFile = "eggs.json";
    public const string FarmFile = "farm.json";

    /// <summary>
    /// At least 1. It also fixes how many Looks there must be.
    /// </summary>
    public int MaxLevel { get; private init; }
    /// <summary>
    /// Complete for the enumeration: CurveTable fails on a missing member, so looking up any
    /// PriceType member succeeds. The two tables below give the same guarantee.
    /// </summary>
    public IReadOnlyDictionary<PriceType, CurveData> PriceCurves { get; private init; } = null!;
    public IReadOnlyDictionary<CapacityType, CurveData> CapacityCurves { get; private init; } = null!;
    public IReadOnlyDictionary<TimeType, CurveData> TimeCurves { get; private init; } = null!;
    /// <summary>Research price curves, indexed by the tier's value.</summary>
    public IReadOnlyList<CurveData> ResearchPriceCurves { get; private init; } = null!;
    public IReadOnlyList<ResearchItemData> ResearchItems { get; private init; } = null!;
    public IReadOnlyList<ResearchEffectData> ResearchEffects { get; private init; } = null!;
    /// <summary>
    /// Holds at least one kind, or Load would have failed.
    /// </summary>
    public IReadOnlyList<EggKindData> EggKinds { get; private init; } = null!;
    /// <summary>Looks by level / 50.</summary>
    public IReadOnlyList<LookData> Looks { get; private init; } = null!;
    /// <summary>The lanes' ground by the index of the last open lane.</summary>
    public IReadOnlyList<LaneGroundData> LaneGround { get; private init; } = null!;

    /// <summary>
    /// Reads everything or throws; no partly filled object is returned. Values are read before the
    /// checks that need them: the top level before the looks, the effects before the items.
    /// </summary>
    public static GameData Load(string? directory = null)
    {
        directory ??= DefaultDirectory;
        // The documents are disposed when Load returns, so every value has to be copied out of its
        // JSON element by then. Array and the curve tables build real lists and dictionaries for
        // that reason, not lazy queries.
        using var curves = Open(directory, CurvesFile);
        using var research = Open(directory, ResearchFile);
        using var eggs = Open(directory, EggsFile);
        using var farm = Open(directory, FarmFile);

        // One reader per file, because the file name in a failure comes from the reader: reading
        // an egg through the farm's reader would blame the wrong file.
        var c = new Reader(CurvesFile);
        var r = new Reader(ResearchFile);
        var e = new Reader(EggsFile);
        var f = new Reader(FarmFile);

        var curvesRoot = curves.RootElement;
        int maxLevel = f.Int(farm.RootElement, "maxLevel");
        if (maxLevel < 1) throw f.Fail("maxLevel", "must be at least 1");

        var effects = r.Array(research.RootElement, "effects", (el, path) => new ResearchEffectData(
            r.Enum<DescriptionResearch>(el, "effect", path),
            r.String(el, "description", path),
            r.Int(el, "maxLevel", path),
            r.Float(el, "valueAdded", path)));
        var items = r.Array(research.RootElement, "items", (el, path) => new ResearchItemData(
            r.String(el, "name", path),
            r.String(el, "title", path),
            r.Enum<DescriptionResearch>(el, "effect", path),
            r.Enum<PropTier>(el, "tier", path)));
        // Ordinal comparison makes names that differ only in case two separate keys.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Runs over the finished list because uniqueness and the link to an effect cannot be
        // judged from one entry alone. The index is written into the path the way Array writes it.
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Name.Length == 0) throw r.Fail($"items[{i}].name", "is empty");
            if (!names.Add(items[i].Name)) throw r.Fail($"items[{i}].name", $"'{items[i].Name}' is used twice; a research name is its key in saved games");
            if (!effects.Any(x => x.Effect == items[i].Effect))
                throw r.Fail($"items[{i}].effect", $"no entry of 'effects' describes {items[i].Effect}");
        }

        var eggKinds = e.Array(eggs.RootElement, "eggs", (el, path) => new EggKindData(
            e.String(el, "name", path), e.String(el, "title", path), e.Colour(el, "shell", path), e.Colour(el, "speckle", path)));
        // Array accepts an empty list, so a list that must have entries needs its own check.
        if (eggKinds.Count == 0) throw e.Fail("eggs", "needs at least one egg kind");

        var looks = f.Array(farm.RootElement, "looks", (el, path) => new LookData(
            f.Colour(el, "fence", path),
            f.Colour(el, "troughMain", path), f.Colour(el, "troughGrain", path),
            f.Colour(el, "barnMain", path), f.Colour(el, "barnRoof", path),
            f.Colour(el, "truckBody", path), f.Colour(el, "truckCabin", path)));
        // Integer division gives the highest index in use, and one more is the count. With a top
        // level of 120 that is 120 / 50 = 2, so three looks are needed, for indexes 0 to 2; extra
        // ones are accepted.
        if (looks.Count < maxLevel / 50 + 1)
            throw f.Fail("looks", $"needs one entry for every level / 50 up to {maxLevel / 50}, has {looks.Count}");
        var lanes = f.Array(farm.RootElement, "laneGround", (el, path) => new LaneGroundData(f.Float(el, "height", path), f.Float(el, "y", path)));

        // The curve tables are read only here, so a bad curve is reported after the other entries
        // have passed. The research curves are sorted by tier because a dictionary promises no
        // order; with every tier present, position and tier value then agree.
        return new GameData
        {
            MaxLevel = maxLevel,
            PriceCurves = c.CurveTable<PriceType>(curvesRoot, "price"),
            CapacityCurves = c.CurveTable<CapacityType>(curvesRoot, "capacity"),
            TimeCurves = c.CurveTable<TimeType>(curvesRoot, "time"),
            ResearchPriceCurves = c.CurveTable<PropTier>(curvesRoot, "research").OrderBy(kv => kv.Key).Select(kv => kv.Value).ToList(),
            ResearchItems = items,
            ResearchEffects = effects,
            EggKinds = eggKinds,
            Looks = looks,
            LaneGround = lanes,
        };
    }

    /// <summary>
    /// Returns a parsed document that the caller must dispose. Missing files, unreadable files and
    /// bad JSON all become GameDataException, so callers have one type to handle.
    /// </summary>
    private static JsonDocument Open(string directory, string file)
    {
        var path = Path.Combine(directory, file);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // This case has to stand before the general one, since both of its exceptions are
            // IOExceptions and would be caught there with a less helpful message.
            throw new GameDataException($"{file}: the file is missing (looked for {path}).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new GameDataException($"{file}: the file cannot be read ({ex.Message}).");
        }
        try
        {
            // Comments and trailing commas are allowed because people edit these files by hand.
            var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so it has to be released here. The
                // exception thrown next is no JsonException and passes the catch below unchanged.
                doc.Dispose();
                throw new GameDataException($"{file}: the file must hold one JSON object.");
            }
            return doc;
        }
        catch (JsonException ex)
        {
            throw new GameDataException($"{file}: not valid JSON ({ex.Message}).");
        }
    }

    /// <summary>Reads entries of one file; every failure names the file and the entry's path.</summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write throw themselves and
        /// the compiler sees that the path ends there.
        /// </summary>
        public GameDataException Fail(string path, string problem) => new($"{file}: entry '{path}' {problem}.");

        /// <summary>
        /// Joins items[2] and tier into items[2].tier; an entry at the root has no parent and keeps
        /// its bare name.
        /// </summary>
        private static string Join(string? parent, string name) => string.IsNullOrEmpty(parent) ? name : parent + "." + name;

        /// <summary>
        /// The kind is tested first because TryGetProperty itself throws on anything but an object.
        /// A property written as null counts as present here and fails in the caller's own kind
        /// test.
        /// </summary>
        private JsonElement Get(JsonElement obj, string name, string? parent)
        {
            var path = Join(parent, name);
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(parent ?? "", "must be an object");
            if (!obj.TryGetProperty(name, out var v)) throw Fail(path, "is missing");
            return v;
        }

        public string String(JsonElement obj, string name, string? parent = null)
        {
            var v = Get(obj, name, parent);
            if (v.ValueKind != JsonValueKind.String) throw Fail(Join(parent, name), "must be text");
            return v.GetString()!;
        }

        /// <summary>
        /// Rejects fractions such as 2.5 and numbers outside the range of int, as well as digits
        /// written as text. The kind test must come first, because TryGetInt32 throws on a value
        /// that is not a number.
        /// </summary>
        public int Int(JsonElement obj, string name, string? parent = null)
        {
            var v = Get(obj, name, parent);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Fail(Join(parent, name), "must be a whole number");
            return n;
        }

        public float Float(JsonElement obj, string name, string? parent = null) => Number(Get(obj, name, parent), Join(parent, name));

        /// <summary>
        /// Takes the element itself because the numbers of a curve key sit in an array and have no
        /// name. The value is tested after narrowing: 1e39 is a fine double but becomes infinity as
        /// a float, and is refused.
        /// </summary>
        public float Number(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !float.IsFinite((float)d)) throw Fail(path, "must be a number");
            return (float)d;
        }

        public T Enum<T>(JsonElement obj, string name, string? parent = null) where T : struct, System.Enum =>
            EnumName<T>(String(obj, name, parent), Join(parent, name));

        /// <summary>
        /// Enum.Parse alone would also take text such as 3. The match is exact in case, so tier1 is
        /// refused where Tier1 is meant, and the failure lists the names that are valid.
        /// </summary>
        public T EnumName<T>(string text, string path) where T : struct, System.Enum
        {
            // Only member names: a number or an unknown name is a designer's typo.
            if (System.Enum.GetNames<T>().Contains(text, StringComparer.Ordinal)) return System.Enum.Parse<T>(text);
            throw Fail(path, $"names '{text}', which is not a {typeof(T).Name} ({string.Join(", ", System.Enum.GetNames<T>())})");
        }

        public uint Colour(JsonElement obj, string name, string? parent = null)
        {
            var text = String(obj, name, parent);
            // The length test together with the hex style, which allows neither sign nor spaces,
            // demands exactly six digits: #FF8000 becomes 0xFF8000, while #F80 fails.
            if (text.Length == 7 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
                return rgb;
            throw Fail(Join(parent, name), $"must be a colour '#RRGGBB', not '{text}'");
        }

        /// <summary>
        /// Calls item for each element in file order with the element's own path, so nested
        /// failures name the exact entry. An empty list is returned as it is.
        /// </summary>
        public List<T> Array<T>(JsonElement obj, string name, Func<JsonElement, string, T> item, string? parent = null)
        {
            var v = Get(obj, name, parent);
            var path = Join(parent, name);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "must be a list");
            var list = new List<T>();
            int i = 0;
            foreach (var el in v.EnumerateArray())
            {
                var itemPath = $"{path}[{i++}]";
                // Caught here, a stray number or text in the list is reported as the element
                // itself and not as a missing field of it.
                if (el.ValueKind != JsonValueKind.Object) throw Fail(itemPath, "must be an object");
                list.Add(item(el, itemPath));
            }
            return list;
        }

        /// <summary>One curve per member of the enumeration, no more, no less.</summary>
        public Dictionary<T, CurveData> CurveTable<T>(JsonElement root, string name) where T : struct, System.Enum
        {
            var table = Get(root, name, null);
            if (table.ValueKind != JsonValueKind.Object) throw Fail(name, "must be an object of curves");
            var curves = new Dictionary<T, CurveData>();
            foreach (var p in table.EnumerateObject())
                curves[EnumName<T>(p.Name, name + "." + p.Name)] = Curve(p.Value, name + "." + p.Name);
            // Names that are no member have already failed in EnumName; this second pass finds the
            // members the file leaves out. A new enumeration member therefore needs its curve
            // before the game will load.
            foreach (var member in System.Enum.GetValues<T>())
                if (!curves.ContainsKey(member)) throw Fail(name + "." + member, "is missing");
            return curves;
        }

        /// <summary>
        /// Checks one curve and completes its keys, so the result has a non-zero span and at least
        /// one key, in order of time, each with both slopes.
        /// </summary>
        private CurveData Curve(JsonElement el, string path)
        {
            int span = Int(el, "levelSpan", path);
            if (span == 0) throw Fail(path + ".levelSpan", "must not be 0");
            string peak = String(el, "peak", path);
            // A blank peak is allowed. Otherwise it is tested as a BigInteger, so it may have more
            // digits than a long holds, but no decimal point, exponent or separators. The text is
            // then kept as written.
            if (peak.Trim().Length > 0 && !BigInteger.TryParse(peak.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                throw Fail(path + ".peak", $"must be a whole number as text, not '{peak}'");
            var keysEl = Get(el, "keys", path);
            if (keysEl.ValueKind != JsonValueKind.Array || keysEl.GetArrayLength() == 0) throw Fail(path + ".keys", "must be a list of keys [time, value] or [time, value, inSlope, outSlope]");
            // A null slope marks a key written without slopes. They come in pairs, since only
            // lengths 2 and 4 are accepted.
            var raw = new List<(float t, float v, float? inS, float? outS)>();
            int i = 0;
            foreach (var k in keysEl.EnumerateArray())
            {
                var kp = $"{path}.keys[{i++}]";
                if (k.ValueKind != JsonValueKind.Array || (k.GetArrayLength() != 2 && k.GetArrayLength() != 4)) throw Fail(kp, "must be [time, value] or [time, value, inSlope, outSlope]");
                var n = k.EnumerateArray().Select((x, j) => Number(x, $"{kp}[{j}]")).ToArray();
                raw.Add(n.Length == 4 ? (n[0], n[1], n[2], n[3]) : (n[0], n[1], null, null));
            }
            // The neighbours used below are neighbours in time, so sorting has to come before
            // slopes are worked out. The file may list its keys in any order.
            raw.Sort((a, b) => a.t.CompareTo(b.t));
            var keys = new List<CurveKey>();
            for (int j = 0; j < raw.Count; j++)
            {
                // A key without slopes gets the editor's smooth tangent: the slope between its neighbours.
                var prev = raw[Math.Max(0, j - 1)];
                // At either end the key stands in for its missing neighbour, which leaves the
                // slope to the one neighbour it has.
                var next = raw[Math.Min(raw.Count - 1, j + 1)];
                // For keys (0, 0), (10, 20) and (30, 30) the slopes are 2, 1 and 0.5; the middle
                // one is (30 - 0) / (30 - 0). Equal times, as with a single key, give 0 instead of
                // a division by zero.
                float auto = next.t == prev.t ? 0 : (next.v - prev.v) / (next.t - prev.t);
                // Slopes given in the file win over the computed one, so a designer can shape one
                // key and leave the rest smooth.
                keys.Add(new CurveKey(raw[j].t, raw[j].v, raw[j].inS ?? auto, raw[j].outS ?? auto));
            }
            return new CurveData(span, peak, keys);
        }
    }
}

/// <summary>A data file that is missing, malformed or names an unknown value; the message names the file and the entry.</summary>
public sealed class GameDataException(string message) : Exception(message);
