/*
 * Checks the course made for a calendar day. One test has the executable write the same date twice
 * and compares the two files with each other and with the bytes built in this process. The other
 * builds courses for four dates, holds each against the course rules and lets the autopilot race
 * it. Both work in a temporary folder that is deleted even when an assertion fails.
 */
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Editor;
using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Editor;

public class DailyCourseTests
{
    [Fact]
    public void A_days_course_is_the_same_file_in_two_processes_and_differs_from_the_next_day()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-daily-").FullName;
        try
        {
            string a = Path.Combine(dir, "a.json"), b = Path.Combine(dir, "b.json");
            Assert.Equal(0, Exe.Run(false, "daily", "2027-03-14", a).Code);
            Assert.Equal(0, Exe.Run(false, "daily", "2027-03-14", b).Code);
            Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
            Assert.Equal(DailyCourse.Bytes(new DateOnly(2027, 3, 14)), File.ReadAllBytes(a));
            Assert.NotEqual(DailyCourse.Bytes(new DateOnly(2027, 3, 15)), File.ReadAllBytes(a));
            // Month 13 does not exist, so the run must end with exit code 2.
            Assert.Equal(2, Exe.Run(false, "daily", "2027-13-40").Code);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(2027, 1, 2)]
    [InlineData(2027, 6, 21)]
    [InlineData(2027, 10, 5)]
    [InlineData(2028, 2, 29)]
    public void A_days_course_passes_the_rules_and_the_built_in_driver_finishes_it(int y, int m, int d)
    {
        var day = new DateOnly(y, m, d);
        var dir = Directory.CreateTempSubdirectory("downhill-daily-").FullName;
        try
        {
            var course = DailyCourse.For(day);
            Assert.Null(CourseRules.Check(course));
            // Neither folder exists at this point, so the shipped courses stay out of this
            // catalogue.
            var catalogue = CourseCatalogue.Load(Path.Combine(dir, "none"), Path.Combine(dir, "courses"));
            var entry = DailyCourse.Install(catalogue, dir, day);
            Assert.NotNull(entry);
            var options = new GameOptions { Autopilot = true, Catalogue = catalogue };
            using var g = new TestGame();
            Downhill.Content.Scenes.CourseScenes.Register(g.Runtime.SceneList, options);
            g.Runtime.SceneList.Find(entry!.Name)!.Prepare!();
            g.Load(entry.Name);
            var race = Component.FindObjectOfType<RaceSession>()!;
            // Caps the loop at 60 * 240 = 14,400 frames. A stopped race leaves it early; either
            // way the phase is not Finished and the assertion below fails.
            int frames = 0;
            while (race.phase is not (RacePhase.Finished or RacePhase.Stopped) && frames++ < 60 * 240) g.Frame();
            Assert.Equal(RacePhase.Finished, race.phase);
        }
        finally { Directory.Delete(dir, true); }
    }
}
