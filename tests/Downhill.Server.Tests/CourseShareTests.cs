using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Downhill.Content.Editor;
using Downhill.Online;
using Downhill.Runs;

namespace Downhill.Server.Tests;

/// <summary>
/// Sharing a course with its author's run, and today's course with its own board, against a server process
/// on the loopback: on SQLite, and on PostgreSQL when the tests are given one.
/// </summary>
public sealed class CourseShareTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("downhill-share-").FullName;
    string Sub(string name) { var d = Path.Combine(_dir, name); Directory.CreateDirectory(d); return d; }
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void A_course_is_shared_only_with_an_authors_run_the_server_drives_again() => Shared(null);

    [SkippableFact]
    public void A_course_is_shared_only_with_an_authors_run_the_server_drives_again_on_postgres() => ServerProcess.OnPostgres(Shared);

    void Shared(string? store)
    {
        // A player's own course (a shipped one renamed and reseeded) and its author's run: a finished run of
        // the saved file from its start line, as the editor stores it beside the course.
        string json = File.ReadAllText(Path.Combine(ServerProcess.Dir, "courses", "meadowrun.json"))
            .Replace("\"name\": \"meadowrun\"", "\"name\": \"mymeadow\"").Replace("\"seed\": 41", "\"seed\": 44")
            .Replace("\"title\": \"Meadow Run\"", "\"title\": \"My <Meadow>\"");
        var course = System.Text.Encoding.UTF8.GetBytes(json);
        string player = Sub("player");
        Directory.CreateDirectory(Path.Combine(player, "courses"));
        File.WriteAllBytes(Path.Combine(player, "courses", "mymeadow.json"), course);
        var run = GameProcess.Drive(player, "mymeadow");
        float time = Forge.TimeOf(run);

        using var server = new ServerProcess(Sub("server"), store);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var client = new OnlineClient(server.Url, key, "Ana", OnlineClient.UploadWait);
        var edited = System.Text.Encoding.UTF8.GetBytes(json.Replace("\"seed\": 44", "\"seed\": 45"));
        var refused = new (string What, byte[] Course, byte[] Run, string Says)[]
        {
            ("the course edited after the run", edited, run, "the author's run was driven on another version of the course"),
            ("a time the run never drove", course, Forge.Time(run, time - 3), "the author's run is refused: its re-driven result differs from its claim"),
        };
        foreach (var r in refused)
        {
            var (hash, code, _, error) = client.UploadCourse(r.Course, r.Run).GetAwaiter().GetResult();
            Assert.True(code == null && hash == null, r.What);
            Assert.StartsWith(r.Says, error);
        }
        Assert.Empty(server.Get("api/courses").GetProperty("uploaded").EnumerateArray());

        // The run as it was driven: the course gets its code, with the author's time the server drove.
        var up = client.UploadCourse(course, run).GetAwaiter().GetResult();
        Assert.True(up.Code != null, up.Error);
        Assert.Equal(Forge.CourseOf(run), up.Hash);
        Assert.Equal(time, (float)up.AuthorTime!.Value);
        Assert.Equal(course, server.Bytes($"api/courses/{up.Code}/file"));
        var listed = server.Get("api/courses").GetProperty("uploaded")[0];
        Assert.Equal((up.Code, time), (listed.GetProperty("code").GetString(), (float)listed.GetProperty("authorTime").GetDouble()));
        string page = server.Text("");
        Assert.Contains("My &lt;Meadow&gt;", page);
        Assert.Contains($"(author {time.ToString("0.00", CultureInfo.InvariantCulture)} s)", page);
        // The same content again is the same course, with no second drive.
        Assert.Equal(up.Code, client.UploadCourse(course, []).GetAwaiter().GetResult().Code);
        // The author's run is the course's first board time.
        var until = DateTime.UtcNow.AddSeconds(120);
        while (server.Get($"api/boards/{up.Hash}/mymeadow").GetProperty("entries").GetArrayLength() == 0)
        {
            Assert.True(DateTime.UtcNow < until, server.Log);
            Thread.Sleep(200);
        }
        Assert.Equal(time, (float)server.Get($"api/boards/{up.Hash}/mymeadow").GetProperty("entries")[0].GetProperty("time").GetDouble());
    }

    [Fact]
    public void Todays_course_has_a_board_of_its_own_that_the_game_shows_on_its_card() => Today(null);

    [SkippableFact]
    public void Todays_course_has_a_board_of_its_own_that_the_game_shows_on_its_card_on_postgres() => ServerProcess.OnPostgres(Today);

    void Today(string? store)
    {
        var today = DailyCourse.Today;
        string scene = DailyCourse.NameOf(today), player = Sub("player");
        using var server = new ServerProcess(Sub("server"), store);
        // The game puts today's course on its menu from the date alone (no upload) and sends its finished run.
        var race = GameProcess.Run(ServerProcess.Verifier, "--headless", "--scene", scene, "--autopilot", "--seconds", "400", "--server", server.Url, "--profile", player);
        Assert.True(race.Code == 0, race.Output);
        var run = File.ReadAllBytes(Path.Combine(player, "runs", scene + ".best.run"));
        string hash = Downhill.Content.Courses.BakedCourse.ContentHash(DailyCourse.Bytes(today));
        Assert.Equal(hash, Forge.CourseOf(run));
        using var key = PlayerKey.LoadOrCreate(player);
        // The game's own verify makes the day's course again from the run's scene.
        var verified = GameProcess.Run(ServerProcess.Verifier, "verify", Path.Combine(player, "runs", scene + ".best.run"), "--profile", player);
        Assert.True(verified.Code == 0, verified.Output);

        Assert.Equal(hash, server.Get("api/courses").GetProperty("today").GetProperty("hash").GetString());
        // The game's outbox sent the finished run, as it sends a run on any course.
        var v = server.Verdict(OnlineClient.RunId(run), seconds: 180);
        Assert.Equal("verified", v.GetProperty("verdict").GetString());
        Assert.Equal(1, server.Get($"api/boards/{hash}/{scene}").GetProperty("entries").GetArrayLength());
        Assert.Contains("today " + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), server.Text($"board/{hash}/{scene}"));

        // A run of a day long gone names that day's course and scene: refused at the door, and its board stays that day's own.
        var far = today.AddDays(-30);
        Assert.Equal(RunFile.Problem.None, RunFile.Decode(run, out var r, out _));
        r!.Header.CourseHash = Downhill.Content.Courses.BakedCourse.ContentHash(DailyCourse.Bytes(far));
        r.Header.Scene = DailyCourse.NameOf(far);
        var old = server.Post("/api/runs", RunFile.Encode(r.Header, r.Tape, r.Frames, r.Result), key);
        Assert.Equal((HttpStatusCode)422, old.StatusCode);
        Assert.Contains($"it was driven on the course of {far:yyyy-MM-dd}; this server takes a day's course from the day before to the day after", ServerProcess.Body(old));
        Assert.Equal(0, server.Get($"api/boards/{r.Header.CourseHash}/{r.Header.Scene}").GetProperty("entries").GetArrayLength());

        // The game's today card asks the board by the course's hash and scene, as any course card does.
        var profile = new Profile(player, player);
        var settings = new GameSettings();
        using var link = Downhill.App.OnlineLink.Open(profile, settings, server.Url)!;
        var catalogue = Downhill.Content.Courses.CourseCatalogue.Load(Downhill.Content.Courses.CourseCatalogue.ShippedDir, Path.Combine(player, "courses"));
        DailyCourse.Install(catalogue, Path.Combine(_dir, "today"), today);
        link.CourseHashOf = Downhill.App.OnlineLink.HashesOf(catalogue);
        Assert.Equal(hash, link.CourseHashOf(scene));
        OnlineStanding? standing = null;
        for (var t = DateTime.UtcNow.AddSeconds(20); standing == null && DateTime.UtcNow < t; Thread.Sleep(100)) standing = link.Standing(scene);
        // The board's one time is this player's.
        Assert.Equal("#1 of 1", Downhill.Frontend.coursecard.BestLine(null, standing));
    }

    [Fact]
    public void A_days_course_takes_runs_from_the_day_before_to_the_day_after()
    {
        using var store = new Store.SqliteBoardStore(Path.Combine(_dir, "board.db"));
        store.Migrate();
        var library = new CourseLibrary(store, new ServerOptions { Data = Sub("data") }) { UtcNow = () => new DateTime(2027, 3, 1, 23, 59, 0, DateTimeKind.Utc) };
        foreach (var (day, taken) in new[] { ("2027-02-27", false), ("2027-02-28", true), ("2027-03-01", true), ("2027-03-02", true), ("2027-03-03", false) })
        {
            var d = DateOnly.Parse(day, CultureInfo.InvariantCulture);
            string hash = Downhill.Content.Courses.BakedCourse.ContentHash(DailyCourse.Bytes(d)), scene = DailyCourse.NameOf(d) + "reverse";
            Assert.True((library.Find(hash) != null) == taken, day);
            // Its board keeps the day's title after the day.
            Assert.Equal("today " + day, library.Describe(hash, scene)?.Title);
            if (!taken) Assert.StartsWith($"it was driven on the course of {day}; this server takes", library.Unknown(hash, scene));
        }
        Assert.StartsWith("it was driven on another version of the course of 2027-03-01", library.Unknown("00000000deadbeef", "today20270301"));
        Assert.EndsWith("upload the course first", library.Unknown("00000000deadbeef", "mymeadow"));
    }
}
