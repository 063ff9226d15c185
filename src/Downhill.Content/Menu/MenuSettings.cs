namespace Downhill.Content.Menu;

/// <summary>Settings of the menu that belong to the release rather than the code.</summary>
public static class MenuSettings
{
    /// <summary>
    /// The store listing the store button opens: $DOWNHILL_STORE_URL, set by a release that has a store page.
    /// Empty without one, and the menu then shows no store button.
    /// </summary>
    public static string StoreAddress => Environment.GetEnvironmentVariable("DOWNHILL_STORE_URL")?.Trim() ?? "";

    /// <summary>The scrolling header's text.</summary>
    public const string Header = "Pick a course  *  turn the pages with the arrows  *  set two players, reverse or night  *  " +
                                 "finish a course to earn its tofu mark  *  practise in the gymkhana lot  *  ";
}
