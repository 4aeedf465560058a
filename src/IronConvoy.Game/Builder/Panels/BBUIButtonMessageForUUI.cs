using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Builder.Panels;

/// <summary>
/// A UI button's click sent to a receiver by the name of an operation, with the button's object as argument. It
/// listens to the button's own click, so a press by keyboard or gamepad focus forwards like a mouse click; while the
/// component is disabled (<c>setButton</c> off) nothing is forwarded.
/// </summary>
public sealed class BBUIButtonMessageForUUI : Component
{
    public enum _EventType
    {
        click = 0,
        buttUP = 1,
        ButtDown = 2,
    }

    /// <summary>The resource of the tap effect a click leaves, when the game's resources hold one.</summary>
    public const string TapEffect = "tap";

    public _EventType useEvent = _EventType.click;
    public SceneObject? receiver;
    public string receiverTag = "GameController";
    public bool includeChildren;
    public string functionToCall = "myFunction";
    public bool wantAutoFind;
    public bool recursiveFinding;

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClicked);
    }

    protected override void Start()
    {
        if (!wantAutoFind)
        {
            return;
        }
        if (recursiveFinding)
        {
            InvokeRepeating(nameof(recursiveController), 1f, 1f);
        }
        else
        {
            receiver = SceneObject.FindWithTag(receiverTag);
        }
    }

    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(OnClicked);
    }

    private void OnClicked()
    {
        if (Enabled && useEvent == _EventType.click)
        {
            clickCall();
        }
    }

    /// <summary>One attempt of the repeated lookup; the repetition stops once a receiver is found.</summary>
    public void recursiveController()
    {
        receiver = SceneObject.FindWithTag(receiverTag);
        if (receiver != null)
        {
            CancelInvoke(nameof(recursiveController));
        }
    }

    public void setTargetUGUI(SceneObject target) => receiver = target;

    /// <summary>The forwarding itself: the tap effect, then the operation on the receiver, never requiring one.</summary>
    public void clickCall()
    {
        if (Resources.Exists<Template>(TapEffect) && Resources.Load<Template>(TapEffect) is { } tap)
        {
            SceneObject.Instantiate(tap);
        }
        if (receiver is not { IsDestroyed: false } r)
        {
            return;
        }
        if (includeChildren)
        {
            r.BroadcastMessage(functionToCall, SceneObject, SendMessageOptions.DontRequireReceiver);
        }
        else
        {
            r.SendMessage(functionToCall, SceneObject, SendMessageOptions.DontRequireReceiver);
        }
    }
}
