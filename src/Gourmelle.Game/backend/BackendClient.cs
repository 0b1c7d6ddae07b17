using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using Microsoft.AspNetCore.SignalR.Client;

namespace com.quorvane.foodgame.backend;

/// <summary>
/// The game's client of its backend server: requests over HTTP, pushed messages over the push hub.
/// <list type="bullet">
/// <item>Every request is awaitable and never fails its task: what went wrong is in the response
/// (<see cref="BackendResponse.HasErrors"/>). The network work runs on the thread pool; every
/// completion, pushed message and availability change reaches game code on the main thread.</item>
/// <item><see cref="Available"/> follows the health check and, once the device is signed in, the push
/// connection. When either is lost the client retries, waiting longer after each failure.</item>
/// <item>The device id and the token are stored in the data folder (<see cref="DeviceCredentials"/>)
/// and never logged.</item>
/// </list>
/// The app installs the client it made (<see cref="Install"/>); until then <see cref="Instance"/> is a
/// client without a server, never available, whose requests fail as time-outs.
/// </summary>
public sealed class BackendClient : IDisposable, IAsyncDisposable
{
    static BackendClient? s_instance;

    /// <summary>The client game code talks to.</summary>
    public static BackendClient Instance => s_instance ??= new BackendClient(new BackendOptions());

    /// <summary>Makes <paramref name="client"/> the one game code talks to; the caller keeps owning it.</summary>
    public static void Install(BackendClient? client) => s_instance = client;

    readonly BackendOptions _options;
    readonly Task<Uri?> _address;
    readonly HttpClient _http;
    readonly Lazy<DeviceCredentials> _credentials;
    TaskCompletionSource _tokenChanged = NewSignal();
    CancellationTokenSource? _generation;
    int _generationId;
    Task _supervisor = Task.CompletedTask;
    volatile bool _disposed;

