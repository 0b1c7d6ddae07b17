using System.Security.Cryptography;

namespace com.quorvane.server.api;

/// <summary>Random identifiers and secrets.</summary>
internal static class Ids
{
    /// <summary>A 128-bit random id, 22 characters of base64url.</summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(16));

    /// <summary>A 256-bit random secret (tokens, tickets), 43 characters of base64url.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>SHA-256 of a secret in hex: what the database keeps instead of the secret.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));

    public static string Base64Url(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);
}
