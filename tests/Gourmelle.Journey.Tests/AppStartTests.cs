using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// The real app in its real window (under Xvfb in CI): it starts its embedded server, opens its
/// first scenes and saves a screenshot, with no error in its log.
/// </summary>
public sealed class AppStartTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "gourmelle-journey-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task The_app_boots_into_the_main_menu_with_its_embedded_server_and_saves_a_screenshot()
    {
        Skip.If(!AppRun.displayAvailable, "journey test: there is no display (run under xvfb-run).");
        string data = Path.Combine(_dir, "data");
        string shot = Path.Combine(_dir, "menu.png");

        var (exitCode, output) = await AppRun.Run("--frames", "120", "--screenshot", shot, "--data-dir", data);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        AppRun.AssertShowsAGameScreen(shot);
        Assert.True(File.Exists(Path.Combine(data, "gourmelle-server.db")), "the embedded server made no database");
        string log = File.ReadAllText(Path.Combine(data, "gourmelle.log"));
        Assert.DoesNotContain("[error]", log);
    }

    [Fact]
    public async Task A_bad_option_is_refused_with_the_usage()
    {
        var (exitCode, output) = await AppRun.Run("--window", "wide");
        Assert.Equal(2, exitCode);
        Assert.Contains("--window takes WIDTHxHEIGHT", output);
        Assert.Contains("usage: gourmelle", output);
    }
}
