namespace Veluna.AppCore.Sound;

public static class SoundUtility
{
    public const float MinDecibel = -80f;

    /// <summary>Linear volume 0..1 to mixer decibels; silence is -80 dB.</summary>
    public static float CalculateDecibel(float volume01)
    {
        if (float.IsNaN(volume01) || volume01 <= 0f) return MinDecibel;
        if (volume01 >= 1f) return 0f;
        return MathF.Max(MinDecibel, 20f * MathF.Log10(volume01));
    }
}
