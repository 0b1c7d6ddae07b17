/*
 * Replaces the launcher of SystemBrowser with one that only records the start information, then
 * checks which addresses get that far and how they are passed on. The launcher is static, so it is
 * set before each test and replaced again afterwards.
 */
using System.Diagnostics;
using com.quorvane.engine.platform;
using Xunit;

namespace Gourmelle.Engine.Tests.Platform;

public sealed class SystemBrowserTests : IDisposable
{
    readonly List<ProcessStartInfo> _started = new();

    public SystemBrowserTests() => SystemBrowser.launcher = psi =>
    {
        _started.Add(psi);
        return true;
    };

    /// <summary>
    /// Leaves a launcher that throws, so a later test that forgets to set its own fails instead of
    /// opening a real browser.
    /// </summary>
    public void Dispose() => SystemBrowser.launcher = psi => throw new InvalidOperationException("no browser in tests");

    /// <summary>
    /// The scheme's case does not matter, as the second row shows. An http or https address is
    /// still refused when it holds a space or line break or names no host, and null is refused with
    /// a warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("https://gourmelle.example/feedback", true)]
    [InlineData("HTTP://gourmelle.example/a?b=c#d", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://gourmelle.example/", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://gourmelle.example/a b", false)]
    [InlineData("https://gourmelle.example/\n--x", false)]
    [InlineData("https:///no-host", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_reach_the_opener(string? address, bool opened)
    {
        using var log = com.quorvane.engine.core.Log.Capture();
        Assert.Equal(opened, SystemBrowser.Open(address));
        Assert.Equal(opened ? 1 : 0, _started.Count);
        if (!opened) Assert.Contains("only http and https addresses are opened", Assert.Single(log.Messages(com.quorvane.engine.core.LogLevel.Warning)));
    }

    [Fact]
    public void The_address_is_the_openers_one_argument_and_no_shell_reads_it()
    {
        // The names checked below belong to Linux and macOS; on Windows the test ends here and
        // passes.
        if (OperatingSystem.IsWindows()) return;
        SystemBrowser.Open("https://gourmelle.example/feedback?from=menu&x=$(id)");
        var psi = Assert.Single(_started);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // A shell would act on the & and the $(id); arriving unchanged as one list entry shows
        // that nothing split or expanded them.
        Assert.Equal(["https://gourmelle.example/feedback?from=menu&x=$(id)"], psi.ArgumentList);
    }
}
