using System.Collections;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Builder.Panels;

/// <summary>
/// A panel that opens and closes by sliding across the screen or by playing an animation, and closes its sibling
/// panels when it opens. Sliding: a toggle sets a slide going and each physics step moves the panel until its edge
/// reaches the stop marker of that direction; a toggle during a slide is ignored. Positions are read with Y up
/// (the canvas runs Y down), so the slide rules read as they would on a screen measured from its bottom.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "the enumerations and the fields that hold them are named alike, as the builder's scenes know them")]
public sealed class BBUIDragAndHide : Component
{
    public enum MoveMode
    {
        RightToLeft = 0,
        LeftToRight = 1,
        TopToDown = 2,
        BottonToUp = 3,
    }

    public enum MoveListClipsOpen
    {
        chatView = 0,
        heliDashBoardOpen = 1,
        PanelSettingsCarRaceOpen = 2,
        PanelGameContainerCarOpen = 3,
    }

    public enum MoveListClipsClose
    {
        chatViewClose = 0,
        HeliDashBoardClose = 1,
        PanelSettingsCarRaceClose = 2,
        PanelGameContainerCarClose = 3,
    }

    /// <summary>Canvas units per unit of slide: the sprites' 100 pixels per unit.</summary>
    public const float CanvasUnitsPerUnit = 100f;

    public MoveMode moveMode = MoveMode.RightToLeft;
    public RectTransform? menuBlockerOpen;
    public RectTransform? menuBlockerClose;
    public RectTransform? buttonActivate;
    public float moveSpeed = 10f;
    public bool open;
    public bool close;
    public bool isOpen;
    public bool isMoveing;
    public SceneObject[] othersPanelToHide = Array.Empty<SceneObject>();
    public Vector3 currentVectorDirectionOnOpen;
    public Vector3 currentVectorDirectionOnClose;
    public AudioClip? tapClip;
    public AudioClip? dragClip;
    public float WValue;
    public float HValue;

    /// <summary>The camera whose axes the slide follows; the builder's canvases are drawn flat on the screen, so its axes are the screen's.</summary>
    public Camera? cameraToUse;
    public bool openAtStart;
    public bool useAnimations;
    public MoveListClipsOpen moveListClipsOpen;
    public MoveListClipsClose moveListClipsClose;
    public string currentAniOpen = string.Empty;
    public string currentAniClose = string.Empty;
    public int posMoveCount;

    private AudioSource? _audio;
    private RectTransform? _rect;
    private Vector2? _openRest;
    private Vector2? _closeRest;

