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
    private readonly byte[] _key;

    public UrlSigner(ServerOptions options)
    {
        _key = options.SigningKey != null ? Convert.FromBase64String(options.SigningKey) : LoadOrCreate(options.DataDirectory, options.SigningKeyFile);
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

    private static byte[] LoadOrCreate(string dataDirectory, string path)
    {
        Directory.CreateDirectory(dataDirectory);
        if (!File.Exists(path))
        {
            // written aside and moved into place, so that another server starting on the same folder never reads
            // half a key; the move fails when that server was first, and its key is the one both use
            var aside = path + "." + Guid.NewGuid().ToString("N") + ".new";
            try
            {
                var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var f = new FileStream(aside, create))
                    f.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
                File.Move(aside, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // another server process created it first
            }
            finally
            {
                File.Delete(aside);
            }
        }
        return Convert.FromBase64String(File.ReadAllText(path).Trim());
    }
}
