using System.Globalization;
using System.Text;

namespace Downhill.Host;

/// <summary>A display name: trimmed, in Unicode's composed form, at most <see cref="MaxLength"/> characters, no control or format characters.</summary>
public static class PlayerName
{
    public const int MaxLength = 24;

    /// <summary>The name as it is kept, or null with the reason when it cannot be one. An empty name is allowed (shown as "anonymous").</summary>
    public static string? Normalise(string? raw, out string problem)
    {
        problem = "";
        string s;
        try { s = (raw ?? "").Normalize(NormalizationForm.FormC).Trim(); }
        catch (ArgumentException) { problem = "the name is not valid Unicode text"; return null; }
        foreach (var r in s.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(r);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            { problem = "the name has a control or invisible character"; return null; }
        }
        if (new StringInfo(s).LengthInTextElements > MaxLength || s.Length > MaxLength * 4)
        { problem = $"the name is longer than {MaxLength} characters"; return null; }
        return s;
    }
}
