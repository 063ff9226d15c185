using System.Globalization;
using System.Text.Json;

namespace Downhill.Chase;

/// <summary>One finished run on the leaderboard.</summary>
public readonly record struct RunEntry(float time, string date, string car);

/// <summary>Gold, silver, bronze or none.</summary>
public enum Medal { None, Bronze, Silver, Gold }

/// <summary>The target times of one direction of a course; a zero target is not set.</summary>
public readonly record struct MedalTargets(float gold, float silver, float bronze)
{
    public bool Any => gold > 0 || silver > 0 || bronze > 0;

    /// <summary>The best medal a time earns: at or under a target earns it.</summary>
    public Medal For(float time)
    {
        if (!(time > 0) || !float.IsFinite(time)) return Medal.None;
        if (gold > 0 && time <= gold) return Medal.Gold;
        if (silver > 0 && time <= silver) return Medal.Silver;
        if (bronze > 0 && time <= bronze) return Medal.Bronze;
        return Medal.None;
    }

    public static string Name(Medal m) => m switch { Medal.Gold => "gold", Medal.Silver => "silver", Medal.Bronze => "bronze", _ => "none" };
}

/// <summary>
/// The local leaderboard, as stored in <c>times.json</c>: the ten best finished runs of each scene, fastest
/// first (a run level with one already there goes after it), and in <c>bestSectors</c> the best time of each
/// quarter of the road over all runs. A race reads only its own scene's runs (the file
/// may hold many more, for scenes this copy of the game does not know: they stay in the file untouched), and
/// a finish merges its run into the file as it is then, under the profile's lock, so another copy's runs are
/// never written over. A damaged entry is dropped on its own, with a log line; a file that no longer parses
/// is read around the damage (every sound run is kept) and kept aside before it is written anew.
/// </summary>
public sealed class ChaseRecords
{
    public const int Kept = 10;
    public const int FormatVersion = 1;

    readonly Dictionary<string, List<RunEntry>> _scenes = new(StringComparer.Ordinal);
    // Runs added since the last save: what the next merge puts into the file.
    readonly List<(string Scene, RunEntry Run)> _unsaved = new();
    // Best sectors bettered since the last save, merged into the file's as the runs are.
    readonly Dictionary<string, float[]> _unsavedSectors = new(StringComparer.Ordinal);
    // The best time of each quarter of the road over every run entered, per scene; kept beside the runs in a
    // field of its own, so a reader that knows only "scenes" reads the file as before.
    readonly Dictionary<string, float[]> _sectors = new(StringComparer.Ordinal);

    /// <summary>The best time of each of the four sectors over all runs of a scene, or null when none is kept.</summary>
    public IReadOnlyList<float>? BestSectors(string scene) => _sectors.TryGetValue(scene, out var s) ? s : null;

    /// <summary>The sum of the best sectors: the time a run made of the best quarters would take; 0 with none kept.</summary>
    public float Possible(string scene) => _sectors.TryGetValue(scene, out var s) ? s[0] + s[1] + s[2] + s[3] : 0;

    /// <summary>Takes a finished run's four sector times; returns a mask of the sectors it bettered (bit i for sector i).</summary>
    public int OfferSectors(string scene, ReadOnlySpan<float> splits)
    {
        if (splits.Length != 4) return 0;
        foreach (var t in splits) if (!(t >= 0) || !float.IsFinite(t)) return 0;
        int better = 0b1111;
        if (!_sectors.TryGetValue(scene, out var best)) _sectors[scene] = best = splits.ToArray();
        else
        {
            better = 0;
            for (int i = 0; i < 4; i++) if (splits[i] < best[i]) { best[i] = splits[i]; better |= 1 << i; }
        }
        if (better != 0) _unsavedSectors[scene] = (float[])best.Clone();
        return better;
    }

    public IReadOnlyList<RunEntry> Of(string scene) => _scenes.TryGetValue(scene, out var l) ? l : Array.Empty<RunEntry>();
    public IEnumerable<string> Scenes => _scenes.Keys;

    /// <summary>Adds a finished run; returns its place (1 to 10), or 0 when it is not among the ten best.</summary>
    public int Add(string scene, RunEntry run)
    {
        if (!(run.time > 0) || !float.IsFinite(run.time)) return 0;
        if (!_scenes.TryGetValue(scene, out var list)) _scenes[scene] = list = new List<RunEntry>();
        int place = Insert(list, run);
        if (place > 0) _unsaved.Add((scene, run));
        return place;
    }

    static int Insert(List<RunEntry> list, RunEntry run)
    {
        int at = 0;
        while (at < list.Count && list[at].time <= run.time) at++;
        if (at >= Kept) return 0;
        list.Insert(at, run);
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
        return at + 1;
    }

