using System.Diagnostics;
using SkiaSharp;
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

    static bool displayAvailable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the app to the end of its frames; returns its exit code and output.</summary>
    async Task<(int exitCode, string output)> RunApp(params string[] args)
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
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not finish its frames within 90 seconds:\n" + await stdout + await stderr);
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task The_app_boots_into_the_main_menu_with_its_embedded_server_and_saves_a_screenshot()
    {
        Skip.If(!displayAvailable, "journey test: there is no display (run under xvfb-run).");
        string data = Path.Combine(_dir, "data");
        string shot = Path.Combine(_dir, "menu.png");

        var (exitCode, output) = await RunApp("--frames", "120", "--screenshot", shot, "--data-dir", data);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.True(new FileInfo(shot).Length > 1000, "the screenshot is missing or empty");
        AssertShowsTheWelcomeScreen(shot);
        Assert.True(File.Exists(Path.Combine(data, "gourmelle-server.db")), "the embedded server made no database");
        string log = File.ReadAllText(Path.Combine(data, "gourmelle.log"));
        Assert.DoesNotContain("[error]", log);
    }

    /// <summary>Not a blank window: mostly the screen's cream background, with dark text on it.</summary>
    static void AssertShowsTheWelcomeScreen(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        int cream = 0, dark = 0, all = 0;
        for (int y = 0; y < bitmap.Height; y += 4)
            for (int x = 0; x < bitmap.Width; x += 4)
            {
                var c = bitmap.GetPixel(x, y);
                all++;
                if (Math.Abs(c.Red - 0xFF) <= 3 && Math.Abs(c.Green - 0xF6) <= 3 && Math.Abs(c.Blue - 0xEC) <= 3) cream++;
                if (c.Red + c.Green + c.Blue < 3 * 0x60) dark++;
            }
        Assert.True(cream > all / 4, $"{cream} of {all} sampled pixels are the background colour");
        Assert.True(dark > 20, $"only {dark} of {all} sampled pixels are dark enough to be text");
    }

    [Fact]
    public async Task A_bad_option_is_refused_with_the_usage()
    {
        var (exitCode, output) = await RunApp("--window", "wide");
        Assert.Equal(2, exitCode);
        Assert.Contains("--window takes WIDTHxHEIGHT", output);
        Assert.Contains("usage: gourmelle", output);
    }
}
