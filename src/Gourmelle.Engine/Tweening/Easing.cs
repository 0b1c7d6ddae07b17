namespace com.quorvane.engine.tweening;

/// <summary>
/// The ease curves: each maps progress t from 0 to 1 onto eased progress, 0 at t = 0 and 1 at t = 1
/// (back and elastic curves overshoot in between).
/// <list type="bullet">
/// <item>1–31: Robert Penner's equations, with the back overshoot 1.70158 (times 1.525 for
/// in-out), and the elastic amplitude 1 with period 0.3 (0.45 for in-out).</item>
/// <item>32–35, the flash family: the value flashes to the end value three times while it makes
/// progress along a base curve b, and settles at the end:
/// f(t) = b(t) + (1 − b(t)) · sin²(3πt). Peaks reach the end value at t = 1/6, 1/2 and 5/6;
/// between them the value falls back to b(t). b is linear for <see cref="Ease.Flash"/>, and the
/// in, out and in-out quadratic for <see cref="Ease.InFlash"/>, <see cref="Ease.OutFlash"/> and
/// <see cref="Ease.InOutFlash"/>, so in-flashes fall back deep early and out-flashes stay close to the end.</item>
/// <item>0 (<see cref="Ease.Unset"/>): the default ease, <see cref="Tweens.defaultEase"/>.</item>
/// </list>
/// </summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;
    const float BackOvershootInOut = BackOvershoot * 1.525f;
    const float ElasticPeriod = 0.3f;
    const float ElasticPeriodInOut = 0.45f;
    const float TwoPi = MathF.PI * 2f;
    const float HalfPi = MathF.PI * 0.5f;
    const int FlashCount = 3;

    /// <summary>Eased progress at <paramref name="t"/> (0..1) for <paramref name="ease"/>.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Unset:
                var fallback = Tweens.defaultEase;
                return fallback == Ease.Unset ? OutQuad(t) : Evaluate(fallback, t);
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return OutQuad(t);
            case Ease.InOutQuad: return InOutQuad(t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f) return 4f * t * t * t;
                    float u = 2f * t - 2f;
                    return 0.5f * (u * u * u + 2f);
                }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart:
                {
                    if (t < 0.5f) return 8f * t * t * t * t;
                    float u = 2f * t - 2f;
                    return -0.5f * (u * u * u * u - 2f);
                }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint:
                {
                    if (t < 0.5f) return 16f * t * t * t * t * t;
                    float u = 2f * t - 2f;
                    return 0.5f * (u * u * u * u * u + 2f);
                }
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                if (t < 0.5f) return 0.5f * MathF.Pow(2f, 10f * (2f * t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (2f * t - 1f)));
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                {
                    if (t < 0.5f) return -0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)) - 1f);
                    float u = 2f * t - 2f;
                    return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f);
                }
            case Ease.InElastic: return InElastic(t);
            case Ease.OutElastic: return OutElastic(t);
            case Ease.InOutElastic: return InOutElastic(t);
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f; }
            case Ease.InOutBack:
                {
                    float u = 2f * t;
                    if (u < 1f) return 0.5f * (u * u * ((BackOvershootInOut + 1f) * u - BackOvershootInOut));
                    u -= 2f;
                    return 0.5f * (u * u * ((BackOvershootInOut + 1f) * u + BackOvershootInOut) + 2f);
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.Flash: return Flash(t, t);
            case Ease.InFlash: return Flash(t, t * t);
            case Ease.OutFlash: return Flash(t, OutQuad(t));
            case Ease.InOutFlash: return Flash(t, InOutQuad(t));
            default: return t;
        }
    }

    static float OutQuad(float t) => -t * (t - 2f);

    static float InOutQuad(float t)
    {
        if (t < 0.5f) return 2f * t * t;
        float u = 1f - t;
        return 1f - 2f * u * u;
    }

    static float InElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = ElasticPeriod / 4f;
        float u = t - 1f;
        return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / ElasticPeriod));
    }

    static float OutElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = ElasticPeriod / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / ElasticPeriod) + 1f;
    }

    static float InOutElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = ElasticPeriodInOut / 4f;
        float u = 2f * t - 1f;
        float wave = MathF.Sin((u - s) * TwoPi / ElasticPeriodInOut);
        if (u < 0f) return -0.5f * MathF.Pow(2f, 10f * u) * wave;
        return 0.5f * MathF.Pow(2f, -10f * u) * wave + 1f;
    }

    static float OutBounce(float t)
    {
        const float k = 7.5625f;
        if (t < 1f / 2.75f) return k * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return k * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return k * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }

    static float Flash(float t, float progress)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float wave = MathF.Sin(FlashCount * MathF.PI * t);
        return progress + (1f - progress) * wave * wave;
    }
}
