/*
 * Entry of a rail walker shows the scene and starts a coroutine, which after the wait hides it and
 * activates the enemy.
 */
using System.Collections;
using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>Shows a cut-scene for 6 seconds when the train first arrives, then releases its enemy.</summary>
public sealed class CutScene_Activator : Component
{
    public const float CutSceneSeconds = 6f;

    [Required]
    public SceneObject? cutScene;
    public SceneObject? enemy;
    private bool once;

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || TriggerBodies.Walker(other) == null)
        {
            return;
        }
        // Set before the coroutine starts, because wagons carry walkers too and each one entering
        // would otherwise start the scene again.
        once = true;
        cutScene?.SetActive(true);
        StartCoroutine(delayedExecute());
    }

    public IEnumerator delayedExecute()
    {
        yield return new WaitForSeconds(CutSceneSeconds);
        cutScene?.SetActive(false);
        enemy?.SetActive(true);
    }
}
