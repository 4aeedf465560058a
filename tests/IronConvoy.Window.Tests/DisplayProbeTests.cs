using IronConvoy.Engine.Raylib;

namespace IronConvoy.Window.Tests;

/// <summary>The look for a display before raylib's window library would crash on a missing or dead one.</summary>
public sealed class DisplayProbeTests
{
    public enum X
    {
        Answers,
        Silent,
        CannotTell,
    }

    // display, WAYLAND_DISPLAY ("sock" = a socket file that exists, "gone" = one that does not), XDG_RUNTIME_DIR set, X server, expected part of the problem (null: a window can open)
    [Theory]
    [InlineData(null, null, true, X.Answers, "DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData("", "", true, X.Answers, "DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData(":0", null, true, X.Answers, null)]
    [InlineData(":0", null, true, X.CannotTell, null)]
    [InlineData(":4242", null, true, X.Silent, "the X server DISPLAY=:4242 does not answer")]
    [InlineData(":4242", "gone", true, X.Silent, "the X server DISPLAY=:4242 does not answer")]
    [InlineData(":4242", "sock", true, X.Silent, null)]
    [InlineData(null, "sock", true, X.Silent, null)]
    [InlineData(null, "gone", true, X.Answers, "does not exist")]
    [InlineData(null, "gone", false, X.Answers, "XDG_RUNTIME_DIR is not")]
    public void The_problem_names_what_is_missing(string? display, string? wayland, bool runtimeDirSet, X x, string? expected)
    {
        string runtimeDir = Directory.CreateTempSubdirectory("iron-convoy-wayland-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(runtimeDir, "wayland-sock"), string.Empty);
            string? waylandDisplay = wayland == null ? null : wayland.Length == 0 ? string.Empty : "wayland-" + wayland;
            var asked = new List<string>();
            string? problem = DisplayProbe.Problem(display, waylandDisplay, runtimeDirSet ? runtimeDir : null, d =>
            {
                asked.Add(d);
                return x switch { X.Answers => true, X.Silent => false, _ => null };
            });

            if (expected == null)
            {
                Assert.Null(problem);
            }
            else
            {
                Assert.NotNull(problem);
                Assert.StartsWith("no display: ", problem, StringComparison.Ordinal);
                Assert.Contains(expected, problem, StringComparison.Ordinal);
                Assert.EndsWith("(use --headless, or run under xvfb-run)", problem, StringComparison.Ordinal);
            }
            // The X server asked is the one DISPLAY names, and none is asked without one.
            Assert.Equal(string.IsNullOrEmpty(display) ? [] : new[] { display }, asked);
        }
        finally
        {
            Directory.Delete(runtimeDir, recursive: true);
        }
    }

    [Fact]
    public void A_full_wayland_path_needs_no_runtime_folder()
    {
        string socket = Path.GetTempFileName();
        try
        {
            Assert.Null(DisplayProbe.Problem(null, socket, null, _ => false));
            Assert.Equal(socket, DisplayProbe.WaylandSocket(socket, "/elsewhere"));
        }
        finally
        {
            File.Delete(socket);
        }
    }
}

/// <summary>The probe against a real X server: the one the window tests use, while it runs.</summary>
[Collection(WindowCollection.Name)]
public sealed class LiveDisplayProbeTests
{
    // Taking the fixture keeps its server up (and its window open) for the test.
    public LiveDisplayProbeTests(WindowFixture window)
    {
        _ = window;
    }

    [WindowFact]
    public void A_running_X_server_answers_and_a_free_display_number_does_not()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY")!;
        bool? live = DisplayProbe.XServerAnswers(display);
        if (live == null)
        {
            return; // No libX11 to ask with: nothing to compare.
        }
        Assert.True(live, $"the X server at {display} did not answer");
        int free = Enumerable.Range(4200, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        Assert.False(DisplayProbe.XServerAnswers($":{free}"));
    }
}
