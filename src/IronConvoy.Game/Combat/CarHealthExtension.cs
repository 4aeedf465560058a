using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Combat;

/// <summary>The locomotive's health and its bar.</summary>
public sealed class CarHealthExtension : Component
{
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
}

/// <summary>The robot's health, its bar and its flight particles.</summary>
public sealed class HeroControllerExtension : Component
{
    public float healthLeft = 1000f;
    public float totalHealth = 1000f;
    public SceneObject? miniGun;
    public SceneObject? rocketLauncher;
    public Image? playerSliderHealth;
    public SceneObject[] flyParticles = Array.Empty<SceneObject>();
    public AudioSource? metalSound;

    protected override void OnEnable() => updateHealthBar();

    public void updateHealthBar()
    {
        if (playerSliderHealth != null)
        {
            playerSliderHealth.FillAmount = HealthMath.Fill(healthLeft, totalHealth);
        }
    }

    public void AddHealth(float amount) => healthLeft = MathF.Min(healthLeft + amount, totalHealth);

    public void ShowWeaponary()
    {
        miniGun?.SetActive(true);
        rocketLauncher?.SetActive(true);
    }

    /// <summary>Called by the character controller when flight starts (true) and stops (false).</summary>
    public void SetFlyParticles(bool check)
    {
        foreach (SceneObject particles in flyParticles)
        {
            particles?.SetActive(check);
        }
    }
}

internal static class HealthMath
{
    /// <summary>Bar fill for a health pair; a zero total shows empty rather than dividing by zero.</summary>
    public static float Fill(float left, float total) => total > 0f ? Math.Clamp(left / total, 0f, 1f) : 0f;
}
