namespace com.quorvane.engine.math;

/// <summary>
/// Seedable xorshift128 generator. Uses integer arithmetic and exact float operations only,
/// so a seed gives the same sequence on every platform. Not thread-safe.
/// </summary>
public sealed class RandomGenerator
{
    /// <summary>The full generator state, for saving and restoring a sequence.</summary>
    [Serializable]
    public struct State : IEquatable<State>
    {
        public uint s0, s1, s2, s3;

        public State(uint s0, uint s1, uint s2, uint s3)
        {
            this.s0 = s0;
            this.s1 = s1;
            this.s2 = s2;
            this.s3 = s3;
        }

        public readonly bool Equals(State other)
            => s0 == other.s0 && s1 == other.s1 && s2 == other.s2 && s3 == other.s3;

        public override readonly bool Equals(object? obj) => obj is State other && Equals(other);
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
        public static bool operator ==(State a, State b) => a.Equals(b);
        public static bool operator !=(State a, State b) => !a.Equals(b);
        public override readonly string ToString() => $"State({s0:X8}, {s1:X8}, {s2:X8}, {s3:X8})";
    }

    private uint _s0, _s1, _s2, _s3;

    /// <summary>A process-wide generator seeded once from the clock. Reseed with <see cref="InitState"/>.</summary>
    public static RandomGenerator shared { get; } = new(unchecked((int)DateTime.UtcNow.Ticks ^ Environment.ProcessId));

    public RandomGenerator(int seed) => InitState(seed);

    public RandomGenerator(State state) => this.state = state;

    /// <summary>Restarts the sequence from a seed.</summary>
    public void InitState(int seed)
    {
        // Spread the seed over the four words with a multiplicative step; the "+ 1" keeps
        // the state from ever being all zero, which xorshift cannot leave.
        unchecked
        {
            _s0 = (uint)seed;
            _s1 = _s0 * 1812433253u + 1u;
            _s2 = _s1 * 1812433253u + 1u;
            _s3 = _s2 * 1812433253u + 1u;
        }
    }

    public State state
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if ((value.s0 | value.s1 | value.s2 | value.s3) == 0)
                throw new ArgumentException("An all-zero state would only ever produce zeros.", nameof(value));
            _s0 = value.s0;
            _s1 = value.s1;
            _s2 = value.s2;
            _s3 = value.s3;
        }
    }

    /// <summary>The next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        uint t = _s0 ^ (_s0 << 11);
        _s0 = _s1;
        _s1 = _s2;
        _s2 = _s3;
        _s3 = _s3 ^ (_s3 >> 19) ^ t ^ (t >> 8);
        return _s3;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [0, 1), same as <see cref="NextFloat"/>.</summary>
    public float value => NextFloat();

    /// <summary>Uniform between min and max, both ends reachable.</summary>
    public float Range(float min, float max)
    {
        float t = (NextUInt() >> 8) * (1f / 16777215f);
        return min + (max - min) * t;
    }

    /// <summary>
    /// Uniform integer from min (inclusive) to max (exclusive). Returns min when they are equal;
    /// when max &lt; min the result lies in (max, min].
    /// </summary>
    public int Range(int min, int maxExclusive)
    {
        long span = (long)maxExclusive - min;
        if (span == 0) return min;
        if (span > 0) return (int)(min + (long)(((ulong)NextUInt() * (ulong)span) >> 32));
        return (int)(min - (long)(((ulong)NextUInt() * (ulong)(-span)) >> 32));
    }

    /// <summary>A uniform point inside the unit circle.</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            // Rejection keeps this free of trigonometry, which is not bit-exact across platforms.
            while (true)
            {
                float x = NextFloat() * 2f - 1f;
                float y = NextFloat() * 2f - 1f;
                if (x * x + y * y <= 1f) return new Vector2(x, y);
            }
        }
    }

    /// <summary>A uniform point inside the unit sphere.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                float x = NextFloat() * 2f - 1f;
                float y = NextFloat() * 2f - 1f;
                float z = NextFloat() * 2f - 1f;
                if (x * x + y * y + z * z <= 1f) return new Vector3(x, y, z);
            }
        }
    }

    /// <summary>A uniform point on the surface of the unit sphere.</summary>
    public Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                float x = NextFloat() * 2f - 1f;
                float y = NextFloat() * 2f - 1f;
                float z = NextFloat() * 2f - 1f;
                float sq = x * x + y * y + z * z;
                if (sq <= 1f && sq > 1e-4f)
                {
                    float inv = 1f / MathF.Sqrt(sq);
                    return new Vector3(x * inv, y * inv, z * inv);
                }
            }
        }
    }

    /// <summary>A uniformly distributed rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            // A uniform point in the 4D ball, pushed out to the 3-sphere, is a uniform unit quaternion.
            while (true)
            {
                float x = NextFloat() * 2f - 1f;
                float y = NextFloat() * 2f - 1f;
                float z = NextFloat() * 2f - 1f;
                float w = NextFloat() * 2f - 1f;
                float sq = x * x + y * y + z * z + w * w;
                if (sq <= 1f && sq > 1e-4f)
                {
                    float inv = 1f / MathF.Sqrt(sq);
                    return new Quaternion(x * inv, y * inv, z * inv, w * inv);
                }
            }
        }
    }
}
