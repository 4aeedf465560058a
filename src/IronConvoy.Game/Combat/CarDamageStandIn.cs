namespace IronConvoy.Game.Combat;

/// <summary>
/// The locomotive's damage call as the scripted rocket makes it, until the train's health takes damage itself: the
/// health drops and the bar follows. An instance method of the same name on <see cref="CarHealthExtension"/> wins
/// over this one, so this file goes once that lands.
/// </summary>
internal static class CarDamageStandIn
{
    public static void applyDamage(this CarHealthExtension car, float damage)
    {
        car.healthLeft -= damage;
        car.updateHealthBar();
    }
}
