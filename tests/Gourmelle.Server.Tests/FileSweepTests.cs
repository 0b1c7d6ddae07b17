using com.quorvane.server.tests.support;

namespace com.quorvane.server.tests;

/// <summary>A photo file is written before its row; one whose row never came (the process stopped in between) is removed.</summary>
public sealed class FileSweepTests
{
    [Fact]
    public async Task AFileWithoutItsUploadIsRemovedOnceItIsOld()
    {
        await using var server = await TestServer.StartAsync();
        var ann = await server.NewPlayer().JoinAsync();
        await ann.UploadAsync();
        var files = Path.Combine(server.DataDir, "files");
        var kept = Directory.GetFiles(files, "*.jpg", SearchOption.AllDirectories).Single();
        File.SetLastWriteTimeUtc(kept, TestServer.Start.UtcDateTime.AddDays(-1));

        Directory.CreateDirectory(Path.Combine(files, "zz"));
        var orphan = Path.Combine(files, "zz", "zzorphan.jpg");
        var young = Path.Combine(files, "zz", "zzyoung.jpg");
        File.WriteAllBytes(orphan, Jpegs.Make(1));
        File.WriteAllBytes(young, Jpegs.Make(2));
        File.SetLastWriteTimeUtc(orphan, TestServer.Start.UtcDateTime.AddHours(-2));
        File.SetLastWriteTimeUtc(young, TestServer.Start.UtcDateTime.AddMinutes(-5));

        await server.RunWorkerAsync();
        Assert.False(File.Exists(orphan));
        // an upload may still be writing its row; and a file with its row stays, however old
        Assert.True(File.Exists(young));
        Assert.True(File.Exists(kept));

        server.Time.Advance(TimeSpan.FromHours(1));
        await server.RunWorkerAsync();
        Assert.False(File.Exists(young));
        Assert.True(File.Exists(kept));
    }
}
