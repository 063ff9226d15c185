namespace Downhill.Server.Tests;

public class OnlineSettingsTests
{
    [Theory]
    [InlineData("""{ "server": "http://127.0.0.1:5080/" }""", "http://127.0.0.1:5080", 0)]
    [InlineData("""{ "server": "https://boards.example/api" }""", "https://boards.example/api", 0)]
    [InlineData("""{ "server": null }""", null, 0)]
    [InlineData("""{ "server": "ftp://127.0.0.1" }""", null, 1)]
    [InlineData("""{ "server": "http://me:secret@127.0.0.1" }""", null, 1)] // no password rides in the settings
    [InlineData("""{ "server": 5080 }""", null, 1)]
    public void The_server_address_is_an_http_url_or_nothing(string json, string? server, int problems)
    {
        var found = new List<string>();
        var s = SettingsFile.Parse(json, found);
        Assert.Equal(server, s.Server);
        Assert.Equal(problems, found.Count);
        Assert.DoesNotContain(found, p => p.Contains("secret"));
    }

    [Fact]
    public void The_player_name_is_kept_normalised_and_a_bad_one_takes_the_default()
    {
        var s = SettingsFile.Parse("""{ "playerName": "  Zoe\u0308 " }""");
        Assert.Equal("Zoë", s.PlayerName);
        var problems = new List<string>();
        Assert.Equal("", SettingsFile.Parse("""{ "playerName": "bad\u0007" }""", problems).PlayerName);
        Assert.Single(problems);
        s.Server = "http://127.0.0.1:5080";
        var again = SettingsFile.Parse(SettingsFile.Serialize(s));
        Assert.Equal((s.Server, s.PlayerName), (again.Server, again.PlayerName));
    }
}
