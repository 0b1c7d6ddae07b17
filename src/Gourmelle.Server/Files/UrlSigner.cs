using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using com.quorvane.server.api;

namespace com.quorvane.server.files;

/// <summary>
/// Signs download addresses: HMAC-SHA256 over "uploadId.expires" with the server's key. The key comes from
/// configuration, or is generated once and kept in the data folder; there is no built-in key.
/// </summary>
internal sealed class UrlSigner
{
    private const string KeyFile = "download-signing.key";
    private readonly byte[] _key;

    public UrlSigner(ServerOptions options)
    {
        _key = options.SigningKey != null ? Convert.FromBase64String(options.SigningKey) : LoadOrCreate(options.DataDirectory);
        if (_key.Length < 32) throw new ArgumentException("The download signing key must be at least 32 bytes.");
    }

    public string Sign(string uploadId, long expiresUnixSeconds) =>
        Ids.Base64Url(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(uploadId + "." + expiresUnixSeconds.ToString(CultureInfo.InvariantCulture))));

    public bool Verify(string uploadId, long expiresUnixSeconds, string signature)
    {
        var expected = Encoding.ASCII.GetBytes(Sign(uploadId, expiresUnixSeconds));
        var given = Encoding.ASCII.GetBytes(signature);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private static byte[] LoadOrCreate(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, KeyFile);
        if (!File.Exists(path))
        {
            try
            {
                using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                var b = Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
                f.Write(b);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (IOException) when (File.Exists(path))
            {
                // another server process created it first
            }
        }
        return Convert.FromBase64String(File.ReadAllText(path).Trim());
    }
}
