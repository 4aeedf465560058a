using System.Numerics;

namespace IronConvoy.Engine.UI;

/// <summary>A step of keyboard or gamepad focus.</summary>
public enum NavigationMove
{
    None,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Keyboard and gamepad focus for canvases that ask for it (<see cref="Canvas.Navigable"/>): arrows, the d-pad or
/// the left stick move <see cref="UiSystem.Selected"/> to the nearest widget in that direction; Enter or South
/// submits it (a button clicks, a toggle flips). A focused slider takes Left and Right as a change of value.
/// <para>Only widgets the pointer could reach count: active, interactable, and the topmost target at their centre,
/// so buttons behind a modal backdrop or a locked level button are passed over. With nothing focused, the first
/// move or submit focuses the top-left widget. An input field being edited keeps its keys. Back is the game's own
/// (it differs per screen).</para>
/// Runs inside <see cref="UiSystem.ProcessEvents"/>, after the pointer; searches only on a key press.
/// </summary>
internal sealed class UiNavigator
{
    private const float StickThreshold = 0.5f;
    private readonly List<Selectable> _candidates = new();
    private NavigationMove _stickHeld;

    public void Process(UiSystem ui, IReadOnlyList<Canvas> canvases)
    {
        NavigationMove stick = StickMove();
        NavigationMove move = KeyMove();
        if (move == NavigationMove.None && stick != _stickHeld)
        {
            move = stick;
        }
        _stickHeld = stick;
        bool submit = Input.GetKeyDown(Key.Enter) || Input.GetGamepadButtonDown(GamepadButton.South);
        if (move == NavigationMove.None && !submit)
        {
            return;
        }
        if (!Collect(ui, canvases))
        {
            return;
        }
        if (ui.Selected?.GetComponent<InputField>() != null)
        {
            // The arrows and Enter belong to the text being edited.
            return;
        }
        Selectable? current = Focused(ui);
        if (current == null)
        {
            ui.SetSelected(First()?.SceneObject);
            return;
        }
        if (move != NavigationMove.None)
        {
            if (current is Slider slider && move is NavigationMove.Left or NavigationMove.Right && !SlideAxis.Vertical(slider.Direction))
            {
                float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 10f;
                bool towardMax = (move == NavigationMove.Right) != SlideAxis.Reversed(slider.Direction);
                slider.Value += towardMax ? step : -step;
            }
            else if (Nearest(current, move) is { } next)
            {
                ui.SetSelected(next.SceneObject);
            }
        }
        if (submit)
        {
            current.OnSubmit();
        }
    }

    /// <summary>The widget a move from <paramref name="from"/> lands on, among the reachable widgets of navigable canvases.</summary>
    public Selectable? Find(UiSystem ui, IReadOnlyList<Canvas> canvases, Selectable? from, NavigationMove move)
    {
        if (!Collect(ui, canvases))
        {
            return null;
        }
        return from == null || !_candidates.Contains(from) ? First() : Nearest(from, move);
    }

    private Selectable? Focused(UiSystem ui)
    {
        SceneObject? o = ui.Selected;
        if (o == null)
        {
            return null;
        }
        foreach (Selectable s in _candidates)
        {
            if (s.SceneObject == o)
            {
                return s;
            }
        }
        return null;
    }

    private bool Collect(UiSystem ui, IReadOnlyList<Canvas> canvases)
    {
        _candidates.Clear();
        foreach (Canvas canvas in canvases)
        {
            if (!canvas.Navigable || !canvas.IsActiveAndEnabled)
            {
                continue;
            }
            foreach (Selectable s in canvas.SceneObject.GetComponentsInChildren<Selectable>())
            {
                if (s.IsActiveAndEnabled && s.IsInteractable() && Reachable(ui, s))
                {
                    _candidates.Add(s);
                }
            }
        }
        return _candidates.Count > 0;
    }

    private static bool Reachable(UiSystem ui, Selectable s)
    {
        Rect r = s.RectTransform.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return false;
        }
        SceneObject? hit = ui.RaycastUi(r.Center);
        return hit != null && (hit == s.SceneObject || hit.Transform.IsChildOf(s.Transform));
    }

    private Selectable? First()
    {
        Selectable? best = null;
        foreach (Selectable s in _candidates)
        {
            Vector2 c = s.RectTransform.ScreenRect.Center;
            if (best == null)
            {
                best = s;
                continue;
            }
            Vector2 b = best.RectTransform.ScreenRect.Center;
            // Rows first (a few pixels of slack), then left to right.
            if (c.Y < b.Y - 4f || (MathF.Abs(c.Y - b.Y) <= 4f && c.X < b.X))
            {
                best = s;
            }
        }
        return best;
    }

    private Selectable? Nearest(Selectable from, NavigationMove move)
    {
        Vector2 dir = move switch
        {
            NavigationMove.Up => new Vector2(0f, -1f),
            NavigationMove.Down => new Vector2(0f, 1f),
            NavigationMove.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        Vector2 origin = from.RectTransform.ScreenRect.Center;
        // First within 45° of the direction; when nothing lies there, anything on that side (a lone open button
        // at the start of the next row of a grid is still reached by Down).
        return Nearest(from, origin, dir, cone: true) ?? Nearest(from, origin, dir, cone: false);
    }

    private Selectable? Nearest(Selectable from, Vector2 origin, Vector2 dir, bool cone)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (Selectable s in _candidates)
        {
            if (s == from)
            {
                continue;
            }
            Vector2 d = s.RectTransform.ScreenRect.Center - origin;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            if (along <= 1f || (cone && across >= along))
            {
                continue;
            }
            // Sideways distance counts double, so the widget straight ahead beats a nearer one off to the side.
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static NavigationMove KeyMove()
    {
        if (Input.GetKeyDown(Key.Up) || Input.GetGamepadButtonDown(GamepadButton.DpadUp))
        {
            return NavigationMove.Up;
        }
        if (Input.GetKeyDown(Key.Down) || Input.GetGamepadButtonDown(GamepadButton.DpadDown))
        {
            return NavigationMove.Down;
        }
        if (Input.GetKeyDown(Key.Left) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft))
        {
            return NavigationMove.Left;
        }
        if (Input.GetKeyDown(Key.Right) || Input.GetGamepadButtonDown(GamepadButton.DpadRight))
        {
            return NavigationMove.Right;
        }
        return NavigationMove.None;
    }

    private static NavigationMove StickMove()
    {
        float x = Input.GetGamepadAxis(GamepadAxis.LeftX), y = Input.GetGamepadAxis(GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold)
        {
            return NavigationMove.None;
        }
        // Stick Y points down, as screen Y does.
        return MathF.Abs(x) > MathF.Abs(y) ? (x > 0f ? NavigationMove.Right : NavigationMove.Left) : (y > 0f ? NavigationMove.Down : NavigationMove.Up);
    }
}
