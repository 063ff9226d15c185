using System.Security.Cryptography;
using System.Text;

namespace Downhill.Online;

/// <summary>
/// How a game signs what it sends to a board server, and how the server checks it. A player is their public
/// key (ECDSA P-256); the signature covers the method, the path, the time, a one-use nonce, the display name
/// and the body's hash, so a captured request can be neither changed nor sent again.
/// </summary>
public static class SignedRequest
{
    public const string KeyHeader = "Downhill-Key", TimeHeader = "Downhill-Time", NonceHeader = "Downhill-Nonce",
        NameHeader = "Downhill-Name", SignatureHeader = "Downhill-Signature";
    /// <summary>How far a request's time may stray from the server's clock.</summary>
    public static readonly TimeSpan Skew = TimeSpan.FromMinutes(5);
    public const int MaxKeyBytes = 200, MaxNonceChars = 64;

    /// <summary>The bytes a request's signature covers.</summary>
    public static byte[] Message(string method, string path, long unixTime, string nonce, string name, ReadOnlySpan<byte> body)
    {
        string hash = Convert.ToHexString(SHA256.HashData(body)).ToLowerInvariant();
        return Encoding.UTF8.GetBytes($"downhill-v1\n{method.ToUpperInvariant()}\n{path}\n{unixTime}\n{nonce}\n{name}\n{hash}");
    }

    /// <summary>The headers to add to a request (the name is sent percent-encoded, so any text survives HTTP).</summary>
    public static List<KeyValuePair<string, string>> Sign(ECDsa key, string method, string path, string name, ReadOnlySpan<byte> body, DateTimeOffset now)
    {
        long t = now.ToUnixTimeSeconds();
        string nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var sig = key.SignData(Message(method, path, t, nonce, name, body), HashAlgorithmName.SHA256);
        return
        [
            new(KeyHeader, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())),
            new(TimeHeader, t.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new(NonceHeader, nonce),
            new(NameHeader, Uri.EscapeDataString(name)),
            new(SignatureHeader, Convert.ToBase64String(sig)),
        ];
    }

    /// <summary>A player's id: the first 16 bytes of the public key's SHA-256, in hex. Public, never a secret.</summary>
    public static string PlayerId(ReadOnlySpan<byte> publicKey) => Convert.ToHexString(SHA256.HashData(publicKey), 0, 16).ToLowerInvariant();

    /// <summary>
    /// Checks a request's signature; on success gives the public key and the name it was signed with. The
    /// nonce is the caller's to spend (once per key).
    /// </summary>
    public static bool Check(string method, string path, Func<string, string?> header, ReadOnlySpan<byte> body, DateTimeOffset now,
        out byte[] publicKey, out string name, out string nonce, out string problem)
    {
        publicKey = [];
        name = "";
        nonce = header(NonceHeader) ?? "";
        problem = "";
        string? key = header(KeyHeader), time = header(TimeHeader), sig = header(SignatureHeader), rawName = header(NameHeader);
        if (key == null || time == null || sig == null) { problem = "the request is not signed"; return false; }
        if (key.Length > MaxKeyBytes * 2 || sig.Length > 200) { problem = "the signature headers are too long"; return false; }
        if (nonce.Length is < 16 or > MaxNonceChars || !nonce.All(char.IsAsciiLetterOrDigit)) { problem = "the request has no usable nonce"; return false; }
        if (!long.TryParse(time, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long t)
            || Math.Abs(now.ToUnixTimeSeconds() - t) > Skew.TotalSeconds)
        { problem = "the request's time is too far from the server's clock"; return false; }
        try { name = rawName == null ? "" : Uri.UnescapeDataString(rawName); }
        catch (UriFormatException) { problem = "the display name is not readable"; return false; }
        byte[] sigBytes;
        try { publicKey = Convert.FromBase64String(key); sigBytes = Convert.FromBase64String(sig); }
        catch (FormatException) { problem = "the key or signature is not base64"; return false; }
        try
        {
            using var ec = ECDsa.Create();
            ec.ImportSubjectPublicKeyInfo(publicKey, out int read);
            if (read != publicKey.Length || ec.KeySize != 256) { problem = "the key is not a P-256 public key"; return false; }
            if (!ec.VerifyData(Message(method, path, t, nonce, name, body), sigBytes, HashAlgorithmName.SHA256))
            { problem = "the signature does not match"; return false; }
        }
        catch (CryptographicException) { problem = "the key is not a P-256 public key"; return false; }
        return true;
    }
}
