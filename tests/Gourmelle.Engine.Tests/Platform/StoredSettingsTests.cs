/*
 * Checks that stored settings outlive a restart, get saved while the game runs, and recover when
 * the disk holds something unusable. Start boots a host over the test's folder and disposing that
 * host saves, so two using blocks in a row stand for two runs of the game. StoredSettings is
 * static and is used only while a host is alive. The damage tests place a bad file or a folder in
 * the way, then check both the log and what is left on disk.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.platform;
using Xunit;

namespace Gourmelle.Engine.Tests.Platform;

public sealed class StoredSettingsTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "gourmelle-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each call uses the same folder, so a new host finds what the last one saved. The earlier
    /// host must be disposed first.
    /// </summary>
    HeadlessHost Start() => new(new EngineOptions { dataPath = _data, logToConsole = false });

    public void Dispose()
    {
        // A missing folder also raises an IOException, so a test that never wrote anything, or a
        // file still held open, does not fail in the clean-up.
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using (var host = Start())
        {
            StoredSettings.SetString("name", "Ada ◆");
            StoredSettings.SetInt("plates", 3);
            StoredSettings.SetFloat("volume", 0.25f);
            StoredSettings.SetInt("gone", 1);
            StoredSettings.DeleteKey("gone");
        } // shutting down saves

        using (var host = Start())
        {
            Assert.Equal("Ada ◆", StoredSettings.GetString("name"));
            Assert.Equal(3, StoredSettings.GetInt("plates"));
            Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
            Assert.False(StoredSettings.HasKey("gone"));
            // a key read as the wrong type gives the default
            Assert.Equal(7, StoredSettings.GetInt("name", 7));
            Assert.Equal("x", StoredSettings.GetString("plates", "x"));
        }
        // Saving goes by way of this temporary file; one left behind would mean that a save did
        // not finish.
        Assert.False(File.Exists(Path.Combine(_data, "settings.json.tmp")));
    }

    [Fact]
    public void Changes_are_saved_by_the_frame_loop_without_an_explicit_save()
    {
        using (var host = Start())
        {
            host.Step(1.5f);
            StoredSettings.SetInt("coins", 10);
            host.Step(1.5f);
            // Read while the host still runs, so the save at shutdown cannot be what wrote it.
            Assert.Contains("coins", File.ReadAllText(Path.Combine(_data, "settings.json")));
        }
    }

    /// <summary>
    /// A damaged file is refused as a whole: the first and fourth rows do name "plates", yet the
    /// key must be absent afterwards. A key given twice is refused instead of letting 3 or 4 win,
    /// and the last row is well-formed JSON whose escape is half of a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("{ \"plates\": 3, ")]          // cut off mid-write
    [InlineData("[1, 2, 3]")]                  // not an object
    [InlineData("\u0000\u0000\u0000")]         // garbage
    [InlineData("{ \"plates\": 3, \"plates\": 4 }")]     // a key twice
    [InlineData("{ \"name\": \"\\ud800\" }")]          // half of a character
    public void A_corrupt_file_is_logged_and_set_aside_and_the_game_starts_empty(string content)
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "settings.json"), content);
        using var log = Log.Capture();
        using (var host = Start())
        {
            Assert.False(StoredSettings.HasKey("plates"));
            StoredSettings.SetInt("plates", 1);
            StoredSettings.Save();
        }
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message.Contains("could not be read"));
        var aside = Directory.GetFiles(_data, "settings.json.corrupt-*");
        Assert.Single(aside);
        // The file set aside keeps its content unchanged, so a player's settings could still be
        // rescued by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        using (var host = Start()) Assert.Equal(1, StoredSettings.GetInt("plates"));
    }

    [Fact]
    public void A_folder_in_the_file_s_place_is_moved_aside_so_settings_save_again()
    {
        // The inner folder keeps "settings.json" from being empty, so a plain delete of an empty
        // folder would not clear the way.
        Directory.CreateDirectory(Path.Combine(_data, "settings.json", "inside"));
        using var log = Log.Capture();
        using (var host = Start()) StoredSettings.SetInt("plates", 2);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith($"Stored settings file {Path.Combine(_data, "settings.json")} could not be read: it is a folder, not a file; it was moved to ", StringComparison.Ordinal));
        Assert.Single(Directory.GetDirectories(_data, "settings.json.corrupt-*"));
        using (var host = Start()) Assert.Equal(2, StoredSettings.GetInt("plates"));
    }

    [Fact]
    public void A_folder_where_the_temporary_file_goes_does_not_stop_saving()
    {
        Directory.CreateDirectory(Path.Combine(_data, "settings.json.tmp", "inside"));
        using var log = Log.Capture();
        using (var host = Start())
        {
            StoredSettings.SetInt("plates", 3);
            host.Step(1.5f);
            Assert.Contains("plates", File.ReadAllText(Path.Combine(_data, "settings.json")));
        }
        Assert.Empty(log.Messages(LogLevel.Error));
        // The pattern matches any name that begins with "settings", so a stray temporary file
        // under another name would show up as a third entry.
        Assert.Equal(["settings.json", "settings.json.tmp"], Directory.GetFileSystemEntries(_data, "settings*").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_save_that_keeps_failing_is_logged_once_retried_once_a_second_and_works_once_it_can()
    {
        using var log = Log.Capture();
        using var host = Start();
        string file = Path.Combine(_data, "settings.json");
        // The folder appears after the host has started, so the check at start-up that moves such
        // a folder aside is already over and the saves themselves run into it.
        Directory.CreateDirectory(file);
        StoredSettings.SetInt("plates", 4);
        // 300 frames of 1/60 s make 5 seconds, well beyond the 1.5 s in which a change is
        // otherwise saved, and still only one error may be logged.
        for (int frame = 0; frame < 300; frame++) host.Step(1f / 60);
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("Stored settings could not be saved", StringComparison.Ordinal));

        // The value is not set again: the failed save must have kept it pending for the next try.
        Directory.Delete(file);
        host.Step(1.5f);
        Assert.Contains("plates", File.ReadAllText(file));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        Directory.CreateDirectory(_data);
        // The encoding puts the mark's three bytes before the brace, which a strict JSON reader
        // would reject.
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{ \"plates\": 5 }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        using var host = Start();
        Assert.Equal(5, StoredSettings.GetInt("plates"));
    }
}
