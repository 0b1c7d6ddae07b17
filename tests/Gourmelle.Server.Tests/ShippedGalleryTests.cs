/*
 * Starts a server on the repository's own content and gallery, then follows the gallery photos
 * from their database records to the bytes a voter is shown. RepositoryAssets finds the folder, a
 * worker pass runs before the records are checked, and a new player's vote items are traced back
 * through the file store to the shipped JPEGs.
 */
using System.Text.Json;
using com.quorvane.server.files;
using com.quorvane.server.tests.support;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.tests;

/// <summary>The community gallery the game ships (assets/community), read by the server as the embedded one reads it.</summary>
public sealed class ShippedGalleryTests
{
    /// <summary>
    /// Climbs from the test binaries towards the root. It looks for gallery.yaml and not just for
    /// an assets folder, so that another folder of that name on the way is not taken.
    /// </summary>
    static string RepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "community", "gallery.yaml"))) return candidate;
        }
        throw new DirectoryNotFoundException("The repository's assets folder was not found above the test binaries.");
    }

    [Fact]
    public async Task A_fresh_player_votes_on_the_shipped_gallerys_photos_of_every_table()
    {
        string assets = RepositoryAssets();
        var jpegs = Directory.GetFiles(Path.Combine(assets, "community"), "*.jpg").Select(File.ReadAllBytes).ToList();
        // the shipped content, and the gallery found where the embedded server looks: beside the content
        await using var server = await TestServer.StartAsync(community: true, configure: o =>
        {
            o.ContentDirectory = Path.Combine(assets, "resources");
            o.SeedGalleryDirectory = null;
        });
        await server.RunWorkerAsync();

        await using (var db = server.Db())
        {
            var entered = db.Photos.Where(p => p.IsCommunity).ToList();
            // The ids are sorted before comparing, so the expected list has to stay in
            // alphabetical order.
            Assert.Equal(new[] { "drinks", "icecream", "roast", "tarts" }, entered.Select(p => p.SceneId).Distinct().Order());
            Assert.Equal(12, entered.Count);
            // every record keeps the gallery's props (all of them known to the catalogue) and filter
            Assert.All(entered, p =>
            {
                var props = JsonSerializer.Deserialize<Dictionary<string, int>>(p.PropsJson)!;
                Assert.True(props.Count >= 2, $"{p.SceneId}: {p.PropsJson}");
                // PropCount counts pieces, not kinds: two of one prop and one of another give 3.
                Assert.Equal(props.Values.Sum(), p.PropCount);
                Assert.False(string.IsNullOrEmpty(p.Filter));
            });
        }

        var ann = await server.NewPlayer().JoinAsync();
        var items = await ann.VoteItemsAsync();
        // Without this, an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(items);
        var store = server.Services.GetRequiredService<IFileStore>();
        await using var check = server.Db();
        foreach (var side in items.SelectMany(i => new[] { i!["voteA"]!, i["voteB"]! }))
        {
            string uploadId = side["photoImageID"]!.GetValue<string>();
            // The vote item carries the upload's id, while the store is opened by the upload's
            // StoredName, so the record is needed to get from one to the other.
            var upload = check.Uploads.Single(u => u.Id == uploadId);
            using var stream = (await store.OpenAsync(upload.StoredName))!;
            using var bytes = new MemoryStream();
            await stream.CopyToAsync(bytes);
            // Ann has plated nothing, so both sides of each pair must match a shipped file byte
            // for byte.
            Assert.Contains(jpegs, j => j.AsSpan().SequenceEqual(bytes.ToArray()));
        }
    }
}
