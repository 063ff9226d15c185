using System.Text.Json;
using Downhill.Tests.Support;

namespace Downhill.Tests.EndToEnd;

/// <summary>The front door through its pixels: the menu, a race started from it, and back.</summary>
public class MenuEndToEndTests
{
    static readonly string BakeCache = Path.Combine(Path.GetTempPath(), "downhill-test-bakes");

    [Fact]
    public void Clicks_start_a_reverse_night_race_and_the_menu_shows_its_mark_afterwards()
    {
        var profile = Exe.TempDir();
        try
        {
            var script = Path.Combine(profile, "menu.txt");
            // Pixel positions of the menu at 1280x720: play, then on the course wall the direction and time
            // toggles and the first course (the first of three: today's course makes ten, three to a page); after the
            // autopilot's finish, the race's "menu" control.
            File.WriteAllLines(script, new[]
            {
                "0.5 click 640 358",
                "3.6 click 478 597",
                "3.8 click 663 597",
                "4.2 click 307 305",
                "170 click 498 468",
            });
            var report = Path.Combine(profile, "report.json");
            var r = Exe.Run(false, new Dictionary<string, string> { ["DOWNHILL_BAKE_CACHE"] = BakeCache },
                "--headless", "--autopilot", "--script", script, "--seconds", "175", "--profile", profile, "--report", report);
            Assert.True(r.Code == 0, r.Stderr);
            var root = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
            Assert.Equal("menu", root.GetProperty("scene").GetString());
            Assert.True(root.GetProperty("prefs").TryGetProperty("lakesidereversenight", out _), r.Stderr);
            var menu = root.GetProperty("menu");
            // Back from the race at the course wall, on the raced course's page.
            Assert.Equal("courses", menu.GetProperty("view").GetString());
            Assert.Equal(1, menu.GetProperty("page").GetInt32());
            Assert.True(menu.GetProperty("reverse").GetBoolean());
            Assert.True(menu.GetProperty("night").GetBoolean());
            Assert.False(menu.GetProperty("multiplayer").GetBoolean());
            Assert.False(menu.GetProperty("busy").GetBoolean());
            Assert.Equal(new[] { "lakesidereversenight" }, menu.GetProperty("marks").EnumerateArray().Select(m => m.GetString()).ToArray());
        }
        finally { Directory.Delete(profile, true); }
    }
}
