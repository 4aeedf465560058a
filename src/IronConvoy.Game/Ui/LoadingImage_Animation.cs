using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Ui;

/// <summary>
/// The spinning image of a loading screen: each frame its rotation about the view axis moves by
/// <see cref="rotationSpeed"/> degrees per second of frame time, backwards when <see cref="counterClock"/> is set.
/// The UI draws rectangles upright, so the turn shows through the children: each one orbits the centre by the
/// rotation (a ring of dots turns as one picture would).
/// </summary>
public sealed class LoadingImage_Animation : Component
{
    public bool counterClock;
    public float rotationSpeed = 240f;

    private RectTransform[] _children = Array.Empty<RectTransform>();
    private Vector2[] _rest = Array.Empty<Vector2>();

    protected override void Start()
    {
        _children = Transform.Children.Select(t => t.SceneObject.GetComponent<RectTransform>()).OfType<RectTransform>().ToArray();
        _rest = _children.Select(c => c.AnchoredPosition).ToArray();
    }

    protected override void Update()
    {
        float z = Transform.LocalEulerAngles.Z;
        float step = Time.DeltaTime * rotationSpeed;
        z = counterClock ? z - step : z + step;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, z);
        // Positive angles turn anticlockwise on screen; screen Y points down.
        float a = z * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        for (int i = 0; i < _children.Length; i++)
        {
            Vector2 p = _rest[i];
            _children[i].AnchoredPosition = new Vector2(p.X * c + p.Y * s, -p.X * s + p.Y * c);
        }
    }
}
