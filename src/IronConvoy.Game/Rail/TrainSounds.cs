using IronConvoy.Engine;
using IronConvoy.Game.Assets;

namespace IronConvoy.Game.Rail;

/// <summary>
/// The train's sounds, rendered from their files under content/sound (see <see cref="Sounds"/>): the running loop,
/// the engine hum, the horn, the stopping squeal, the station doors and the brake squeal.
/// </summary>
public static class TrainSounds
{
    public const string BackgroundTemplate = Sounds.trainRunning;

    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>Wheels over rail joints: two clicks a bar over a low rumble, looping.</summary>
    public static AudioClip Running => Sounds.Load(Sounds.trainRunning);

    /// <summary>A low pulsing hum, looping; its volume follows the speed.</summary>
    public static AudioClip Engine => Sounds.Load(Sounds.trainEngine);

    public static AudioClip Horn => Sounds.Load(Sounds.trainHorn);

    public static AudioClip Stopping => Sounds.Load(Sounds.trainStopping);

    public static AudioClip Doors => Sounds.Load(Sounds.trainDoors);

    public static AudioClip Brake => Sounds.Load(Sounds.trainBrake);

    /// <summary>Stores the running-loop template under the name the sound controller asks for.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            _registered = true;
        }
        Resources.Register(BackgroundTemplate, () => new Template(BackgroundTemplate, root =>
        {
            AudioSource src = root.AddComponent<AudioSource>();
            src.Clip = Running;
            src.Loop = true;
            src.Volume = 0.6f;
        }));
    }
}
