using System.Diagnostics;
using System.IO.Compression;
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Downhill.Chase;
using Downhill.Content.Courses;
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

/// <summary>
/// Every file the game reads from its profile, made hostile one way at a time: the start goes on, one log line
/// names the file and why, the file is set aside under a name of its own (not the player's course files, which
/// are refused and left where they are, nor a folder in a file's place), and the run's peak memory stays bounded.
/// </summary>
public class HostileFilesTests
{
    const string Course = "cedarfall";
    const long PeakBound = 500L << 20;

    public static TheoryData<string, string> Rows => new()
    {
        { "settings.json", "pipe" }, { "settings.json", "device" }, { "settings.json", "folder" }, { "settings.json", "oversized" },
        { "settings.json", "bad token" },
        { "prefs.json", "pipe" }, { "prefs.json", "device" }, { "prefs.json", "sparse" },
        { "downhill.log", "pipe" },
        { "ghost", "pipe" }, { "ghost", "device" }, { "ghost", "sparse" }, { "ghost", "crafted header" }, { "ghost", "wrong direction" },
        { "times.json", "pipe" }, { "times.json", "device" }, { "times.json", "sparse" }, { "times.json", "bad token" },
        { "course", "pipe" }, { "course", "device" }, { "course", "sparse" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_hostile_file_never_stops_a_start_says_one_line_is_set_aside_and_memory_stays_bounded(string file, string how)
    {
        if (!OperatingSystem.IsLinux()) return;     // pipes, devices and sparse files as Linux has them
        using var profile = new TempDir();
        string scene = how == "wrong direction" ? Course + "reverse" : Course;
        string path = file switch
        {
            "ghost" => Path.Combine(profile, "ghosts", scene + ".ghost"),
            "course" => Path.Combine(profile, "courses", "mine.json"),
            _ => Path.Combine(profile, file),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[]? written = Make(file, how, path);

        string report = Path.Combine(profile, "report.json");
        var r = Exe.Run(false, Exe.BakeEnv, "--headless", "--scene", scene, "--frames", "90", "--profile", profile, "--report", report);
        Assert.True(r.Code == 0, r.Stderr);
        var doc = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal(scene, doc.GetProperty("scene").GetString());
        long peak = doc.GetProperty("peakMemoryBytes").GetInt64();
        Assert.True(peak < PeakBound, $"peak memory {peak >> 20} MB");

        // The log's own row can only say so on the console.
        string[] lines = file == "downhill.log" ? r.Stderr.Split('\n') : File.ReadAllLines(Path.Combine(profile, "downhill.log"));
        string name = Path.GetFileName(path);
        var said = lines.Where(l => l.Contains(name) && (l.Contains("warning") || l.Contains("error"))).ToList();
        Assert.True(said.Count == 1, string.Join('\n', lines));

        // A folder in a file's place is left as it is (nothing is written over it); so are the player's courses.
        if (file is "course" or "downhill.log" || how == "folder") return;
        var aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, name + ".*-*");
        Assert.True(aside.Length == 1, $"set aside: {string.Join(", ", aside)}\n{string.Join('\n', lines)}");
        if (written != null) Assert.Equal(written, File.ReadAllBytes(aside[0]));
        if (file == "ghost") Assert.False(doc.GetProperty("ghost").GetProperty("loaded").GetBoolean());
        if (file == "times.json" && how == "bad token")
        {
            // Every sound run around the bad tokens is kept, in a whole file.
            var scenes = JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("scenes");
            Assert.Equal([61.5f], scenes.GetProperty(Course).EnumerateArray().Select(e => e.GetProperty("time").GetSingle()));
            Assert.Equal([70f, 72f], scenes.GetProperty("lakeside").EnumerateArray().Select(e => e.GetProperty("time").GetSingle()));
        }
        if (file == "settings.json" && how == "bad token")
        {
            var kept = SettingsFile.Parse(File.ReadAllText(path));
            Assert.Equal((1600, true), (kept.Width, kept.Vsync));
        }
    }

    /// <summary>Puts the hostile file in place; gives the bytes written when they are a regular file's.</summary>
    static byte[]? Make(string file, string how, string path)
    {
        switch (how)
        {
            case "pipe": Shell($"mkfifo '{path}'"); return null;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); return null;
            case "folder": Directory.CreateDirectory(path); return null;
            case "sparse":
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(1536L << 20);
                return null;
        }
        byte[] bytes = (file, how) switch
        {
            // A million unknown fields: far past the size a settings file may be.
            ("settings.json", "oversized") => Encoding.UTF8.GetBytes("{" + string.Join(",", Enumerable.Range(0, 200_000).Select(i => $"\"f{i}\": 1")) + "}"),
            ("settings.json", "bad token") => Encoding.UTF8.GetBytes("{ \"width\": 1600, \"height\": NaN, \"vsync\": true \"x\": 10 }"),
            ("times.json", "bad token") => Encoding.UTF8.GetBytes(
                $"{{ \"version\": 1, \"scenes\": {{ \"{Course}\": [ {{ \"time\": 61.5, \"date\": \"d\", \"car\": \"c\" }}, {{ \"time\": NaN }} ]\n" +
                "\"lakeside\": [ { \"time\": 72, \"date\": \"d\", \"car\": \"c\" } { \"time\": 70, \"date\": \"d\", \"car\": \"c\" } ] } }"),
            ("ghost", "crafted header") => Bomb(),
            ("ghost", "wrong direction") => ForwardGhost(),
            _ => throw new ArgumentException($"{file} {how}"),
        };
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    static void Shell(string script)
    {
        var p = Process.Start(new ProcessStartInfo("/bin/sh", new[] { "-c", script }))!;
        Assert.True(p.WaitForExit(10_000));
        Assert.Equal(0, p.ExitCode);
    }

    static (CatalogueCourse Entry, BakedCourse Baked) Shipped()
    {
        var catalogue = CourseCatalogue.Load(CourseCatalogue.ShippedDir);
        catalogue.WorkingCacheDir = Exe.BakeCache;
        var entry = catalogue.Find(Course)!;
        return (entry, catalogue.Baked(entry)!);
    }

    /// <summary>A ghost driven down the course's forward road at 20 m/s, with the course's content hash and car.</summary>
    internal static byte[] ForwardGhost()
    {
        var (entry, baked) = Shipped();
        var route = new CourseRoute(baked.CentreLine);
        var run = new GhostRun(0.02f) { car = CarKind.Hover, courseHash = ulong.Parse(entry.Hash, System.Globalization.NumberStyles.HexNumber) };
        for (float s = route.Length * 0.1f; s < route.Length * 0.9f; s += 20f * 0.02f)
        {
            var (p, f) = route.PointAt(s);
            run.Add(p, MathUtil.LookRotation(f), 0, 0);
        }
        run.finishTime = run.Duration;
        return GhostFile.Encode(run);
    }

    /// <summary>A ghost whose header claims 100 samples and whose checksummed body unpacks to 200 MB.</summary>
    static byte[] Bomb()
    {
        var good = ForwardGhost();
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 200; i++) z.Write(zeros);
        }
        const int header = 32;
        var b = new byte[header + body.Length + 4];
        good.AsSpan(0, header).CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 100);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(24), 99 * 0.02f);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)body.Length);
        body.ToArray().CopyTo(b, header);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Of(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    [Fact]
    public void The_same_forward_ghost_is_raced_under_its_own_name()
    {
        using var profile = new TempDir();
        Directory.CreateDirectory(Path.Combine(profile, "ghosts"));
        File.WriteAllBytes(Path.Combine(profile, "ghosts", Course + ".ghost"), ForwardGhost());
        string report = Path.Combine(profile, "report.json");
        var r = Exe.Run(false, Exe.BakeEnv, "--headless", "--scene", Course, "--frames", "30", "--profile", profile, "--report", report);
        Assert.True(r.Code == 0, r.Stderr);
        Assert.True(JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("ghost").GetProperty("loaded").GetBoolean(), r.Stderr);
    }

    [Fact]
    public void The_reader_takes_a_file_at_its_limit_and_a_link_to_one_and_refuses_a_byte_more()
    {
        using var dir = new TempDir();
        string at = Path.Combine(dir, "at"), over = Path.Combine(dir, "over"), link = Path.Combine(dir, "link");
        File.WriteAllBytes(at, new byte[1000]);
        File.WriteAllBytes(over, new byte[1001]);
        File.CreateSymbolicLink(link, at);
        Assert.Equal(ReadOutcome.Ok, BoundedFile.Read(at, 1000, out var bytes, out _));
        Assert.Equal(1000, bytes!.Length);
        Assert.Equal(ReadOutcome.Ok, BoundedFile.Read(link, 1000, out _, out _));
        Assert.Equal(ReadOutcome.Refused, BoundedFile.Read(over, 1000, out _, out string why));
        Assert.Contains("more than", why);
        Assert.Equal(ReadOutcome.Missing, BoundedFile.Read(Path.Combine(dir, "none"), 1000, out _, out _));
    }
}
