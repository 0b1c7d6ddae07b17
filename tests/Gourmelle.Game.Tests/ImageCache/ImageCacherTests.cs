/*
 * Exercises the static ImageCacher, which holds textures in memory by identifier and keeps a JPG
 * of each in the cachedImages folder. OnDisk writes files behind the cache's back, and Fetch
 * asserts that a texture was found and returns it. The tests read heldCount for what is in memory
 * and fetchOrder for the identifiers fetched so far, least recent first. Files are written in the
 * background, so WaitForWrites must come before a test reads or deletes one. Destroyed textures go
 * at the next stepped frame, so a step comes before checks on evicted ones.
 */
using com.quorvane.engine.rendering;

namespace Gourmelle.Game.Tests.ImageCache;

public class ImageCacherTests : GameTest
{
    /// <summary>
    /// Computed on each use, because each test's engine has its own data folder.
    /// </summary>
    static string Folder => Path.Combine(Application.persistentDataPath, "cachedImages");

    static string FileOf(string id) => Path.Combine(Folder, id);

    /// <summary>
    /// Green is the complement of red, so shade 200 gives (200, 55, 90) and two shades can be told
    /// apart even after lossy JPG encoding.
    /// </summary>
    static Texture2D Photo(byte shade, int size = 16)
    {
        var t = new Texture2D(size, size) { name = "photo" };
        t.Fill(new Color32(shade, (byte)(255 - shade), 90, 255));
        t.Apply();
        return t;
    }

    /// <summary>Files on disk only, as a previous run would have left them.</summary>
    static void OnDisk(params string[] ids)
    {
        Directory.CreateDirectory(Folder);
        for (int i = 0; i < ids.Length; i++)
        {
            // The cast wraps past 255: index 37 gives 259, stored as 3. That is harmless, as the
            // shades here need not be unique.
            var t = Photo((byte)(i * 7));
            File.WriteAllBytes(FileOf(ids[i]), t.EncodeToJPG(75));
            EngineObject.DestroyImmediate(t);
        }
    }

    static Texture2D Fetch(string id)
    {
        // The identifier is passed as the failure message, to name the photo that was not found.
        Assert.True(ImageCacher.FetchTextureFromDisk(id, out var t), id);
        return t!;
    }

    [Fact]
    public void A_photo_written_this_run_is_fetched_as_the_very_texture_without_reading_its_file()
    {
        var photo = Photo(200);
        ImageCacher.WriteTexture(photo, "up1");
        Assert.True(ImageCacher.HasTexture("up1"));
        ImageCacher.WaitForWrites();
        var bytes = File.ReadAllBytes(FileOf("up1"));
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(bytes));
        Assert.Equal((16, 16), (decoded.width, decoded.height));

