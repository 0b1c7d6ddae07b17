/*
 * Starts the built app in a child dotnet process and judges what it leaves behind. Run drains both
 * output streams and returns the exit code with their text; AssertShowsAGameScreen samples the
 * colours of a PNG the app has saved. The two share no state, so the caller has to know the
 * screenshot's path.
 */
using System.Diagnostics;
using SkiaSharp;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>Runs the real app as a player would, and reads what its window showed.</summary>
static class AppRun
{
    public static bool displayAvailable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the app to the end of its frames; returns its exit code and output.</summary>
    public static async Task<(int exitCode, string output)> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "gourmelle.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a redirected pipe nobody
        // reads would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // With the whole tree dead the pipes close, which lets the two reads awaited in the
            // message below finish.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not finish its frames within 90 seconds:\n" + await stdout + await stderr);
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>Not a blank window: mostly the game's cream background, with dark text on it.</summary>
    public static void AssertShowsAGameScreen(string png)
    {
        Assert.True(new FileInfo(png).Length > 1000, "the screenshot is missing or empty");
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        int cream = 0, dark = 0, all = 0;
        // One pixel in sixteen is read: a 540 × 960 image gives 135 × 240 = 32,400 samples, of
        // which more than 8,100 must be cream.
        for (int y = 0; y < bitmap.Height; y += 4)
            for (int x = 0; x < bitmap.Width; x += 4)
            {
                var c = bitmap.GetPixel(x, y);
                all++;
                if (Math.Abs(c.Red - 0xFF) <= 3 && Math.Abs(c.Green - 0xF6) <= 3 && Math.Abs(c.Blue - 0xEC) <= 3) cream++;
                // The sum must stay under 288, an average of 96 per channel.
                if (c.Red + c.Green + c.Blue < 3 * 0x60) dark++;
            }
        Assert.True(cream > all / 4, $"{cream} of {all} sampled pixels are the background colour");
        Assert.True(dark > 20, $"only {dark} of {all} sampled pixels are dark enough to be text");
    }
}
