namespace com.quorvane.utils;

public static partial class Utils
{
    const int PoissonCandidates = 30;

    /// <summary>
    /// Points in [0, width] × [0, height] no two closer than <paramref name="radius"/>, by Bridson's
    /// method. One list is both the active list and the result: a point around which 30 tries
    /// found no room leaves it. Sampling stops once <paramref name="samplesNeeded"/> points are
    /// active at once; when the area fills up before that, the points left active come back, which
    /// may be fewer, or none.
    /// </summary>
    public static List<Vector2> GeneratePoissonDistribution(float radius, float width, float height, int samplesNeeded, RandomGenerator? random = null)
    {
        random ??= RandomGenerator.shared;
        var points = new List<Vector2>();
        if (radius <= 0 || width <= 0 || height <= 0 || samplesNeeded <= 0) return points;
        float cell = radius / 1.4142135f;
        int columns = (int)MathF.Ceiling(width / cell), rows = (int)MathF.Ceiling(height / cell);
        var grid = new Vector2[columns, rows]; // zero: empty
        float radiusSquared = radius * radius;

        void Store(Vector2 p)
        {
            var pos = new GridPos(p, cell);
            grid[Math.Min(pos.x, columns - 1), Math.Min(pos.y, rows - 1)] = p;
            points.Add(p);
        }

        bool Fits(Vector2 p)
        {
            if (p.x < 0 || p.x > width || p.y < 0 || p.y > height) return false;
            var pos = new GridPos(p, cell);
            int x0 = Math.Max(0, pos.x - 2), x1 = Math.Min(columns - 1, pos.x + 2);
            int y0 = Math.Max(0, pos.y - 2), y1 = Math.Min(rows - 1, pos.y + 2);
            for (int x = x0; x <= x1; x++)
            {
                for (int y = y0; y <= y1; y++)
                {
                    var q = grid[x, y];
                    if (q == Vector2.zero) continue;
                    if ((q - p).sqrMagnitude < radiusSquared) return false;
                }
            }
            return true;
        }

        Store(new Vector2(random.NextFloat() * width, random.NextFloat() * height));
        while (points.Count > 0 && points.Count < samplesNeeded)
        {
            int index = random.Range(0, points.Count);
            var s = points[index];
            bool found = false;
            for (int i = 0; i < PoissonCandidates; i++)
            {
                float angle = 2f * MathF.PI * random.NextFloat();
                float distance = MathF.Sqrt(radiusSquared + 3f * radiusSquared * random.NextFloat());
                var candidate = s + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
                if (!Fits(candidate)) continue;
                Store(candidate);
                found = true;
                break;
            }
            if (!found)
            {
                points[index] = points[^1];
                points.RemoveAt(points.Count - 1);
            }
        }
        return points;
    }

    /// <summary>Shuffles in place (each element i swapped with a uniformly chosen one from i on) and returns the array.</summary>
    public static T[] Shuffle<T>(T[] array)
    {
        var random = RandomGenerator.shared;
        for (int i = 0; i < array.Length; i++)
        {
            int j = random.Range(i, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
        return array;
    }

    /// <summary>A uniformly chosen element.</summary>
    public static T RandomElement<T>(IReadOnlyList<T> list) => list[RandomGenerator.shared.Range(0, list.Count)];

    public static T RandomElement<T>(T[] array) => array[RandomGenerator.shared.Range(0, array.Length)];
}
