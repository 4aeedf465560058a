using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Builder.Panels;

/// <summary>Reports the pointer entering and leaving a widget (a camera slider) to the object tagged "GameController", by the names of two operations.</summary>
public sealed class PointerEnterExitMessage : Component, IPointerEnterHandler, IPointerExitHandler
{
    public string receiverTag = "GameController";
    public string enterFunction = string.Empty;
    public string exitFunction = string.Empty;

    public void OnPointerEnter(PointerEventData eventData) => Send(enterFunction);

    public void OnPointerExit(PointerEventData eventData) => Send(exitFunction);

    private void Send(string function)
    {
        if (function.Length > 0)
        {
            SceneObject.FindWithTag(receiverTag)?.SendMessage(function, null, SendMessageOptions.DontRequireReceiver);
        }
    }
}
