namespace RampartRally.Engine;

/// <summary>The easing curves a tween can follow. Each maps progress 0..1 to an eased fraction (0 at 0, 1 at 1).</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Odd loops run backwards, so the value swings between start and end.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the last ended, adding the change again.</summary>
    Incremental,
}

/// <summary>The classic easing equations (Robert Penner's), over a normalised time t in 0..1.</summary>
public static class EaseFunctions
{
    /// <summary>Overshoot of the Back curves.</summary>
    public const float BackOvershoot = 1.70158f;
    /// <summary>Period of the In/Out Elastic curves (the InOut curve uses 1.5 times this).</summary>
    public const float ElasticPeriod = 0.3f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>The eased fraction at progress <paramref name="t"/>; exactly 0 at t ≤ 0 and exactly 1 at t ≥ 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                t -= 1f;
                return t * t * t + 1f;
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
                t -= 1f;
                return t * t * ((BackOvershoot + 1f) * t + BackOvershoot) + 1f;
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            case Ease.InElastic:
            {
                const float p = ElasticPeriod;
                const float s = p / 4f;
                t -= 1f;
                return -(MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                const float p = ElasticPeriod;
                const float s = p / 4f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                const float p = ElasticPeriod * 1.5f;
                const float s = p / 4f;
                t = t * 2f - 1f;
                if (t < 0f) return -0.5f * (MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / p));
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) * 0.5f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                if (t < 0.5f) return (1f - OutBounce(1f - t * 2f)) * 0.5f;
                return OutBounce(t * 2f - 1f) * 0.5f + 0.5f;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return 7.5625f * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return 7.5625f * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }
}
