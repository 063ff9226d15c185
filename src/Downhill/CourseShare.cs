using Downhill.Content.Editor;
using Downhill.Online;

namespace Downhill.App;

/// <summary>The editor's "share by code" through the board server: the course file and its author's run uploaded, signed with the player's key.</summary>
public static class CourseShare
{
    public static CourseBoard For(string server, Profile profile, string playerName) =>
        new(server, (course, run) => Upload(server, profile, playerName, course, run), code => Get(server, profile, playerName, code));

    static async Task<(byte[]? File, string? Error)> Get(string server, Profile profile, string playerName, string code)
    {
        using var client = new OnlineClient(server, PlayerKey.LoadOrCreate(profile.DataDir), playerName);
        return await client.DownloadCourse(code.Trim().ToLowerInvariant());
    }

    static async Task<CourseShared> Upload(string server, Profile profile, string playerName, byte[] course, byte[] authorRun)
    {
        // The server drives the author's run again before it answers: this request waits longer than others.
        using var client = new OnlineClient(server, PlayerKey.LoadOrCreate(profile.DataDir), playerName, OnlineClient.UploadWait);
        var (_, code, time, error) = await client.UploadCourse(course, authorRun);
        return code != null ? new CourseShared(code, time, null) : new CourseShared(null, null, error ?? "the server gave no code");
    }
}
