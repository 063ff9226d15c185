using System.Security.Cryptography;
using Downhill.Online;

namespace Downhill.Server.Tests;

public class SigningTests
{
    static readonly byte[] Body = [1, 2, 3, 4];

    static Dictionary<string, string> Headers(ECDsa key, string path = "/api/runs", string name = "Ana", DateTimeOffset? at = null) =>
        SignedRequest.Sign(key, "POST", path, name, Body, at ?? DateTimeOffset.UtcNow).ToDictionary(h => h.Key, h => h.Value);

    static (bool Ok, string Problem, byte[] Key, string Name) Check(Dictionary<string, string> h, byte[]? body = null, string path = "/api/runs")
    {
        bool ok = SignedRequest.Check("POST", path, k => h.GetValueOrDefault(k), body ?? Body, DateTimeOffset.UtcNow, out var key, out var name, out _, out var problem);
        return (ok, problem, key, name);
    }

    [Fact]
    public void A_signed_request_names_its_key_and_any_change_breaks_it()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var good = Check(Headers(key, name: "Zoë 🚗"));
        Assert.True(good.Ok, good.Problem);
        Assert.Equal("Zoë 🚗", good.Name);
        Assert.Equal(SignedRequest.PlayerId(key.ExportSubjectPublicKeyInfo()), SignedRequest.PlayerId(good.Key));

        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var theirs = Headers(other);
        var cases = new (string What, Dictionary<string, string> Headers, byte[]? Body, string Path, string Problem)[]
        {
            ("another body", Headers(key), [9, 9], "/api/runs", "the signature does not match"),
            ("another path", Headers(key), null, "/api/courses", "the signature does not match"),
            ("another name", new(Headers(key)) { [SignedRequest.NameHeader] = "Bob" }, null, "/api/runs", "the signature does not match"),
            ("another key's signature", new(Headers(key)) { [SignedRequest.SignatureHeader] = theirs[SignedRequest.SignatureHeader] }, null, "/api/runs", "the signature does not match"),
            ("an old request", Headers(key, at: DateTimeOffset.UtcNow.AddMinutes(-10)), null, "/api/runs", "the request's time is too far from the server's clock"),
            ("no signature", Headers(key).Where(h => h.Key != SignedRequest.SignatureHeader).ToDictionary(), null, "/api/runs", "the request is not signed"),
            ("a key that is not one", new(Headers(key)) { [SignedRequest.KeyHeader] = Convert.ToBase64String([1, 2, 3]) }, null, "/api/runs", "the key is not a P-256 public key"),
        };
        foreach (var c in cases)
        {
            var r = Check(c.Headers, c.Body, c.Path);
            Assert.False(r.Ok, c.What);
            Assert.Equal(c.Problem, r.Problem);
        }
    }

    [Theory]
    [InlineData("  Ana  ", "Ana")]
    [InlineData("Zoe\u0308", "Zoë")] // decomposed: kept composed
    [InlineData("", "")]
    [InlineData("Ana\u0007", null)]
    [InlineData("Ana\u202Eevil", null)] // a direction override
    [InlineData("Ana\nBob", null)]
    [InlineData("abcdefghijklmnopqrstuvwxy", null)] // 25 characters
    [InlineData("🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗", "🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗")]
    public void Display_names_are_trimmed_composed_and_limited(string raw, string? kept) =>
        Assert.Equal(kept, PlayerName.Normalise(raw, out _));

    [Fact]
    public void The_player_key_is_owner_only_and_kept_across_starts()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-key-").FullName;
        try
        {
            using var first = PlayerKey.LoadOrCreate(dir);
            using var again = PlayerKey.LoadOrCreate(dir);
            Assert.Equal(first.ExportSubjectPublicKeyInfo(), again.ExportSubjectPublicKeyInfo());
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PlayerKey.PathIn(dir)));
            File.WriteAllText(PlayerKey.PathIn(dir), "damaged");
            using var fresh = PlayerKey.LoadOrCreate(dir);
            Assert.NotEqual(first.ExportSubjectPublicKeyInfo(), fresh.ExportSubjectPublicKeyInfo());
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PlayerKey.PathIn(dir))!, "player.key.damaged-*")); // set aside, not deleted
        }
        finally { Directory.Delete(dir, true); }
    }
}
