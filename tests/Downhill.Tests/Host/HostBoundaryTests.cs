/*
 * Guards two promises of the host assembly: reflection checks that backend-facing members exist
 * but are not public, and that only the right assemblies are friends; a parallel run checks that
 * AtomicFile leaves one writer's bytes complete.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Downhill.Tests.Host;

/// <summary>What only backends may touch stays out of the components' reach; the one file writer serves every writer.</summary>
public class HostBoundaryTests
{
    [Fact]
    public void The_engine_sees_the_backend_members_and_the_components_do_not()
    {
        var friends = typeof(Component).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToList();
        Assert.Contains("Downhill.Engine", friends);
        Assert.DoesNotContain("Downhill.Game", friends);
        Assert.DoesNotContain("Downhill.Content", friends);

        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        (Type Type, string Member)[] backendFacing =
        [
            (typeof(Body), "Velocity"), (typeof(Body), "Force"), (typeof(Body), "StateDirty"), (typeof(Body), "BackendData"),
            (typeof(Body), "SetStateFromWorld"), (typeof(Body), "TakeStateDirty"), (typeof(Collider), "BackendData"),
            (typeof(SoundSource), "Cursor"), (typeof(SoundSource), "Playing"), (typeof(SoundSource), "MixGain"),
            (typeof(SceneObject), "PlacementVersion"), (typeof(Runtime), "Live"), (typeof(Runtime), "DeliverContactBegin"),
            (typeof(InputState), "AddTouch"), (typeof(InputState), "Type"),
        ];
        foreach (var (type, member) in backendFacing)
        {
            var found = type.GetMember(member, All);
            // A check over an empty list would pass, so a renamed member has to fail here first.
            Assert.True(found.Length > 0, $"{type.Name}.{member} is gone");
            Assert.All(found, m => Assert.False(IsPublic(m), $"{type.Name}.{member} is public"));
        }
        Assert.Null(typeof(Backends).GetField("Defaults", All));
    }

    /// <summary>
    /// A property counts as public when either accessor is, so a public getter with an internal
    /// setter fails the test; other kinds of member count as public too.
    /// </summary>
    static bool IsPublic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsPublic,
        MethodInfo x => x.IsPublic,
        PropertyInfo p => p.GetMethod?.IsPublic == true || p.SetMethod?.IsPublic == true,
        _ => true,
    };

    [Fact]
    public void Threads_writing_one_file_at_once_each_leave_it_whole_and_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-atomic-").FullName;
        try
        {
            var path = Path.Combine(dir, "cache.bin");
            // Each of the eight arrays repeats a single value from 1 to 8, so a file mixed from
            // two writers would equal none of them.
            var contents = Enumerable.Range(1, 8).Select(i => Enumerable.Repeat((byte)i, 64 * 1024).ToArray()).ToArray();
            // The loop returns once all 160 writes (8 contents, 20 times each) are done, so the
            // read below sees the final file.
            Parallel.ForEach(contents, bytes => { for (int n = 0; n < 20; n++) AtomicFile.Write(path, bytes, durable: false); });
            var back = File.ReadAllBytes(path);
            Assert.Contains(contents, c => c.AsSpan().SequenceEqual(back));
            Assert.Equal(["cache.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }
}
