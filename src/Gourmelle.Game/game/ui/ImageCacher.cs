using com.quorvane.engine.rendering;

/// <summary>
/// Photos by image identifier, so each is downloaded at most once: up to about 30 decoded textures
/// in memory with least-recently-fetched eviction, over one JPEG file per photo in the data folder's
/// "cachedImages" (the file name is the identifier; files are never deleted). The cache shares its
/// textures with the screens it hands them to; one that a screen destroyed counts as absent and is
/// read from its file again. A screen that shows photos holds them (<see cref="Hold"/>) until it is
/// done with them: eviction passes held photos over, so it never destroys a photo under a screen,
/// and the set can hold more than 30 while one screen shows more (the Results list shows every
/// result). Main thread only; the files are encoded and written on the thread pool, each into a
/// ".partial" file renamed over the photo's own when complete, so the frame goes on while a photo
/// is saved and no reader ever meets half a photo.
/// </summary>
public static class ImageCacher
{
    const string FOLDER = "cachedImages";
    const int CAPACITY = 30;
    const int JPEG_QUALITY = 75;
    const string PARTIAL = ".partial";

    static readonly Dictionary<string, Texture2D> _textureCache = new(StringComparer.Ordinal);

    /// <summary>Fetched identifiers, least recently fetched first; written-only textures are not listed, so never evicted.</summary>
    static readonly List<string> _lastAccessTime = new();

    /// <summary>How many times a screen holds each identifier (see <see cref="Hold"/>).</summary>
    static readonly Dictionary<string, int> _holds = new(StringComparer.Ordinal);

    /// <summary>The latest file write of each identifier; a new write of the same identifier waits for it.</summary>
    static readonly Dictionary<string, Task> _writes = new(StringComparer.Ordinal);
    static readonly Action s_waitForWrites = WaitForWrites;

    public static bool HasTexture(string url) => url is not null && _textureCache.ContainsKey(url);

    /// <summary>The photo held in memory under the identifier, if it is there and not destroyed; no file is read.</summary>
    internal static bool TryGetHeld(string id, out Texture2D held) =>
        _textureCache.TryGetValue(id, out held!) && held != null;