    protected override void Awake()
    {
        _audio = SceneObject.AddComponent<AudioSource>();
        tapClip ??= Resources.Exists<AudioClip>("tap") ? Resources.Load<AudioClip>("tap") : null;
        dragClip ??= Resources.Exists<AudioClip>("drag") ? Resources.Load<AudioClip>("drag") : null;
        cameraToUse ??= Camera.Main;
        moveSpeed = 10f;
    }

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        if (useAnimations)
        {
            currentAniOpen = moveListClipsOpen.ToString();
            currentAniClose = moveListClipsClose.ToString();
        }
        else
        {
            if (_rect != null)
            {
                WValue = _rect.SizeDelta.X;
                HValue = _rect.SizeDelta.Y;
            }
            (currentVectorDirectionOnOpen, currentVectorDirectionOnClose) = moveMode switch
            {
                MoveMode.RightToLeft => (-Vector3.UnitX, Vector3.UnitX),
                MoveMode.LeftToRight => (Vector3.UnitX, -Vector3.UnitX),
                MoveMode.TopToDown => (-Vector3.UnitY, Vector3.UnitY),
                _ => (Vector3.UnitY, -Vector3.UnitY),
            };
            _openRest = menuBlockerOpen == null ? null : Up(menuBlockerOpen.AnchoredPosition);
            _closeRest = menuBlockerClose == null ? null : Up(menuBlockerClose.AnchoredPosition);
            setPositionsController();
        }
        if (openAtStart)
        {
            gotButtonController();
        }
    }

    /// <summary>The panel's toggle (its handle button calls it).</summary>
    public void gotButtonController()
    {
        if (useAnimations)
        {
            BroadcastMessage("resetAlertCol", null, SendMessageOptions.DontRequireReceiver);
            if (!isOpen)
            {
                if (IsSettings)
                {
                    Notify("animatedPanelIsOpen");
                }
                isOpen = true;
                PlayState(currentAniOpen);
                closeOthersPanels();
            }
            else
            {
                isOpen = false;
                PlayState(currentAniClose);
                if (IsSettings)
                {
                    Notify("animatedPanelIsClosed");
                }
            }
            return;
        }
        if (isMoveing || open || close)
        {
            return;
        }
        setPositionsController();
        BroadcastMessage("resetAlertCol", null, SendMessageOptions.DontRequireReceiver);
        _audio?.PlayOneShot(tapClip);
        if (isOpen)
        {
            close = true;
        }
        else
        {
            open = true;
            closeOthersPanels();
        }
        isMoveing = true;
        StartCoroutine(playDrag());
    }

    /// <summary>
    /// Closes the panel when <paramref name="forceClose"/> is true and it is open: an animated panel plays its closing
    /// state, a sliding one slides shut (an opening slide under way turns back).
    /// </summary>
    public void gotButtonControllerF(bool forceClose)
    {
        if (!forceClose)
        {
            return;
        }
        if (useAnimations)
        {
            if (!isOpen)
            {
                return;
            }
            isOpen = false;
            PlayState(currentAniClose);
            if (IsSettings)
            {
                Notify("animatedPanelIsClosed");
            }
            return;
        }
        if (isOpen || open)
        {
            open = false;
            close = true;
            isMoveing = true;
        }
    }

    /// <summary>Closes every open panel of <see cref="othersPanelToHide"/> and draws it on top while it closes.</summary>
    public void closeOthersPanels()
    {
        foreach (SceneObject other in othersPanelToHide)
        {
            if (other == null || other.IsDestroyed)
            {
                continue;
            }
            BBUIDragAndHide? panel = other.GetComponent<BBUIDragAndHide>() ?? other.GetComponentInChildren<BBUIDragAndHide>(includeInactive: true);
            if (panel == null || panel == this || !(panel.isOpen || panel.open))
            {
                continue;
            }
            if (panel.useAnimations || !panel.open)
            {
                panel.gotButtonController();
            }
            else
            {
                panel.gotButtonControllerF(true);
            }
            other.Transform.SetAsLastSibling();
        }
    }

    /// <summary>
    /// Places the stop markers. Bottom-to-up panels stand their markers one panel height beyond where the scene put
    /// them, measured from those first places, so toggling again and again leaves them where they were.
    /// </summary>
    public void setPositionsController()
    {
        if (moveMode != MoveMode.BottonToUp)
        {
            return;
        }
        if (menuBlockerOpen != null && _openRest is Vector2 o)
        {
            menuBlockerOpen.AnchoredPosition = Up(o + new Vector2(0f, HValue));
        }
        if (menuBlockerClose != null && _closeRest is Vector2 c)
        {
            menuBlockerClose.AnchoredPosition = Up(c - new Vector2(0f, HValue));
        }
    }

    public IEnumerator playDrag()
    {
        yield return new WaitForSeconds(1f);
        _audio?.PlayOneShot(dragClip);
    }

    public void moveCounter() => posMoveCount++;

    protected override void FixedUpdate()
    {
        if (useAnimations || _rect == null || !(open || close))
        {
            return;
        }
        Vector2 p = Up(_rect.AnchoredPosition);
        float step = moveSpeed * CanvasUnitsPerUnit * Time.FixedDeltaTime;
        Vector3 dir = open ? currentVectorDirectionOnOpen : currentVectorDirectionOnClose;
        RectTransform? marker = open ? menuBlockerOpen : menuBlockerClose;
        float left = marker == null ? 0f : Remaining(p, Up(marker.AnchoredPosition), open);
        if (left > 0f)
        {
            // The last step lands the edge on the marker rather than past it.
            float d = MathF.Min(step, left);
            _rect.AnchoredPosition = Up(p + new Vector2(dir.X, dir.Y) * d);
            isMoveing = true;
            return;
        }
        if (open)
        {
            open = false;
            isOpen = true;
        }
        else
        {
            close = false;
            isOpen = false;
        }
        isMoveing = false;
    }

    /// <summary>How far the slide still has to go; zero or less once the slide's rule no longer holds.</summary>
    private float Remaining(Vector2 p, Vector2 marker, bool opening)
    {
        float halfW = 0.5f * WValue, halfH = 0.5f * HValue;
        return (moveMode, opening) switch
        {
            (MoveMode.RightToLeft, true) => p.X + halfW - marker.X,
            (MoveMode.RightToLeft, false) => marker.X - (p.X - halfW),
            (MoveMode.LeftToRight, true) => marker.X - (p.X + halfW),
            (MoveMode.LeftToRight, false) => (p.X - halfW) - marker.X,
            (MoveMode.TopToDown, true) => p.Y + halfH - marker.Y,
            (MoveMode.TopToDown, false) => marker.Y - (p.Y - halfH),
            (MoveMode.BottonToUp, true) => marker.Y - (p.Y + halfH),
            _ => (p.Y - halfH) - marker.Y,
        };
    }

    private bool IsSettings => SceneObject.Name.Contains("Settings", StringComparison.Ordinal);

    private void Notify(string notice) =>
        SceneObject.FindWithTag("GameController")?.SendMessage(notice, SceneObject.Name, SendMessageOptions.DontRequireReceiver);

    private void PlayState(string state)
    {
        if (GetComponent<Animator>() is { } animator && state.Length > 0)
        {
            animator.Play(state);
        }
    }

    private static Vector2 Up(Vector2 canvas) => new(canvas.X, -canvas.Y);
}
