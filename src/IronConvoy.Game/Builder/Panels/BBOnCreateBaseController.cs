using IronConvoy.Engine;

namespace IronConvoy.Game.Builder.Panels;

/// <summary>A board tile's flag: true while no part lies on it.</summary>
public sealed class BBOnCreateBaseController : Component
{
    public bool isEmpty = true;
}

/// <summary>A tile template reference and its empty flag, kept by the scene; no operation of the builder reads it.</summary>
public sealed class VandryUtil : Component
{
    public Template? tileTemplate;
    public bool isEmty = true;
}

/// <summary>The optional prop groups of an HQD-road template, which the HQD-road options name.</summary>
public sealed class HQDTrackPropsHolder : Component
{
    public SceneObject? HQDTrackProps;
    public SceneObject? HQDTrackLamps;
    public SceneObject? HQDTrackTrafficLight;
}
