using IronConvoy.Engine;

namespace IronConvoy.Game.State;

/// <summary>
/// Whether play may read the player's keys, mouse and pad now. Not while the clock is frozen (paused, a result
/// dialog) and not while the screen that owns the dialogs says one is up: a key held behind a dialog would otherwise
/// open the throttle or turn the robot's view, and the train would roll off as the dialog closes. The dialogs
/// themselves (Enter, Esc, clicks on their buttons) are not play and read their input as before.
/// </summary>
public sealed class PlayInput
{
    /// <summary>Below this time scale the game is paused (the level freezes its clock at 1e-7).</summary>
    public const float PausedTimeScale = 1e-3f;

    private readonly Func<bool> _dialogUp;

    private PlayInput(Func<bool> dialogUp) => _dialogUp = dialogUp;

    /// <summary>True when play may read input: the clock runs and no dialog is up.</summary>
    public static bool Open => Time.TimeScale >= PausedTimeScale && !ModalScreen.Up && EngineHost.CurrentServices.GetOrNull<PlayInput>()?._dialogUp() != true;

    /// <summary>Puts <paramref name="dialogUp"/> in place as the current host's test for a dialog on screen.</summary>
    public static PlayInput WatchDialogs(Func<bool> dialogUp)
    {
        var gate = new PlayInput(dialogUp);
        // The scene's: its test reads that scene's dialogs.
        EngineHost.CurrentScene.Set(gate);
        return gate;
    }

    /// <summary>Takes this test away again (its screen is gone), unless another has replaced it.</summary>
    public void Stop()
    {
        if (EngineHost.CurrentServices.GetOrNull<PlayInput>() == this)
        {
            EngineHost.CurrentServices.Remove<PlayInput>();
        }
    }
}
