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
/// quarter of the road over all runs. A damaged entry is dropped on its own, with a
/// log line; the rest are kept.
/// </summary>
public sealed class ChaseRecords
{
    public const int Kept = 10;
    public const int FormatVersion = 1;

    readonly Dictionary<string, List<RunEntry>> _scenes = new(StringComparer.Ordinal);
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
        if (!_sectors.TryGetValue(scene, out var best)) { _sectors[scene] = splits.ToArray(); return 0b1111; }
        int better = 0;
        for (int i = 0; i < 4; i++) if (splits[i] < best[i]) { best[i] = splits[i]; better |= 1 << i; }
        return better;
    }

    public IReadOnlyList<RunEntry> Of(string scene) => _scenes.TryGetValue(scene, out var l) ? l : Array.Empty<RunEntry>();
    public IEnumerable<string> Scenes => _scenes.Keys;

    /// <summary>Adds a finished run; returns its place (1 to 10), or 0 when it is not among the ten best.</summary>
    public int Add(string scene, RunEntry run)
    {
        if (!(run.time > 0) || !float.IsFinite(run.time)) return 0;
        if (!_scenes.TryGetValue(scene, out var list)) _scenes[scene] = list = new List<RunEntry>();
        int at = 0;
        while (at < list.Count && list[at].time <= run.time) at++;
        if (at >= Kept) return 0;
        list.Insert(at, run);
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
        return at + 1;
    }

    /// <summary>Reads a stored file; <paramref name="damage"/> says what was dropped (empty when nothing).</summary>
    public static ChaseRecords Parse(byte[]? bytes, out List<string> damage)
    {
        damage = new List<string>();
        var r = new ChaseRecords();
        if (bytes == null || bytes.Length == 0) return r;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { damage.Add($"the file is not readable JSON ({e.Message})"); return r; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { damage.Add("the file is not a JSON object"); return r; }
            if (!root.TryGetProperty("scenes", out var scenes)) return r;
            if (scenes.ValueKind != JsonValueKind.Object) { damage.Add("'scenes' is not an object"); return r; }
            foreach (var scene in scenes.EnumerateObject())
            {
                if (scene.Value.ValueKind != JsonValueKind.Array) { damage.Add($"'{scene.Name}' is not a list of runs"); continue; }
                var list = new List<RunEntry>();
                int i = 0;
                foreach (var e in scene.Value.EnumerateArray())
                {
                    if (Entry(e) is RunEntry run) list.Add(run);
                    else damage.Add($"run {i + 1} of '{scene.Name}' is damaged");
                    i++;
                }
                list.Sort(static (a, b) => a.time.CompareTo(b.time));
                if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
                if (list.Count > 0) r._scenes[scene.Name] = list;
            }
            if (root.TryGetProperty("bestSectors", out var sectors) && sectors.ValueKind == JsonValueKind.Object)
                foreach (var scene in sectors.EnumerateObject())
                {
                    if (Sectors(scene.Value) is float[] four) r._sectors[scene.Name] = four;
                    else damage.Add($"the best sectors of '{scene.Name}' are damaged");
                }
        }
        return r;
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

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("scenes");
            foreach (var key in _scenes.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                w.WriteStartArray(key);
                foreach (var run in _scenes[key])
                {
                    w.WriteStartObject();
                    w.WriteNumber("time", run.time);
                    w.WriteString("date", run.date);
                    w.WriteString("car", run.car);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            if (_sectors.Count > 0)
            {
                w.WriteStartObject("bestSectors");
                foreach (var key in _sectors.Keys.OrderBy(k => k, StringComparer.Ordinal))
                {
                    w.WriteStartArray(key);
                    foreach (var t in _sectors[key]) w.WriteNumberValue(t);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>The stored records of this runtime's store; damage is logged once per line and the file set aside.</summary>
    public static ChaseRecords Load()
    {
        var r = Parse(ChaseStore.ReadTimes(), out var damage);
        if (damage.Count > 0)
        {
            foreach (var d in damage) Log.Warn($"leaderboard: {d}; dropped, the rest is kept");
            // The old file is kept aside, and what could be read is written back at once.
            ChaseStore.SetAsideTimes("is damaged");
            ChaseStore.WriteTimes(r.Serialize());
        }
        return r;
    }

    public bool Save() => ChaseStore.WriteTimes(Serialize());

    /// <summary>A leaderboard date: the day and minute in UTC.</summary>
    public static string Today(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
