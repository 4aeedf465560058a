using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Combat;

/// <summary>The locomotive's health and its bar; the fires show on a badly damaged locomotive.</summary>
public sealed class CarHealthExtension : Component
{
    /// <summary>At this health or below the locomotive burns.</summary>
    public const float FireHealth = 15f;

    public float healthLeft = 1000f;
    public float totalHealth = 1000f;
    public Image? playerSliderHealth;

    /// <summary>Fire effects shown on a badly damaged locomotive.</summary>
    public SceneObject? fires;

    protected override void OnEnable() => updateHealthBar();

    public void updateHealthBar()
    {
        if (playerSliderHealth != null)
        {
            playerSliderHealth.FillAmount = HealthMath.Fill(healthLeft, totalHealth);
        }
    }

    /// <summary>Train damage from an enemy shot or an enemy rocket. Every lethal hit asks for the failure; the driver acts on the first.</summary>
    public void applyDamage(float temp)
    {
        healthLeft -= temp;
        updateHealthBar();
        if (healthLeft <= 0f)
        {
            CombatLevel.Host?.FailBecause("fail_train_destroyed");
            CombatLevel.Host?.level_fail_dailoug();
        }
        fires?.SetActive(healthLeft <= FireHealth);
    }
}
