namespace com.quorvane.server.community;

/// <summary>
/// How much a simulated player likes a photo record: more props placed, a filter chosen and time spent plating
/// all help, with diminishing returns; each judgement adds Gaussian noise.
/// </summary>
internal static class PreferenceModel
{
    public const double Noise = 0.7;

    public static double Appeal(int propCount, string filter, long timerSeconds) =>
        0.6 * Math.Log(1 + Math.Max(0, propCount))
        + (string.IsNullOrEmpty(filter) || filter == "none" ? 0 : 0.4)
        + 0.5 * Math.Min(Math.Max(0, timerSeconds), 240) / 240.0;

    /// <summary>Appeal mapped to 0..1.</summary>
    public static double Quality(double appeal) => 1 - Math.Exp(-Math.Max(0, appeal));

    public static bool Prefers(double appealA, double appealB, Random random) =>
        appealA + Gaussian(random) * Noise > appealB + Gaussian(random) * Noise;

    private static double Gaussian(Random r)
    {
        var u1 = 1.0 - r.NextDouble();
        var u2 = r.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
