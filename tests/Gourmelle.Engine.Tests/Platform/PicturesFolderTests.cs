/*
 * Points the home folder at a fresh temporary one and checks which folder PicturesFolder chooses,
 * how TrySave names and writes a file there, and what SafeFileName leaves of a title.
 * Configuration holds the settings outside any object, so the constructor resets them before each
 * test, and a test then sets only the value it is about. The folder tests compare full paths under
 * that home, so the machine's own picture folder plays no part.
 */
using com.quorvane.engine.hosting;
using com.quorvane.engine.platform;
using Xunit;

namespace Gourmelle.Engine.Tests.Platform;

/// <summary>Where shared pictures go, and saving one there, in a home of the test's own.</summary>
public sealed class PicturesFolderTests : IDisposable
{
    readonly string _home = Path.Combine(Path.GetTempPath(), "gourmelle-pictures-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Field initialisers run before the constructor's body, so the host has started by the time
    /// the settings are changed.
    /// </summary>
    readonly HeadlessHost _host = new(new EngineOptions { logToConsole = false });

    public PicturesFolderTests()
    {
        Directory.CreateDirectory(_home);
        Configuration.Set("HOME", _home);
        // With both values null the choice falls to the files under the test's home, whatever the
        // machine has set.
        Configuration.Set("XDG_CONFIG_HOME", null);
        Configuration.Set("XDG_PICTURES_DIR", null);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_home, true);
    }

    /// <summary>
    /// The third row shows that comments, other keys and spaces around the entry do not hinder the
    /// search. $HOME is expanded in the variable as well as in the list.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, "Pictures")]                                               // nothing said: ~/Pictures
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]                   // the desktop's list
    [InlineData(null, "# a comment\nXDG_MUSIC_DIR=\"$HOME/Music\"\n  XDG_PICTURES_DIR=\"$HOME/Fotos\"  ", "Fotos")]
    [InlineData(null, "XDG_PICTURES_DIR=\"relative/dir\"", "Pictures")]                 // neither $HOME nor absolute: ignored
    [InlineData("$HOME/Shots", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Shots")]           // the variable wins over the list
    public void The_folder_follows_the_variable_then_the_desktops_list_then_the_home_folder(string? variable, string? userDirs, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the desktop's convention is Linux's");
        // With no configuration folder set, the list is looked for in .config under the home; a
        // null here leaves no list at all.
        if (userDirs is not null)
        {
            Directory.CreateDirectory(Path.Combine(_home, ".config"));
            File.WriteAllText(Path.Combine(_home, ".config", "user-dirs.dirs"), userDirs);
        }
        Configuration.Set("XDG_PICTURES_DIR", variable);
        Assert.Equal(Path.Combine(_home, expected), PicturesFolder.Location());
    }

    [Fact]
    public void A_picture_is_saved_in_its_folder_and_never_over_an_earlier_one()
    {
        // Nothing creates this folder beforehand: TrySave has to make it and the "Gourmelle"
        // folder inside.
        string pictures = Path.Combine(_home, "pics");
        Configuration.Set("XDG_PICTURES_DIR", pictures);

        Assert.True(PicturesFolder.TrySave("Gourmelle", "Tea & Tarts 2026-12-25", ".jpg", [1, 2, 3], out string first, out _));
        // The same name again gets " (2)" before the extension. Both files are read back below, so
        // an overwritten first picture would be noticed.
        Assert.True(PicturesFolder.TrySave("Gourmelle", "Tea & Tarts 2026-12-25", ".jpg", [4, 5], out string second, out _));

        Assert.Equal(Path.Combine(pictures, "Gourmelle", "Tea & Tarts 2026-12-25.jpg"), first);
        Assert.Equal(Path.Combine(pictures, "Gourmelle", "Tea & Tarts 2026-12-25 (2).jpg"), second);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(first));
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(second));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_says_so_and_writes_nothing()
    {
        // a file where the pictures folder should be
        string blocked = Path.Combine(_home, "blocked");
        File.WriteAllText(blocked, "not a folder");
        Configuration.Set("XDG_PICTURES_DIR", blocked);

        Assert.False(PicturesFolder.TrySave("Gourmelle", "photo", ".jpg", [1], out string folder, out string error));
        // On failure the path handed out is the folder that could not be made, where a success
        // gives the saved file.
        Assert.Equal(Path.Combine(blocked, "Gourmelle"), folder);
        Assert.NotEmpty(error);
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }

    /// <summary>
    /// Refused characters become spaces and the ends are trimmed. In the second row the colon, the
    /// space after it and the opening quote give three spaces before "the best", while the closing
    /// quote and question mark vanish in the trim. A name of dots alone has nothing left, so it
    /// becomes "picture".
    /// </summary>
    [Theory]
    [InlineData("Tea & Tarts 2026-12-25", "Tea & Tarts 2026-12-25")]
    [InlineData("Soup/Salad: \"the best\"?", "Soup Salad   the best")]
    [InlineData("../../etc", ".. etc")]
    [InlineData("...", "picture")]
    [InlineData("tab\there", "tab here")]
    public void A_file_name_keeps_no_separator_or_character_a_desktop_refuses(string name, string expected) =>
        Assert.Equal(expected.Trim(), PicturesFolder.SafeFileName(name));
}
