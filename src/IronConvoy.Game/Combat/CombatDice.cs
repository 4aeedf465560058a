using System.Numerics;

namespace IronConvoy.Game.Combat;

/// <summary>The weapons' dice: uniform integers with an exclusive top, floats, points in the unit sphere.</summary>
internal static class CombatDice
{
    public static int Range(int min, int maxExclusive) => Random.Shared.Next(min, maxExclusive);

    public static float Range(float min, float max) => min + (float)Random.Shared.NextDouble() * (max - min);

    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
