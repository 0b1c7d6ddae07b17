namespace com.quorvane.engine.math;

/// <summary>Lattice gradient noise behind <see cref="Mathf.PerlinNoise"/>.</summary>
internal static class GradientNoise
{
    // 256-entry permutation doubled so lookups never wrap; built once from a fixed seed
    // so the noise field is the same on every machine and every run.
    private static readonly byte[] Permutation = BuildPermutation(0x5eed);

    // Scales the raw range (about ±0.71 for these gradients) out to roughly ±1.
    private const float RangeScale = 1.4142135f;

    public static float Sample(float x, float y)
    {
        float fx = MathF.Floor(x);
        float fy = MathF.Floor(y);
        int xi = (int)(long)fx & 255;
        int yi = (int)(long)fy & 255;
        float dx = x - fx;
        float dy = y - fy;

        float u = Fade(dx);
        float v = Fade(dy);

        byte[] p = Permutation;
        int a = p[xi] + yi;
        int b = p[xi + 1] + yi;

        float n00 = Gradient(p[a], dx, dy);
        float n10 = Gradient(p[b], dx - 1f, dy);
        float n01 = Gradient(p[a + 1], dx, dy - 1f);
        float n11 = Gradient(p[b + 1], dx - 1f, dy - 1f);

        float nx0 = n00 + (n10 - n00) * u;
        float nx1 = n01 + (n11 - n01) * u;
        float n = nx0 + (nx1 - nx0) * v;
        return Mathf.Clamp01(0.5f + 0.5f * n * RangeScale);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    // Eight unit-ish directions: the axes and the diagonals (diagonals scaled to unit length).
    private static float Gradient(int hash, float x, float y)
    {
        const float d = 0.70710678f;
        return (hash & 7) switch
        {
            0 => x,
            1 => -x,
            2 => y,
            3 => -y,
            4 => (x + y) * d,
            5 => (-x + y) * d,
            6 => (x - y) * d,
            _ => (-x - y) * d,
        };
    }

    private static byte[] BuildPermutation(int seed)
    {
        var rng = new RandomGenerator(seed);
        var table = new byte[512];
        for (int i = 0; i < 256; i++) table[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (table[i], table[j]) = (table[j], table[i]);
        }
        for (int i = 0; i < 256; i++) table[256 + i] = table[i];
        return table;
    }
}
