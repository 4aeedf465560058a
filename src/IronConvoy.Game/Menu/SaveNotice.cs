using IronConvoy.Engine;

namespace IronConvoy.Game.Menu;

/// <summary>
/// A small line on the menu while the player's progress cannot reach the data folder (full or read-only): the
/// store keeps what it read and goes on in memory, so the game plays on, but the player should know before playing.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>The line shown; hidden while saving works.</summary>
    [Required]
    public SceneObject? notice;

    protected override void Update()
    {
        bool show = !Prefs.Store.CanSave;
        if (notice != null && notice.ActiveSelf != show)
        {
            notice.SetActive(show);
        }
    }
}
