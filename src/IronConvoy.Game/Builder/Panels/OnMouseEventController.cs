using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Builder.Panels;

/// <summary>
/// A tap on a scene object with a collider (a board tile) is reported to the receiver by the name of an operation,
/// with the tapped object as argument. Receivers are found by tag when the component starts.
/// </summary>
public sealed class OnMouseEventController : Component, IPointerDownHandler
{
    public string receiverMessageTag = "GameController";
    public SceneObject? receiver;
    public bool multiObjectMessage;
    public string functionToCall = "gotButtonClick";
    public SceneObject[] GOList = Array.Empty<SceneObject>();
    public SendMessageOptions sendMessageOption = SendMessageOptions.RequireReceiver;

    /// <summary>Taps are forwarded only while true (a settings panel switches the board off).</summary>
    public bool enabledCall = true;

    protected override void Start()
    {
        if (multiObjectMessage)
        {
            GOList = SceneObject.FindAllWithTag(receiverMessageTag);
        }
        else if (receiver == null)
        {
            receiver = SceneObject.FindWithTag(receiverMessageTag);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Tap();

    /// <summary>What a press on the collider does.</summary>
    public void Tap()
    {
        if (!enabledCall)
        {
            return;
        }
        if (multiObjectMessage)
        {
            foreach (SceneObject o in GOList)
            {
                if (!o.IsDestroyed)
                {
                    o.SendMessage(functionToCall, SceneObject, sendMessageOption);
                }
            }
        }
        else if (receiver is { IsDestroyed: false })
        {
            receiver.SendMessage(functionToCall, SceneObject, sendMessageOption);
        }
    }
}
