using System.Collections;
using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// The transformation tutorial: the first time the train arrives, the train controls go away and the transform
/// button shows with its attention animation until the player has turned into the robot.
/// </summary>
public sealed class TimeToFight_Detector : Component
{
    private bool once;

    /// <summary>The train has arrived: the sign has done its work.</summary>
    public bool Arrived => once;

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || TriggerBodies.Walker(other) == null)
        {
            return;
        }
        once = true;
        StartCoroutine(delayedFighter());
    }

    public IEnumerator delayedFighter()
    {
        ITriggerLevel? gsh = TriggerLevel.Host;
        if (gsh == null)
        {
            yield break;
        }
        gsh.train_UIStuff?.SetActive(false);
        gsh.tranformButton?.SetActive(true);
        SetAttention(gsh, true);
        yield return new WaitUntil(() => gsh.transformTrain);
        SetAttention(gsh, false);
    }

    private static void SetAttention(ITriggerLevel gsh, bool on)
    {
        Animator? attention = gsh.tranformButton?.GetComponent<Animator>();
        if (attention != null)
        {
            attention.Enabled = on;
        }
    }
}
