/*
 * Follows a shot from the shutter to the stored record, and what the player is told when a step
 * fails. A submission makes three requests in order: one for an upload address, the upload itself,
 * then the record. The tests set up a server first, go to the photo stage, shoot, and wait until
 * finalPanel has stopped submitting before they read the popup or the server's rows. RefuseOnce
 * breaks a single step of the real server; a fake backend covers the case where the upload is
 * never announced.
 */
using System.Text.Json;
using com.quorvane.engine.platform;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using com.quorvane.foodgame.ui;
using com.quorvane.server.data;
using Gourmelle.Game.Tests.Backend.Support;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;

namespace Gourmelle.Game.Tests.Photo;

/// <summary>The final photo stage submitting a plate of tarts to the game's real server, and to servers that fail on the way.</summary>
public sealed class FinalPhotoPanelTests : PhotoStageTest
{
    /// <summary>
    /// Holds only the fixed start of the popup's text, so a test can cut it off by its length and
    /// look at the detail alone.
    /// </summary>
    const string UPLOAD_ERROR = "Your photo didn't make it to the tasting table.\nError: ";

    /// <summary>A server fault that answers <paramref name="status"/> to the first request matching <paramref name="matches"/>, once.</summary>
    static Func<HttpContext, RequestDelegate, Task> RefuseOnce(Func<HttpRequest, bool> matches, int status = 503)
    {
        // The closure keeps this counter, so each call of RefuseOnce has its own. The path is
        // tested first, so other requests do not use up the refusal, and the atomic exchange lets
        // only one of several simultaneous requests see the zero. A retry of the same step
        // therefore gets through.
        int refused = 0;
        return async (context, next) =>
        {
            if (matches(context.Request) && Interlocked.Exchange(ref refused, 1) == 0)
            {
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("{\"error\":{\"code\":\"unavailable\",\"message\":\"Not now.\"}}");
                return;
            }
            await next(context);
        };
    }

    /// <summary>
    /// Compares the start of the path, so the trailing slash matters: "/api/v1/files/upload/"
    /// matches an upload to a ticket but not the request to "/api/v1/files/upload-url".
    /// </summary>
    static bool Post(HttpRequest r, string pathStart) => r.Method == "POST" && r.Path.Value!.StartsWith(pathStart, StringComparison.Ordinal);

    /// <summary>
    /// The strength comes after the filter has settled, because settling brings back the filter's
    /// own strength and would overwrite a value set earlier.
    /// </summary>
    void Shoot(string filter, float strength)
    {
        Settle(filter);
        menu.OnEffectStrength(strength);
        photoPanel.OnPressedShoot();
    }

    List<com.quorvane.server.data.Photo> Records(GameServer server) => server.Query(db => db.Photos.ToListAsync());

    int Uploads(GameServer server) => server.Query(db => db.Uploads.CountAsync());

