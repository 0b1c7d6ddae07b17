using Gourmelle.Journey.Tests.Support;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// A player alone on the embedded server, with no other real player anywhere: the vote window still
/// has plated dishes to judge, the community's photos from the gallery the game ships.
/// </summary>
public sealed class CommunityGalleryJourneyTests : IDisposable
{
    const string Password = "scoops-and-sips";

    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task A_player_alone_judges_the_communitys_plated_photos()
    {
        GourmelleApp.SkipWithoutDisplay();
        int starts = _app.EmbeddedServerStarts();
        await using var drive = _app.Drive();
        var server = await _app.EmbeddedServerAsync(starts);

        // three plates of her own open voting; nobody else plays
        using var ann = await ServerPlayer.RegisterAsync(server, "ann_alone", Password, "Ann");
        await ann.PlateUntilVotingOpensAsync();
        // the server's worker (every 5 s) enters the gallery's photos
        await Task.Delay(TimeSpan.FromSeconds(6));

        await MenuDriving.SignInAsync(drive, "ann_alone", Password);
        await drive.SendOkAsync("tap \"Vote\"");
        await drive.SendOkAsync("expect ~\"Time to be the judge!\" 10");
        await drive.SendOkAsync("tap \"OK\"");
        await drive.SendOkAsync("expect \"0/5\" 10");
        await drive.SendOkAsync("expect @\"Photo A/Frame/Photo\" 20");
        await drive.SendOkAsync("expect @\"Photo B/Frame/Photo\" 20");
        // every photo there is the community's: the simulated players' names, never hers
        foreach (var side in new[] { "A", "B" })
        {
            string author = await MenuDriving.TextAtAsync(drive, $"@\"Photo {side}/Details/Author\"");
            Assert.False(string.IsNullOrEmpty(author) || author == "Ann", $"photo {side} is by '{author}'");
        }
        await drive.SendOkAsync("wait 1");
        await drive.SendOkAsync("shot vote-community.png");
        await drive.SendOkAsync("tap @\"Photo A\"");
        await drive.SendOkAsync("expect \"1/5\" 5");

        var run = await drive.EndAsync();
        Assert.Equal(0, run.exitCode);
        Assert.DoesNotContain("[error]", run.log);
        MenuDriving.KeepShot(run, "vote-community.png");
    }
}
