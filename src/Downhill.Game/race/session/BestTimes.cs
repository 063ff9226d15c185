namespace Downhill.Race;

/// <summary>
/// The one best-time rule, kept in the preferences store under the scene's name: what counts as a usable best,
/// what beats it, how it is stored and how two copies' values merge. The finish, the menu's marks and medals,
/// the chase and the store's conflict merge all ask here.
/// </summary>
public static class BestTimes
{
    /// <summary>The best of a course that has none: a value to compare against, never shown.</summary>
    public const float None = 500;

    /// <summary>A value a finished race can have: a damaged store can hold a zero, a negative number or worse.</summary>
    public static bool Usable(float seconds) => RaceTimes.IsBest(seconds);

    /// <summary>Whether a usable best is stored under <paramref name="key"/>.</summary>
    public static bool Has(string key) => Prefs.HasKey(key) && Usable(Prefs.GetFloat(key));

    /// <summary>The stored best of <paramref name="key"/>, or <see cref="None"/> when there is no usable one.</summary>
    public static float Read(string key, out bool has)
    {
        has = Has(key);
        return has ? Prefs.GetFloat(key) : None;
    }

    /// <summary>
    /// Whether a race time replaces the best: strictly below a usable best (a tie keeps the stored one and its
    /// ghost), or any race time when there is none (a first finish of any length).
    /// </summary>
    public static bool Beats(float time, bool hasBest, float best) => Usable(time) && (!hasBest || time < best);

    /// <summary>Stores a best and saves at once.</summary>
    public static void Store(string key, float time)
    {
        Prefs.SetFloat(key, time);
        Prefs.Save();
    }

    /// <summary>Two copies of the store both hold a best for one course: the faster usable one stays.</summary>
    public static float Merge(float ours, float theirs) =>
        !Usable(theirs) ? ours : !Usable(ours) ? theirs : MathF.Min(ours, theirs);
}
