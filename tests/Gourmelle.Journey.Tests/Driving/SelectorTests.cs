using com.quorvane.app.driving;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Journey.Tests.Driving;

/// <summary>The UI gallery on a headless engine at 540 x 960, read as the driver reads it. One engine runs at a time.</summary>
public sealed class HeadlessGallery : IDisposable
{
    readonly HeadlessHost _host;
    readonly ScreenReading _screen = new();

    public HeadlessGallery()
    {
        _host = new HeadlessHost(new EngineOptions { logToConsole = false, assetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
        Screen.SetResolution(540, 960);
        _host.LoadScene("UIGallery");
        _host.Step(2, 1 / 60f);
    }

    public HeadlessHost host => _host;

    internal static Selector Parse(string selector)
    {
        Assert.True(CommandParser.TryParse("expect " + selector, out var command, out string? error), error);
        return command!.selector!;
    }

    /// <summary>The path of what <paramref name="selector"/> finds now, or null.</summary>
    public string? Found(string selector)
    {
        _screen.Refresh();
        int i = Parse(selector).Find(_screen);
        if (i < 0) return null;
        var names = new List<string>();
        for (Transform? t = _screen.shown[i].sceneObject.transform; t is not null; t = t.parent) names.Insert(0, t.sceneObject.name);
        return string.Join('/', names);
    }

    public void Dispose() => _host.Dispose();
}

[CollectionDefinition("headless engine")]
public sealed class HeadlessEngineCollection;

/// <summary>What each selector finds.</summary>
[Collection("headless engine")]
public sealed class SelectorTests(HeadlessGallery gallery) : IClassFixture<HeadlessGallery>
{
    [Theory]
    [InlineData("\"plate IT!\"", "Canvas/Controls/Buttons/Plate Button/Label")]             // whole text, any case
    [InlineData("~\"pavlova\"", "Canvas/Results/Viewport/Content/Item 2/Title")]             // part of a text
    [InlineData("\"Bold, italic, coral and big ★\"", "Canvas/Controls/Rich Sample")]          // markup removed
    [InlineData("\"Chocolate fondant\"", null)]                                              // scrolled out of the list's mask
    [InlineData("\"Plate\"", null)]
    [InlineData("@\"Shop Button\"", "Canvas/Controls/Buttons/Shop Button")]
    [InlineData("@\"Buttons/Locked Button/Label\"", "Canvas/Controls/Buttons/Locked Button/Label")]
    [InlineData("@\"/Canvas/Controls\"", "Canvas/Controls")]                                  // from a root
    [InlineData("@/Controls", null)]                                                        // Controls is no root
    [InlineData("@Label#1", "Canvas/Controls/Buttons/Shop Button/Label")]                    // the second in hierarchy order
    [InlineData("@\"Item 8\"", null)]
    [InlineData("@type:Button#2", "Canvas/Controls/Buttons/Locked Button")]
    [InlineData("@type:Selectable", "Canvas/Controls/Buttons/Plate Button")]                 // a base type finds what derives from it
    [InlineData("@type:RectMask#1", "Canvas/Results/Viewport")]
    [InlineData("@type:Toggle#5", null)]
    public void A_selector_finds_what_shows(string selector, string? path) => Assert.Equal(path, gallery.Found(selector));
}

/// <summary>Which of several matches a selector takes.</summary>
[Collection("headless engine")]
public sealed class TopMostTests : IDisposable
{
    readonly HeadlessGallery _gallery = new();

    public void Dispose() => _gallery.Dispose();

    [Fact]
    public void A_text_finds_the_top_most_and_an_index_the_first_in_the_hierarchy()
    {
        // a tap through the runner opens the drop-down: its list repeats the caption's "Warm" on a canvas above
        var input = new ScriptedInput();
        RawInput.source = new MergedInputSource(null, input);
        var runner = new CommandRunner(input, _ => { });
        Assert.True(CommandParser.TryParse("tap \"Warm\"", out var tap, out _));
        runner.Start(tap!);
        for (int frame = 0; runner.Step() == StepResult.Running; frame++)
        {
            Assert.True(frame < 10, "the tap takes three frames");
            _gallery.host.Step(1 / 60f);
            runner.AfterFrameDrawn();
        }
        _gallery.host.Step(30, 1 / 60f);

        Assert.Equal("Canvas/Controls/Filter Dropdown/Label", _gallery.Found("\"Warm\"#0"));
        Assert.StartsWith("Canvas/Controls/Filter Dropdown/Dropdown List/", _gallery.Found("\"Warm\""));
    }
}
