using com.quorvane.contracts;
using com.quorvane.server.api;
using System.Globalization;
using System.Text;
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

    /// <summary>Trimmed; 2–24 printable characters, some of them visible, and no bidirectional embeddings, overrides or isolates.</summary>
    public static string DisplayName(string? value)
    {
        var v = value?.Trim();
        if (v == null || v.Length is < 2 or > 24 || !v.All(IsPrintable) || !v.Any(IsVisible) || v.Any(IsBidiControl))
            throw ApiException.BadRequest(ErrorCodes.BadDisplayName, "The display name must be 2–24 printable characters.");
        return v;
    }

    /// <summary>
    /// Trimmed and in compatibility normal form (NFKC: full-width letters and ligatures become the plain ones); then
    /// 3–24 letters, digits, '_', '-' or '.'. Returns the key it is stored and found under, see <see cref="UserNameKey"/>.
    /// </summary>
    public static string UserName(string? value)
    {
        var v = value?.Trim().Normalize(NormalizationForm.FormKC);
        if (v == null || v.Length is < 3 or > 24 || !v.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw new ApiException(400, ErrorCodes.BadUserName, "The user name is not acceptable.",
                new JsonObject { [ErrorFields.UserName] = "Use 3–24 letters, digits, '_', '-' or '.'" });
        return UserNameKey(v);
    }

    /// <summary>
    /// The culture-independent case-insensitive form of a user name: NFKC, then every character to upper and back to
    /// lower case by the invariant rules (so 'ς' and 'σ', 'ǅ' and 'ǆ' meet, whatever the machine's culture).
    /// </summary>
    public static string UserNameKey(string value)
    {
        var v = value.Trim().Normalize(NormalizationForm.FormKC);
        return string.Create(v.Length, v, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.ToLowerInvariant(char.ToUpperInvariant(s[i]));
        });
    }

    /// <summary>The keys a sign-in looks for: the current one, then the plain lower case accounts made before it was stored under.</summary>
    public static string[] UserNameKeys(string value)
    {
        var key = UserNameKey(value);
        var before = value.Trim().ToLowerInvariant();
        return key == before ? [key] : [key, before];
    }

    public static string Password(string? value)
    {
        if (value == null || value.Length is < 8 or > 128)
            throw ApiException.BadRequest(ErrorCodes.BadPassword, "The password must be 8–128 characters.");
        return value;
    }

    private static bool IsPrintableAscii(char c) => c is >= '!' and <= '~';
    private static bool IsPrintable(char c) => !char.IsControl(c);

    /// <summary>Not white space, a format or combining mark, nor one of the fillers that fonts draw as nothing.</summary>
    private static bool IsVisible(char c) =>
        !char.IsWhiteSpace(c) && c is not ('\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800' or '\u180E')
        && char.GetUnicodeCategory(c) is not (UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.OtherNotAssigned);

    /// <summary>Embeddings, overrides and isolates (U+202A–U+202E, U+2066–U+2069): they reorder the text around the name.</summary>
    private static bool IsBidiControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';
}
