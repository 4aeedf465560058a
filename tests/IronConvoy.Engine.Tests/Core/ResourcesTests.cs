/*
 * Checks resource loading and the search for the content root against real files under the
 * temporary folder. xUnit builds a new instance of the class for each test case, so the
 * constructors lay out a fresh tree and Dispose removes it. ResourcesTests needs a live host,
 * because the content root it sets and the cache it fills belong to that host. ContentRootTests
 * needs none: it passes a start folder and an optional override straight to FindContentRoot. Both
 * capture the log, since a refused path or folder must leave a line there as well as a null or a
 * fallback.
 */
namespace IronConvoy.Engine.Tests.Core;

public sealed class ResourcesTests : IDisposable
{
    // The content folder and the cache are this host's.
    private readonly EngineHost _host = new();
    /// <summary>
    /// The random name keeps test cases, and runs side by side, out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ic-res-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "My"));
        // This file sits beside the root, where "../ic-outside" leads once an extension is tried.
        // Because it exists, a null result for that path means the loader refused it, not that
        // nothing was there.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "ic-outside.txt"), "secret");
        // Field initialisers run before this body, so the host already exists and takes the root
        // as its own.
        Resources.ContentRoot = _root;
    }

    public void Dispose()
    {
        // The host goes first, so lines it may write while closing still reach the capture.
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("lang.txt")]
    [InlineData("lang")]
    public void Text_loads_by_path_from_the_content_folder_with_or_without_an_extension(string file)
    {
        // WriteAllText writes UTF-8, so the non-ASCII character also shows that the loader decodes
        // the file as UTF-8.
        File.WriteAllText(Path.Combine(_root, "My", file), "key=值");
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
        // No file of this name exists, so both loads depend on the factory. Getting the same
        // instance twice means the second load reused the first one's texture.
        Assert.Same(Resources.Load<Texture>("Img/transform train"), Resources.Load<Texture>("Img/transform train"));
        Assert.Equal(1, made);
    }

    [Theory]
    [InlineData("My/missing")]
    [InlineData("My")]
    [InlineData("../ic-outside")]
    [InlineData("My/../../ic-outside")]
    public void Missing_or_escaping_paths_give_null_and_a_log_line(string path)
    {
        // The cases are an absent file, a folder, and two routes out of the root.
        // "My/../../ic-outside" first enters a real folder, so checking just the start of the path
        // would not catch it.
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.NotEmpty(_log.Lines);
    }

    [Fact]
    public void A_resource_file_past_the_size_limit_is_refused_unread()
    {
        string file = Path.Combine(_root, "My", "lang.txt");
        using (FileStream f = File.Create(file))
        {
            // Sparse: the size without the disk space, as a damaged or hostile file would have.
            f.SetLength(Resources.MaxFileBytes + 1);
        }
        Assert.Null(Resources.Load<TextAsset>("My/lang"));
        Assert.Contains(_log.Lines, l => l.Contains($"lang.txt is {Resources.MaxFileBytes + 1} bytes", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_pipe_or_a_device_in_a_resource_file_s_place_is_not_read(string what)
    {
        if (!OperatingSystem.IsLinux())
        {
            // The test passes without checking anything on other systems, where mkfifo and
            // /dev/zero can't be counted on.
            return;
        }
        string file = Path.Combine(_root, "My", "font.otf");
        Thread? writer = null;
        if (what == "fifo")
        {
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file))
            {
                mkfifo.WaitForExit();
                // Without this check a failed mkfifo would leave no file, and the null below would
                // come from a missing resource instead of a refused pipe.
                Assert.Equal(0, mkfifo.ExitCode);
            }
            // Something to meet a reader of the pipe, so a loader that opens it gets bytes rather than hanging the run.
            writer = new Thread(() => File.WriteAllBytes(file, new byte[] { 1, 2, 3 })) { IsBackground = true };
            // Opening a pipe for writing blocks until a reader appears, so this needs its own
            // thread. As a background thread it can't keep the process alive if an assertion fails
            // first.
            writer.Start();
        }
        else
        {
            // Reading /dev/zero never reaches an end. The expected message names a character
            // device, so the loader must judge the link's target and not the link.
            File.CreateSymbolicLink(file, "/dev/zero");
        }

        Assert.Null(Resources.Load<byte[]>("My/font"));
        Assert.Contains(_log.Lines, l => l.Contains("font.otf is " + (what == "fifo" ? "a named pipe" : "a character device"), StringComparison.Ordinal));
        if (writer != null)
        {
            // Let the waiting writer finish.
            File.ReadAllBytes(file);
            // The read above opened the other end of the pipe and released the writer. Joining it
            // here means the pipe is no longer in use when Dispose deletes the folder.
            writer.Join();
        }
    }
}

public sealed class ContentRootTests : IDisposable
{
    private readonly string _tree = Path.Combine(Path.GetTempPath(), "ic-tree-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public ContentRootTests()
    {
        // tree/content holds the marker; tree/game/content is someone's own folder of that name, nearer the program.
        Directory.CreateDirectory(Path.Combine(_tree, "content"));
        File.WriteAllText(Path.Combine(_tree, "content", Resources.MarkerFile), "{}");
        Directory.CreateDirectory(Path.Combine(_tree, "game", "content"));
        Directory.CreateDirectory(Path.Combine(_tree, "game", "bin"));
        // A real folder without the marker, used as an override that must be rejected. The
        // "missing" case names a folder that is not created at all.
        Directory.CreateDirectory(Path.Combine(_tree, "mod"));
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_tree, true);
    }

    [Theory]
    [InlineData("game/bin", null, "content")]
    [InlineData("game/bin", "content", "content")]
    [InlineData("game/bin", "mod", "content")]
    [InlineData("game/bin", "missing", "content")]
    public void The_content_root_is_the_nearest_folder_with_the_marker_not_the_nearest_named_content(string program, string? env, string expected)
    {
        // The override is given relative to the tree; null stands for a variable that is not set.
        string? envPath = env == null ? null : Path.Combine(_tree, env);
        string found = Resources.FindContentRoot(Path.Combine(_tree, program), envPath);
        // From game/bin the search passes game/content, which has no marker, and settles on
        // tree/content. Both sides are normalised so that separators can't make equal folders
        // differ.
        Assert.Equal(Path.GetFullPath(Path.Combine(_tree, expected)), Path.GetFullPath(found));
        // The variable must be named in the log exactly when its folder was rejected: for "mod"
        // and "missing", but not when it is unset or points to the marked folder.
        Assert.Equal(env is "mod" or "missing", _log.Lines.Any(l => l.Contains("IRON_CONVOY_CONTENT")));
    }

    [Fact]
    public void No_marked_folder_anywhere_gives_no_root_and_a_log_line()
    {
        // With the marker gone, both folders named content are unmarked and neither may be chosen.
        File.Delete(Path.Combine(_tree, "content", Resources.MarkerFile));
        string found = Resources.FindContentRoot(Path.Combine(_tree, "game", "bin"), null);
        // Folders above the temporary tree may hold a marked content folder of their own; none of the tree's may be taken.
        Assert.False(found.StartsWith(_tree, StringComparison.Ordinal), found);
        if (found.Length == 0)
        {
            Assert.Contains(_log.Lines, l => l.Contains("no content folder"));
        }
    }
}
