using Downhill.Tests.Support;

namespace Downhill.Tests.Chase;

/// <summary>The ghost and the results screen as a player sees them, in a real window.</summary>
public class ChaseWindowTests
{
    [SkippableFact]
    public void A_race_shows_the_ghost_ahead_with_the_gap_and_the_finish_shows_the_results()
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        using var dir = new TempDir();
        // A ghost of the autopilot's run, then a race against it by a driver who brakes after the start line.
        var r = Exe.Run(false, Exe.BakeEnv, "--headless", "--scene", "ridgeline", "--autopilot", "--seconds", "230", "--profile", dir);
        Assert.True(r.Code == 0, r.Stderr);
        var raceShot = Path.Combine(dir, "race.png");
        var script = Path.Combine(dir, "race.txt");
        File.WriteAllText(script, $"7.6 down Space\n10.5 screenshot {raceShot}\n");
        r = Exe.Run(true, Exe.BakeEnv, "--scene", "ridgeline", "--dt", "0.0166667", "--seconds", "11", "--script", script, "--profile", dir);
        Assert.True(r.Code == 0, r.Stderr);
        var race = Png.Read(raceShot);
        // The gap under the clock, in red: the driver is behind.
        int red = race.Count(600, 84, 720, 116, (rr, g, b) => rr > 200 && g < 130 && b < 120);
        Assert.True(red > 80, $"{red} red pixels of the gap");
        // The translucent ghost on the road ahead: bluish against the grey road.
        int ghost = race.Count(600, 366, 720, 404, (rr, g, b) => b > rr + 12 && rr < 170);
        Assert.True(ghost > 300, $"{ghost} ghost pixels");

        // The results of a minute's run (the advert card closed with Enter).
        var resultsShot = Path.Combine(dir, "results.png");
        File.WriteAllText(script, $"77 down Enter\n77.1 up Enter\n78 screenshot {resultsShot}\n");
        r = Exe.Run(true, Exe.BakeEnv, "--scene", "cedarfall", "--autopilot", "--dt", "0.1", "--seconds", "79", "--script", script, "--profile", dir);
        Assert.True(r.Code == 0, r.Stderr);
        var results = Png.Read(resultsShot);
        int dark = results.Count(300, 130, 980, 400, (rr, g, b) => rr < 60 && g < 60 && b < 70);
        Assert.True(dark > 100_000, $"{dark} pixels of the results backdrop");
        int text = results.Count(300, 130, 980, 400, (rr, g, b) => rr > 200 && g > 200 && b > 180);
        Assert.True(text > 1500, $"{text} pixels of results text");
        int raceGhost = results.Count(380, 540, 620, 610, (rr, g, b) => g > 120 && b > 100 && rr < 110);
        Assert.True(raceGhost > 4000, $"{raceGhost} pixels of the race ghost button");
    }
}
