using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Downhill.Tests.Support;

namespace Downhill.Tests.EndToEnd;

/// <summary>Two headless copies of the game on loopback: through the lobby by script, a common start, a whole race each.</summary>
public class TwoPlayerEndToEndTests
{
    internal static readonly string BakeCache = Path.Combine(Path.GetTempPath(), "downhill-test-bakes");

    internal static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    internal static Process Start(string dir, string name, string scene, int port, double seconds, string script)
    {
        File.WriteAllText(Path.Combine(dir, name + ".txt"), script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Exe.Path, "--headless", "--scene", scene, "--autopilot", "--port", port.ToString(), "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--script", Path.Combine(dir, name + ".txt"), "--profile", Path.Combine(dir, name), "--report", Path.Combine(dir, name + ".json") })
            psi.ArgumentList.Add(a);
        psi.Environment["DOWNHILL_BAKE_CACHE"] = BakeCache;
        return Process.Start(psi)!;
    }

    internal static (JsonElement Report, string Log) Finish(Process p, string dir, string name)
    {
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"{name} did not finish"); }
        Assert.True(p.ExitCode == 0, err.Result);
        return (JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + ".json"))).RootElement.Clone(), err.Result);
    }

    /// <summary>
    /// Both devices know both finish times, agree on them and on the winner, and each started its clock at its
    /// own start line.
    /// </summary>
    internal static void AssertOneResult(JsonElement host, JsonElement joiner)
    {
        var results = new[] { host, joiner }.Select(r => r.GetProperty("net").GetProperty("result")).ToArray();
        float Time(JsonElement r, string who) => r.GetProperty("times").GetProperty(who).GetSingle();
        foreach (var (who, own) in new[] { ("host", host), ("joiner", joiner) })
        {
            float mine = own.GetProperty("race").GetProperty("totalTime").GetSingle();
            foreach (var r in results) Assert.Equal(mine, Time(r, who), 0.002f);
        }
        // Judged to the hundredth the clocks show: two autopilots in like cars can tie, and a dead heat has no winner.
        int h = Downhill.Race.RaceTimes.Hundredths(Time(results[0], "host")), j = Downhill.Race.RaceTimes.Hundredths(Time(results[0], "joiner"));
        string? winner = h == j ? null : h < j ? "host" : "joiner";
        Assert.All(results, r => Assert.Equal(winner, r.GetProperty("winner").GetString()));
        // Each clock started at its own car's start line, after the host's release moment: no common start is needed.
        foreach (var r in new[] { host, joiner })
        {
            var net = r.GetProperty("net");
            double release = host.GetProperty("net").GetProperty("releaseAt").GetDouble();
            Assert.True(net.GetProperty("clockStartedAt").GetDouble() > release - 0.1, $"{net}");
        }
    }

    [Fact]
    public void Host_and_joiner_meet_in_the_lobby_count_down_together_race_and_both_finish()
    {
        var dir = Exe.TempDir();
        try
        {
            // Bake the course before the clock starts to matter.
            Exe.Run(false, new Dictionary<string, string> { ["DOWNHILL_BAKE_CACHE"] = BakeCache }, "--headless", "--scene", "lakesidemultiplayer", "--frames", "1", "--profile", Path.Combine(dir, "bake"));
            int port = FreeUdpPort();
            var host = Start(dir, "host", "lakesidemultiplayer", port, 185, "1 tap player1\n1.5 tap skyline\n7 tap go\n");
            Thread.Sleep(500);
            // The joiner arrives after the host's car was spawned; it leaves (exits) before the host does.
            var joiner = Start(dir, "joiner", "lakesidemultiplayer", port, 175, "1 tap player2\n1.5 tap evo\n2 type 127.0.0.1\n3 tap go\n");
            var (j, jlog) = Finish(joiner, dir, "joiner");
            var (h, hlog) = Finish(host, dir, "host");

            foreach (var (r, log, who) in new[] { (h, hlog, "host"), (j, jlog, "joiner") })
            {
                var race = r.GetProperty("race");
                Assert.True(race.GetProperty("state").GetString() == "finished", $"{who} did not finish: {race}\n{log}");
                Assert.InRange(race.GetProperty("totalTime").GetSingle(), 30f, 170f);
                var net = r.GetProperty("net");
                Assert.Empty(net.GetProperty("refused").EnumerateObject());
                Assert.True(net.GetProperty("statesReceived").GetInt64() > 100, $"{who}: {net}");
            }
            AssertOneResult(h, j);
            Assert.Equal("skyline", h.GetProperty("net").GetProperty("choice").GetString());
            Assert.Equal("evo", j.GetProperty("net").GetProperty("choice").GetString());
            // The joiner had both cars: its own and the host's, which was spawned before it joined.
            Assert.Equal(2, j.GetProperty("net").GetProperty("cars").GetArrayLength());
            Assert.Equal("client", j.GetProperty("net").GetProperty("state").GetString());
            // The joiner left first: the host is still hosting and the joiner's car is gone there.
            var hnet = h.GetProperty("net");
            Assert.Equal("host", hnet.GetProperty("state").GetString());
            Assert.Equal(0, hnet.GetProperty("peers").GetInt32());
            var cars = hnet.GetProperty("cars").EnumerateArray().ToList();
            Assert.Equal("skyline", Assert.Single(cars).GetProperty("template").GetString());
            Assert.Contains("peer 2 left", hlog);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_course_has_its_four_two_player_scenes()
    {
        var r = Exe.Run(false, "--list-scenes");
        Assert.Equal(0, r.Code);
        var names = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', 2)[1].Trim()).ToHashSet();
        foreach (var b in new[] { "ridgeline", "lakeside" })
            foreach (var suffix in new[] { "multiplayer", "reversemultiplayer", "nightmultiplayer", "reversenightmultiplayer" })
                Assert.Contains(b + suffix, names);
    }
}
