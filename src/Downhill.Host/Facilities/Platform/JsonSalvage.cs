using System.Text.Json;

namespace Downhill.Host;

/// <summary>
/// What can still be read of a hand-edited JSON file that no longer parses: the members of an object and the
/// items of a list are found one by one, each value read on its own, so one bad token (NaN, a missing comma,
/// a stray quote) costs its own member or item, never the file. Used by the files that keep their records
/// as nested JSON (the settings, the leaderboard).
/// </summary>
public static class JsonSalvage
{
    /// <summary>A member found: its name and the text of its value (which may itself be damaged).</summary>
    public readonly record struct Member(string Name, string Value);

    static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };

    /// <summary>Whether a value's text parses on its own.</summary>
    public static bool Parses(string value, out JsonDocument? doc)
    {
        try { doc = JsonDocument.Parse(value, Lenient); return true; }
        catch (JsonException) { doc = null; return false; }
    }

    /// <summary>The members of the object that starts at the first '{' of <paramref name="text"/>, in order (duplicates kept).</summary>
    public static List<Member> Members(string text)
    {
        var list = new List<Member>();
        int i = text.IndexOf('{');
        if (i < 0) return list;
        i++;
        while (i < text.Length)
        {
            SkipBlank(text, ref i);
            if (i >= text.Length || text[i] == '}') break;
            if (text[i] == ',') { i++; continue; }
            int entry = i;
            if (text[i] == '"' && ReadString(text, ref i) is { } name)
            {
                SkipBlank(text, ref i);
                if (i < text.Length && text[i] == ':')
                {
                    i++;
                    SkipBlank(text, ref i);
                    int start = i;
                    SkipValue(text, ref i);
                    if (i > start) { list.Add(new Member(name, text[start..i])); continue; }
                }
            }
            // Not a member: on to the next comma outside a string.
            i = Math.Max(i, entry + 1);
            SkipToComma(text, ref i);
        }
        return list;
    }

    /// <summary>The texts of the items of the list that starts at the first '[' of <paramref name="text"/>.</summary>
    public static List<string> Items(string text)
    {
        var list = new List<string>();
        int i = text.IndexOf('[');
        if (i < 0) return list;
        i++;
        while (i < text.Length)
        {
            SkipBlank(text, ref i);
            if (i >= text.Length || text[i] == ']') break;
            if (text[i] == ',') { i++; continue; }
            int start = i;
            SkipValue(text, ref i);
            if (i > start) list.Add(text[start..i]);
            else { i++; SkipToComma(text, ref i); }
        }
        return list;
    }

    /// <summary>Past one value: a string, a balanced object or list, or a bare word (a number, true, NaN...).</summary>
    static void SkipValue(string t, ref int i)
    {
        if (i >= t.Length) return;
        char c = t[i];
        if (c == '"') { ReadString(t, ref i); return; }
        if (c is '{' or '[')
        {
            int depth = 0;
            while (i < t.Length)
            {
                char d = t[i];
                if (d == '"') { ReadString(t, ref i); continue; }
                if (d == '/' && i + 1 < t.Length && t[i + 1] is '/' or '*') { SkipBlank(t, ref i); continue; }
                i++;
                if (d is '{' or '[') depth++;
                else if (d is '}' or ']' && --depth == 0) return;
            }
            return;
        }
        while (i < t.Length && !char.IsWhiteSpace(t[i]) && t[i] is not (',' or '}' or ']' or '{' or '[' or '"')) i++;
    }

    static void SkipToComma(string t, ref int i)
    {
        while (i < t.Length && t[i] != ',' && t[i] != '}' && t[i] != ']')
        {
            if (t[i] == '"') ReadString(t, ref i); else i++;
        }
    }

    /// <summary>Past white space and comments from <paramref name="i"/>.</summary>
    public static void SkipBlank(string t, ref int i)
    {
        while (i < t.Length)
        {
            if (char.IsWhiteSpace(t[i])) i++;
            else if (t[i] == '/' && i + 1 < t.Length && t[i + 1] == '/') { while (i < t.Length && t[i] != '\n') i++; }
            else if (t[i] == '/' && i + 1 < t.Length && t[i + 1] == '*')
            {
                int close = t.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = close < 0 ? t.Length : close + 2;
            }
            else break;
        }
    }

    /// <summary>A JSON string at <paramref name="i"/> (on its opening quote), unescaped; null when broken. Leaves i past it.</summary>
    public static string? ReadString(string t, ref int i)
    {
        int start = i;
        i++;
        while (i < t.Length)
        {
            char c = t[i++];
            if (c == '"')
            {
                try { return JsonSerializer.Deserialize<string>(t.AsSpan(start, i - start)); }
                catch (JsonException) { return null; }
            }
            if (c == '\n') { i--; return null; }         // a string does not run over a line
            if (c == '\\' && i < t.Length) i++;
        }
        return null;
    }
}
