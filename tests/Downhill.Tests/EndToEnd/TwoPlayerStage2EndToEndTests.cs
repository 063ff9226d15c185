/*
 * Runs a whole two-player race between separate processes of the game and checks the reports they
 * leave. A one-frame run comes first, then a host and a joiner start on one UDP port, each driven
 * by a timed tap script. Once both have ended, their JSON reports are checked one by one and then
 * against each other.
 */
using Downhill.Tests.Support;
using static Downhill.Tests.EndToEnd.TwoPlayerEndToEndTests;

namespace Downhill.Tests.EndToEnd;

/// <summary>Two headless copies of the game on loopback race hover cars on the shortest stage-2 course.</summary>
public class TwoPlayerStage2EndToEndTests
{
    [Fact]
    public void Host_and_joiner_race_hover_cars_through_the_stage_two_lobby_and_both_finish()
    {
        var dir = Exe.TempDir();
        try
        {
            // Runs to its end first, with the bake cache named in its environment, so the baking
            // is done before the two timed copies start.
            Exe.Run(false, new Dictionary<string, string> { ["DOWNHILL_BAKE_CACHE"] = BakeCache }, "--headless", "--scene", "cedarfallmultiplayer", "--frames", "1", "--profile", Path.Combine(dir, "bake"));
            int port = FreeUdpPort();
            var host = Start(dir, "host", "cedarfallmultiplayer", port, 110, "1 tap player1\n1.5 tap rx7fd\n6 tap go\n");
            // Gives the host a head start; the joiner then types the address at 2 s and taps go at
            // 3 s of its own script.
            Thread.Sleep(500);
            var joiner = Start(dir, "joiner", "cedarfallmultiplayer", port, 100, "1 tap player2\n1.5 tap sil80\n2 type 127.0.0.1\n3 tap go\n");
            var (j, jlog) = Finish(joiner, dir, "joiner");
            var (h, hlog) = Finish(host, dir, "host");

            foreach (var (r, log, who, own) in new[] { (h, hlog, "host", "rx7fd"), (j, jlog, "joiner", "sil80") })
            {
                var race = r.GetProperty("race");
                Assert.True(race.GetProperty("state").GetString() == "finished", $"{who} did not finish: {race}\n{log}");
                Assert.Equal(2, race.GetProperty("stage").GetInt32());
                // The own hover car's grip is the course's, as in a one-player race.
                Assert.Equal("Autumn", race.GetProperty("grip").GetString());
                Assert.InRange(race.GetProperty("totalTime").GetSingle(), 40f, 95f);
                var net = r.GetProperty("net");
                Assert.Equal(own, net.GetProperty("choice").GetString());
                Assert.Empty(net.GetProperty("refused").EnumerateObject());
                Assert.True(net.GetProperty("statesReceived").GetInt64() > 100, $"{who}: {net}");
            }
            AssertOneResult(h, j);
            // The joiner saw both hover cars; the host listened on the port it was given.
            var jcars = j.GetProperty("net").GetProperty("cars").EnumerateArray().Select(c => (c.GetProperty("template").GetString(), c.GetProperty("mine").GetBoolean())).ToList();
            // Sorting by template puts rx7fd ahead of sil80, so the order in which the cars were
            // reported does not matter.
            Assert.Equal([("rx7fd", false), ("sil80", true)], jcars.OrderBy(c => c.Item1));
            Assert.Equal(port, h.GetProperty("net").GetProperty("port").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }
}