    /// <summary>
    /// Whether the photo is here without a download: held in memory, or its file is on disk. Nothing
    /// is decoded, so asking about many photos evicts none.
    /// </summary>
    public static bool IsCached(string id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        if (TryGetHeld(id, out _)) return true;
        // a photo still being written is as good as on disk: a fetch waits for its file
        if (_writes.TryGetValue(id, out var writing) && !writing.IsFaulted) return true;
        try
        {
            CheckIdentifier(id);
            return File.Exists(PathOf(id));
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// A screen shows (or is about to show) the photo of this identifier: it is not evicted until
    /// the screen <see cref="Release"/>s it, as often as it held it. Holding before fetching keeps a
    /// screen that shows more photos than the cache's capacity from evicting its own photos while it
    /// fetches the rest, which would decode them all again on every opening.
    /// </summary>
    public static void Hold(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        _holds[id] = _holds.GetValueOrDefault(id) + 1;
    }

    /// <summary>Ends one <see cref="Hold"/>; the photo stays in memory, evictable again.</summary>
    public static void Release(string id)
    {
        if (string.IsNullOrEmpty(id) || !_holds.TryGetValue(id, out int count)) return;
        if (count > 1) _holds[id] = count - 1;
        else _holds.Remove(id);
    }

    /// <summary>
    /// Stores a photo under an image identifier: in memory at once (unless one is held already), and
    /// its file (replaced) from a copy of its pixels taken now, encoded and written off the main thread.
    /// </summary>
    public static void WriteTexture(Texture2D texture, string id)
    {
        string path = PathOf(id);
        try
        {
            CheckIdentifier(id);
            if (texture == null) throw new ArgumentException("there is no texture to save (none, or destroyed)");
            var jpeg = texture.EncodeToJPGAsync(JPEG_QUALITY);
            ForgetFinishedWrites();
            _writes.TryGetValue(id, out var previous);
            _writes[id] = Task.Run(() => WriteFileAsync(previous, jpeg, path));
            // a photo saved just before the player quits still reaches its file
            Application.quitting -= s_waitForWrites;
            Application.quitting += s_waitForWrites;
            if (!_textureCache.TryAdd(id, texture))
                throw new InvalidOperationException($"an image is already held under '{id}'");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Failed to save image {path} {e.Message}");
        }
    }

    static async Task WriteFileAsync(Task? previous, Task<byte[]> jpeg, string path)
    {
        // two writes of one identifier land in the order they were asked for
        if (previous is not null) await previous.ConfigureAwait(false);
        string partial = path + PARTIAL;
        try
        {
            byte[] bytes = await jpeg.ConfigureAwait(false);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            await File.WriteAllBytesAsync(partial, bytes).ConfigureAwait(false);
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Failed to save image {path} {e.Message}");
            // what could not be written may not be removable either; the next write replaces it
            try { File.Delete(partial); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static void ForgetFinishedWrites()
    {
        if (_writes.Count == 0) return;
        foreach (var (id, write) in _writes)
            if (write.IsCompleted) _writes.Remove(id);
    }

    /// <summary>Waits for the file writes under way (tests, and an engine run that ends).</summary>
    internal static void WaitForWrites()
    {
        foreach (var write in _writes.Values) write.Wait();
        _writes.Clear();
    }

    /// <summary>The photo for an image identifier, from memory or from its file; false when there is neither.</summary>
    public static bool FetchTextureFromDisk(string id, out Texture2D? texture)
    {
        texture = null;
        if (string.IsNullOrEmpty(id)) return false;

        if (_textureCache.TryGetValue(id, out var held))
        {
            _lastAccessTime.Remove(id);
            if (held != null)
            {
                _lastAccessTime.Add(id);
                texture = held;
                return true;
            }
            // destroyed by a screen that was done with it
            _textureCache.Remove(id);
        }

        string path = PathOf(id);
        try
        {
            CheckIdentifier(id);
            // a photo still being written is read once it is whole
            if (_writes.TryGetValue(id, out var writing)) writing.Wait();
            if (!File.Exists(path))
            {
                Log.Warning($"Image {path} not cached");
                return false;
            }
            byte[] bytes = File.ReadAllBytes(path);
            var loaded = new Texture2D(1, 1, TextureFormat.ARGB32, false) { name = id };
            if (!loaded.LoadImage(bytes))
            {
                EngineObject.DestroyImmediate(loaded);
                throw new InvalidDataException("the file is not a JPEG or PNG image");
            }

            if (_textureCache.Count > CAPACITY) EvictOne();

            _lastAccessTime.Add(id);
            _textureCache[id] = loaded;
            texture = loaded;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"Failed to load image {path} {e.Message} ");
            return false;
        }
    }

    /// <summary>Destroys the least recently fetched photo that no screen holds, if there is one.</summary>
    static void EvictOne()
    {
        for (int i = 0; i < _lastAccessTime.Count; i++)
        {
            string id = _lastAccessTime[i];
            if (_holds.ContainsKey(id)) continue;
            if (_textureCache.Remove(id, out var evicted)) EngineObject.Destroy(evicted);
            _lastAccessTime.RemoveAt(i);
            return;
        }
    }

    /// <summary>Destroys every texture held in memory and forgets them; the files stay.</summary>
    public static void CleanCache()
    {
        foreach (var texture in _textureCache.Values) EngineObject.Destroy(texture);
        _textureCache.Clear();
        _lastAccessTime.Clear();
    }

    /// <summary>Forgets the held textures without destroying them, for a new engine run in this process (tests).</summary>
    internal static void Forget()
    {
        WaitForWrites();
        _textureCache.Clear();
        _lastAccessTime.Clear();
        _holds.Clear();
    }

    internal static int heldCount => _textureCache.Count;

    /// <summary>Photos held decoded in memory now (the destroyed ones left out), for leak checks.</summary>
    public static int heldTextureCount => _textureCache.Values.Count(t => t != null);

    internal static IReadOnlyList<string> fetchOrder => _lastAccessTime;

    static string PathOf(string? id) => Path.Combine(Application.persistentDataPath, FOLDER, id ?? "");

    // identifiers come from the server; one that names another folder must not reach outside the cache
    static void CheckIdentifier(string? id)
    {
        if (string.IsNullOrEmpty(id) || id is "." or ".." || id.IndexOfAny(['/', '\\']) >= 0)
            throw new ArgumentException($"'{id}' is not a plain file name");
    }
}
