using System.Text.Json;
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

/// <summary>The gallery with its drop-down opened by a tap through the runner: its list lies over the controls below it.</summary>
[Collection("headless engine")]
public sealed class OpenDropDownTests : IDisposable
{
    readonly HeadlessGallery _gallery = new();
    readonly ScreenReading _screen = new();

    public void Dispose() => _gallery.Dispose();

    void Play(string line)
    {
        var input = new ScriptedInput();
        RawInput.source = new MergedInputSource(null, input);
        var runner = new CommandRunner(input, _ => { });
        Assert.True(CommandParser.TryParse(line, out var command, out _));
        runner.Start(command!);
        for (int frame = 0; runner.Step() == StepResult.Running; frame++)
        {
            Assert.True(frame < 10, "a tap takes three frames");
            _gallery.host.Step(1 / 60f);
            runner.AfterFrameDrawn();
        }
        _gallery.host.Step(30, 1 / 60f);
    }

    /// <summary>Each text that shows, with whether look calls it interactable.</summary>
    Dictionary<string, bool> Interactable()
    {
        _screen.Refresh();
        using var json = JsonDocument.Parse(JsonAnswer.Ok(w => LookAnswer.Write(w, _screen)));
        var texts = new Dictionary<string, bool>();
        foreach (var t in json.RootElement.GetProperty("texts").EnumerateArray())
            texts.TryAdd(t.GetProperty("text").GetString()!, t.GetProperty("interactable").GetBoolean());
        return texts;
    }

    [Fact]
    public void A_text_finds_the_top_most_and_an_index_the_first_in_the_hierarchy()
    {
        Play("tap \"Warm\""); // the list repeats the caption's "Warm" on a canvas above
        Assert.Equal("Canvas/Controls/Filter Dropdown/Label", _gallery.Found("\"Warm\"#0"));
        Assert.StartsWith("Canvas/Controls/Filter Dropdown/Dropdown List/", _gallery.Found("\"Warm\""));
    }

    [Fact]
    public void Look_tells_which_texts_a_tap_would_reach()
    {
        var before = Interactable();
        Assert.True(before["Plate it!"] && before["Your name…"] && before["Show timer"]);
        Assert.False(before["Locked"] || before["UI gallery"]);

        Play("tap \"Warm\"");
        var open = Interactable();
        Assert.True(open["Cool"]);
        // a press anywhere else closes the list first, so nothing else takes a tap
        Assert.False(open["Your name…"] || open["Plate it!"]);
    }
}
