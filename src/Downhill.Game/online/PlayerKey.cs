using System.Security.Cryptography;

namespace Downhill.Online;

/// <summary>
/// The player's key pair for the board servers, made at the first online use and kept in the data directory,
/// readable by its owner only. The public half is who the player is to a server; the private half never
/// leaves this file, and no log line shows it.
/// </summary>
public static class PlayerKey
{
    public static string PathIn(string dataDir) => Path.Combine(dataDir, "online", "player.key");

    public static ECDsa LoadOrCreate(string dataDir)
    {
        string file = PathIn(dataDir);
        if (File.Exists(file))
        {
            try
            {
                var ec = ECDsa.Create();
                ec.ImportFromPem(File.ReadAllText(file));
                if (ec.KeySize == 256) return ec;
                ec.Dispose();
                Log.Error($"{file}: not a P-256 key; it is set aside and a new key is made");
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                Log.Error($"{file}: the player key is damaged; it is set aside and a new key is made (the boards know the new key as a new player)");
            }
            AtomicFile.MoveAside(file);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AtomicFile.Write(file, System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()), mode: UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Log.Info($"made this player's key for the board servers ({file})");
        return key;
    }
}