    /// <summary>Reads a stored file whole; <paramref name="damage"/> says what was dropped (empty when nothing).</summary>
    public static ChaseRecords Parse(byte[]? bytes, out List<string> damage) => Parse(bytes, null, out damage, out _);

    /// <summary>
    /// Reads a stored file: every scene, or only <paramref name="only"/>. <paramref name="damage"/> gets one line
    /// per run or scene dropped; <paramref name="notes"/> what was repaired without loss (a scene listed twice).
    /// </summary>
    public static ChaseRecords Parse(byte[]? bytes, string? only, out List<string> damage, out List<string> notes)
    {
        damage = new List<string>();
        notes = new List<string>();
        var r = new ChaseRecords();
        if (bytes == null || bytes.Length == 0) return r;
        bytes = BoundedFile.AsUtf8(bytes);
        if (!ReadStrict(bytes, only, r._scenes, r._sectors, damage, notes, null, null, out string? broken))
        {
            r._scenes.Clear();
            r._sectors.Clear();
            damage.Clear();
            notes.Clear();
            int runs = Salvage(BoundedFile.Text(bytes), only, r._scenes, r._sectors, damage);
            damage.Insert(0, $"{broken}; {runs} run{(runs == 1 ? " was" : "s were")} read around the damage");
        }
        foreach (var list in r._scenes.Values) Trim(list);
        return r;
    }

    static void Trim(List<RunEntry> list)
    {
        list.Sort(static (a, b) => a.time.CompareTo(b.time));
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
    }

