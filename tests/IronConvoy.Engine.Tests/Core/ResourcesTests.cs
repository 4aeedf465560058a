using IronConvoy.Engine;

namespace IronConvoy.Engine.Tests.Core;

public sealed class ResourcesTests : IDisposable
{
    // The content folder and the cache are this host's.
    private readonly EngineHost _host = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ic-res-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "My"));
        File.WriteAllText(Path.Combine(_root, "My", "lang.txt"), "key=值");
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "ic-outside.txt"), "secret");
        Resources.ContentRoot = _root;
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Text_loads_by_path_from_the_content_folder()
    {
        Assert.Equal("key=值", Resources.Load<TextAsset>("My/lang")!.Text);
        Assert.Equal("key=值", Resources.Load<string>("My/lang"));
    }

    [Fact]
    public void Registered_resources_come_first_and_are_made_once()
    {
        int made = 0;
        Resources.Register("Img/transform train", () =>
        {
            made++;
            return new Texture("transform train", 2, 2);
        });
        Assert.Same(Resources.Load<Texture>("Img/transform train"), Resources.Load<Texture>("Img/transform train"));
        Assert.Equal(1, made);
    }

    [Theory]
    [InlineData("My/missing")]
    [InlineData("../ic-outside")]
    [InlineData("My/../../ic-outside")]
    public void Missing_or_escaping_paths_give_null_and_a_log_line(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.NotEmpty(_log.Lines);
    }
}
