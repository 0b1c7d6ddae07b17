/*
 * Plays tiny GIFs, encoded in memory with GifWriter, through VideoPlayer in a headless host, and
 * checks frames, pixels, events and error reports. Player makes a component and writes its events
 * as short strings into _events, which tests compare as a whole list, so order and repeats count.
 * Decoding runs on the thread pool and its result reaches the player in a later stepped frame;
 * FinishPreparing does both halves in that order. From then on playback advances only as the test
 * steps the host.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using com.quorvane.engine.video;
using Gourmelle.Engine.Tests.Net;
using com.quorvane.tools.luttool;
using Xunit;
using static com.quorvane.tools.luttool.GifWriter;

namespace Gourmelle.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    // 1/40 s is exact in binary, so stepped time never lands on a frame boundary by rounding
    const float Step = 0.025f;
    /// <summary>
    /// Small enough to write a frame out pixel by pixel, with two rows so that an upside-down
    /// picture would be noticed.
    /// </summary>
    const int W = 4, H = 2;

    // palette indices
    const byte BLACK = 0, RED = 1, GREEN = 2, BLUE = 3;
    static readonly byte[] Palette = [0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255];
    /// <summary>
    /// In the order of the palette constants, so a palette index also picks the colour expected on
    /// screen.
    /// </summary>
    static readonly Color32[] Colours = [new(0, 0, 0, 255), new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];

    /// <summary>
    /// The assets folder is just the temp directory; tests hand their videos to the host through
    /// AddFile.
    /// </summary>
    readonly HeadlessHost _host = new(new EngineOptions { logToFile = false, logToConsole = false, assetsPath = Path.GetTempPath() });
    /// <summary>
    /// Shared by all players of one test, in the order the events arrive.
    /// </summary>
    readonly List<string> _events = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A canvas-sized frame whose top row is <paramref name="top"/> and bottom row black.</summary>
    static Frame Full(byte top, int centiseconds) =>
        new([top, top, top, top, BLACK, BLACK, BLACK, BLACK], centiseconds);

    /// <summary>Red, green, blue for 0.1, 0.2 and 0.3 s: a loop of 0.6 s.</summary>
    static byte[] ThreeColours() => Encode(W, H, Palette, [Full(RED, 10), Full(GREEN, 20), Full(BLUE, 30)]);

    /// <summary>
    /// Handlers are attached before the caller can start anything, so no event is missed. The
    /// number after "prepared" is the frame count, and the one after "loop" the frame shown at that
    /// moment.
    /// </summary>
    VideoPlayer Player(string url)
    {
        var player = new SceneObject("Player").AddComponent<VideoPlayer>();
        player.url = url;
        player.prepareCompleted += p => _events.Add("prepared " + p.frameCount);
        player.playbackStarted += _ => _events.Add("started");
        player.loopPointReached += p => _events.Add("loop " + p.frame);
        player.errorReceived += (_, message) => _events.Add("error " + message);
        return player;
    }

    /// <summary>Lets the decoding finish, then the frame in which the main thread hears of it.</summary>
    void FinishPreparing(VideoPlayer player)
    {
        // The wait must come before the step: a frame stepped while decoding still runs would have
        // nothing to deliver.
        Finish(player.preparation);
        _host.Step(Step);
    }

    /// <summary>Blocks until the pool work is done; what it posts runs in the next stepped frame.</summary>
    static void Finish(Task decoding) => decoding.GetAwaiter().GetResult();

    /// <summary>
    /// Turns the row round: with a height of 2, row 0 from the top is texture row 1.
    /// </summary>
    static Color32 Pixel(VideoPlayer p, int x, int yFromTop) => (Color32)p.texture!.GetPixel(x, p.height - 1 - yFromTop);

    [Theory]
    // stepped seconds (never on a boundary) → frame shown: 0 until 0.1, 1 until 0.3, 2 until 0.6, then round again
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(5, 1)]
    [InlineData(11, 1)]
    [InlineData(13, 2)]
    [InlineData(23, 2)]
    [InlineData(25, 0)]
    [InlineData(29, 1)]
    public void Frames_follow_their_own_durations_and_loop(int steps, int frame)
    {
        _host.AddFile("videos/colours.gif", ThreeColours());
        var image = new SceneObject("Screen").AddComponent<RawImage>();
        var player = Player("videos/colours");
        player.targetImage = image;
        player.Play();
        // Play starts the preparation by itself. Even a decode that has already finished does not
        // count until a frame is stepped.
        Assert.False(player.isPrepared);
        FinishPreparing(player);
        Assert.Equal(["prepared 3", "started"], _events);
        // The player puts its texture on the target image; nothing in the test assigns it.
        Assert.Same(player.texture, image.texture);
        // The length is rounded so that a tiny floating-point error in 0.6 does not matter.
        Assert.Equal((W, H, 0.6), (player.width, player.height, System.Math.Round(player.length, 5)));

        // Frame changes fall at 4, 12 and 24 steps, all even, so the odd counts in the cases stay
        // clear of them. 13 steps are 0.325 s, past 0.3, so frame 2 shows; 29 steps are 0.725 s,
        // which is 0.125 s into the second round, so frame 1 shows.
        _host.Step(steps, Step);
        // Palette index 0 is black, so frame n is drawn in index n + 1.
        Assert.Equal(frame, player.frame);
        // the top row carries the frame's colour; the texture keeps row 0 at the bottom
        Assert.Equal(Colours[frame + 1], Pixel(player, 1, 0));
        Assert.Equal(Colours[BLACK], Pixel(player, 1, 1));
        // 24 steps complete the loop of 0.6 s, so only the cases with 25 and 29 steps have passed
        // its end, once each.
        Assert.Equal(steps >= 25 ? 1 : 0, _events.Count(e => e.StartsWith("loop")));
    }

    [Fact]
    public void Without_looping_it_stops_on_the_last_frame_and_plays_again_from_the_start_after_a_stop()
    {
        _host.AddFile("videos/colours.gif", ThreeColours());
        var player = Player("videos/colours");
        player.isLooping = false;
        player.Play();
        FinishPreparing(player);
        _host.Step(40, Step); // 1 s: past the end
        Assert.False(player.isPlaying);
        Assert.Equal(2, player.frame);
        // The end is announced as a loop point even with looping off, and only once, although
        // stepping goes on for 0.4 s after it.
        Assert.Equal(["prepared 3", "started", "loop 2"], _events);

        player.Stop();
        // Stop also gives up the prepared video: no frame is current, shown as -1, and the next
        // Play has to prepare again. That is why the list below holds "prepared 3" twice.
        Assert.Equal((false, false, -1), (player.isPrepared, player.isPlaying, player.frame));
        player.Play();
        FinishPreparing(player);
        _host.Step(Step);
        Assert.Equal((true, 0), (player.isPlaying, player.frame));
        Assert.Equal(["prepared 3", "started", "loop 2", "prepared 3", "started"], _events);
    }

    /// <summary>
    /// The string is the picture during the third frame, top row first, one letter per pixel and a
    /// space between rows. In the first case a blue patch that was not taken away would give RBBR
    /// GRRR.
    /// </summary>
    public static TheoryData<string, Frame[], string> Compositions => new()
    {
        {   // a patch drawn over the frame before, then taken away again before the next frame
            "restore previous",
            [
                new([RED, RED, RED, RED, RED, RED, RED, RED], 10),
                new([BLUE, BLUE], 10, left: 1, top: 0, width: 2, height: 1, disposal: Disposal.Previous),
                new([GREEN], 10, left: 0, top: 1, width: 1, height: 1),
            ],
            "RRRR GRRR"
        },
        {   // transparent pixels let the frame before show through
            "transparent",
            [
                new([RED, RED, RED, RED, RED, RED, RED, RED], 10),
                new([BLACK, BLACK, BLUE, BLACK, BLACK, BLACK, BLACK, BLACK], 10, transparentIndex: BLACK),
                new([BLACK, BLACK, BLACK, BLACK, BLACK, BLACK, BLACK, GREEN], 10, transparentIndex: BLACK),
            ],
            "RRBR RRRG"
        },
    };

    [Theory]
    [MemberData(nameof(Compositions))]
    public void Partial_and_transparent_frames_compose_over_the_ones_before(string kind, Frame[] frames, string expected)
    {
        // The frames last 0.1 s each, so the third is on show from 0.2 to 0.3 s.
        _host.AddFile("videos/composed.gif", Encode(W, H, Palette, frames));
        var player = Player("videos/composed.gif");
        player.Play();
        FinishPreparing(player);
        _host.Step(10, Step); // 0.25 s: the third frame
        Assert.Equal(2, player.frame);
        string shown = "";
        for (int y = 0; y < H; y++)
        {
            if (y > 0) shown += " ";
            // Colours other than the three, black among them, become "?", so a wrong pixel is
            // visible in the failure message.
            for (int x = 0; x < W; x++)
                shown += Pixel(player, x, y) switch
                {
                    { r: 255, g: 0, b: 0 } => "R",
                    { r: 0, g: 255, b: 0 } => "G",
                    { r: 0, g: 0, b: 255 } => "B",
                    _ => "?",
                };
        }
        // Assert.True is used so that the message can name the case beside the picture that was
        // found.
        Assert.True(expected == shown, $"{kind}: {shown}");
    }

    [Fact]
    public void An_address_is_an_assets_path_with_or_without_its_extension_a_file_path_or_a_file_url()
    {
        _host.AddFile("videos/colours.gif", ThreeColours());
        // A real file is needed because two of the addresses below point at the disk and not into
        // the host's assets. The random name keeps test runs from meeting each other's file.
        string file = Path.Combine(Path.GetTempPath(), $"gourmelle-video-{Guid.NewGuid():N}.gif");
        File.WriteAllBytes(file, ThreeColours());
        try
        {
            // Four ways to write an address: an asset without and with its extension, an absolute
            // path, and the same path as a file URL.
            foreach (var url in new[] { "videos/colours", "videos/colours.gif", file, new Uri(file).AbsoluteUri })
            {
                var player = Player(url);
                player.Prepare();
                FinishPreparing(player);
                Assert.True(player.isPrepared, url);
                Assert.Equal(3, player.frameCount);
            }
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the file behind.
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("", "no address")]
    [InlineData("videos/none", "there is no such file under the assets folder")]
    [InlineData("ftp://example.com/steam.gif", "only files and web addresses can be played")]
    [InlineData("videos/text.gif", "not an image")]
    public void An_address_that_cannot_be_played_is_reported_and_leaves_the_player_unprepared(string url, string problem)
    {
        // Starts with the letters GIF but is no image, so the failure has to come from decoding
        // and not from a missing file.
        _host.AddFile("videos/text.gif", "GIF? no, a text"u8.ToArray());
        using var log = Log.Capture();
        var player = Player(url);
        player.Play();
        // GetResult rethrows what a task failed with, so this line also requires that the failure
        // stays out of the preparation task and is reported only by event and log.
        Finish(player.preparation);
        // More frames than the report needs; the list below still has to hold a single error.
        _host.Step(3, Step);
        string message = $"VideoPlayer cannot play '{url}': {problem}";
        Assert.Equal(["error " + message], _events);
        Assert.True(log.Contains(LogLevel.Error, message));
        Assert.False(player.isPrepared || player.isPlaying);
    }

    [Fact]
    public void A_web_address_is_downloaded_and_a_failed_download_is_reported_without_its_query()
    {
        byte[] gif = ThreeColours();
        using var server = new LoopbackHttpServer(async c =>
        {
            // AbsolutePath leaves out the query, so the ticket does not affect which file is
            // found.
            bool found = c.Request.Url!.AbsolutePath == "/steam.gif";
            c.Response.StatusCode = found ? 200 : 404;
            if (found) await c.Response.OutputStream.WriteAsync(gif);
        });
        var player = Player(server.Url("/steam.gif?ticket=abc"));
        player.Play();
        // The download's duration is unknown, so the test waits for the condition instead of
        // counting steps.
        _host.Until(() => player.isPlaying, "the downloaded video to play");
        Assert.Equal(["prepared 3", "started"], _events);

        // Capturing starts after the good video is playing, so the single error expected below
        // belongs to the missing one.
        using var log = Log.Capture();
        var missing = Player(server.Url("/gone.gif?ticket=secret"));
        missing.Play();
        // Two events came from the first player, so a third one is the report for the second.
        _host.Until(() => _events.Count > 2, "the failed download to be reported");
        string message = Assert.Single(log.Messages(LogLevel.Error));
        // The message names the address without its query. The next check covers the whole text,
        // so the query must not turn up in the stated reason either.
        Assert.StartsWith($"VideoPlayer cannot play '{server.Url("/gone.gif")}': the download failed", message);
        Assert.DoesNotContain("secret", message);
        Assert.False(missing.isPrepared);
    }

    [Fact]
    public void A_new_address_while_preparing_drops_the_old_one()
    {
        _host.AddFile("videos/colours.gif", ThreeColours());
        _host.AddFile("videos/two.gif", Encode(W, H, Palette, [Full(GREEN, 10), Full(BLUE, 10)]));
        var player = Player("videos/colours");
        player.Play();
        // Kept here because player.preparation belongs to the new address after the second Play.
        var first = player.preparation;
        player.url = "videos/two";
        player.Play();
        // The dropped decode is finished too, so its late result has every chance to arrive in the
        // next frame. If it were not ignored, "prepared 3" would appear in the list.
        Finish(first);
        FinishPreparing(player);
        _host.Step(Step);
        Assert.Equal(["prepared 2", "started"], _events);
        // The second video begins with green and the first with red, so the pixel shows which one
        // is playing.
        Assert.Equal(Colours[GREEN], Pixel(player, 0, 0));
    }
}
