using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Downhill.Content.Courses;

namespace Downhill.Tests.TerrainPath;

/// <summary>
/// The bake of every shipped course gives exactly the heights, weights, road mesh and centre line recorded from
/// the one-thread bake, however many cores share the work. The hash covers the baked data itself, not the cache
/// file, so a change of file layout leaves it alone; a deliberate change of what the bake makes re-records it.
/// </summary>
public class BakeOutputTests
{
    public static readonly TheoryData<string, string> Recorded = new()
    {
        { "cedarfall", "34e1e8eaebe2c84cdd1af061" },
        { "copperwood", "6414f5d1003236c39cebc4e3" },
        { "frostpeak", "e48697503de2e0316357e955" },
        { "icefall", "123d96a4dfd7358f97a5aee6" },
        { "lakeside", "a7546605d081669907c135ca" },
        { "meadowrun", "be62c7e78257d788beb47bad" },
        { "ridgeline", "a537ba4f983fc14e11a0c539" },
        { "stonegate", "89757625b68971215876c8e3" },
    };

    internal static string Hash(BakedCourse b)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add<T>(T[] a) where T : struct
        {
            h.AppendData(BitConverter.GetBytes(a.Length));
            h.AppendData(MemoryMarshal.AsBytes(a.AsSpan()));
        }
        Add(new[] { b.Resolution, b.AlphamapResolution });
        Add(b.Heights);
        Add(b.Alphamaps);
        Add(b.Road.vertices);
        Add(b.Road.uv);
        Add(b.Road.triangles);
        Add(b.CentreLine);
        return Convert.ToHexString(h.GetHashAndReset(), 0, 12).ToLowerInvariant();
    }

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_shipped_course_bakes_to_the_recorded_data(string name, string recorded)
    {
        var (course, error) = CourseBaker.ReadCourse(Path.Combine(AppContext.BaseDirectory, "courses", name + ".json"));
        Assert.True(course != null, error);
        Assert.Equal(recorded, Hash(CourseBaker.Bake(course!)));
    }
}
