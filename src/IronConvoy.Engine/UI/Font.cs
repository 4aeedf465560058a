namespace IronConvoy.Engine.UI;

/// <summary>
/// A typeface for UI text: the font file's bytes, or the resource path the window loads it from. The window keeps
/// its loaded font in <see cref="BackendHandle"/>; headless runs never load anything.
/// </summary>
public sealed class Font
{
    /// <summary>The resource path of the game's default typeface (the window ships it under content/fonts/).</summary>
    public const string DefaultResourcePath = "fonts/default";

    // One description shared by every host, so the window builds its glyph atlas once per process.
    private static readonly Font BuiltInDefault = new("default", DefaultResourcePath);

    public Font(string name, string? resourcePath = null, byte[]? data = null)
    {
        Name = name;
        ResourcePath = resourcePath;
        Data = data;
    }

    public string Name { get; }

    /// <summary>The resource path ("fonts/…") of a TTF or OTF file, loaded as bytes through <see cref="Resources"/>.</summary>
    public string? ResourcePath { get; }

    /// <summary>The TTF or OTF file itself, when the font was made from bytes.</summary>
    public byte[]? Data { get; }

    public object? BackendHandle { get; set; }

    /// <summary>The current host's default typeface (the game's own unless set); labels without a font use it.</summary>
    public static Font Default
    {
        get => EngineHost.CurrentServices.TryGet(out DefaultChoice? choice) ? choice.Font : BuiltInDefault;
        set => EngineHost.CurrentServices.Set(new DefaultChoice(value ?? BuiltInDefault));
    }

    /// <summary>The file's bytes: <see cref="Data"/>, else loaded from <see cref="ResourcePath"/>; null when neither gives any.</summary>
    public byte[]? LoadBytes() => Data ?? (ResourcePath == null ? null : Resources.Load<byte[]>(ResourcePath));

    public override string ToString() => Name;

    private sealed record DefaultChoice(Font Font);
}
