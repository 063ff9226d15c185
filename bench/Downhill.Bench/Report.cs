/*
 * Collects named figures in the order they are added, then prints them for a reader and again as
 * JSON for a program.
 */
using System.Globalization;
using System.Text;

namespace Downhill.Bench;

/// <summary>Prints figures as readable lines and, last, as one JSON line.</summary>
public sealed class Report(string name)
{
    readonly List<(string Key, object Value)> _figures = new();

    public Report Add(string key, object value)
    {
        _figures.Add((key, value));
        return this;
    }

    /// <summary>
    /// Returns 0 so that a benchmark can end with this call and hand the value on as its exit code.
    /// </summary>
    public int Print()
    {
        Console.WriteLine($"benchmark {name}");
        foreach (var (k, v) in _figures) Console.WriteLine($"  {k,-28} {Format(v)}");
        var json = new StringBuilder("{\"benchmark\":\"").Append(name).Append('"');
        foreach (var (k, v) in _figures)
        {
            json.Append(",\"").Append(k).Append("\":");
            json.Append(v is string s ? "\"" + s + "\"" : Format(v));
        }
        Console.WriteLine(json.Append('}'));
        return 0;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point a dot on every machine, and booleans are
    /// lowercased as JSON requires. Floating-point values keep six significant digits, so 1234567.0
    /// prints as 1.23457E+06, while integers print in full.
    /// </summary>
    static string Format(object v) => v switch
    {
        double d => d.ToString("G6", CultureInfo.InvariantCulture),
        float f => f.ToString("G6", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
