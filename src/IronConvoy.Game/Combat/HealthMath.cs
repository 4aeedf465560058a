namespace IronConvoy.Game.Combat;

internal static class HealthMath
{
    /// <summary>Bar fill for a health pair; a zero total shows empty rather than dividing by zero.</summary>
    public static float Fill(float left, float total) => total > 0f ? Math.Clamp(left / total, 0f, 1f) : 0f;
}
