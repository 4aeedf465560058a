using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Ui;

/// <summary>Knows whether the pointer holds its button down (the fire button works while held, not on click).</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Held { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => Held = true;

    public void OnPointerUp(PointerEventData eventData) => Held = false;

    protected override void OnDisable() => Held = false;
}
