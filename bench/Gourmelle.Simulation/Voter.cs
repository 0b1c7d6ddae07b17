namespace com.quorvane.simulation;

/// <summary>
/// A simulated voter: a person who picks the better photo more often the clearer the difference, or a left-clicker
/// who picks the left photo ("voteA") every time, at a person's pace or as fast as the screen takes taps.
/// </summary>
internal sealed class Voter(string id, string token, bool leftClicker, bool fast)
{
    public string Id { get; } = id;
    public string Token { get; } = token;
    public bool LeftClicker { get; } = leftClicker;
    public Queue<(string Left, string Right)> Pairs { get; } = new();
    public DateTimeOffset NextAt { get; set; }

    /// <summary>The photo this voter picks of a pair.</summary>
    public string Pick(string left, string right, Func<string, double> quality, Random random)
    {
        if (LeftClicker) return left;
        var pLeft = 1 / (1 + Math.Exp(-Scenario.Slope * (quality(left) - quality(right))));
        return random.NextDouble() < pLeft ? left : right;
    }

    /// <summary>From a set's arrival to the first pick: the photos download and are looked at.</summary>
    public TimeSpan FirstLook(Random random) => fast ? Seconds(0.25 + 0.2 * random.NextDouble()) : Seconds(1.5 + 1.5 * random.NextDouble()) + Think(random);

    /// <summary>From one pick to the next: the pick's animation, "Next pair", a look at both photos.</summary>
    public TimeSpan Think(Random random) => fast ? Seconds(0.2 + 0.2 * random.NextDouble()) : Seconds(1.5 - 2.0 * Math.Log(1 - random.NextDouble()));

    /// <summary>From a finished set to asking for the next one.</summary>
    public TimeSpan Pause(Random random) => fast ? Seconds(0.5 + 0.5 * random.NextDouble()) : Seconds(3 + 7 * random.NextDouble());

    private static TimeSpan Seconds(double s) => TimeSpan.FromSeconds(s);
}
