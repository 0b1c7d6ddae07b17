using com.quorvane.engine.net;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.backend;

namespace Gourmelle.Game.Tests.Backend.Support;

/// <summary>
/// A game test whose backend work crosses a real network: frames are stepped with a millisecond's
/// pause between them while the answer is on its way, and every wait is bounded.
/// </summary>
public abstract class BackendTest : GameTest
{
    readonly List<IDisposable> _owned = new();

    /// <summary>Retries and health checks quick enough for a test to see a server go and come back.</summary>
    internal static BackendOptions Quick(Uri address, string? credentialsFolder = null) => Quick(Task.FromResult<Uri?>(address), credentialsFolder);

    internal static BackendOptions Quick(Task<Uri?> address, string? credentialsFolder = null) => new()
    {
        serverAddress = address,
        serverKey = "test",
        credentialsFolder = credentialsFolder,
        requestTimeout = TimeSpan.FromSeconds(10),
        firstRetryDelay = TimeSpan.FromMilliseconds(50),
        maxRetryDelay = TimeSpan.FromMilliseconds(200),
        healthCheckInterval = TimeSpan.FromMilliseconds(100),
    };

    /// <summary>A client this test owns (disposed with it), installed as the one game code uses unless told otherwise.</summary>
    internal BackendClient Client(BackendOptions options, bool install = true)
    {
        var client = new BackendClient(options);
        _owned.Add(client);
        if (install) BackendClient.Install(client);
        return client;
    }

    /// <summary>Another player's client, with credentials in a folder of its own.</summary>
    internal BackendClient OtherPlayer(Uri address) =>
        Client(Quick(address, Path.Combine(Application.persistentDataPath, "other-" + Guid.NewGuid().ToString("N")[..8])), install: false);

    protected void WaitUntil(Func<bool> condition, string what, int maxFrames = 20_000) => StepUntil(host, condition, what, maxFrames);

    /// <summary>Steps <paramref name="host"/> with a millisecond's pause between frames until <paramref name="condition"/> holds, or fails the test.</summary>
    internal static void StepUntil(com.quorvane.engine.hosting.HeadlessHost host, Func<bool> condition, string what, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            host.Step(Frame);
            if (condition()) return;
            Thread.Sleep(1);
        }
        Assert.Fail($"Gave up waiting for {what} after {maxFrames} frames.");
    }

    /// <summary>The task's result, once a frame has delivered it.</summary>
    protected T Await<T>(Task<T> task, string what)
    {
        WaitUntil(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The answer, which must be a success.</summary>
    protected T Ok<T>(Task<T> request, string what = "the request") where T : BackendResponse
    {
        var response = Await(request, what);
        Assert.False(response.HasErrors, $"{what}: {response.JSONString}");
        return response;
    }

    /// <summary>Waits for the client, signs the device in and gives the account a display name.</summary>
    internal string SignIn(BackendClient client, string displayName)
    {
        WaitUntil(() => client.Available, "the client to become available");
        var signIn = Ok(client.DeviceAuthenticationAsync(), "device authentication");
        Ok(client.ChangeUserDetailsAsync(displayName), "the display name");
        return signIn.UserId!;
    }

    /// <summary>One plate of <paramref name="client"/>'s player: enter, upload, await the upload-complete message, store. Returns the photo data identifier.</summary>
    internal string Plate(BackendClient client, string sceneId, params string[] props)
    {
        Ok(client.CustomEventAsync(com.quorvane.contracts.EventKeys.EnterEvent, new EventAttributeSet().Set("EVENT_ID", sceneId)), "ENTER_EVENT");
        var address = Ok(client.UploadAddressAsync(), "the upload address");
        string? uploaded = null;
        void OnUploaded(UploadCompletePushMessage m) => uploaded = m.UploadId;
        client.UploadCompleteReceived += OnUploaded;
        using (var post = PostPhoto(address.Url!))
            Assert.Equal(WebRequestResult.Success, post.result);
        WaitUntil(() => uploaded is not null, "the upload-complete message");
        client.UploadCompleteReceived -= OnUploaded;
        var data = BackendEvents.CreatePhotoData(sceneId, sceneId, null, props, 60, uploaded!, 0, 0);
        var stored = Ok(client.CustomEventAsync(com.quorvane.contracts.EventKeys.StorePhotoData, new EventAttributeSet().Set("DATA", data)), "STORE_PHOTO_DATA_V2");
        return stored.ScriptData!.GetString("uuid")!;
    }

    /// <summary>Posts a JPEG to an upload address as the final photo stage does.</summary>
    protected WebRequest PostPhoto(string url, string fileName = "Ann_tarts.jpg")
    {
        var photo = new Texture2D(64, 64);
        photo.Fill(new com.quorvane.engine.math.Color32(200, 120, 60, 255));
        var request = WebRequest.Post(url, new WebForm().AddBinaryData(com.quorvane.contracts.ApiRoutes.UploadFileField, photo.EncodeToJPG(50), fileName, "image/jpg"));
        request.timeout = 60;
        Await(request.SendAsync(), "the photo upload");
        return request;
    }

    public override void Dispose()
    {
        foreach (var o in _owned) o.Dispose();
        base.Dispose();
    }
}
