namespace Gourmelle.Journey.Tests.Support;

/// <summary>Steps of the main menu's journeys, over a <see cref="DriveSession"/>.</summary>
public static class MenuDriving
{
    /// <summary>From the first start's name registration, signs in to the user-name account and waits for the tabs.</summary>
    public static async Task SignInAsync(DriveSession drive, string userName, string password)
    {
        await drive.SendOkAsync("expect \"Welcome to the kitchen!\" 30");
        await drive.SendOkAsync("tap \"Sign in with a user name\"");
        await drive.SendOkAsync("tap @\"User Name Field\"");
        await drive.SendOkAsync($"type \"{userName}\"");
        await drive.SendOkAsync("tap @\"Password Field\"");
        await drive.SendOkAsync($"type \"{password}\"");
        await drive.SendOkAsync("tap \"Sign in\"");
        await drive.SendOkAsync("expect @\"Tabs/Results Tab\" 15");
    }

    /// <summary>The text of what the selector finds, once it shows.</summary>
    public static async Task<string> TextAtAsync(DriveSession drive, string selector) =>
        (await drive.SendOkAsync("expect " + selector)).GetProperty("text").GetString() ?? "";

    /// <summary>The window pixel at the middle of what the selector finds, as "X Y" for <c>tap</c>.</summary>
    public static async Task<string> CentreOfAsync(DriveSession drive, string selector)
    {
        var found = await drive.SendOkAsync("expect " + selector);
        int x = found.GetProperty("x").GetInt32() + found.GetProperty("w").GetInt32() / 2;
        int y = found.GetProperty("y").GetInt32() + found.GetProperty("h").GetInt32() / 2;
        return $"{x} {y}";
    }

    /// <summary>Copies a screenshot of the run to GOURMELLE_JOURNEY_SHOTS when that is set, to look at or to keep in the docs.</summary>
    public static void KeepShot(AppRun run, string name)
    {
        string? shot = run.screenshots.FirstOrDefault(s => Path.GetFileName(s) == name);
        Xunit.Assert.True(shot is not null, $"the run saved no {name}");
        string? folder = Environment.GetEnvironmentVariable("GOURMELLE_JOURNEY_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(shot!, Path.Combine(folder, name), overwrite: true);
    }
}
