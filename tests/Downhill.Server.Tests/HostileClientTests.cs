using System.Net;
using System.Security.Cryptography;

namespace Downhill.Server.Tests;

/// <summary>What a hostile or careless client meets: size limits, rate limits, course files held to the game's rules.</summary>
public sealed class HostileClientTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("downhill-hostile-").FullName;
    readonly ServerProcess _server;
    readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public HostileClientTests() =>
        _server = new ServerProcess(_dir, extra: ["--MaxRunBytes", "4096", "--SubmissionsPerMinutePerKey", "6", "--Workers", "0"]);

    public void Dispose()
    {
        _server.Dispose();
        _key.Dispose();
        Directory.Delete(_dir, true);
    }

    static string Shipped(string name) => File.ReadAllText(Path.Combine(ServerProcess.Dir, "courses", name + ".json"));

    [Fact]
    public void Oversized_bodies_and_a_flood_from_one_key_are_turned_away()
    {
        var big = _server.Post("/api/runs", new byte[5000], _key);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);

        var codes = Enumerable.Range(0, 8).Select(i => _server.Post("/api/runs", [(byte)i, 1, 2, 3], _key).StatusCode).ToList();
        Assert.Equal(6, codes.Count(c => c == (HttpStatusCode)422)); // not run files, but signed: counted against the key
        Assert.Equal(2, codes.Count(c => c == HttpStatusCode.TooManyRequests));
        // Another player on the same address is not held up by the first one's flood.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Equal((HttpStatusCode)422, _server.Post("/api/runs", [1, 2, 3], other).StatusCode);
    }

    [Fact]
    public void A_course_upload_is_held_to_the_course_rules_and_needs_its_authors_run()
    {
        string mine = Shipped("meadowrun").Replace("\"name\": \"meadowrun\"", "\"name\": \"mymeadow\"");
        var bytes = System.Text.Encoding.UTF8.GetBytes(mine);
        var packed = Downhill.Online.CourseUpload.Pack(bytes, [1, 2, 3]);
        var refused = new (string What, byte[] File, string Says)[]
        {
            ("a broken field", System.Text.Encoding.UTF8.GetBytes(mine.Replace("\"stage\": 2", "\"stage\": 7")), "stage"),
            ("a shipped course's name", System.Text.Encoding.UTF8.GetBytes(Shipped("meadowrun").Replace("\"seed\": 41", "\"seed\": 43")), "a shipped course's name"),
            ("a day's course's name", System.Text.Encoding.UTF8.GetBytes(mine.Replace("mymeadow", "today20270101")), "a day's course's name"),
            ("not JSON", [0xFF, 0xFE, 0x00], "not UTF-8 text"),
            ("no author's run", bytes, "the course comes without its author's run"),
            ("an upload cut short", packed[..^2], "the upload: a part is longer than the upload"),
            ("an author's run that is no run file", packed, "the author's run: it is not a run file"),
        };
        foreach (var r in refused)
        {
            // A key each: this server takes only six requests a minute from one.
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var res = _server.Post("/api/courses", r.File, key);
            Assert.True((HttpStatusCode)422 == res.StatusCode, $"{r.What}: {(int)res.StatusCode}");
            Assert.Contains(r.Says, ServerProcess.Body(res));
        }
        Assert.Empty(_server.Get("api/courses").GetProperty("uploaded").EnumerateArray());
        // The server answers before it reads so large a body; a client that waits for that answer is not cut
        // off mid-send by the connection closing behind it.
        var tooLarge = _server.Post("/api/courses", new byte[(4 << 20) + 1], _key, tamper: r => r.Headers.ExpectContinue = true);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
    }
}
