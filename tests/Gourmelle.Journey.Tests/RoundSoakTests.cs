using System.Globalization;
using System.Text.Json;
using com.quorvane.contracts;
using Gourmelle.Journey.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// A bounded run, not part of the suite: GOURMELLE_SOAK_ROUNDS=10 plays that many rounds in one window
/// (plate the tarts, shoot, back; voting closed by the debug event; the result collected with its
/// reveal; back to the tables) and reads what the game holds after each. Nothing may grow from round to
/// round but the photos the image cache keeps (about 30, or every result while Results lists more). docs/benchmarks.md has its figures.
/// </summary>
public sealed class RoundSoakTests(ITestOutputHelper output) : IDisposable
{
    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Waits for the results news in the banner. The first rounds' plates vote for three minutes, and
    /// each one's reminder falls due in the game then (there is no desktop service here), at the head
    /// of the banner's queue: tapping it through shows the news behind it.
    /// </summary>
    static async Task ResultsNewsAsync(DriveSession drive)
    {
        const string reminder = "Your plate is in the spotlight";
        for (int tries = 0; tries < 15; tries++)
        {
            if ((await drive.SendAsync("expect \"Results are in!\" 1")).GetProperty("ok").GetBoolean()) return;
            if ((await drive.SendAsync($"expect \"{reminder}\" 0")).GetProperty("ok").GetBoolean())
                await drive.SendOkAsync($"tap \"{reminder}\"");
        }
        await drive.SendOkAsync("expect \"Results are in!\" 1");
    }

    static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("GOURMELLE_SOAK_ROUNDS"), out int n) ? n : 0;

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task Repeated_rounds_leave_no_texture_render_target_or_memory_behind()
    {
        GourmelleApp.SkipWithoutDisplay();
        Skip.If(Rounds < 2, "a bounded run: set GOURMELLE_SOAK_ROUNDS (10 for the figures)");
        int starts = _app.EmbeddedServerStarts();
        await using var drive = _app.Drive();
        var server = await _app.EmbeddedServerAsync(starts);
        using var cook = await ServerPlayer.RegisterAsync(server, "soak_chef", "tea-and-tarts", "Sam");
        // two plates behind her, collected, so Results opens and both tables are open again
        var first = await cook.PlateAsync("tarts", 1);
        await cook.UnlockAsync("drinks");
        var second = await cook.PlateAsync("drinks", 2);
        await cook.EventAsync(EventKeys.DebugFinishVoting);
        await cook.ClaimAsync(first);
        await cook.ClaimAsync(second);
        await MenuDriving.SignInAsync(drive, "soak_chef", "tea-and-tarts");

        var figures = new List<JsonElement>();
        for (int round = 1; round <= Rounds; round++)
        {
            await drive.SendAllAsync(FirstSession.OpenTarts + "\n" + FirstSession.PlateTarts + "\n" + FirstSession.ShootWithFrosted + "\n" + FirstSession.InVotingAndBack);
            await cook.EventAsync(EventKeys.DebugFinishVoting);
            await ResultsNewsAsync(drive);
            await drive.SendAllAsync("""
                tap "Results"
                expect "Collect" 10
                tap @Collect#0
                expect "Prizes by star rating" 10
                wait 3.5
                tap "Back"
                tap "Plate"
                """);
            // the end of the first-time flow asks its question once
            if ((await drive.SendAsync("expect ~\"You've styled every table\" 1")).GetProperty("ok").GetBoolean())
                await drive.SendOkAsync("tap \"Not now\"");
            await drive.SendAllAsync("""
                expect "Open now" 5
                wait 2
                """);
            var memory = await drive.SendOkAsync("memory");
            figures.Add(memory);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}: managed {1:0.0} MB, resident {2:0.0} MB (peak {3:0.0} MB), textures {4}, render targets {5}, meshes {7}, cached photos {6}",
                round, memory.GetProperty("managedBytes").GetInt64() / 1e6, memory.GetProperty("workingSetBytes").GetInt64() / 1e6,
                memory.GetProperty("peakWorkingSetBytes").GetInt64() / 1e6, memory.GetProperty("textures").GetInt32(),
                memory.GetProperty("renderTargets").GetInt32(), memory.GetProperty("cachedPhotos").GetInt32(), memory.GetProperty("meshes").GetInt32()));
        }
        var run = await drive.EndAsync();
        run.AssertSucceeded();

        // from the second round on (the first warms every cache and pool), only the cached photos may add up
        int Held(JsonElement m, string name) => m.GetProperty(name).GetInt32();
        var (from, to) = (figures[1], figures[^1]);
        Assert.Equal(Held(from, "renderTargets"), Held(to, "renderTargets"));
        Assert.Equal(Held(from, "meshes"), Held(to, "meshes"));
        Assert.Equal(Held(from, "textures") - Held(from, "cachedPhotos"), Held(to, "textures") - Held(to, "cachedPhotos"));
        // the Results list holds every result's photo: two plates before the rounds, one a round
        Assert.InRange(Held(to, "cachedPhotos"), 0, Math.Max(31, Rounds + 2));
    }
}
