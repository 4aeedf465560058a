using System.Numerics;

namespace IronConvoy.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one window pixel times <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow the window from <see cref="Canvas.ReferenceResolution"/>, blending width and height.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space UI: its rectangle is the whole window and its <see cref="RectTransform"/> tree is drawn
/// in hierarchy order, later siblings on top. Canvases draw in ascending <see cref="SortOrder"/> (ties: the one enabled
/// first is below). A canvas under another canvas is drawn as part of the outer one.
/// <para>With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> (the default) the scale is the geometric blend of the
/// width and height factors, weighted by <see cref="MatchWidthOrHeight"/> (0 width, 1 height, default 0.5): a window of
/// twice the reference width and the same height scales by √2, so wide and tall windows both keep the layout readable.</para>
/// <para>Pointer events of the host are handled once a frame from the Update of the first live canvas (or of an
/// <see cref="EventSystem"/>), so handlers run during Update like any game code.</para>
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;
    private int _sortOrder;

    internal int EnableOrder;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 follows the width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Arrows, d-pad and stick move the focus between this canvas's widgets, Enter/South submits (menus).</summary>
    public bool Navigable { get; set; }

    /// <summary>Higher orders draw on top and receive the pointer first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (OwnerField != null)
            {
                UiSystem.For(SceneObject.Host).CanvasOrderChanged();
            }
        }
    }

    public RectTransform RectTransform => _rect ?? throw new InvalidOperationException("the canvas has not woken");

    /// <summary>True when no canvas sits above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c && !c.IsDestroyed)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Canvas units to window pixels for a window of <paramref name="screen"/> pixels.</summary>
    public float ScaleFactorFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor;
        }
        Vector2 reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float match = MathX.Clamp01(MatchWidthOrHeight);
        // The player's UI scale enlarges (or shrinks) every screen that follows the window.
        float player = OwnerField is SceneObject owner ? UiSystem.For(owner.Host).Scale : 1f;
        return MathF.Pow(2f, logW + (logH - logW) * match) * player;
    }

    protected override void Awake()
    {
        _rect = UiSystem.EnsureRect(SceneObject);
        _rect.CanvasField = this;
    }

    protected override void OnEnable() => UiSystem.For(SceneObject.Host).AddCanvas(this);

    protected override void OnDisable() => UiSystem.For(SceneObject.Host).RemoveCanvas(this);

    protected override void Update() => UiSystem.For(SceneObject.Host).ProcessEvents();
}

/// <summary>
/// Fades and gates a part of the UI: <see cref="Alpha"/> multiplies the drawing of this object and everything below;
/// without <see cref="Interactable"/> the widgets below show disabled and no pointer event reaches them (the pointer
/// still stops here); without <see cref="BlocksRaycasts"/> the pointer passes through to whatever is beneath.
/// Groups nest: the values multiply and combine down the hierarchy.
/// </summary>
public sealed class CanvasGroup : Component
{
    private RectTransform? _rect;

    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    protected override void Awake() => _rect = UiSystem.EnsureRect(SceneObject);

    protected override void OnEnable()
    {
        if (_rect != null)
        {
            _rect.GroupField = this;
        }
    }

    protected override void OnDisable()
    {
        if (_rect != null && _rect.GroupField == this)
        {
            _rect.GroupField = null;
        }
    }
}

/// <summary>
/// Handles the pointer in scenes that have no canvas, so world objects still get clicks and drags through
/// <see cref="UiSystem.WorldRaycaster"/>. With a canvas present it changes nothing: events run once a frame either way.
/// </summary>
public sealed class EventSystem : Component
{
    protected override void Update() => UiSystem.For(SceneObject.Host).ProcessEvents();
}
