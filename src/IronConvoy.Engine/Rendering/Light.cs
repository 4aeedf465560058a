using System.Numerics;

namespace IronConvoy.Engine;

public enum LightType
{
    Directional,
    /// <summary>A lamp: light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light shining along its object's forward (−Z), or a point light around it. The renderer uses the brightest live
/// directional light as the sun, and the point lights nearest the camera as many as the quality level allows.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point light reaches.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The live directional light with the highest intensity, or null.</summary>
    public static Light? FindSun(EngineHost host)
    {
        Light? best = null;
        foreach (Light l in RenderLists.For(host).Lights)
        {
            if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity))
            {
                best = l;
            }
        }
        return best;
    }

    protected override void OnEnable() => RenderLists.Add(this, static l => l.Lights);

    protected override void OnDisable() => RenderLists.Remove(this, static l => l.Lights);
}