    [Fact]
    public void A_shot_is_uploaded_recorded_cached_and_announced_in_voting_with_a_reminder_when_voting_ends()
    {
        var server = Server();
        ToPhotoStage();
        // Watched before the shot, since the list starts with the value at that moment and grows
        // with each change. That is how the whole course false, true, false can be checked at the
        // end.
        var uploading = Watch<bool>(finalPanel, "UploadingPhoto");
        var voting = Watch<bool>(finalPanel, "VisibleVotingMessage");
        Settle("Juicy");
        menu.OnEffectStrength(0.6f);
        host.Step(60, Frame);
        photoPanel.OnPressedShoot();
        Assert.True(uploading[^1]);
        var photo = logic.FinalPhoto.photo!;
        Assert.Equal((1080, 1080), (photo.width, photo.height));

        // Both conditions are needed: the record must be stored and the panel must have finished
        // its work, or the last change of UploadingPhoto could still be missing.
        WaitUntil(() => finalPanel.stored && !finalPanel.submitting, "the stored record");
        Assert.Equal([false, true, false], uploading);
        Assert.True(voting[^1]);

        var record = Assert.Single(Records(server));
        // The 60 is read from SpentCoins; it is not the strength of 0.6 set above, which this test
        // does not compare with the record.
        Assert.Equal(("tarts", "Juicy", 60, 2), (record.SceneId, record.Filter, record.SpentCoins, record.SpentGems));
        // The timer may show one more whole second now than when the photo was recorded, so one
        // second less is accepted, but nothing above the present value.
        Assert.InRange(record.Timer, (long)logic.TimerValue.TotalSeconds - 1, (long)logic.TimerValue.TotalSeconds);
        // Keeps the props recorded with a count of exactly 1 and sorts their names, so the order
        // inside the JSON does not matter.
        Assert.Equal(new[] { "glass_cake_stand", "icing_sugar", "lemon_curd", "shortcrust_case", "strawberries", "whipped_cream" },
            JsonDocument.Parse(record.PropsJson).RootElement.EnumerateObject().Where(p => p.Value.GetInt32() == 1).Select(p => p.Name).Order());
        Assert.Equal(1, Uploads(server));
        Assert.True(ImageCacher.HasTexture(record.UploadId));

        // the reminder comes when the scene's voting ends
        Assert.True(PlayerProfile.TryGetSceneState("tarts", out var state));
        var reminder = Assert.Single(LocalNotifications.scheduled);
        // submitTime is in Unix seconds, so it is turned into a UTC date before the comparison.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(state.submitTime).UtcDateTime, reminder.dueUtc, TimeSpan.FromSeconds(2));
        Assert.Equal(("Your plate is in the spotlight", NotificationIcon.Message), (reminder.title, reminder.smallIcon));

        finalPanel.OnPressedOk();
        Assert.False(voting[^1]);
    }

    /// <summary>
    /// One case for each request of a submission, in the order they are made. The label is more
    /// than a description: the test compares it with "a refused record" to expect the extra
    /// warning, so the two texts must stay the same.
    /// </summary>
    public static TheoryData<string, Func<HttpRequest, bool>> Failures => new()
    {
        { "no upload address", r => Post(r, "/api/v1/files/upload-url") },
        { "a refused upload", r => Post(r, "/api/v1/files/upload/") },
        { "a refused record", r => Post(r, "/api/v1/events/STORE_PHOTO_DATA_V2") },
    };

    /// <summary>
    /// The server refuses the chosen step once with 503, so the first attempt fails and Retry
    /// succeeds. When the record is the refused step, the upload is already on the server, and a
    /// count of one upload at the end shows that Retry used it again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_on_the_way_offers_retry_and_leave_and_retry_goes_on_without_uploading_the_photo_twice(string what, Func<HttpRequest, bool> step)
    {
        var server = Server(RefuseOnce(step));
        ToPhotoStage();
        var popup = Watch<string>(root.Popup, "TextMessage");
        var buttons = (Watch<string>(root.Popup, "TextButton1"), Watch<string>(root.Popup, "TextButton2"));
        using var log = com.quorvane.engine.core.Log.Capture();
        Shoot("Toasty", 1f);
        var photo = logic.FinalPhoto.photo;
        WaitUntil(() => !finalPanel.submitting, "the failure");
        Assert.StartsWith(UPLOAD_ERROR, popup[^1]);
        // the detail follows: the server's answer, or what the upload met
        string detail = popup[^1][UPLOAD_ERROR.Length..];
        Assert.True(detail.Contains("Not now.", StringComparison.Ordinal) || detail.Contains("503", StringComparison.Ordinal), detail);
        Assert.Equal(("Retry", "Leave"), (buttons.Item1[^1], buttons.Item2[^1]));
        // A new watch starts with the present value, so this reads that the panel still counts as
        // uploading while the popup waits for an answer.
        Assert.True(Watch<bool>(finalPanel, "UploadingPhoto")[^1], what);
        if (what == "a refused record") Assert.Contains("Failed to set photo meta", log.Messages(com.quorvane.engine.core.LogLevel.Warning));

        // Counted after the failure and before Retry, so an equal count later means the second
        // attempt left no additional texture alive.
        int textures = Texture2D.liveCount;
        root.Popup.OnPressedButton1();
        WaitUntil(() => finalPanel.stored, "the stored record after Retry");
        // the photo the player shot goes on; nothing is captured again
        Assert.Same(photo, logic.FinalPhoto.photo);
        Assert.Equal(textures, Texture2D.liveCount);
        Assert.Single(Records(server));
        Assert.Equal(1, Uploads(server));
    }