        // With the file spoilt, a fetch that decoded it would fail, so success proves the texture
        // came from memory.
        File.WriteAllText(FileOf("up1"), "not a picture any more");
        Assert.Same(photo, Fetch("up1"));
    }

    [Fact]
    public void A_texture_destroyed_elsewhere_is_read_again_from_its_file_as_a_new_texture()
    {
        var photo = Photo(200);
        ImageCacher.WriteTexture(photo, "up1");
        // Destroy takes effect with the stepped frame. The cache still has an entry for the
        // texture and must notice that it is dead.
        EngineObject.Destroy(photo);
        host.Step(Frame);

        var again = Fetch("up1");
        Assert.NotSame(photo, again);
        Assert.True(again != null);
        Assert.Equal((16, 16), (again.width, again.height));
        Assert.Equal(TextureFormat.ARGB32, again.format);
        Assert.False(again.hasMipmaps);
        var pixel = again.GetPixel(8, 8);
        // Both sides are rounded to one decimal, which leaves room for JPG loss: 200/255 is 0.78
        // and counts as 0.8, 55/255 is 0.22 and counts as 0.2.
        Assert.Equal(200 / 255f, pixel.r, 1);
        Assert.Equal(55 / 255f, pixel.g, 1);
        Assert.Same(again, Fetch("up1"));
    }

    [Fact]
    public void With_31_fetched_textures_held_a_32nd_from_disk_destroys_the_least_recently_fetched_first()
    {
        var ids = Enumerable.Range(0, 32).Select(i => $"p{i:00}").ToArray();
        OnDisk(ids);
        var textures = ids.Take(31).Select(Fetch).ToList();
        Assert.Equal(31, ImageCacher.heldCount);

        // The load that would make 32 pushes out p00, the front of the fetch order, so the count
        // stays at 31 and the order runs from p01 to p31.
        Fetch(ids[31]);
        host.Step(Frame);
        Assert.Equal(31, ImageCacher.heldCount);
        Assert.False(ImageCacher.HasTexture("p00"));
        Assert.True(textures[0] == null);
        Assert.True(textures[1] != null);
        Assert.Equal(ids.Skip(1), ImageCacher.fetchOrder);
    }

    [Fact]
    public void Fetching_a_held_texture_makes_it_the_most_recent_so_eviction_passes_it_over()
    {
        var ids = Enumerable.Range(0, 32).Select(i => $"p{i:00}").ToArray();
        OnDisk(ids);
        foreach (var id in ids.Take(31)) Fetch(id);
        // A fetch from memory also moves its entry to the back. The order becomes p01 to p30, then
        // p00, which makes p01 the next to go.
        var first = Fetch("p00");
        Assert.Equal("p00", ImageCacher.fetchOrder[^1]);
        Assert.Equal("p01", ImageCacher.fetchOrder[0]);

        Fetch("p31");
        host.Step(Frame);
        Assert.True(first != null);
        Assert.True(ImageCacher.HasTexture("p00"));
        Assert.False(ImageCacher.HasTexture("p01"));
    }

    [Fact]
    public void Photos_a_screen_holds_are_never_evicted_so_showing_more_than_the_capacity_decodes_each_once()
    {
        // a Results list of 40 photos, fetched in list order on every opening
        var ids = Enumerable.Range(0, 40).Select(i => $"r{i:00}").ToArray();
        OnDisk(ids);
        // Holds are taken by identifier before anything is loaded. With each of the 40 held,
        // loading past 31 finds nothing it may evict, and the count grows to 40.
        foreach (var id in ids) ImageCacher.Hold(id);
        var shown = ids.Select(Fetch).ToList();
        host.Step(Frame);
        Assert.All(shown, t => Assert.True(t != null));
        Assert.Equal(40, ImageCacher.heldCount);

        // the next opening finds every photo in memory: the same textures, no file read
        foreach (var id in ids) File.WriteAllText(FileOf(id), "not a picture any more");
        Assert.Equal(shown, ids.Select(Fetch));

        // once the screen lets them go, loads evict the least recently fetched again, one a load
        foreach (var id in ids) ImageCacher.Release(id);
        // Holds are counted: two taken and one released leave r00 held. It is the oldest fetched,
        // yet n0 has to pass it over and evict r01, and n1 then evicts r02.
        ImageCacher.Hold("r00");
        ImageCacher.Hold("r00");
        ImageCacher.Release("r00");
        OnDisk("n0", "n1");
        Fetch("n0");
        Fetch("n1");
        host.Step(Frame);
        Assert.True(shown[0] != null, "still held once");
        Assert.True(shown[1] == null && shown[2] == null);
        Assert.True(shown[3] != null);
        // Each load evicts one and adds one, so the count stays at 40 instead of falling straight
        // back to 31.
        Assert.Equal(40, ImageCacher.heldCount);
        // a release without a hold changes nothing
        ImageCacher.Release("unheld");
    }

    [Fact]
    public void Asking_whether_a_photo_is_cached_reads_memory_and_the_folder_and_decodes_nothing()
    {
        OnDisk("disk");
        var written = Photo(4);
        ImageCacher.WriteTexture(written, "mem");
        ImageCacher.WaitForWrites();
        // This leaves "mem" in memory only, while "gone" below loses both its file and its
        // texture.
        File.Delete(FileOf("mem"));
        var gone = Photo(8);
        ImageCacher.WriteTexture(gone, "gone");
        ImageCacher.WaitForWrites();
        File.Delete(FileOf("gone"));
        EngineObject.DestroyImmediate(gone);

        Assert.Equal(new[] { true, true, false, false, false, false },
            new[] { "disk", "mem", "gone", "nothere", "", "../settings.json" }.Select(ImageCacher.IsCached));
        // The two are "mem" and "gone", whose entry still counts though its texture is destroyed.
        // Asking about "disk" did not load it.
        Assert.Equal(2, ImageCacher.heldCount);
        Assert.Empty(ImageCacher.fetchOrder);

        // one whose file is still being written counts as on disk
        var saving = Photo(12, 256);
        ImageCacher.WriteTexture(saving, "saving");
        // With the texture destroyed, only the file or its pending write can make the answer true,
        // and the test deliberately does not wait for the write.
        EngineObject.DestroyImmediate(saving);
        Assert.True(ImageCacher.IsCached("saving"));
    }

    [Fact]
    public void Written_textures_are_never_evicted_before_their_first_fetch()
    {
        // Written textures are absent from fetchOrder, and eviction picks from that order. So 31
        // written and one fetched give 32 held with nothing destroyed.
        for (int i = 0; i < 31; i++) ImageCacher.WriteTexture(Photo((byte)i, 4), $"w{i}");
        OnDisk("other");
        Fetch("other");
        Assert.Equal(32, ImageCacher.heldCount);
        Assert.Equal(new[] { "other" }, ImageCacher.fetchOrder);
    }

    [Fact]
    public void A_missing_file_yields_false_with_the_full_path_in_the_warning()
    {
        using var log = Log.Capture();
        Assert.False(ImageCacher.FetchTextureFromDisk("nothere", out var t));
        Assert.Null(t);
        Assert.Equal(new[] { $"Image {FileOf("nothere")} not cached" }, log.Messages(LogLevel.Warning));
        Assert.False(ImageCacher.FetchTextureFromDisk("", out _));
    }

    [Fact]
    public void An_unreadable_file_yields_false_stays_in_place_and_is_tried_again_next_time()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FileOf("broken"), "garbage");
        using var log = Log.Capture();
        Assert.False(ImageCacher.FetchTextureFromDisk("broken", out var t));
        Assert.Null(t);
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Failed to load image {FileOf("broken")} ", warning);
        Assert.EndsWith(" ", warning);
        Assert.True(File.Exists(FileOf("broken")));
        Assert.Equal(0, ImageCacher.heldCount);

        // A real picture replaces the garbage. The fetch succeeds only if the earlier failure was
        // not remembered against the identifier.
        OnDisk("broken");
        Fetch("broken");
    }

    [Fact]
    public void Writing_an_identifier_again_rewrites_the_file_keeps_the_first_texture_and_warns()
    {
        var first = Photo(10);
        var second = Photo(240);
        ImageCacher.WriteTexture(first, "same");
        // The first write must have landed before its bytes are read for comparison.
        ImageCacher.WaitForWrites();
        var before = File.ReadAllBytes(FileOf("same"));
        using var log = Log.Capture();
        ImageCacher.WriteTexture(second, "same");
        ImageCacher.WaitForWrites();

        // File and memory now differ on purpose: the file has the second photo, while fetches go
        // on returning the first texture until it is destroyed or the cache is cleaned.
        Assert.NotEqual(before, File.ReadAllBytes(FileOf("same")));
        Assert.Same(first, Fetch("same"));
        Assert.Equal(new[] { $"Failed to save image {FileOf("same")} an image is already held under 'same'" }, log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Cleaning_destroys_the_held_textures_and_leaves_every_file()
    {
        var written = Photo(1);
        ImageCacher.WriteTexture(written, "a");
        OnDisk("b");
        var fetched = Fetch("b");
        ImageCacher.CleanCache();
        host.Step(Frame);
        // The write of "a" may still have been under way when the cache was cleaned; its file must
        // arrive all the same.
        ImageCacher.WaitForWrites();

        Assert.True(written == null);
        Assert.True(fetched == null);
        Assert.Equal(0, ImageCacher.heldCount);
        Assert.Empty(ImageCacher.fetchOrder);
        Assert.True(File.Exists(FileOf("a")));
        Assert.True(File.Exists(FileOf("b")));
        Assert.NotSame(fetched, Fetch("b"));
    }

    [Fact]
    public void Writing_no_texture_or_a_destroyed_one_only_warns()
    {
        var gone = Photo(5);
        // Destroyed at once, so no frame has to pass before the cache sees a dead texture.
        EngineObject.DestroyImmediate(gone);
        using var log = Log.Capture();
        ImageCacher.WriteTexture(null!, "none");
        ImageCacher.WriteTexture(gone, "gone");
        Assert.Equal(new[]
        {
            $"Failed to save image {FileOf("none")} there is no texture to save (none, or destroyed)",
            $"Failed to save image {FileOf("gone")} there is no texture to save (none, or destroyed)",
        }, log.Messages(LogLevel.Warning));
        Assert.False(ImageCacher.HasTexture("gone"));
        Assert.False(File.Exists(FileOf("gone")));
    }

    [Theory]
    [InlineData("../settings.json")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void An_identifier_naming_another_folder_is_refused_on_both_paths(string id)
    {
        // Lists the whole data folder and not just cachedImages, since a file written through such
        // an identifier would land elsewhere.
        string[] Files() => Directory.GetFiles(Application.persistentDataPath, "*", SearchOption.AllDirectories);
        var before = Files();
        using var log = Log.Capture();
        ImageCacher.WriteTexture(Photo(3), id);
        ImageCacher.WaitForWrites();
        Assert.False(ImageCacher.FetchTextureFromDisk(id, out _));
        Assert.False(ImageCacher.HasTexture(id));
        // Exactly two warnings in this order, one from the write and one from the fetch.
        Assert.Collection(log.Messages(LogLevel.Warning),
            w => Assert.StartsWith("Failed to save image ", w),
            w => Assert.StartsWith("Failed to load image ", w));
        Assert.Equal(before, Files());
    }

    [Fact]
    public void Saving_copies_the_pixels_at_once_and_lands_the_writes_of_one_identifier_in_order_whole()
    {
        var photo = Photo(200, 64);
        ImageCacher.WriteTexture(photo, "mine");
        // drawing on the texture after the call does not reach the file being written
        photo.Fill(new Color32(0, 0, 255, 255));
        var later = Photo(30, 64);
        // Without its texture, "mine" can only be fetched from the file, so the fetch has to wait
        // for the pending write.
        EngineObject.DestroyImmediate(photo);
        ImageCacher.WriteTexture(later, "again");
        ImageCacher.WriteTexture(Photo(120, 64), "again");

        // the destroyed photo is read again only once its file is whole: red, not blue and not half
        var reread = Fetch("mine");
        // The photo's red of 200 rounds to 0.8 and its blue of 90 to 0.4; the later fill would
        // give 0 and 1.
        Assert.Equal(200 / 255f, reread.GetPixel(32, 32).r, 1);
        Assert.Equal(90 / 255f, reread.GetPixel(32, 32).b, 1);

        ImageCacher.WaitForWrites();
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(File.ReadAllBytes(FileOf("again"))));
        // The last write wins: 120/255 rounds to 0.5, where the earlier shade of 30 would give
        // 0.1.
        Assert.Equal(120 / 255f, decoded.GetPixel(32, 32).r, 1);
        // Writes go through ".partial" files, and none may remain once they are done.
        Assert.Empty(Directory.GetFiles(Folder, "*.partial"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_warning_and_leaves_no_partial_file_behind()
    {
        // a folder where the photo's file belongs
        Directory.CreateDirectory(FileOf("taken"));
        using var log = Log.Capture();
        ImageCacher.WriteTexture(Photo(9), "taken");
        ImageCacher.WaitForWrites();
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Failed to save image {FileOf("taken")} ", warning);
        Assert.Empty(Directory.GetFiles(Folder, "*.partial"));
        // A failed write costs only the file; the texture stays available in memory.
        Assert.True(ImageCacher.HasTexture("taken"));
    }
}
