/*
 * Start launches one coroutine that waits, then puts the clip and pitch on the AudioSource of this
 * same object and plays it.
 */
using System.Collections;
using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>Plays a cut-scene's conversion sound, raised in pitch, 4 seconds into the cut-scene.</summary>
public sealed class SoundEffect_Changer : Component
{
    public const float Delay = 4f;
    public const float Pitch = 1.5f;

    public AudioClip? convertSound;

    protected override void Start() => StartCoroutine(delayedCutSceneSound());

    public IEnumerator delayedCutSceneSound()
    {
        yield return new WaitForSeconds(Delay);
        // Looked up after the wait, so a source added during those 4 seconds is still found.
        AudioSource? source = GetComponent<AudioSource>();
        if (source == null)
        {
            yield break;
        }
        source.Clip = convertSound;
        source.Pitch = Pitch;
        source.Play();
    }
}
