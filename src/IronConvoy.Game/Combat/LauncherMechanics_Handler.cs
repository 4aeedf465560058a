/*
 * Turns a button press into a delayed missile and a lock counted in frames. rocketLauncher_Clicked
 * raises rocketLaunched, empties the overlay and starts the launch coroutine. LateUpdate then
 * refills the overlay while that flag is set, and the fill amount itself is the record of how far
 * the lock has run. The coroutine and the refill share no timer, so changing LaunchDelay does not
 * change how long the button stays locked.
 */
using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Combat;

/// <summary>
/// The robot's rocket launcher: a tap plays the launch sound and, a second later, sends a missile from the spawn
/// point. The button stays locked while its overlay (child 0) fills by <see cref="refillRate"/> a frame.
/// </summary>
public sealed class LauncherMechanics_Handler : Component
{
    public const float LaunchDelay = 1f;

    public bool rocketLaunched;
    [Required]
    public SceneObject? rocketSpawn_Point;
    public Template? rocket;
    [Required]
    public SceneObject? rocketLaunch_Button;
    public float refillRate = 0.01f;

    private Image? _overlay;

    /// <summary>
    /// Looked up on first use and then kept; a null result is not kept, so the next access searches
    /// again.
    /// </summary>
    private Image? Overlay => _overlay ??= rocketLaunch_Button != null && rocketLaunch_Button.Transform.ChildCount > 0
        ? rocketLaunch_Button.Transform.GetChild(0).SceneObject.GetComponent<Image>()
        : null;

    /// <summary>The rocket button's binding.</summary>
    public void rocketLauncher_Clicked()
    {
        rocketLaunched = true;
        if (Overlay is { } overlay)
        {
            overlay.SceneObject.SetActive(true);
            overlay.FillAmount = 0f;
        }
        if (rocketLaunch_Button?.GetComponent<Button>() is { } button)
        {
            button.Interactable = false;
        }
        StartCoroutine(delayedRocketFire());
    }

    public IEnumerator delayedRocketFire()
    {
        GetComponent<AudioSource>()?.Play();
        yield return new WaitForSeconds(LaunchDelay);
        // The spawn point is read after the wait, so the missile leaves from where the robot has
        // moved to.
        if (rocket != null && rocketSpawn_Point != null)
        {
            Instantiate(rocket, rocketSpawn_Point.Transform.Position, rocketSpawn_Point.Transform.Rotation);
        }
    }

    protected override void LateUpdate()
    {
        if (!rocketLaunched || Overlay is not { } overlay)
        {
            return;
        }
        // At 0.01 a frame, filling takes about 100 frames, so its seconds depend on the frame
        // rate; unlocking waits for the frame after.
        if (overlay.FillAmount < 1f)
        {
            overlay.FillAmount += refillRate;
            return;
        }
        if (overlay.FillAmount > 0.9f)
        {
            rocketLaunched = false;
            if (rocketLaunch_Button?.GetComponent<Button>() is { } button)
            {
                button.Interactable = true;
            }
            overlay.SceneObject.SetActive(false);
            overlay.FillAmount = 1f;
        }
    }
}
