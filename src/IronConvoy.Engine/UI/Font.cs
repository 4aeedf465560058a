namespace IronConvoy.Engine.UI;

/// <summary>
/// A typeface for UI text: the font file's bytes, or the resource path the window loads it from. The window keeps
/// its loaded font in <see cref="BackendHandle"/>; headless runs never load anything.
/// </summary>
public sealed class Font
{
    /// <summary>The resource path of the game's default typeface (the window ships it under content/fonts/).</summary>
    public const string DefaultResourcePath = "fonts/default";

    private static Font? _default;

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

    /// <summary>The default typeface, by its resource path; labels without a font use it.</summary>
    public static Font Default
    {
        get => _default ??= new Font("default", DefaultResourcePath);
        set => _default = value;
    }

    /// <summary>The file's bytes: <see cref="Data"/>, else loaded from <see cref="ResourcePath"/>; null when neither gives any.</summary>
    public byte[]? LoadBytes() => Data ?? (ResourcePath == null ? null : Resources.Load<byte[]>(ResourcePath));

    public override string ToString() => Name;
}
