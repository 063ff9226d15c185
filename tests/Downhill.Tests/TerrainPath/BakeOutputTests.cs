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
    /// <summary>Per course: the hash of everything, and of the land's shape alone (heights, road mesh, centre line).</summary>
    /// <remarks>The shape's hashes stand as recorded before the weights went into bytes: that change moved no height.</remarks>
    public static readonly TheoryData<string, string, string> Recorded = new()
    {
        { "cedarfall", "af7a7b9829f50fb51f8176b7", "72d871816eae8eb0a7570405" },
        { "copperwood", "ef8744073213e9fb874f251f", "4d26454f738c2c263380d25f" },
        { "frostpeak", "84e0ed7a054d07c0185a2432", "50127fb4aec955a7f3fc5eea" },
        { "icefall", "846d63a425fadf27bf358667", "386a0e7da83d665b44fb7d4d" },
        { "lakeside", "b84bcbbd08762aebc19b9478", "c9d3284530707191da0b37a6" },
        { "meadowrun", "a901345943d7c8c88bbe6033", "1ff28fc3b5843ff8533627ed" },
        { "ridgeline", "429f191a479d2a1e1b6a9202", "01d5534ed2be77116165f06e" },
        { "stonegate", "3199816ff294225c97411861", "ff50d28e5c697fe12fa6cf68" },
    };

    internal static string Hash(BakedCourse b, bool weights = true)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add<T>(T[] a) where T : struct
        {
            h.AppendData(BitConverter.GetBytes(a.Length));
            h.AppendData(MemoryMarshal.AsBytes(a.AsSpan()));
        }
        Add(new[] { b.Resolution, b.AlphamapResolution });
        Add(b.Heights);
        if (weights) Add(b.Alphamaps);
        Add(b.Road.vertices);
        Add(b.Road.uv);
        Add(b.Road.triangles);
        Add(b.CentreLine);
        return Convert.ToHexString(h.GetHashAndReset(), 0, 12).ToLowerInvariant();
    }

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_shipped_course_bakes_to_the_recorded_data(string name, string recorded, string shape)
    {
        var (course, error) = CourseBaker.ReadCourse(Path.Combine(AppContext.BaseDirectory, "courses", name + ".json"));
        Assert.True(course != null, error);
        var baked = CourseBaker.Bake(course!);
        Assert.Equal(shape, Hash(baked, weights: false));
        Assert.Equal(recorded, Hash(baked));
    }
}