    static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Reads the file token by token. Scenes other than <paramref name="only"/> are skipped unread, or, when
    /// <paramref name="others"/> (and <paramref name="otherSectors"/>) are given, handed over as their raw text.
    /// False (and why) when the file does not parse.
    /// </summary>
    static bool ReadStrict(byte[] bytes, string? only, Dictionary<string, List<RunEntry>> into, Dictionary<string, float[]> sectorsInto,
        List<string> damage, List<string> notes, List<(string Name, ReadOnlyMemory<byte> Raw)>? others,
        List<(string Name, ReadOnlyMemory<byte> Raw)>? otherSectors, out string? broken)
    {
        broken = null;
        var reader = new Utf8JsonReader(bytes, ReaderOptions);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { broken = "is not a JSON object"; return false; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool scenes = reader.ValueTextEquals("scenes"), sectors = reader.ValueTextEquals("bestSectors");
                reader.Read();
                if (sectors && reader.TokenType == JsonTokenType.StartObject)
                {
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        string name = reader.GetString()!;
                        reader.Read();
                        if (only != null && name != only)
                        {
                            long start = reader.TokenStartIndex;
                            reader.Skip();
                            otherSectors?.Add((name, bytes.AsMemory((int)start, (int)(reader.BytesConsumed - start))));
                            continue;
                        }
                        using var e = JsonDocument.ParseValue(ref reader);
                        if (Sectors(e.RootElement) is float[] four) sectorsInto[name] = four;
                        else damage.Add($"the best sectors of '{name}' are damaged");
                    }
                    if (reader.TokenType != JsonTokenType.EndObject) { broken = "ends early"; return false; }
                    continue;
                }
                if (!scenes) { reader.Skip(); continue; }
                if (reader.TokenType != JsonTokenType.StartObject) { damage.Add("'scenes' is not an object"); reader.Skip(); continue; }
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    if (only != null && name != only)
                    {
                        long start = reader.TokenStartIndex;
                        reader.Skip();
                        others?.Add((name, bytes.AsMemory((int)start, (int)(reader.BytesConsumed - start))));
                        continue;
                    }
                    if (!seen.Add(name)) notes.Add($"'{name}' is listed twice; the runs of both lists are kept");
                    if (reader.TokenType != JsonTokenType.StartArray) { damage.Add($"'{name}' is not a list of runs"); reader.Skip(); continue; }
                    if (!into.TryGetValue(name, out var list)) into[name] = list = new List<RunEntry>();
                    int i = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        using var e = JsonDocument.ParseValue(ref reader);
                        if (Entry(e.RootElement) is RunEntry run) list.Add(run);
                        else damage.Add($"run {i + 1} of '{name}' is damaged");
                        i++;
                    }
                    if (list.Count == 0) into.Remove(name);
                }
                if (reader.TokenType != JsonTokenType.EndObject) { broken = "ends early"; return false; }
            }
            if (reader.TokenType != JsonTokenType.EndObject) { broken = "ends early"; return false; }
            if (reader.Read()) { broken = "has text after the end of its object"; return false; }
            return true;
        }
        catch (JsonException e) { broken = $"is damaged ({e.Message})"; return false; }
    }

    /// <summary>Every sound run of a file that does not parse, scene by scene and run by run; gives how many.</summary>
    static int Salvage(string text, string? only, Dictionary<string, List<RunEntry>> into, Dictionary<string, float[]> sectorsInto, List<string> damage)
    {
        int runs = 0;
        foreach (var top in JsonSalvage.Members(text))
        {
            if (top.Name == "bestSectors")
            {
                foreach (var scene in JsonSalvage.Members(top.Value))
                {
                    if (only != null && scene.Name != only) continue;
                    float[]? four = null;
                    if (JsonSalvage.Parses(scene.Value, out var doc)) using (doc) four = Sectors(doc!.RootElement);
                    if (four != null) sectorsInto[scene.Name] = four;
                    else damage.Add($"the best sectors of '{scene.Name}' are damaged");
                }
                continue;
            }
            if (top.Name != "scenes") continue;
            foreach (var scene in JsonSalvage.Members(top.Value))
            {
                if (only != null && scene.Name != only) continue;
                if (!scene.Value.StartsWith('[')) { damage.Add($"'{scene.Name}' is not a list of runs"); continue; }
                if (!into.TryGetValue(scene.Name, out var list)) into[scene.Name] = list = new List<RunEntry>();
                int i = 0;
                foreach (var item in JsonSalvage.Items(scene.Value))
                {
                    RunEntry? run = null;
                    if (JsonSalvage.Parses(item, out var doc)) using (doc) run = Entry(doc!.RootElement);
                    if (run is RunEntry ok) { list.Add(ok); runs++; }
                    else damage.Add($"run {i + 1} of '{scene.Name}' is damaged");
                    i++;
                }
                if (list.Count == 0) into.Remove(scene.Name);
            }
        }
        return runs;
    }

    static float[]? Sectors(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) return null;
        var four = new float[4];
        int i = 0;
        foreach (var v in e.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float t) || !(t >= 0) || !float.IsFinite(t)) return null;
            four[i++] = t;
        }
        return four;
    }

    static RunEntry? Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetSingle(out float time) || !(time > 0) || !float.IsFinite(time)) return null;
        string date = e.TryGetProperty("date", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "";
        string car = e.TryGetProperty("car", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
        if (date.Length > 40 || car.Length > 40) return null;
        return new RunEntry(time, date, car);
    }

    /// <summary>
    /// The stored file with <paramref name="runs"/> and <paramref name="sectors"/> merged in: the scenes they
    /// belong to are read and merged, every other scene is copied as it stands. A file that does not parse is
    /// read around its damage and written anew; the damage is then given so it is kept aside first.
    /// </summary>
    internal static (byte[] Bytes, string? Damage, Dictionary<string, List<RunEntry>> Merged, Dictionary<string, float[]> MergedSectors) Merge(
        byte[]? stored, IReadOnlyList<(string Scene, RunEntry Run)> runs, IReadOnlyDictionary<string, float[]>? sectors = null)
    {
        sectors ??= new Dictionary<string, float[]>();
        var scenes = runs.Select(r => r.Scene).Concat(sectors.Keys).Distinct().ToList();
        var merged = new Dictionary<string, List<RunEntry>>(StringComparer.Ordinal);
        var mergedSectors = new Dictionary<string, float[]>(StringComparer.Ordinal);
        var others = new List<(string Name, ReadOnlyMemory<byte> Raw)>();
        var otherSectors = new List<(string Name, ReadOnlyMemory<byte> Raw)>();
        string? damage = null;
        if (stored is { Length: > 0 })
        {
            var bytes = BoundedFile.AsUtf8(stored);
            var dropped = new List<string>();
            // One scene's runs read, the rest passed through raw; with several scenes, every scene is read.
            bool whole = scenes.Count == 1
                ? ReadStrict(bytes, scenes[0], merged, mergedSectors, dropped, new List<string>(), others, otherSectors, out string? broken)
                : ReadStrict(bytes, null, merged, mergedSectors, dropped, new List<string>(), null, null, out broken);
            if (!whole)
            {
                merged.Clear();
                mergedSectors.Clear();
                others.Clear();
                otherSectors.Clear();
                dropped.Clear();
                int n = Salvage(BoundedFile.Text(bytes), null, merged, mergedSectors, dropped);
                damage = $"{broken}; {n} run{(n == 1 ? " was" : "s were")} read around the damage";
            }
            else if (dropped.Count > 0) damage = $"has damaged runs ({string.Join("; ", dropped.Take(3))}{(dropped.Count > 3 ? "; ..." : "")})";
        }
        foreach (var (scene, run) in runs)
        {
            if (!merged.TryGetValue(scene, out var list)) merged[scene] = list = new List<RunEntry>();
            // A failed write leaves the file as it was, so a merge tried again enters its run once; two equal
            // runs (the same driver, time and minute) are two runs.
            list.Add(run);
        }
        foreach (var list in merged.Values) Trim(list);
        // The best of each quarter is the faster of the file's and ours, so another copy's better sector stays.
        foreach (var (scene, four) in sectors)
        {
            if (!mergedSectors.TryGetValue(scene, out var best)) { mergedSectors[scene] = (float[])four.Clone(); continue; }
            for (int i = 0; i < 4; i++) best[i] = MathF.Min(best[i], four[i]);
        }

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, SkipValidation = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("scenes");
            WriteMerged(w, merged, others, WriteRuns);
            w.WriteEndObject();
            if (mergedSectors.Count + otherSectors.Count > 0)
            {
                w.WriteStartObject("bestSectors");
                WriteMerged(w, mergedSectors, otherSectors, WriteSectors);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return (ms.ToArray(), damage, merged, mergedSectors);
    }

    /// <summary>The entries read and merged, and those passed through raw, in one order by name.</summary>
    static void WriteMerged<T>(Utf8JsonWriter w, Dictionary<string, T> merged, List<(string Name, ReadOnlyMemory<byte> Raw)> others, Action<Utf8JsonWriter, string, T> write)
    {
        var names = merged.Keys.Select(k => (k, -1)).Concat(others.Select((o, i) => (o.Name, i))).ToList();
        names.Sort((a, b) => { int c = string.CompareOrdinal(a.Item1, b.Item1); return c != 0 ? c : a.Item2.CompareTo(b.Item2); });
        foreach (var (name, other) in names)
        {
            if (other >= 0) { w.WritePropertyName(name); w.WriteRawValue(others[other].Raw.Span, skipInputValidation: true); continue; }
            write(w, name, merged[name]);
        }
    }

    static void WriteSectors(Utf8JsonWriter w, string key, float[] four)
    {
        w.WriteStartArray(key);
        foreach (var t in four) w.WriteNumberValue(t);
        w.WriteEndArray();
    }

    static void WriteRuns(Utf8JsonWriter w, string key, List<RunEntry> runs)
    {
        w.WriteStartArray(key);
        foreach (var run in runs)
        {
            w.WriteStartObject();
            w.WriteNumber("time", run.time);
            w.WriteString("date", run.date);
            w.WriteString("car", run.car);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("scenes");
            foreach (var key in _scenes.Keys.OrderBy(k => k, StringComparer.Ordinal)) WriteRuns(w, key, _scenes[key]);
            w.WriteEndObject();
            if (_sectors.Count > 0)
            {
                w.WriteStartObject("bestSectors");
                foreach (var key in _sectors.Keys.OrderBy(k => k, StringComparer.Ordinal)) WriteSectors(w, key, _sectors[key]);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// The stored runs of one scene in this runtime's store. A file that needs repair is repaired at once under
    /// the profile's lock, the old one kept aside with one log line.
    /// </summary>
    public static ChaseRecords Load(string scene)
    {
        var r = Parse(ChaseStore.ReadTimes(), scene, out var damage, out var notes);
        foreach (var n in notes.Distinct()) Log.Info($"leaderboard: {n}");
        if (damage.Count > 0)
        {
            // What could be read (of every scene, not only this one) is written back, the old file kept aside;
            // the store's line says what was wrong.
            ChaseStore.UpdateTimes(stored =>
            {
                var (bytes, why, _, _) = Merge(stored, Array.Empty<(string, RunEntry)>());
                return (why == null ? null : bytes, why);
            });
        }
        return r;
    }

    /// <summary>Merges the runs added since the last save into the stored file; false when that must wait (it is retried).</summary>
    public bool Save()
    {
        if (_unsaved.Count == 0 && _unsavedSectors.Count == 0) return true;
        var runs = _unsaved.ToArray();
        var sectors = new Dictionary<string, float[]>(_unsavedSectors, StringComparer.Ordinal);
        _unsaved.Clear();
        _unsavedSectors.Clear();
        return ChaseStore.UpdateTimes(stored =>
        {
            var (bytes, damage, merged, mergedSectors) = Merge(stored, runs, sectors);
            // The board shows what the file holds now, another copy's runs and sectors included.
            foreach (var scene in runs.Select(x => x.Scene).Distinct())
                if (merged.TryGetValue(scene, out var list)) _scenes[scene] = list;
            foreach (var scene in sectors.Keys)
                if (mergedSectors.TryGetValue(scene, out var four)) _sectors[scene] = four;
            return (bytes, damage);
        });
    }

    /// <summary>A leaderboard date: the day and minute in UTC.</summary>
    public static string Today(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
