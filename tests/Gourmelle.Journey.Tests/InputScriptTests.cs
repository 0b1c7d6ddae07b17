/*
 * Runs input scripts against the game and checks what comes back: exit code, error text and saved
 * screenshots. GL tests skip without a display and play a script in the UIGallery scene, one to
 * its end and one up to an expectation that times out. The theory covers lines refused while the
 * script is still being read, so it needs no display check. xUnit builds a new instance per test
 * case, so cases don't share an app folder.
 */
using Gourmelle.Journey.Tests.Support;
using SkiaSharp;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// <c>--input-script</c>: taps, drags, keys and typing through the window's real input layer,
/// expectations on what the screen shows, screenshots, and clear failures that name their line.
/// </summary>
public sealed class InputScriptTests : IDisposable
{
    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task A_script_plays_the_gallery_controls_like_a_player()
    {
        GourmelleApp.SkipWithoutDisplay();

        var run = await _app.RunScriptFileAsync(Path.Combine(AppContext.BaseDirectory, "Scripts", "ui-gallery.script"), "--scene", "UIGallery");

        run.AssertSucceeded();
        string shot = Assert.Single(run.screenshots);
        Assert.Equal(Path.Combine(_app.folder, "ui-gallery.png"), shot);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task An_expectation_that_times_out_fails_the_run_with_its_line()
    {
        GourmelleApp.SkipWithoutDisplay();

        var run = await _app.RunScriptAsync("""
            expect "UI gallery"

            expect "Plate it!" 0.5      # met at once
            expect "Bon appétit" 0.5
            shot never.png
            """, "--scene", "UIGallery");

        Assert.Equal(1, run.exitCode);
        Assert.StartsWith("input script line 4: \"Bon appétit\" did not show within 0.5 s (on screen: \"UI gallery\"", run.stderr.Trim());
        // The shot stands after the failing line, so an empty list shows the run stopped there.
        Assert.Empty(run.screenshots);
    }

    [Theory]
    [InlineData("wait 1\nfly away", "input script line 2: unknown command 'fly'")]
    [InlineData("wait soon", "input script line 1: wait: SECONDS must be a number, not 'soon'")]
    [InlineData("# a comment\n\ntap \"Plate it!", "input script line 3: the text starting at column 5 has no closing \"")]
    [InlineData("tap 10", "input script line 1: tap takes X Y (both) or a selector, not just '10'")]
    [InlineData("tilt 2 0", "input script line 1: tilt takes X and Y from -1 to 1, not 2 0")]
    [InlineData("expect Play", "input script line 1: 'Play' is not a selector")]
    [InlineData("key Hyper", "input script line 1: unknown key 'Hyper'")]
    public async Task A_bad_line_stops_the_script_before_the_game_starts(string script, string error)
    {
        var run = await _app.RunScriptAsync(script, "--scene", "UIGallery");

        Assert.Equal(1, run.exitCode);
        Assert.StartsWith(error, run.stderr.Trim());
        // A missing data folder is the evidence that the script was refused before the game
        // started.
        Assert.False(Directory.Exists(_app.dataDir), "the game started: a data folder was made");
    }
}
