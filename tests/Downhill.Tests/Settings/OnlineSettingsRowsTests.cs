using Downhill.Content.Menu;
using Downhill.Content.Scenes;
using Downhill.Frontend;
using Downhill.Tests.Frontend;
using Downhill.Tests.Support;

namespace Downhill.Tests.Settings;

/// <summary>The gameplay tab's board server and name rows: typed on the keyboard, kept when sound, refused (nothing stored) when not.</summary>
public class OnlineSettingsRowsTests
{
    const int ServerRow = 5, NameRow = 6;

    /// <summary>The settings view open on the gameplay tab, its keyboard opened on <paramref name="row"/>.</summary>
    static SettingsView EditRow(TestGame g, int row)
    {
        var view = Component.FindObjectOfType<SettingsView>()!;
        view.Open();
        g.Frame();
        view.ShowTab(3);
        for (int i = 0; i < row; i++) g.Tap(Key.Down);
        g.Tap(Key.Enter);
        Assert.NotNull(view.keyboard);
        return view;
    }

    [Theory]
    // row, what was stored before, what is typed, what is stored after (the same as before when refused), refused
    [InlineData(ServerRow, null, "127.0.0.1:5080", "http://127.0.0.1:5080", false)]
    [InlineData(ServerRow, null, "https://boards.example.org/", "https://boards.example.org", false)]
    [InlineData(ServerRow, "http://127.0.0.1:5080", "", null, false)]
    [InlineData(ServerRow, "http://127.0.0.1:5080", "ftp://127.0.0.1", "http://127.0.0.1:5080", true)]
    [InlineData(ServerRow, null, "http://ana:secret@127.0.0.1:5080", null, true)]
    [InlineData(ServerRow, null, "not an address", null, true)]
    [InlineData(NameRow, "", "  Ana  ", "Ana", false)]
    [InlineData(NameRow, "Ana", "", "", false)]
    [InlineData(NameRow, "Ana", "a name that is far longer than twenty-four", "Ana", true)]
    [InlineData(NameRow, "Ana", "Bo\u200Bb", "Ana", true)]
    public void A_typed_value_is_kept_normalised_or_refused_with_a_line_and_nothing_stored(int row, string? before, string typed, string? after, bool refused)
    {
        using var g = new TestGame();
        g.Scene("menu", s => MenuScene.Build(s, MenuRig.Shipped)).Load("menu");
        g.Frames(2);
        var store = new MemorySettingsStorage();
        g.Runtime.Settings.Load(store);
        Downhill.Host.Settings.Change(s => { s.Server = row == ServerRow ? before : null; s.PlayerName = row == NameRow ? before! : ""; });
        var logged = new List<string>();
        void Keep(LogLevel _, string line) => logged.Add(line);
        Log.Written += Keep;
        try
        {
            var view = EditRow(g, row);
            var keyboard = view.keyboard;
            // The keyboard opens with the value stored; the first typed text replaces it.
            keyboard!.TypeText(typed.Length > 0 ? typed : "x");
            if (typed.Length == 0) keyboard.Backspace();
            keyboard.Done();
            g.Frames(2);
            Assert.Null(view.keyboard);
            var s = Downhill.Host.Settings.Current;
            Assert.Equal(after, row == ServerRow ? s.Server : s.PlayerName);
            Assert.Equal(refused, view.message.Contains("refused", StringComparison.Ordinal));
            Assert.Contains(row == ServerRow ? "board server" : "name on boards", view.message);
            // A typed address may carry a password: it never reaches the log, kept or refused.
            if (row == ServerRow && typed.Length > 0) Assert.DoesNotContain(logged, l => l.Contains(typed.Trim().TrimEnd('/'), StringComparison.Ordinal) || l.Contains("secret", StringComparison.Ordinal));
            view.Close();
            // What leaving the view stored is what a restart reads back.
            var stored = SettingsFile.Parse(store.Text ?? "{}");
            Assert.Equal(after, row == ServerRow ? stored.Server : stored.PlayerName);
        }
        finally { Log.Written -= Keep; }
    }

    [Fact]
    public void Escape_leaves_the_keyboard_and_the_value_as_it_was()
    {
        using var g = new TestGame();
        g.Scene("menu", s => MenuScene.Build(s, MenuRig.Shipped)).Load("menu");
        g.Frames(2);
        Downhill.Host.Settings.Change(s => s.PlayerName = "Ana");
        var view = EditRow(g, NameRow);
        view.keyboard!.TypeText("Bob");
        g.Tap(Key.Escape);
        Assert.Null(view.keyboard);
        Assert.True(view.isOpen);
        Assert.Equal("Ana", Downhill.Host.Settings.Current.PlayerName);
    }
}
