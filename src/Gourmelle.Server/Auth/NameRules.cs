using com.quorvane.contracts;
using com.quorvane.server.api;
using System.Text.Json.Nodes;

namespace com.quorvane.server.auth;

/// <summary>What device ids, display names, user names and passwords must look like.</summary>
internal static class NameRules
{
    public static string DeviceId(string? value)
    {
        if (value == null || value.Length is < 16 or > 128 || !value.All(IsPrintableAscii))
            throw ApiException.BadRequest(ErrorCodes.BadDeviceId, "The device id must be 16–128 printable characters.");
        return value;
    }

    /// <summary>Trimmed; 2–24 printable characters.</summary>
    public static string DisplayName(string? value)
    {
        var v = value?.Trim();
        if (v == null || v.Length is < 2 or > 24 || !v.All(IsPrintable))
            throw ApiException.BadRequest(ErrorCodes.BadDisplayName, "The display name must be 2–24 printable characters.");
        return v;
    }

    /// <summary>Trimmed; 3–24 letters, digits, '_', '-' or '.'. Compared without regard to case.</summary>
    public static string UserName(string? value)
    {
        var v = value?.Trim();
        if (v == null || v.Length is < 3 or > 24 || !v.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw new ApiException(400, ErrorCodes.BadUserName, "The user name is not acceptable.",
                new JsonObject { [ErrorFields.UserName] = "Use 3–24 letters, digits, '_', '-' or '.'" });
        return v.ToLowerInvariant();
    }

    public static string Password(string? value)
    {
        if (value == null || value.Length is < 8 or > 128)
            throw ApiException.BadRequest(ErrorCodes.BadPassword, "The password must be 8–128 characters.");
        return value;
    }

    private static bool IsPrintableAscii(char c) => c is >= '!' and <= '~';
    private static bool IsPrintable(char c) => !char.IsControl(c);
}