    [Fact]
    public void When_the_server_never_announces_the_upload_retry_records_the_photo_its_answer_named()
    {
        // a server with no push connection: it answers, stores nothing and announces nothing
        using var fake = new FakeBackend()
            .Answer("POST /api/v1/auth/device", 200, "{\"displayName\":\"Ann\",\"userId\":\"u1\",\"token\":\"t\"}")
            .Answer("GET /api/v1/account", 200, "{\"displayName\":\"Ann\",\"userId\":\"u1\",\"currencies\":{\"COINS\":100,\"GEM\":5},\"scriptData\":{}}")
            .Answer("POST /api/v1/events/STORE_PHOTO_DATA_V2", 200, "{\"scriptData\":{\"uuid\":\"p1\"}}");
        // Added in a second step because the upload address contains the fake's own base address,
        // which is known only once the fake exists.
        fake.Answer("POST /api/v1/files/upload-url", 200, $"{{\"uploadUrl\":\"{fake.BaseAddress}api/v1/files/upload/ticket\"}}")
            .Answer("POST /api/v1/files/upload/ticket", 200, "{\"uploadId\":\"up-7\"}");
        // Installed before the photo stage opens, so that the submission goes to the fake.
        var client = new com.quorvane.foodgame.backend.BackendClient(BackendTest.Quick(fake.BaseAddress));
        com.quorvane.foodgame.backend.BackendClient.Install(client);
        try
        {
            ToPhotoStage();
            var popup = Watch<string>(root.Popup, "TextMessage");
            Shoot("None", 1f);
            WaitUntil(() => !finalPanel.submitting, "the time-out");
            Assert.Equal(UPLOAD_ERROR + "the server did not announce the uploaded photo within 20 seconds", popup[^1]);

            root.Popup.OnPressedButton1();
            WaitUntil(() => finalPanel.stored, "the stored record");
            // Two attempts but one upload: the id "up-7" from the first answer is kept and sent as
            // photoImageID on Retry. The record is also posted only once, as the first attempt
            // ended while waiting for the announcement.
            Assert.Single(fake.Requests, r => r.method == "POST" && r.path == "/api/v1/files/upload/ticket");
            Assert.Contains("\"photoImageID\":\"up-7\"", Assert.Single(fake.Requests, r => r.method == "POST" && r.path == "/api/v1/events/STORE_PHOTO_DATA_V2").body);
        }
        finally
        {
            // Runs when an assertion fails too, and before the fake is disposed, so the client
            // does not outlive the server it talks to.
            client.Dispose();
        }
    }

    [Theory]
    [InlineData(true)]    // Leave, from the popup of a refused upload
    [InlineData(false)]   // back to the menu once the photo is in voting
    public void The_photo_and_the_previews_are_freed_on_the_way_out(bool failing)
    {
        // Only the Leave case gets a fault; the other submission has to succeed so that the panel
        // can return from voting.
        Server(failing ? RefuseOnce(r => Post(r, "/api/v1/files/upload/")) : null);
        ToPhotoStage();
        Shoot("Frosted", 0.5f);
        var photo = logic.FinalPhoto.photo;
        var previews = menu.FilterItems.Select(i => i.previewTarget).ToList();
        Assert.All(previews, t => Assert.True(t != null));
        WaitUntil(() => !finalPanel.submitting, "the end of the submission");
        if (failing) root.Popup.OnPressedButton2();
        else finalPanel.ReturnToMainMenu();
        host.Step(2, Frame);

        Assert.Equal("MainMenu", SceneManager.GetActiveScene()!.name);
        // The variables still hold their references, so a preview that was not null above can
        // equal null now only because its type's own operator reports a destroyed object.
        // Assert.Null would look at the bare reference.
        Assert.True(photo == null);
        Assert.All(previews, t => Assert.True(t == null));
        // Also catches a pooled target that was borrowed on the way and not given back.
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }
}
