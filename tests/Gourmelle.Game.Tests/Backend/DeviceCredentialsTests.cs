/*
 * Tests DeviceCredentials through the file it keeps in the game's data folder. That file is the
 * state the instances share: a new instance stands for a later start of the game and shows what an
 * earlier one saved. The first test follows the device id and the tokens of two servers through
 * saving and clearing, and the second plants a damaged file before the credentials are created.
 */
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
        // The range '!' to '~' is printable ASCII without the space, so the id holds no blanks,
        // control characters or accented letters.
        Assert.All(id, c => Assert.InRange(c, '!', '~'));
        embedded.SetToken("token-of-the-embedded-server");

        // Same folder, other server key: the id is shared, but the token saved for "embedded" must
        // not show up here.
        var hosted = new DeviceCredentials(Folder, "https://gourmelle.example/");
        Assert.Equal(id, hosted.deviceId);
        Assert.Null(hosted.token);
        hosted.SetToken("token-of-the-hosted-server");
        // ClearToken removes a token only if it is the one named. A late rejection of an old token
        // therefore cannot wipe a newer one; it returns false and the stored token stays.
        Assert.False(hosted.ClearToken("some-older-token"));
        Assert.Equal("token-of-the-hosted-server", hosted.token);

        // Reading afresh proves that saving the hosted token kept the embedded one in the file.
        var again = new DeviceCredentials(Folder, "embedded");
        Assert.Equal((id, "token-of-the-embedded-server"), (again.deviceId, again.token));
        Assert.True(again.ClearToken("token-of-the-embedded-server"));
        Assert.Null(new DeviceCredentials(Folder, "embedded").token);
        Assert.Equal("token-of-the-hosted-server", new DeviceCredentials(Folder, "https://gourmelle.example/").token);
    }

    [Theory]
    [InlineData("{\"deviceId\":\"gd-secret-device-id-0000\",\"tokens\":", "it is not valid JSON (line 1)")]
    [InlineData("{\"deviceId\":\"gd-secret-device-id-0000\",\n\"deviceId\":\"gd-secret-device-id-1111\",\"tokens\":{}}", "a key appears twice in one object (line 2)")]
    [InlineData("{\"deviceId\":\"gd-secret-device-id-0000\",\"tokens\":{\"embedded\":\"gd-secret\\ud800\"}}", "a text holds something that is no character (line 1)")]
    public void ADamagedFileIsSetAsideWithAWarningThatNamesTheFileAndNoCredential(string content, string reason)
    {
        string path = Path.Combine(Folder, DeviceCredentials.FILE_NAME);
        File.WriteAllText(path, content);
        using var log = Log.Capture();

        var credentials = new DeviceCredentials(Folder, "embedded");

        Assert.Null(credentials.token);
        Assert.DoesNotContain("gd-secret", credentials.deviceId);
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Backend credentials file {path} could not be read: {reason}; it was moved to {path}.corrupt-", warning);
        Assert.EndsWith(", and the device signs in afresh.", warning);
        Assert.DoesNotContain("gd-secret", warning);
        // The damaged file must survive whole under its new name, so nothing in it is lost when a
        // fresh one is written.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(Folder, DeviceCredentials.FILE_NAME + ".corrupt-*"))));
        // the fresh file it wrote is read back next time
        Assert.Equal(credentials.deviceId, new DeviceCredentials(Folder, "embedded").deviceId);
    }
}
