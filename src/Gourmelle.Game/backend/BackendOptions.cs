namespace com.quorvane.foodgame.backend;

/// <summary>Where the backend client connects and how patiently.</summary>
public sealed class BackendOptions
{
    /// <summary>
    /// The server's base address, or a task that yields it once the server is up (the embedded server
    /// starts beside the window). Null, or a task that fails or yields null: no server, every request
    /// fails as a time-out and the client never becomes available.
    /// </summary>
    public Task<Uri?>? serverAddress;

    /// <summary>
    /// Names the server the stored token belongs to, so that the token of one server is never sent to
    /// another ("embedded" for the game's own server, whatever port it got; the address for a hosted one).
    /// </summary>
    public string serverKey = "default";

    /// <summary>Folder of the credentials file; null: the player's data folder.</summary>
    public string? credentialsFolder;

    /// <summary>Longest wait for one request, from sending to the last byte of the answer.</summary>
    public TimeSpan requestTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Longest wait for one health check.</summary>
    public TimeSpan healthTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Pause before the first reconnection attempt; it doubles with every failed one, up to <see cref="maxRetryDelay"/>.</summary>
    public TimeSpan firstRetryDelay = TimeSpan.FromSeconds(0.5);

    public TimeSpan maxRetryDelay = TimeSpan.FromSeconds(8);

    /// <summary>How often the server is checked while there is no push connection to notice its loss.</summary>
    public TimeSpan healthCheckInterval = TimeSpan.FromSeconds(5);

    /// <summary>Options for a server at a known address.</summary>
    public static BackendOptions ForAddress(Uri address, string? serverKey = null) => new()
    {
        serverAddress = Task.FromResult<Uri?>(address),
        serverKey = serverKey ?? address.AbsoluteUri,
    };
}
