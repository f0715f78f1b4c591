/*
 * Maps a tween's linear progress to the factor that Tween.ApplyProgress blends start and end
 * values with; t is not clamped here.
 */
namespace Herofuse.Platform;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, InBack, OutBack, InOutBack }

/// <summary>Restart jumps back to the start each loop; Yoyo runs every other loop backwards.</summary>
public enum LoopType { Restart, Yoyo }

public static class Easing
{
    private const float C1 = 1.70158f;
    private const float C2 = C1 * 1.525f;
    /// <summary>
    /// C3 - C1 is 1, which makes InBack and OutBack end exactly on 1.
    /// </summary>
    private const float C3 = C1 + 1f;

    /// <summary>Eased progress for linear progress t in 0..1 (back eases overshoot).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The halves meet at 0.5; t = 0.75 gives 1 - 0.5 * 0.5 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Dips to about -0.1 near t = 0.42, so the tweened value first moves away from its
            // end.
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
            case Ease.InOutBack:
                // Both branches give 0.5 at t = 0.5, whatever C2 is, so changing it causes no
                // jump.
                return t < 0.5f
                    ? Sq(2f * t) * ((C2 + 1f) * 2f * t - C2) / 2f
                    : (Sq(2f * t - 2f) * ((C2 + 1f) * (t * 2f - 2f) + C2) + 2f) / 2f;
            // An undefined enum value runs linearly instead of throwing.
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
}
