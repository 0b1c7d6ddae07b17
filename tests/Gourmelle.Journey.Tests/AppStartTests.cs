/*
 * Checks how the app starts, with a new GourmelleApp for each test case, since xUnit builds the
 * class again per case and disposes it afterwards. One test plays a script up to the main menu,
 * then looks at the outcome, the screenshot and the data folder. The other passes options the app
 * must refuse, and reads the exit code and standard error.
 */
using Gourmelle.Journey.Tests.Support;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// The real app in its real window (under Xvfb in CI): it starts its embedded server, opens its
/// first scenes and shows the main menu, with no error in its log.
/// </summary>
public sealed class AppStartTests : IDisposable
{
    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task The_app_boots_into_the_main_menu_and_reaches_its_embedded_server()
    {
        GourmelleApp.SkipWithoutDisplay();

        var run = await _app.RunScriptAsync("""
            # the game's name and a card per table, from the scene library through the list binding
            expect "Gourmelle"
            expect "Tea & Tarts"
            expect @bind:SceneSelectPanel.SceneItems
            # the name registration asks once the embedded server has signed the device in
            expect "Welcome to the kitchen!" 30
            tap @"Name Field"
            type "Ann"
            tap "Continue"
            expect "Hello, Ann! Which table today?" 10
            expect "Plate"
            shot menu.png
            """);

        run.AssertSucceeded();
        // The script has one shot line, so a missing or an extra screenshot fails here.
        string shot = Assert.Single(run.screenshots);
        Screenshots.AssertShowsAGameScreen(shot);
        // The file is looked for in this test's own data folder, which ties the sign-in seen on
        // screen to a server that stored its data there.
        Assert.True(File.Exists(Path.Combine(_app.dataDir, "gourmelle-server.db")), "the embedded server made no database");
    }

    [Theory]
    [InlineData(new[] { "--window", "wide" }, "--window takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--input-script", "no-such.script" }, "--input-script: no such file 'no-such.script'")]
    [InlineData(new[] { "--input-script", "x.script", "--drive" }, "--input-script and --drive do not go together")]
    [InlineData(new[] { "--drive", "--frames", "10" }, "--frames does not go with --drive")]
    public async Task A_bad_option_is_refused_with_the_usage(string[] args, string reason)
    {
        // Nothing skips this theory without a display, so the refusal has to come before a window
        // is needed.
        var run = await _app.RunAsync(args);
        Assert.Equal(2, run.exitCode);
        Assert.Contains(reason, run.stderr);
        Assert.Contains("usage: gourmelle", run.stderr);
    }
}