    public BackendClient(BackendOptions options)
    {
        _options = options;
        _address = ResolveAsync(options.serverAddress);
        _http = new HttpClient(new SocketsHttpHandler { UseCookies = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _credentials = new(() => new DeviceCredentials(options.credentialsFolder ?? Application.persistentDataPath, options.serverKey));
        if (options.serverAddress is not null) StartGeneration();
    }

    /// <summary>The server answers its health check and, while the device is signed in, the push connection is up.</summary>
    public bool Available { get; private set; }

    /// <summary>
    /// What answers at the server's address while it is not a Gourmelle server, in a few words for the
    /// screen ("a web page", "another service", "an unreadable answer", "an error (404)"); null while
    /// the server answers as itself, while nothing answers, and before the first check. Main thread.
    /// </summary>
    public string? WrongServerAnswer { get; private set; }

    /// <summary>This device holds a token for this server (it was signed in, and the server has not refused the token since).</summary>
    public bool Authenticated => _credentials.Value.token is not null;

    /// <summary>Raised on the main thread when <see cref="Available"/> changes, with its new value.</summary>
    public event Action<bool>? AvailabilityChanged;

    /// <summary>Pushed script messages, on the main thread.</summary>
    public event Action<ScriptPushMessage>? ScriptMessageReceived;

    /// <summary>Pushed upload-complete messages, on the main thread.</summary>
    public event Action<UploadCompletePushMessage>? UploadCompleteReceived;

    /// <summary>Drops the connection and starts it anew (not available until it is back). Call on the main thread.</summary>
    public void Reset()
    {
        if (_disposed || _options.serverAddress is null) return;
        StopGeneration();
        SetAvailable(false);
        StartGeneration();
    }

    /// <summary>
    /// Forgets this device's token for this server and starts the connection anew: the next sign-in
    /// verification signs the device in afresh, to the device's own account. Call on the main thread.
    /// </summary>
    public void SignOut()
    {
        if (_disposed) return;
        if (_credentials.Value.token is { } token) TokenRejected(token);
        Reset();
    }

    // ---- operations ----

    /// <summary>Signs this device in, making its account on first use. The response has display name (may be empty), user id and the new-player flag.</summary>
    public Task<AuthenticationResponse> DeviceAuthenticationAsync() =>
        Authenticate(ApiRoutes.AuthDevice, () => JsonSerializer.Serialize(new DeviceSignInRequest(_credentials.Value.deviceId)));

    /// <summary>Signs in to a user-name account. A missing user shows as "DETAILS" in the errors object.</summary>
    public Task<AuthenticationResponse> AuthenticationAsync(string userName, string password) =>
        Authenticate(ApiRoutes.AuthLogin, () => JsonSerializer.Serialize(new SignInRequest(userName, password)));

    /// <summary>Makes a user-name account and signs in to it. A refused name shows as "USERNAME" (a text for the player) in the errors object.</summary>
    public Task<AuthenticationResponse> RegistrationAsync(string userName, string password, string displayName) =>
        Authenticate(ApiRoutes.AuthRegister, () => JsonSerializer.Serialize(new RegisterRequest(userName, password, displayName)));

    public Task<AccountResponse> AccountDetailsAsync() =>
        Request(HttpMethod.Get, ApiRoutes.Account, null, a => new AccountResponse(a));

    public Task<BackendResponse> ChangeUserDetailsAsync(string displayName) =>
        Request(HttpMethod.Post, ApiRoutes.AccountDetails, () => JsonSerializer.Serialize(new ChangeDetailsRequest(displayName)), a => new BackendResponse(a));

    /// <summary>Sends a custom event; the response's script data is the server scripts' answer.</summary>
    public Task<BackendResponse> CustomEventAsync(string eventKey, EventAttributeSet? attributes = null)
    {
        var body = attributes?.ToNode() ?? new JsonObject();
        return Request(HttpMethod.Post, ApiRoutes.Event(eventKey), () => JsonSerializer.Serialize(new CustomEventRequest(body)), a => new BackendResponse(a));
    }

    /// <summary>Asks where to post one file.</summary>
    public Task<UploadAddressResponse> UploadAddressAsync() =>
        Request(HttpMethod.Post, ApiRoutes.FilesUploadUrl, () => "{}", a => new UploadAddressResponse(a));

    /// <summary>Turns an upload id (an image identifier) into a download address and size.</summary>
    public Task<DownloadAddressResponse> UploadedFileAsync(string uploadId) =>
        Request(HttpMethod.Get, ApiRoutes.File(uploadId), null, a => new DownloadAddressResponse(a));

    /// <summary>Posts one batch of analytics events to the intake (202 when it was stored, or had been under its batch id).</summary>
    public Task<BackendResponse> AnalyticsAsync(AnalyticsBatch batch) =>
        Request(HttpMethod.Post, ApiRoutes.Analytics, () => JsonSerializer.Serialize(batch), a => new BackendResponse(a));

    // ---- requests ----

    Task<AuthenticationResponse> Authenticate(string route, Func<string> body) =>
        Request(HttpMethod.Post, route, body, answer =>
        {
            if (!answer.hasErrors)
            {
                if (answer.body[BodyFields.AuthToken] is JsonValue v && v.TryGetValue(out string? token) && token.Length > 0)
                {
                    _credentials.Value.SetToken(token);
                    SignalTokenChanged();
                }
                else answer = BackendAnswer.Bad(answer.status, $"The answer to POST {route} holds no token.");
            }
            return new AuthenticationResponse(answer.Without(BodyFields.AuthToken));
        }, withToken: false);

    /// <summary>Runs one exchange on the thread pool and completes on the main thread; never faults.</summary>
    Task<T> Request<T>(HttpMethod method, string route, Func<string>? body, Func<BackendAnswer, T> make, bool withToken = true) where T : BackendResponse
    {
        var done = new TaskCompletionSource<T>();
        _ = Task.Run(async () =>
        {
            T response;
            try { response = make(await ExchangeAsync(method, route, body, withToken).ConfigureAwait(false)); }
            catch (Exception e)
            {
                // a programming error or a credentials file that cannot be written: logged without the request's data
                Log.Error($"Backend request {method} {route} failed inside the client: {e.GetType().Name}");
                response = make(BackendAnswer.NetworkFailure());
            }
            PostToMainThread(() => done.TrySetResult(response));
        });
        return done.Task;
    }

    async Task<BackendAnswer> ExchangeAsync(HttpMethod method, string route, Func<string>? body, bool withToken)
    {
        using var cts = new CancellationTokenSource(_options.requestTimeout);
        Uri? baseUri;
        try { baseUri = await _address.WaitAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return BackendAnswer.NetworkFailure(); }
        if (baseUri is null || _disposed) return BackendAnswer.NetworkFailure();

        string? token = withToken ? _credentials.Value.token : null;
        using var message = new HttpRequestMessage(method, new Uri(baseUri, route.TrimStart('/')));
        if (body is not null) message.Content = new StringContent(body(), Encoding.UTF8, "application/json");
        if (token is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = await _http.SendAsync(message, cts.Token).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized && token is not null) TokenRejected(token);
            return BackendAnswer.From((int)response.StatusCode, text, $"{method} {route}");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            return BackendAnswer.NetworkFailure();
        }
    }

    /// <summary>True when the game's own server answers its health check; anything else at the address is reported.</summary>
    async Task<bool> HealthAsync(Uri baseUri, CancellationToken ct)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(_options.healthTimeout);
        HealthAnswer answer;
        try
        {
            using var response = await _http.GetAsync(new Uri(baseUri, ApiRoutes.Health.TrimStart('/')), HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            byte[] body = await ReadAtMostAsync(response.Content, HealthAnswer.MAX_BODY_BYTES, cts.Token).ConfigureAwait(false);
            answer = HealthAnswer.Read((int)response.StatusCode, response.Content.Headers.ContentType?.MediaType, body);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            ct.ThrowIfCancellationRequested();
            // nothing answers: the address is not known to hold anything else
            ReportWrongServer(baseUri, null);
            return false;
        }
        ReportWrongServer(baseUri, answer.ours ? null : answer);
        return answer.ours;
    }

    static async Task<byte[]> ReadAtMostAsync(HttpContent content, int limit, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[limit];
        int read = 0, n;
        while (read < limit && (n = await stream.ReadAsync(buffer.AsMemory(read), ct).ConfigureAwait(false)) > 0) read += n;
        return buffer[..read];
    }

    string? _wrongServerDetail;

    /// <summary>Logs what answers at the address once per kind of answer, and tells the main thread.</summary>
    void ReportWrongServer(Uri baseUri, HealthAnswer? answer)
    {
        string? detail = answer?.detail;
        if (Interlocked.Exchange(ref _wrongServerDetail, detail) == detail) return;
        if (answer is not null)
            Log.Warning($"The server address {Shown(baseUri)} is not a Gourmelle server: its health check {answer.detail}. The game keeps trying.");
        PostToMainThread(() =>
        {
            if (!_disposed) WrongServerAnswer = answer?.found;
        });
    }

    /// <summary>An address as it may be shown: without the user name, password, query or fragment it may carry.</summary>
    static string Shown(Uri address) => $"{address.Scheme}://{address.Authority}{address.AbsolutePath}";

    static async Task<Uri?> ResolveAsync(Task<Uri?>? address)
    {
        if (address is null) return null;
        try
        {
            var uri = await address.ConfigureAwait(false);
            // a base with a path keeps it: routes are resolved below it
            return uri is null ? null : new Uri(uri.AbsoluteUri.TrimEnd('/') + "/");
        }
        catch (Exception)
        {
            return null;
        }
    }

    // ---- tokens ----

    void TokenRejected(string token)
    {
        if (_credentials.Value.ClearToken(token)) SignalTokenChanged();
    }

    static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    void SignalTokenChanged() => Interlocked.Exchange(ref _tokenChanged, NewSignal()).TrySetResult();

    // ---- the connection ----

    void StartGeneration()
    {
        var generation = _generation = new CancellationTokenSource();
        int id = ++_generationId;
        _supervisor = Task.Run(() => SuperviseAsync(id, generation.Token));
    }

    void StopGeneration()
    {
        var old = _generation;
        _generation = null;
        old?.Cancel();
    }

    /// <summary>How one connection ended: go again at once (a token came or went), after a pause (it failed), or after the first pause (it was up and got lost).</summary>
    enum Outcome { Again, Failed, Lost }

    /// <summary>
    /// The connection's life, on the thread pool, until the generation is cancelled: connect and
    /// watch (<see cref="ConnectAndWatchAsync"/>); when that ends, start over, after a pause that
    /// doubles with each failure in a row.
    /// </summary>
    async Task SuperviseAsync(int generation, CancellationToken ct)
    {
        try
        {
            var baseUri = await _address.WaitAsync(ct).ConfigureAwait(false);
            if (baseUri is null) return;
            int failures = 0;
            while (true)
            {
                Outcome outcome;
                try { outcome = await ConnectAndWatchAsync(generation, baseUri, ct).ConfigureAwait(false); }
                catch (Exception) when (!ct.IsCancellationRequested) { outcome = Outcome.Failed; }
                if (outcome == Outcome.Again) continue;
                if (outcome == Outcome.Lost) failures = 0;
                ReportAvailable(generation, false);
                var pause = TimeSpan.FromTicks(Math.Min(_options.maxRetryDelay.Ticks, _options.firstRetryDelay.Ticks << Math.Min(failures, 20)));
                failures++;
                await Task.Delay(pause, ct).ConfigureAwait(false);
            }
        }
        catch (Exception) when (ct.IsCancellationRequested) { }
    }

    /// <summary>
    /// Health check; without a token, available, with a health check now and then; with one, the push
    /// connection, available while it is up.
    /// </summary>
    async Task<Outcome> ConnectAndWatchAsync(int generation, Uri baseUri, CancellationToken ct)
    {
        // taken before the token is read, so a sign-in in between is not missed
        var tokenChanged = _tokenChanged.Task;
        if (!await HealthAsync(baseUri, ct).ConfigureAwait(false)) return Outcome.Failed;
        string? token = _credentials.Value.token;
        if (token is not null) return await RunPushAsync(generation, baseUri, token, tokenChanged, ct).ConfigureAwait(false);
        ReportAvailable(generation, true);
        return await WatchHealthAsync(baseUri, tokenChanged, ct).ConfigureAwait(false) ? Outcome.Again : Outcome.Lost;
    }

    /// <summary>Checks the server now and then until a token arrives (true) or a check fails (false).</summary>
    async Task<bool> WatchHealthAsync(Uri baseUri, Task tokenChanged, CancellationToken ct)
    {
        while (true)
        {
            var tick = Task.Delay(_options.healthCheckInterval, ct);
            if (await Task.WhenAny(tick, tokenChanged).ConfigureAwait(false) == tokenChanged) return true;
            await tick.ConfigureAwait(false);
            if (!await HealthAsync(baseUri, ct).ConfigureAwait(false)) return false;
        }
    }

    async Task<Outcome> RunPushAsync(int generation, Uri baseUri, string token, Task tokenChanged, CancellationToken ct)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(baseUri, ApiRoutes.Push.TrimStart('/')), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        var closed = NewSignal();
        hub.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        hub.On<JsonElement>(PushMethods.ScriptMessage, payload => Deliver(payload, script: true));
        hub.On<JsonElement>(PushMethods.UploadCompleteMessage, payload => Deliver(payload, script: false));
        await using (hub.ConfigureAwait(false))
        {
            try
            {
                await hub.StartAsync(ct).ConfigureAwait(false);
            }
            catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.Unauthorized)
            {
                TokenRejected(token);
                return Outcome.Again;
            }
            catch (Exception) when (!ct.IsCancellationRequested)
            {
                return Outcome.Failed;
            }
            ReportAvailable(generation, true);
            var cancelled = Task.Delay(Timeout.Infinite, ct);
            var first = await Task.WhenAny(closed.Task, tokenChanged, cancelled).ConfigureAwait(false);
            ct.ThrowIfCancellationRequested();
            return first == tokenChanged ? Outcome.Again : Outcome.Lost;
        }
    }

    void Deliver(JsonElement payload, bool script)
    {
        string json = payload.GetRawText();
        var data = BackendData.Parse(json);
        if (data is null) return;
        PostToMainThread(() =>
        {
            if (_disposed) return;
            if (script) Raise(ScriptMessageReceived, new ScriptPushMessage(data, json));
            else Raise(UploadCompleteReceived, new UploadCompletePushMessage(data, json));
        });
    }

    void ReportAvailable(int generation, bool available) => PostToMainThread(() =>
    {
        if (generation == _generationId && !_disposed) SetAvailable(available);
    });

    void SetAvailable(bool available)
    {
        if (Available == available) return;
        Available = available;
        Raise(AvailabilityChanged, available);
    }

    /// <summary>Every listener runs, whatever an earlier one threw.</summary>
    static void Raise<T>(Action<T>? listeners, T value)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action<T>)listener)(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static void PostToMainThread(Action action) => MainThreadContext.instance.Post(action);

    // ---- shutdown ----

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        StopGeneration();
        try { await _supervisor.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        catch (TimeoutException) { }
        catch (OperationCanceledException) { }
        _http.Dispose();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopGeneration();
        try { _supervisor.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _http.Dispose();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
