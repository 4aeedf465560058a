using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Menu;

/// <summary>The padlock of a level button, shown while the button is closed.</summary>
public sealed class LockBadge : Component
{
    public Button? button;
    public Graphic? badge;

    protected override void LateUpdate()
    {
        if (badge != null && button != null)
        {
            badge.Enabled = !button.Interactable;
        }
    }
}
