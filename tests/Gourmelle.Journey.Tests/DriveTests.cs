using System.Text.Json;
using Gourmelle.Journey.Tests.Support;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// <c>--drive</c>: another program sends commands on standard input and reads one JSON answer per
/// command on standard output, which carries nothing else.
/// </summary>
public sealed class DriveTests : IDisposable
{
    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    static List<string> Texts(JsonElement look) =>
        look.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString()!).ToList();

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task The_driver_reads_the_screen_scrolls_to_a_control_taps_it_and_answers_every_line()
    {
        GourmelleApp.SkipWithoutDisplay();
        await using var drive = _app.Drive("--scene", "BindingGallery");

        var look = await drive.SendOkAsync("look");
        Assert.Equal("BindingGallery", look.GetProperty("scene").GetString());
        Assert.Contains("Binding gallery", Texts(look));
        var title = look.GetProperty("texts").EnumerateArray().First(t => t.GetProperty("text").GetString() == "Binding gallery");
        Assert.True(title.GetProperty("y").GetInt32() is > 0 and < 100, "window pixels from the top: the title is at the top");
        Assert.False(title.GetProperty("interactable").GetBoolean());
        Assert.Contains(look.GetProperty("objects").EnumerateArray(), o => o.GetProperty("bindings").EnumerateArray().Any(b => b.GetString() == "Gallery.Dish"));
        Assert.DoesNotContain("tap me", Texts(look)); // far below, in the controls

        // a player swipes up until the controls show
        for (int swipe = 0; !(await drive.SendAsync("expect \"tap me\" 0")).GetProperty("ok").GetBoolean(); swipe++)
        {
            Assert.True(swipe < 10, "ten swipes did not bring the controls into view");
            await drive.SendOkAsync("drag @type:ScrollView 0 -400 0.5");
        }
        await drive.SendOkAsync("wait 1"); // let the list come to rest
        var tap = await drive.SendOkAsync("tap @bind:Gallery.ontapped");
        Assert.True(tap.GetProperty("y").GetInt32() is > 0 and < 960);
        var answer = await drive.SendOkAsync("expect \"tapped 1×\" 3");
        Assert.Equal("tapped 1×", answer.GetProperty("text").GetString());

        // bad input gets its reason, and the driver goes on
        Assert.Equal("unknown command 'fly' (wait, frames, tap, drag, key, type, tilt, shot, expect, expect-no, look, memory)",
            (await drive.SendAsync("fly away")).GetProperty("error").GetString());
        Assert.StartsWith("\"Bon appétit\" is not on screen", (await drive.SendAsync("tap \"Bon appétit\"")).GetProperty("error").GetString());
        Assert.StartsWith("no input field has the focus", (await drive.SendAsync("type \"Ann\"")).GetProperty("error").GetString());
        // what the game holds: the gallery's textures, and no photo cached
        var memory = await drive.SendOkAsync("memory");
        Assert.True(memory.GetProperty("textures").GetInt32() > 0);
        Assert.Equal(0, memory.GetProperty("cachedPhotos").GetInt32());
        Assert.True(memory.GetProperty("peakWorkingSetBytes").GetInt64() >= memory.GetProperty("workingSetBytes").GetInt64());
        await drive.SendOkAsync("tilt 0.5 -1");
        Assert.Equal(Path.Combine(_app.folder, "drive.png"), (await drive.SendOkAsync("shot drive.png")).GetProperty("file").GetString());

        var run = await drive.EndAsync();
        Assert.Equal(0, run.exitCode);
        Assert.DoesNotContain("[error]", run.log);
        // standard output carried the answers and nothing else; the log went to standard error
        var lines = run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.StartsWith("{\"ok\":", l));
        Assert.Contains("[info] Drive line 1: look", run.stderr);
        Assert.Single(run.screenshots);
    }
}
