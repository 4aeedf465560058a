using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Combat;

/// <summary>
/// The weapons' dice: uniform integers with an exclusive top, floats, points in the unit sphere, drawn from the
/// host's seeded random so a replayed fight deals the same damage.
/// </summary>
internal static class CombatDice
{
    public static int Range(int min, int maxExclusive) => HostRandom.Current.Next(min, maxExclusive);

    public static float Range(float min, float max) => HostRandom.Current.Range(min, max);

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
