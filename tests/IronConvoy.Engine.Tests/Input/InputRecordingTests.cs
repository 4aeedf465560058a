/*
 * Checks that a run's input can be recorded as text and replayed so that the game sees the same
 * frames. Record drives a World with a ScriptedInput wrapped in an InputRecorder; the text is then
 * parsed into an InputRecording, and an InputReplay feeds a second World whose Reader notes must
 * match the first. Other tests cover the scripted source itself, the text format and its errors,
 * and recording to a file. Input state and screen size are static and shared by all hosts, so
 * World sets them afresh at both ends of its life.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using IronConvoy.Engine.Tests.Core;

namespace IronConvoy.Engine.Tests.Recording;

public class InputRecordingTests
{
    /// <summary>Writes down, every frame, everything a component can read from the devices and the clock.</summary>
    private sealed class Reader : Component
    {
        /// <summary>
        /// One string per Update. Two runs are compared by these lists, so anything left out of the
        /// string could differ unnoticed.
        /// </summary>
        public readonly List<string> Frames = new();

        protected override void Update()
        {
            var sb = new StringBuilder();
            CultureInfo inv = CultureInfo.InvariantCulture;
            // The "R" format keeps enough digits to tell any two different floats apart, and the
            // invariant culture keeps the text the same on every machine.
            sb.Append(Time.UnscaledDeltaTime.ToString("R", inv)).Append(' ').Append(Screen.Width).Append('x').Append(Screen.Height);
            foreach (Key k in InputSnapshot.AllKeys)
            {
                // A key released this frame is no longer held, so testing GetKey alone would miss
                // it.
                if (Engine.Input.GetKey(k) || Engine.Input.GetKeyDown(k) || Engine.Input.GetKeyUp(k))
                {
                    // A "v" marks the press and "^" the release: W reads " Wv " in its first
                    // frame, " W " while held and " W^ " when let go.
                    sb.Append(' ').Append(k).Append(Engine.Input.GetKeyDown(k) ? "v" : "").Append(Engine.Input.GetKeyUp(k) ? "^" : "");
                }
            }
            sb.Append(' ');
            foreach (MouseButton b in Enum.GetValues<MouseButton>())
            {
                // Unlike keys, buttons are written even when idle, capital for held and small for
                // not, so the position in the text tells which button it is.
                sb.Append(Engine.Input.GetMouseButton(b) ? "M" : "m").Append(Engine.Input.GetMouseButtonDown(b) ? "v" : "").Append(Engine.Input.GetMouseButtonUp(b) ? "^" : "");
            }
            foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
            {
                sb.Append(Engine.Input.GetGamepadButton(b) ? "P" : "p").Append(Engine.Input.GetGamepadButtonDown(b) ? "v" : "").Append(Engine.Input.GetGamepadButtonUp(b) ? "^" : "");
            }
            foreach (GamepadAxis a in Enum.GetValues<GamepadAxis>())
            {
                sb.Append(' ').Append(Engine.Input.GetGamepadAxis(a).ToString("R", inv));
            }
            sb.Append(" pad=").Append(Engine.Input.GamepadConnected)
                .Append(" at=").Append(Engine.Input.MousePosition.ToString("R", inv))
                .Append(" moved=").Append(Engine.Input.MouseDelta.ToString("R", inv))
                .Append(" scroll=").Append(Engine.Input.MouseScroll.ToString("R", inv))
                .Append(" typed=[").Append(Engine.Input.InputString).Append(']');
            Frames.Add(sb.ToString());
        }
    }

    /// <summary>A host with a reader; it starts from fresh devices and the headless screen.</summary>
    private sealed class World : IDisposable
    {
        public World()
        {
            // The statics are reset before the host and its reader exist, so nothing left by an
            // earlier test reaches the first frame.
            Engine.Input.State = new InputState();
            Screen.SetSize(Screen.HeadlessWidth, Screen.HeadlessHeight);
            Host = new EngineHost();
            Reader = new SceneObject(Host, "Reader").AddComponent<Reader>();
        }

        public EngineHost Host { get; }

        public Reader Reader { get; }

        public void Dispose()
        {
            // The host goes first, while its input state is still in place. Only then are the
            // statics put back for whatever runs next.
            Host.Dispose();
            Engine.Input.State = new InputState();
            Screen.SetSize(Screen.HeadlessWidth, Screen.HeadlessHeight);
        }
    }

    // Frame times of a window: uneven, one long stall the host caps, one the same as before.
    private static double FrameTime(int frame) => frame switch
    {
        7 => 0.9,
        8 => 0.9,
        _ => 0.012 + 0.001 * (frame % 5) + 1e-7 * frame,
    };

    /// <summary>Every kind of device change at some frame of a 40-frame run.</summary>
    private static void Script(ScriptedInput s)
    {
        // The number is the poll, counted from 1, and so also the frame in which the reader sees
        // the change.
        s.At(2, st => st.SetKey(Key.W, true));
        s.At(3, st => { st.SetKey(Key.A, true); st.SetMousePosition(new Vector2(100.25f, 200.5f)); });
        s.At(5, st => { st.SetMouseButton(MouseButton.Left, true); st.Scroll = -1.5f; });
        s.At(6, st => { st.SetMouseButton(MouseButton.Left, false); st.SetKey(Key.W, false); st.SetKey(Key.Escape, true); st.SetKey(Key.Back, true); });
        // The text holds a space, a backslash and characters outside ASCII. Entries on a recorded
        // line are separated by spaces, so these come back right only if they are escaped.
        s.At(7, st => { st.Type("ab c\\é\u4e2d"); st.SetKey(Key.Escape, false); st.SetKey(Key.Back, false); });
        s.At(9, st => { st.GamepadConnected = true; st.SetPadButton(GamepadButton.South, true); st.SetAxis(GamepadAxis.LeftX, 0.75f); st.SetAxis(GamepadAxis.RightTrigger, 0.1f); });
        // LeftX jumps from 0.75 to −1 while RightTrigger stays at 0.1 untouched, so an axis that
        // does not change must keep its value in the replay.
        s.At(10, st => { st.SetPadButton(GamepadButton.South, false); st.SetAxis(GamepadAxis.LeftX, -1f); st.Type('x'); });
        // The size is set on Screen and not on the input state, so the recorder has to watch both.
        s.At(12, _ => Screen.SetSize(800, 600));
        s.At(13, st => st.SetMousePosition(new Vector2(799f, 0f)));
        s.At(20, st => st.SetKey(Key.A, false));
    }

    private static string Record(out List<string> seen, int frames = 40)
    {
        using var w = new World();
        var script = new ScriptedInput();
        Script(script);
        var text = new StringWriter();
        // The recorder wraps the script and passes its input on to the host. It must be closed
        // before the text is read, because the last frame is known only then and the parser
        // refuses a recording without its "end" line.
        using (var recorder = new InputRecorder(w.Host, text, script, new Dictionary<string, string> { ["scene"] = "Level1", ["note"] = "two words" }))
        {
            w.Host.Input = recorder;
            for (int f = 1; f <= frames; f++)
            {
                // The uneven times matter: the replay must give back each delta exactly, including
                // those of the stalled frames.
                w.Host.Step(FrameTime(f));
            }
        }
        seen = w.Reader.Frames;
        return text.ToString();
    }

    [Fact]
    public void Scripted_keys_and_changes_land_at_their_polls_in_the_order_queued_and_a_held_key_leaves_no_garbage()
    {
        Engine.Input.State = new InputState();
        var script = new ScriptedInput();
        // Without a delay a change lands at the next poll.
        script.QueueKey(Key.W, true);
        // Same poll, queued after: the callback's release wins, as written.
        script.Queue(st => st.SetKey(Key.W, false));
        // A tap holds the key for one poll and releases it at the following one, so A shows in the
        // first entry only.
        script.Tap(Key.A);
        // A delay of 2 skips two polls, so D goes down at the third and then stays down.
        script.QueueKey(Key.D, true, 2);
        var seen = new List<string>();
        for (int poll = 1; poll <= 4; poll++)
        {
            script.Poll();
            seen.Add($"{(Engine.Input.GetKey(Key.W) ? "W" : "-")}{(Engine.Input.GetKey(Key.A) ? "A" : "-")}{(Engine.Input.GetKey(Key.D) ? "D" : "-")}");
        }
        Assert.Equal(new[] { "-A-", "---", "--D", "--D" }, seen);

        // A pilot holding a key every frame, as the autopilots do.
        for (int i = 0; i < 50; i++)
        {
            script.QueueKey(Key.D, true);
            script.Poll();
        }
        // The counter covers this thread only, so tests running on other threads cannot disturb
        // the exact zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            script.QueueKey(Key.D, true);
            script.Poll();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Engine.Input.GetKey(Key.D));
    }

    [Fact]
    public void A_replay_gives_the_game_the_same_frames_as_the_recorded_run()
    {
        string text = Record(out List<string> recorded);
        InputRecording recording = InputRecording.Parse(new StringReader(text), "run.input");
        Assert.Equal(40, recording.FrameCount);
        Assert.Equal("two words", recording.Start["note"]);
        Assert.Equal((Screen.HeadlessWidth, Screen.HeadlessHeight), recording.InitialScreen);

        using var w = new World();
        var replay = new InputReplay(recording, w.Host);
        w.Host.Input = replay;
        int frames = 0;
        // The replay itself asks the host to quit. The limit of 100 turns a replay that does not
        // end into a failed count and not a hang.
        while (!w.Host.QuitRequested && frames < 100)
        {
            // The replay supplies the time as well as the input, so NextFrameTime has to be read
            // anew for each step.
            w.Host.Step(replay.NextFrameTime);
            frames++;
        }

        Assert.Equal(40, frames);
        Assert.True(replay.Finished);
        Assert.Equal(0, w.Host.ExitCode);
        // Comparing whole strings catches any difference in any frame, be it a key, a float or the
        // screen size.
        Assert.Equal(recorded, w.Reader.Frames);
        // The script did reach the game: a press, a release, text and the new screen size all show.
        Assert.Contains(recorded, f => f.Contains(" Wv ", StringComparison.Ordinal));
        Assert.Contains(recorded, f => f.Contains(" W^ ", StringComparison.Ordinal));
        Assert.Contains(recorded, f => f.Contains("typed=[ab c\\é\u4e2d]", StringComparison.Ordinal));
        Assert.Contains(recorded, f => f.Contains(" 800x600 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_that_change_nothing_write_no_line_but_the_last_frame_always_has_one()
    {
        using var w = new World();
        var script = new ScriptedInput();
        script.At(50, st => st.SetKey(Key.W, true));
        var text = new StringWriter();
        using (var recorder = new InputRecorder(w.Host, text, script))
        {
            w.Host.Input = recorder;
            w.Host.StepFrames(100);
        }
        // The frame time and screen size stand on frame 1 and hold until they change, so frame 50
        // names only its key. Line "100" has no entries and is there only as the last frame.
        Assert.Equal(new[] { InputRecording.Header, "1 dt=0.02 screen=1280x720", "50 k+W", "100", "end 100" }, text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // So a replay of it lasts the whole run, though the run's last 50 frames changed nothing.
        Assert.Equal(100, InputRecording.Parse(new StringReader(text.ToString()), "run.input").FrameCount);
    }

    [Theory]
    [InlineData("1 dt=0.02\nend 2147483647", 61)]
    [InlineData("1 dt=0.02\n500 k+W\nend 561", 560)]
    [InlineData("1 dt=0.02\n500 k+W\nend 560", 560)]
    [InlineData("1 dt=0.02\n500 k+W\nend 520", 520)]
    [InlineData("1 dt=0.02\n500\nend 500", 500)]
    public void A_replay_ends_at_most_a_second_after_its_last_frame_line(string body, int frames)
    {
        InputRecording r = InputRecording.Parse(new StringReader(InputRecording.Header + "\n" + body + "\n"), "long.input");
        Assert.Equal(frames, r.FrameCount);
        // Cut holds a message only if the end was shortened. The test works that out from the
        // text: the body ends in "end 560" when 560 was kept, but in "end 561" when it was cut.
        Assert.Equal(!body.EndsWith("end " + frames, StringComparison.Ordinal), r.Cut?.StartsWith("long.input: 'end ", StringComparison.Ordinal) ?? false);
    }

    [Fact]
    public void A_recording_file_appears_whole_when_the_recorder_closes()
    {
        // The folder does not exist yet, so ToFile has to create it.
        string folder = Path.Combine(Path.GetTempPath(), "ic-input-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "run.input");
        try
        {
            using var w = new World();
            using var log = new LogCapture();
            InputRecorder recorder = InputRecorder.ToFile(w.Host, path);
            w.Host.Input = recorder;
            w.Host.StepFrames(3);
            Assert.False(File.Exists(path));
            recorder.Dispose();
            Assert.Equal(3, InputRecording.Load(path).FrameCount);
            // The recording is the only file left, so any temporary one used while recording must
            // be gone.
            Assert.Equal(new[] { "run.input" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_disk_that_fills_mid_recording_is_said_once_leaves_no_file_and_the_run_goes_on()
    {
        using var dir = new Storage.TempFolder();
        string path = dir.File("run.input");
        using var w = new World();
        using var log = new LogCapture();
        var script = new ScriptedInput();
        InputRecorder recorder = InputRecorder.ToFile(w.Host, AtomicFileWriter.Open(path, Storage.FillingStream.Opener(room: 6000)), script);
        w.Host.Input = recorder;
        for (int i = 0; i < 2000; i++)
        {
            // A tap on every second step gives a press in one frame and a release in the next, so
            // each frame writes a line and the text outgrows the room given.
            if (i % 2 == 0)
            {
                script.Tap(Key.W);
            }
            w.Host.Step(0.02);
        }
        recorder.Dispose();

        Assert.True(recorder.Failed);
        // The recorder still counts and passes on frames after the failure, so the game gets its
        // input to the end.
        Assert.Equal(2000, recorder.Frames);
        Assert.Equal(2000, w.Host.Clock.FrameCount);
        string said = Assert.Single(log.Lines, l => l.Contains("input recording", StringComparison.Ordinal));
        Assert.StartsWith($"error: input recording: cannot write {path}: No space left on device", said, StringComparison.Ordinal);
        Assert.EndsWith("; the run goes on unrecorded", said, StringComparison.Ordinal);
        // Neither the target nor a partly written temporary file may remain.
        Assert.Empty(dir.FileNames());
    }

    [Theory]
    [InlineData("fifo", "a named pipe")]
    [InlineData("folder", "a folder")]
    public void Recording_onto_a_pipe_or_a_folder_is_refused_and_leaves_it_as_it_was(string what, string kind)
    {
        // The test needs the mkfifo command and Linux pipe behaviour; elsewhere it returns early
        // and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string folder = Path.Combine(Path.GetTempPath(), "ic-input-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "run.input");
        Directory.CreateDirectory(folder);
        try
        {
            if (what == "fifo")
            {
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
                mkfifo.WaitForExit();
                Assert.Equal(0, mkfifo.ExitCode);
            }
            else
            {
                Directory.CreateDirectory(path);
            }
            using var w = new World();
            // Opening a pipe for writing normally waits for a reader, so the kind has to be found
            // out before the file is opened, or this call would hang.
            var e = Assert.Throws<IOException>(() => InputRecorder.ToFile(w.Host, path));
            Assert.Equal($"it is {kind}, not a regular file", e.Message);
            // The entry must still be there, alone and of the same kind: a finished recording
            // moved over it would have replaced the pipe with a file.
            Assert.Equal(new[] { "run.input" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
            Assert.Equal(what == "folder", Directory.Exists(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, int, string> Damaged => new()
    {
        { "", 0, "empty" },
        { "iron-convoy input 2\n1 dt=0.02\nend 1\n", 1, "not an input recording" },
        { "iron-convoy input 1\n1 dt=0.02\n5 k+W\n", 3, "without its 'end' line" },
        { "iron-convoy input 1\n1 dt=0.02\n5 k+W\n3 k-W\nend 9\n", 4, "not a frame number after 5" },
        { "iron-convoy input 1\n2 dt=0.02\nend 9\n", 2, "must be frame 1" },
        { "iron-convoy input 1\n1 k+W\nend 9\n", 0, "no frame time" },
        { "iron-convoy input 1\n1 dt=0.02\n4 k+Wx\nend 9\n", 3, "'Wx' is not a Key name" },
        { "iron-convoy input 1\n1 dt=0.02\n4 k+65\nend 9\n", 3, "'65' is not a Key name" },
        { "iron-convoy input 1\n1 dt=0.02\n4 p+Select\nend 9\n", 3, "GamepadButton" },
        { "iron-convoy input 1\n1 dt=NaN\nend 9\n", 2, "'NaN' is not a number" },
        { "iron-convoy input 1\n1 dt=-0.5\nend 9\n", 2, "frame time -0.5" },
        { "iron-convoy input 1\n1 dt=0.02 screen=0x720\nend 9\n", 2, "screen size" },
        { "iron-convoy input 1\n1 dt=0.02 screen=1280\nend 9\n", 2, "two numbers" },
        { "iron-convoy input 1\n1 dt=0.02 a.LeftX=1.5\nend 9\n", 2, "axis value 1.5" },
        { "iron-convoy input 1\n1 dt=0.02 t=a\\x\nend 9\n", 2, "\\uXXXX" },
        { "iron-convoy input 1\n1 dt=0.02 zoom=2\nend 9\n", 2, "'zoom=2': unknown entry" },
        { "iron-convoy input 1\n1 dt=0.02\nend 9\n12 k+W\n", 4, "after the 'end' line" },
        { "iron-convoy input 1\n1 dt=0.02\n7 k+W\nend 6\n", 4, "at least 7" },
        { "iron-convoy input 1\nend 3\n", 0, "no frame lines" },
        // A line of spaces is blank, not a frame without a number (it once threw past the reader).
        { "iron-convoy input 1\n1 dt=0.02\n   \n7 k+W\nend 6\n", 5, "at least 7" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_recording_names_the_file_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<InputRecordingException>(() => InputRecording.Parse(new StringReader(text), "bad.input"));
        Assert.Equal(line, e.Line);
        // The prefix has the form "file:line: " when a line is known and just "file: " when it is
        // 0.
        Assert.StartsWith(line > 0 ? $"bad.input:{line}: " : "bad.input: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_cut_anywhere_is_refused_rather_than_replayed_short()
    {
        string text = Record(out _);
        // Every cut at a line end but the last loses the end line at least.
        int[] cuts = text.Select((c, i) => (c, i)).Where(x => x.c == '\n').Select(x => x.i + 1).SkipLast(1).ToArray();
        // Without this check a recording with hardly any lines would leave the loop nothing to
        // test, and it would pass.
        Assert.True(cuts.Length > 5);
        foreach (int cut in cuts)
        {
            Assert.Throws<InputRecordingException>(() => InputRecording.Parse(new StringReader(text[..cut]), "cut.input"));
        }
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        string path = Path.Combine(Path.GetTempPath(), "ic-no-such-" + Guid.NewGuid().ToString("N") + ".input");
        // The system's own file error must arrive as the recording's exception type, with the path
        // in front, so a caller has one type to catch.
        var e = Assert.Throws<InputRecordingException>(() => InputRecording.Load(path));
        Assert.StartsWith(path + ": cannot read", e.Message, StringComparison.Ordinal);
    }

    /// <summary>A recording whose third line repeats one valid entry for <paramref name="chars"/> characters, made as it is read.</summary>
    private sealed class OneLongLine(long chars) : TextReader
    {
        private readonly string _head = "iron-convoy input 1\n1 dt=0.02\n2";
        private readonly string _tail = "\nend 2\n";
        private long _at;

        public override int Peek() => Next(advance: false);

        public override int Read() => Next(advance: true);

        /// <summary>
        /// Works out the character at _at from three stretches: the head, then chars characters
        /// cycling through " k+W", then the tail, and −1 after that. Nothing but the position is
        /// kept, so the test itself does not hold the long line. The position stops at the end, so
        /// further reads keep giving −1.
        /// </summary>
        private int Next(bool advance)
        {
            long i = _at;
            long body = _head.Length + chars;
            int c = i < _head.Length ? _head[(int)i]
                : i < body ? " k+W"[(int)((i - _head.Length) % 4)]
                : i < body + _tail.Length ? _tail[(int)(i - body)]
                : -1;
            if (advance && c >= 0)
            {
                _at++;
            }
            return c;
        }
    }

    [Fact]
    public void A_line_of_megabytes_is_refused_at_its_line_before_it_is_held_whole()
    {
        // Four million characters are far over the limit, and the line is blamed by its number, 3,
        // after the header and frame 1.
        var e = Assert.Throws<InputRecordingException>(() => InputRecording.Parse(new OneLongLine(4_000_000), "long.input"));
        Assert.Equal(3, e.Line);
        Assert.Contains($"longer than the {InputRecording.MaxLineChars} characters", e.Message, StringComparison.Ordinal);

        // A line just within the limit is still read (the same entry, held many times over).
        InputRecording fits = InputRecording.Parse(new OneLongLine(InputRecording.MaxLineChars - 4), "fits.input");
        // Repeated entries belong to the one frame line, so there are two frames: 1 and 2.
        Assert.Equal(2, fits.Frames.Count);
    }
}
