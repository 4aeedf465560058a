using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Combat;

/// <summary>The robot's health, its bar, its impact sound, its death, its weapons and its flight particles.</summary>
public sealed class HeroControllerExtension : Component, IRobotFlightEffects
{
    /// <summary>Seconds between the robot's death and the failure dialog.</summary>
    public const float DeathSeconds = 3f;

    public float healthLeft = 1000f;
    public float totalHealth = 1000f;
    public SceneObject? miniGun;
    public SceneObject? rocketLauncher;
    public Image? playerSliderHealth;
    public SceneObject[] flyParticles = Array.Empty<SceneObject>();
    public AudioSource? metalSound;
    private bool once;

    /// <summary>The death sequence has been started; it is never started twice.</summary>
    public bool Dying => once;

    protected override void OnEnable() => updateHealthBar();

    public void updateHealthBar()
    {
        if (playerSliderHealth != null)
        {
            playerSliderHealth.FillAmount = HealthMath.Fill(healthLeft, totalHealth);
        }
    }

    /// <summary>Robot damage. The first lethal hit starts the death sequence; later ones only lower the bar.</summary>
    public void ApplyDamage(float damage)
    {
        healthLeft -= damage;
        updateHealthBar();
        if (metalSound != null && !metalSound.IsPlaying)
        {
            metalSound.Play();
        }
        if (healthLeft <= 0f && !once)
        {
            once = true;
            StartCoroutine(onRobotDeathAnim());
        }
    }

    /// <summary>The buttons go, the wreck takes the robot's place, and the failure dialog follows.</summary>
    public IEnumerator onRobotDeathAnim()
    {
        ICombatLevel? gsh = CombatLevel.Host;
        gsh?.FailBecause("fail_robot_destroyed");
        gsh?.hide_all_game_play_buttons();
        Transform? rig = gsh?.playerRobot?.Transform;
        if (rig != null && rig.ChildCount > 2)
        {
            rig.GetChild(0).SceneObject.SetActive(false);
            Transform robot = rig.GetChild(1), wreck = rig.GetChild(2);
            wreck.SetPositionAndRotation(robot.Position, robot.Rotation);
            wreck.SceneObject.SetActive(true);
        }
        yield return new WaitForSeconds(DeathSeconds);
        CombatLevel.Host?.level_fail_dailoug();
        SceneObject.SetActive(false);
    }

    public void AddHealth(float amount) => healthLeft = MathF.Min(healthLeft + amount, totalHealth);

    /// <summary>Shows the weapons; the robot's clips call it.</summary>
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

    /// <summary>Animation event: the pick-up is over, so the controller clears its flag and takes its other animations.</summary>
    public void pickupAnimHandler()
    {
        IRobotCharacterController? controller = GetComponent<IRobotCharacterController>();
        controller?.ClearPickUpFlag();
        controller?.SwapToAlternativeController();
    }

    /// <summary>Animation event of the landing; it has nothing to do.</summary>
    public void HandleLandingEffect()
    {
    }
}
