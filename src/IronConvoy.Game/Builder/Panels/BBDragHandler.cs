using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Store;

namespace IronConvoy.Game.Builder.Panels;

/// <summary>
/// A part image that can be dragged out of a palette and dropped onto a slot. A palette image leaves a fresh copy in
/// its place; the dragged one is drawn above everything and lets the pointer through to what lies under it. Dropped
/// on a slot named with "(index)" it becomes the slot's child and the controller hears <c>setLastPartInserted</c>;
/// dropped on the trash (or a text) it is gone; dropped anywhere else it stays where it was let go.
/// </summary>
public sealed class BBDragHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The image being dragged, shared by every handler of the running game; null when none is.</summary>
    public static SceneObject? itemBeingDragged
    {
        get => EngineHost.CurrentServices.GetOrNull<Dragged>()?.Item;
        set => EngineHost.CurrentScene.GetOrAdd(static () => new Dragged()).Item = value;
    }

    public Transform? originalParent;
    public bool renewImage = true;

    protected override void Start()
    {
        originalParent = Transform.Parent;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Log.Write("OnBeginDrag : " + SceneObject.Name);
        Log.Write("OnBeginDrag parent : " + (Transform.Parent?.SceneObject.Name ?? "none"));
        Log.Write("OnBeginDrag renewImage : " + renewImage);
        RectTransform rt = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        Transform? parent = Transform.Parent;
        if (parent != null && !parent.SceneObject.Name.Contains("SlotRotor", StringComparison.Ordinal) && renewImage)
        {
            SceneObject copy = SceneObject.Instantiate(SceneObject, parent);
            copy.Name = "propImage";
            copy.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
            copy.Transform.LocalScale = Vector3.One;
            SetCatching(copy, true);
        }
        itemBeingDragged = SceneObject;
        Vector2 size = rt.Size;
        Transform top = Transform;
        while (top.Parent != null)
        {
            top = top.Parent;
        }
        if (top != Transform)
        {
            Transform.SetParent(top, false);
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = size;
        }
        SetCatching(SceneObject, false);
        Follow(rt, eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (GetComponent<RectTransform>() is { } rt)
        {
            Follow(rt, eventData.Position);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        itemBeingDragged = null;
        SetCatching(SceneObject, true);
        SceneObject? under = eventData.HitObject;
        Log.Write("OnEndDrag : " + SceneObject.Name + " over " + (under?.Name ?? "nothing"));
        Drop(under);
    }

    /// <summary>What a drop over <paramref name="under"/> does (null: over nothing).</summary>
    public void Drop(SceneObject? under)
    {
        if (under == null)
        {
            return;
        }
        string name = under.Name;
        if (name.Contains("trash", StringComparison.Ordinal) || name.Contains("Text", StringComparison.Ordinal))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (!name.Contains('(', StringComparison.Ordinal))
        {
            return;
        }
        string index = CommonStaticData.getValueBetweenChar('(', ')', name);
        Transform.SetParent(under.Transform, false);
        SceneObject.Name += "(" + index + ")";
        renewImage = false;
        SceneObject.FindWithTag("GameController")?.SendMessage("setLastPartInserted", index, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>The text between the first <paramref name="first"/> and the first <paramref name="second"/> of <paramref name="text"/>.</summary>
    public static string getValueBetweenChar(char first, char second, string text) => CommonStaticData.getValueBetweenChar(first, second, text);

    /// <summary>Places the image's middle under the pointer, in its parent's canvas units.</summary>
    private static void Follow(RectTransform rt, Vector2 pointer)
    {
        Vector2 scale = rt.Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.PixelScale ?? Vector2.One;
        Vector2 origin = rt.Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.ScreenRect.Position ?? Vector2.Zero;
        rt.AnchoredPosition = new Vector2((pointer.X - origin.X) / MathF.Max(scale.X, 1e-6f), (pointer.Y - origin.Y) / MathF.Max(scale.Y, 1e-6f));
    }

    private static void SetCatching(SceneObject o, bool catching)
    {
        if (o.GetComponent<CanvasGroup>() is { } group)
        {
            group.BlocksRaycasts = catching;
        }
        foreach (Graphic g in o.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            g.RaycastTarget = catching;
        }
    }

    private sealed class Dragged
    {
        public SceneObject? Item;
    }
}
