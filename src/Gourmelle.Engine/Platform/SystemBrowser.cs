using System.Diagnostics;
using com.quorvane.engine.core;

namespace com.quorvane.engine.platform;

/// <summary>
/// Opens a web address in the desktop's browser: <c>xdg-open</c> on Linux, <c>open</c> on macOS,
/// the shell on Windows. Only http and https addresses are opened; anything else (a file, a
/// script, an option for the opener) is refused with a warning, since the address may come from
/// content or the server.
/// </summary>
public static class SystemBrowser
{
    /// <summary>Starts the opener; tests replace it to see what would run.</summary>
    internal static Func<ProcessStartInfo, bool> launcher = Launch;

    /// <summary>Opens <paramref name="address"/>; false when it was refused or the opener could not start.</summary>
    public static bool Open(string? address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            string shown = address is null ? "(none)" : address.Length > 80 ? address[..80] + "…" : address;
            Log.Warning($"Not opening '{shown}' in the browser: only http and https addresses are opened");
            return false;
        }
        return launcher(Command(uri));
    }

    /// <summary>An absolute http or https address with a host, and no blanks or control characters in it.</summary>
    internal static bool IsWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address)) return false;
        foreach (char c in address)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (parsed.Host.Length == 0) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The opener with the address as its one argument; no shell sees the address on Linux or macOS.</summary>
    internal static ProcessStartInfo Command(Uri uri)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    static bool Launch(ProcessStartInfo psi)
    {
        try
        {
            using var process = Process.Start(psi);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open the browser with {psi.FileName}: {e.Message}");
            return false;
        }
    }
}
