using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Gourmelle.Journey.Tests.Support;

/// <summary>
/// The pieces of a new player's first session that the journeys share: the driver's lines for the
/// steps a player repeats, the figures the log gives of the waits, and the strip of screenshots.
/// </summary>
public static partial class FirstSession
{
    /// <summary>The first start's name registration, up to the tables.</summary>
    public static string Name(string name) => $$"""
        expect "Welcome to the kitchen!" 30
        tap @"Name Field"
        type "{{name}}"
        tap "Continue"
        expect "Hello, {{name}}! Which table today?" 10
        """;

    /// <summary>From the tables, the tarts' event detail and its Start, up to the table.</summary>
    public const string OpenTarts = """
        tap "Tea & Tarts"
        expect "Prizes by star rating" 3
        tap "Start"
        expect "Take the photo" 30
        wait 0.5
        """;

    /// <summary>The tarts' required bubbles (a stand, a pastry case, its filling) and two optional ones: $55 of coins.</summary>
    public const string PlateTarts = """
        tap @"Stand/Bubble Widget"
        tap "Porcelain Cake Stand"
        wait 0.4
        tap @"Base/Bubble Widget"
        tap "Shortcrust Case"
        wait 0.4
        tap @"Filling/Bubble Widget"
        tap "Lemon Curd"
        wait 0.4
        tap @"Fruit/Bubble Widget"
        tap "Strawberries"
        wait 0.4
        tap @"Cream/Bubble Widget"
        tap "Whipped Cream Swirl"
        wait 0.4
        expect "This plate: $55" 3
        """;

    /// <summary>Each bubble's first card in turn (the menu lists the cheapest first), from the table's first bubbles up.</summary>
    public static string Plate(params string[] bubbles) => string.Join("\n", bubbles.Select(b => $$"""
        tap @"{{b}}/Bubble Widget"
        tap @"Prop Card"#0
        wait 0.4
        """));

    /// <summary>From a filled plate: the photo stage, a filter picked on the carousel, and the shot.</summary>
    public const string ShootWithFrosted = """
        tap "Take the photo"
        expect "Pick a filter" 5
        drag "Toasty" -115 0 0.6
        wait 1
        tap "Frosted"
        wait 1
        expect @"Strength Slider" 2
        tap "Shoot"
        expect "Uploading your photo…" 5
        """;

    /// <summary>After the shot: the voting message, and back to the tables.</summary>
    public const string InVotingAndBack = """
        expect "Your photo is in voting!" 30
        tap "OK"
        tap "Back to the menu"
        expect "This week's tables" 10
        """;

    /// <summary>The waits of a round the log tells: launch to menu, Start to table, shot to voting message (ms).</summary>
    public sealed record Waits(double launchToMenu, double startToTable, double shotToVoting)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "launch to menu {0:0} ms, Start to the table {1:0} ms, shot to the voting message {2:0} ms", launchToMenu, startToTable, shotToVoting);
    }

    /// <summary>The first round's waits, from the log lines of a driven run.</summary>
    public static Waits WaitsOf(string log)
    {
        double menu = double.Parse(MenuReady().Match(log).Groups[1].Value, CultureInfo.InvariantCulture);
        var start = StartTapped().Match(log);
        var table = TableReady().Match(log, start.Index);
        double toTable = (Stamp(table.Groups[1].Value) - Stamp(start.Groups[1].Value)).TotalMilliseconds;
        double voting = double.Parse(InVoting().Match(log).Groups[1].Value, CultureInfo.InvariantCulture);
        return new Waits(menu, toTable, voting);
    }

    static DateTime Stamp(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);

    [GeneratedRegex(@"\[info\] Main menu ready (\d+) ms after launch")]
    private static partial Regex MenuReady();

    [GeneratedRegex(@"^(\S+) \[info\] Drive line \d+: tap ""Start""", RegexOptions.Multiline)]
    private static partial Regex StartTapped();

    [GeneratedRegex(@"^(\S+) \[info\] Table ready: ", RegexOptions.Multiline)]
    private static partial Regex TableReady();

    [GeneratedRegex(@"\[info\] Photo in voting (\d+) ms after the shot")]
    private static partial Regex InVoting();

    /// <summary>
    /// The screenshots side by side, <paramref name="columns"/> to a row, each scaled to
    /// <paramref name="width"/> pixels across with a cream gap, as one PNG.
    /// </summary>
    public static void Strip(IReadOnlyList<string> shots, string output, int columns, int width)
    {
        const int Gap = 12;
        using var first = SKBitmap.Decode(shots[0]) ?? throw new InvalidDataException(shots[0]);
        int height = first.Height * width / first.Width;
        int rows = (shots.Count + columns - 1) / columns;
        using var strip = new SKBitmap(Gap + columns * (width + Gap), Gap + rows * (height + Gap));
        using (var canvas = new SKCanvas(strip))
        {
            canvas.Clear(new SKColor(0xFF, 0xF6, 0xEC));
            using var paint = new SKPaint { IsAntialias = true };
            for (int i = 0; i < shots.Count; i++)
            {
                using var shot = SKBitmap.Decode(shots[i]) ?? throw new InvalidDataException(shots[i]);
                using var image = SKImage.FromBitmap(shot);
                var at = SKRect.Create(Gap + i % columns * (width + Gap), Gap + i / columns * (height + Gap), width, height);
                canvas.DrawImage(image, at, new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
            }
        }
        using var png = SKImage.FromBitmap(strip).Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(output);
        png.SaveTo(file);
    }
}
