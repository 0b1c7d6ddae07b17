using com.quorvane.foodgame.backend;

namespace Gourmelle.Game.Tests.Backend;

/// <summary>The credentials file: one device id for good, a token per server, and a damaged file set aside.</summary>
public sealed class DeviceCredentialsTests : GameTest
{
    static string Folder => Application.persistentDataPath;

    [Fact]
    public void TheDeviceIdIsMadeOnceAndEachServerKeepsItsOwnToken()
    {
        var embedded = new DeviceCredentials(Folder, "embedded");
        string id = embedded.deviceId;
        Assert.InRange(id.Length, 16, 128);
        Assert.All(id, c => Assert.InRange(c, '!', '~'));
        embedded.SetToken("token-of-the-embedded-server");

        var hosted = new DeviceCredentials(Folder, "https://gourmelle.example/");
        Assert.Equal(id, hosted.deviceId);
        Assert.Null(hosted.token);
        hosted.SetToken("token-of-the-hosted-server");
        Assert.False(hosted.ClearToken("some-older-token"));
        Assert.Equal("token-of-the-hosted-server", hosted.token);

        var again = new DeviceCredentials(Folder, "embedded");
        Assert.Equal((id, "token-of-the-embedded-server"), (again.deviceId, again.token));
        Assert.True(again.ClearToken("token-of-the-embedded-server"));
        Assert.Null(new DeviceCredentials(Folder, "embedded").token);
        Assert.Equal("token-of-the-hosted-server", new DeviceCredentials(Folder, "https://gourmelle.example/").token);
    }

    [Fact]
    public void ADamagedFileIsSetAsideWithAWarningThatNamesNoCredential()
    {
        string path = Path.Combine(Folder, DeviceCredentials.FILE_NAME);
        File.WriteAllText(path, "{\"deviceId\":\"gd-secret-device-id-0000\",\"tokens\":");
        using var log = Log.Capture();

        var credentials = new DeviceCredentials(Folder, "embedded");

        Assert.Null(credentials.token);
        Assert.NotEqual("gd-secret-device-id-0000", credentials.deviceId);
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.DoesNotContain("gd-secret", warning);
        Assert.Single(Directory.GetFiles(Folder, DeviceCredentials.FILE_NAME + ".corrupt-*"));
    }
}
