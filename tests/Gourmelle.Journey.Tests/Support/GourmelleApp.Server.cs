using System.Text.RegularExpressions;

namespace Gourmelle.Journey.Tests.Support;

public sealed partial class GourmelleApp
{
    /// <summary>How many times the app has started its embedded server on this data folder so far.</summary>
    public int EmbeddedServerStarts() => File.Exists(logFile) ? ServerLine().Matches(ReadShared(logFile)).Count : 0;

    /// <summary>
    /// The address of the embedded server of a run that is under way, once it listens: the first one
    /// started after <paramref name="startsBefore"/> starts (<see cref="EmbeddedServerStarts"/> before the run).
    /// <code>
    /// int before = app.EmbeddedServerStarts();
    /// await using var drive = app.Drive();
    /// Uri server = await app.EmbeddedServerAsync(before);
    /// </code>
    /// </summary>
    public async Task<Uri> EmbeddedServerAsync(int startsBefore, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(logFile))
            {
                var lines = ServerLine().Matches(ReadShared(logFile));
                if (lines.Count > startsBefore) return new Uri(lines[startsBefore].Groups[1].Value);
            }
            await Task.Delay(100);
        }
        throw new TimeoutException($"the app logged no embedded server address within {(timeout ?? TimeSpan.FromSeconds(30)).TotalSeconds:0} s");
    }

    [GeneratedRegex(@"\[info\] Embedded server listening at (\S+)\r?$", RegexOptions.Multiline)]
    private static partial Regex ServerLine();
}
