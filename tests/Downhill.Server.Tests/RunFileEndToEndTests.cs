using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Downhill.Runs;

namespace Downhill.Server.Tests;

/// <summary>Runs made and read with the game's own run-file code, against a server process on the loopback.</summary>
public sealed class RunFileEndToEndTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("downhill-runs-").FullName;
    string Sub(string name) { var d = Path.Combine(_dir, name); Directory.CreateDirectory(d); return d; }
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static RunRecord Decode(byte[] file)
    {
        Assert.Equal(RunFile.Problem.None, RunFile.Decode(file, out var run, out var why));
        Assert.True(run != null, why);
        return run;
    }

    static byte[] Encode(RunRecord r, byte[]? tape = null, int? frames = null) => RunFile.Encode(r.Header, tape ?? r.Tape, frames ?? r.Frames, r.Result);

    /// <summary>A player's drive: keys held and tapped by a script on the hover car's course, twenty seconds of it.</summary>
    static byte[] Keyed(string profile)
    {
        string script = Path.Combine(profile, "drive.txt");
        File.WriteAllText(script, "0.0 down Up\n4.0 down Left\n4.6 up Left\n7.0 down Right\n7.5 up Right\n9.0 down Left\n9.4 up Left\n");
        var r = GameProcess.Run(ServerProcess.Verifier, "--headless", "--scene", "meadowrun", "--script", script, "--seconds", "20", "--profile", profile);
        Assert.True(r.Code == 0, r.Output);
        return File.ReadAllBytes(Directory.GetFiles(Path.Combine(profile, "runs"), "recent-*.run").Single());
    }

    [Fact]
    public void A_run_with_one_input_changed_or_inputs_no_person_makes_is_refused_with_its_reason()
    {
        var keyed = Keyed(Sub("player"));
        var run = Decode(keyed);
        // The first tap of Left becomes a tap of Right: same length on the tape, another drive.
        var tape = (byte[])run.Tape.Clone();
        var reader = new RunTapeReader(run.Tape);
        int at = -1;
        while (at < 0 && reader.Next())
            for (int i = 0; i < reader.KeyChanges.Count; i++)
                if (reader.KeyChanges[i].Key == Key.Left) { at = reader.KeyChangeOffsets[i]; break; }
        Assert.True(at >= 0, "the drive has no Left");
        Assert.Equal((byte)(((int)Key.Left << 3) | (tape[at] & 7)), tape[at]);
        tape[at] = (byte)(((int)Key.Right << 3) | (tape[at] & 7));
        var changed = Encode(run, tape);

        var slowStep = Decode(keyed);
        slowStep.Header.FixedStep = 0.01f;
        var writer = new RunTapeWriter();
        var input = new InputState();
        writer.Begin(input);
        writer.Capture(0.5f, input, new Vec2(1280, 720));
        writer.EndFrame([]);
        var stall = Encode(run, writer.Bytes.ToArray(), 1);
        var bomb = RunFile.Encode(run.Header, new byte[20 << 20], 1, run.Result);

        using var server = new ServerProcess(Sub("server"));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var cases = new (string What, byte[] File, string Reason)[]
        {
            ("one input changed", changed, "its re-driven result differs from its claim"),
            ("the game's physics step changed", Encode(slowStep), "it was driven with a physics step of 10 ms, which the game does not use"),
            ("a frame no frame loop makes", stall, "frame 0 lasts 500 ms, which the game never makes (0 to 200 ms)"),
        };
        foreach (var c in cases)
        {
            var res = server.Post("/api/runs", c.File, key);
            Assert.Equal(HttpStatusCode.Accepted, res.StatusCode);
            var v = server.Verdict(ServerProcess.Json(res).GetProperty("id").GetString()!);
            Assert.Equal("refused", v.GetProperty("verdict").GetString());
            Assert.StartsWith(c.Reason, v.GetProperty("reason").GetString());
        }
        var door = server.Post("/api/runs", bomb, key);
        Assert.Equal((HttpStatusCode)422, door.StatusCode);
        Assert.Contains("its frames would unpack to 20 MB", ServerProcess.Body(door));
        // The genuine drive itself never finished: it is no board time either.
        var own = ServerProcess.Json(server.Post("/api/runs", keyed, key)).GetProperty("id").GetString()!;
        Assert.StartsWith("the run did not reach the finish", server.Verdict(own).GetProperty("reason").GetString());
    }

    [Fact]
    public void A_race_finished_with_a_server_set_goes_to_it_and_another_player_races_its_ghost()
    {
        using var server = new ServerProcess(Sub("server"));
        string owner = Sub("owner");
        string report = Path.Combine(_dir, "report.json");
        var race = GameProcess.Run(ServerProcess.Verifier, "--headless", "--scene", "meadowrun", "--autopilot", "--seconds", "400",
            "--server", server.Url, "--profile", owner, "--report", report);
        Assert.True(race.Code == 0, race.Output);
        var online = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("online");
        Assert.Equal(server.Url, online.GetProperty("server").GetString());
        var file = File.ReadAllBytes(Path.Combine(owner, "runs", "meadowrun.best.run"));
        string id = Downhill.Online.OnlineClient.RunId(file);
        Assert.Equal("verified", server.Verdict(id).GetProperty("verdict").GetString());

        // A second profile takes the run from the board and makes its ghost: the poses the owner's race stored.
        string other = Sub("other");
        string downloaded = Path.Combine(other, "record.run"), ghost = Path.Combine(other, "record.ghost");
        File.WriteAllBytes(downloaded, server.Bytes($"api/runs/{id}/file"));
        var made = GameProcess.Run(ServerProcess.Verifier, "ghost", downloaded, ghost, "--profile", other);
        Assert.True(made.Code == 0, made.Output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(owner, "ghosts", "meadowrun.ghost")), File.ReadAllBytes(ghost));

        // And races it: with --race record the board's record drives beside the race as its ghost.
        string rivalReport = Path.Combine(_dir, "rival.json");
        var rival = GameProcess.Run(ServerProcess.Verifier, "--headless", "--scene", "meadowrun", "--seconds", "5", "--server", server.Url,
            "--race", "record", "--profile", other, "--report", rivalReport);
        Assert.True(rival.Code == 0, rival.Output);
        Assert.True(JsonDocument.Parse(File.ReadAllText(rivalReport)).RootElement.GetProperty("ghost").GetProperty("loaded").GetBoolean(), rival.Output);

        // From the results screen: T after the finish fetches the record's ghost and starts the course again against it.
        string third = Sub("third"), script = Path.Combine(third, "t.txt"), thirdReport = Path.Combine(_dir, "third.json");
        File.WriteAllText(script, "125 down T\n125.1 up T\n125.2 stall 2000\n125.3 stall 2000\n125.4 stall 2000\n125.5 stall 2000\n");
        var fromResults = GameProcess.Run(ServerProcess.Verifier, "--headless", "--scene", "meadowrun", "--autopilot", "--script", script, "--seconds", "140",
            "--server", server.Url, "--profile", third, "--report", thirdReport);
        Assert.True(fromResults.Code == 0, fromResults.Output);
        Assert.Contains("racing the ghost of run " + id, fromResults.Output);
        Assert.True(JsonDocument.Parse(File.ReadAllText(thirdReport)).RootElement.GetProperty("ghost").GetProperty("loaded").GetBoolean(), fromResults.Output);
    }

    [Fact]
    public void A_run_on_an_uploaded_course_is_verified_on_that_course_and_its_board()
    {
        // A player's own course: a shipped one renamed and reseeded, so it is no shipped content.
        string json = File.ReadAllText(Path.Combine(ServerProcess.Dir, "courses", "meadowrun.json"))
            .Replace("\"name\": \"meadowrun\"", "\"name\": \"mymeadow\"").Replace("\"seed\": 41", "\"seed\": 44");
        string player = Sub("player");
        Directory.CreateDirectory(Path.Combine(player, "courses"));
        File.WriteAllText(Path.Combine(player, "courses", "mymeadow.json"), json);
        using var server = new ServerProcess(Sub("server"));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        var run = GameProcess.Drive(player, "mymeadow");
        var early = server.Post("/api/runs", run, key);
        Assert.Equal((HttpStatusCode)422, early.StatusCode); // the server does not know the course yet
        Assert.Contains("upload the course first", ServerProcess.Body(early));

        // The run is the course's author's run too: the upload brings it.
        var up = ServerProcess.Json(server.Post("/api/courses", Downhill.Online.CourseUpload.Pack(System.Text.Encoding.UTF8.GetBytes(json), run), key));
        string hash = up.GetProperty("hash").GetString()!;
        Assert.Equal(Forge.CourseOf(run), hash);
        var sent = server.Post("/api/runs", run, key);
        Assert.Equal(HttpStatusCode.Accepted, sent.StatusCode);
        var v = server.Verdict(ServerProcess.Json(sent).GetProperty("id").GetString()!, seconds: 180);
        Assert.Equal("verified", v.GetProperty("verdict").GetString());
        Assert.Equal(1, server.Get($"api/boards/{hash}/mymeadow").GetProperty("entries").GetArrayLength());
    }
}
