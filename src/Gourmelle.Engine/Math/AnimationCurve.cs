namespace com.quorvane.engine.math;

/// <summary>
/// A value over time defined by keys, evaluated as cubic Hermite segments: each segment uses the
/// left key's outTangent and the right key's inTangent. Keys are kept sorted by time, one per time.
/// An empty curve evaluates to 0 and a single key to its value.
/// </summary>
public sealed class AnimationCurve : IEquatable<AnimationCurve>
{
    private readonly List<Keyframe> _keys;

    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    public AnimationCurve() => _keys = new List<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = new List<Keyframe>(keys.Length);
        SetKeys(keys);
    }

    /// <summary>A copy of the keys, sorted by time. Setting copies and sorts the given keys.</summary>
    public Keyframe[] keys
    {
        get => _keys.ToArray();
        set => SetKeys(value);
    }

    public int length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    private void SetKeys(Keyframe[] source)
    {
        _keys.Clear();
        _keys.AddRange(source);
        // Stable, so of keys sharing a time the first given wins below.
        var ordered = _keys.OrderBy(k => k.time).ToList();
        _keys.Clear();
        foreach (Keyframe k in ordered)
        {
            if (_keys.Count > 0 && _keys[^1].time == k.time) continue;
            _keys.Add(k);
        }
    }

    /// <summary>
    /// Adds a key with tangents smoothed from its neighbours. Returns its index, or -1 when a key
    /// already sits at that time.
    /// </summary>
    public int AddKey(float time, float value)
    {
        int index = AddKey(new Keyframe(time, value));
        if (index >= 0) SmoothTangents(index, 0f);
        return index;
    }

    /// <summary>Inserts the key in time order. Returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = FindInsertIndex(key.time);
        if (index < 0) return -1;
        _keys.Insert(index, key);
        return index;
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/> and re-sorts it. Returns its new index; when another
    /// key already sits at the new time, nothing changes and the old index is returned.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        Keyframe old = _keys[index];
        _keys.RemoveAt(index);
        int newIndex = FindInsertIndex(key.time);
        if (newIndex < 0)
        {
            _keys.Insert(index, old);
            return index;
        }
        _keys.Insert(newIndex, key);
        return newIndex;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public void ClearKeys() => _keys.Clear();

    // Index to insert a key at time t, or -1 if a key with exactly that time exists.
    private int FindInsertIndex(float t)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            float mt = _keys[mid].time;
            if (mt == t) return -1;
            if (mt < t) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Sets the key's in and out tangents to the same slope: the slope through its neighbours (or towards
    /// its one neighbour at an end), scaled by (1 - weight), so weight 0 is smooth and 1 is flat.
    /// </summary>
    public void SmoothTangents(int index, float weight)
    {
        Keyframe k = _keys[index];
        float slope = 0f;
        bool hasPrev = index > 0, hasNext = index < _keys.Count - 1;
        if (hasPrev && hasNext)
        {
            Keyframe p = _keys[index - 1], n = _keys[index + 1];
            slope = (n.value - p.value) / (n.time - p.time);
        }
        else if (hasPrev)
        {
            Keyframe p = _keys[index - 1];
            slope = (k.value - p.value) / (k.time - p.time);
        }
        else if (hasNext)
        {
            Keyframe n = _keys[index + 1];
            slope = (n.value - k.value) / (n.time - k.time);
        }
        slope *= 1f - Mathf.Clamp01(weight);
        k.inTangent = slope;
        k.outTangent = slope;
        _keys[index] = k;
    }

    /// <summary>The curve's value at <paramref name="time"/>, applying the wrap modes outside the key range.</summary>
    public float Evaluate(float time)
    {
        int count = _keys.Count;
        if (count == 0) return 0f;
        Keyframe first = _keys[0];
        if (count == 1) return first.value;
        Keyframe last = _keys[count - 1];

        float start = first.time, end = last.time;
        float span = end - start;
        if (time < start)
        {
            if (!TryWrap(preWrapMode, time, start, span, out time)) return first.value;
        }
        else if (time > end)
        {
            if (!TryWrap(postWrapMode, time, start, span, out time)) return last.value;
        }

        if (time <= start) return first.value;
        if (time >= end) return last.value;

        // Last key at or before time; time lies strictly inside the range here.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return EvaluateSegment(_keys[lo], _keys[lo + 1], time);
    }

    private static bool TryWrap(WrapMode mode, float time, float start, float span, out float wrapped)
    {
        wrapped = time;
        if (span <= 0f) return false;
        switch (mode)
        {
            case WrapMode.Loop:
                wrapped = start + Mathf.Repeat(time - start, span);
                return true;
            case WrapMode.PingPong:
                wrapped = start + Mathf.PingPong(time - start, span);
                return true;
            default:
                return false;
        }
    }

    private static float EvaluateSegment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * a.outTangent * dt + h01 * b.value + h11 * b.inTangent * dt;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An ease-in-out from (timeStart, valueStart) to (timeEnd, valueEnd), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, 0f),
            new Keyframe(timeEnd, valueEnd, 0f, 0f));
    }

    /// <summary>A flat curve of <paramref name="value"/> between the two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => Linear(timeStart, value, timeEnd, value);

    public bool Equals(AnimationCurve? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (preWrapMode != other.preWrapMode || postWrapMode != other.postWrapMode) return false;
        if (_keys.Count != other._keys.Count) return false;
        for (int i = 0; i < _keys.Count; i++)
            if (!_keys[i].Equals(other._keys[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is AnimationCurve other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(preWrapMode);
        hash.Add(postWrapMode);
        foreach (Keyframe k in _keys) hash.Add(k);
        return hash.GetHashCode();
    }
}
