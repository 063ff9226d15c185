using Downhill.Content.Editor;
using Downhill.Online;

namespace Downhill.App;

/// <summary>The editor's "share by code" through the board server: the course file uploaded, signed with the player's key.</summary>
public static class CourseShare
{
    public static CourseBoard For(string server, Profile profile, string playerName) =>
        new(server, course => Upload(server, profile, playerName, course), code => Get(server, profile, playerName, code));

    static async Task<(byte[]? File, string? Error)> Get(string server, Profile profile, string playerName, string code)
    {
        using var client = new OnlineClient(server, PlayerKey.LoadOrCreate(profile.DataDir), playerName);
        return await client.DownloadCourse(code.Trim().ToLowerInvariant());
    }

    static async Task<(string? Code, string? Error)> Upload(string server, Profile profile, string playerName, byte[] course)
    {
        using var client = new OnlineClient(server, PlayerKey.LoadOrCreate(profile.DataDir), playerName);
        var (_, code, error) = await client.UploadCourse(course);
        return code != null ? (code, null) : (null, error ?? "the server gave no code");
    }
}
