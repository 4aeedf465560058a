/*
 * Checks that a file is replaced whole or not at all, and that temporary files do not pile up
 * beside it. The tests drive both the one-call forms of AtomicFile and the streamed
 * AtomicFileWriter, where the new content counts after Commit and disposing without it drops the
 * content. FillingStream stands in for a full disk: its Opener is handed to the writer, which then
 * fails partway through. Each test works in its own temporary folder and judges the outcome by
 * what is left there.
 */
namespace IronConvoy.Engine.Tests.Storage;

/// <summary>A disk that takes a number of bytes and then reports itself full, as a real one does mid-write.</summary>
internal sealed class FillingStream(Stream inner, long room) : Stream
{
    /// <summary>
    /// Bytes that may still be written; it shrinks with each write that fits and stays at 0 once
    /// the disk is full.
    /// </summary>
    private long _room = room;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

    /// <summary>
    /// Forwards to the span overload so that both forms draw on the same count of free bytes.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // A write that exactly fills the room still succeeds. With 10 bytes left, a write of
        // 20,000 puts 10 into the file and then throws, so the caller is left with a partial file
        // to clean up.
        if (buffer.Length > _room)
        {
            // The cast cannot overflow, because the room is smaller than a span's length here.
            inner.Write(buffer[..(int)_room]);
            _room = 0;
            throw new IOException("No space left on device");
        }
        _room -= buffer.Length;
        inner.Write(buffer);
    }

    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Closes the real file along with this stream; an open handle could keep the temporary
            // file from being deleted on some systems.
            inner.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>Opens temporary files as the writer does, on a disk with <paramref name="room"/> bytes free.</summary>
    public static Func<string, Stream> Opener(long room) => path => new FillingStream(new FileStream(path, FileMode.CreateNew, FileAccess.Write), room);
}

public class AtomicFileTests
{
    [Fact]
    public void A_write_hides_its_temporary_file_and_clears_only_its_own_long_abandoned_ones()
    {
        using var dir = new TempFolder();
        string path = dir.File("tracks/one.track");
        string folder = Path.GetDirectoryName(path)!;
        // The strays are planted before any writer opens, and File.WriteAllText does not create
        // missing folders.
        Directory.CreateDirectory(folder);
        // Left by writes killed long ago and just now, and by a write of another file.
        string old = Path.Combine(folder, ".one.track.0123abcd.part"), fresh = Path.Combine(folder, ".one.track.4567cdef.part"), other = Path.Combine(folder, ".two.track.0123abcd.part");
        foreach (string stray in new[] { old, fresh, other })
        {
            File.WriteAllText(stray, "half");
        }
        // Age and name must both match for removal: the old stray has both, the fresh one lacks
        // the age, and the other belongs to two.track.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddHours(-1));

        using (AtomicFileWriter writer = AtomicFileWriter.Open(path))
        {
            // Sharing the target's folder keeps the temporary file on the target's volume, and the
            // leading dot hides it on Unix.
            Assert.Equal(folder, Path.GetDirectoryName(writer.TempPath));
            Assert.StartsWith(".one.track.", Path.GetFileName(writer.TempPath), StringComparison.Ordinal);
            writer.Stream.Write("whole"u8);
            writer.Commit();
        }

        Assert.Equal("whole", File.ReadAllText(path));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh), "a temporary file of a write that may still be running was removed");
        Assert.True(File.Exists(other), "another file's temporary file was removed");
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_nothing_beside_it()
    {
        using var dir = new TempFolder();
        string path = dir.File("tracks/one.track");
        AtomicFile.WriteAllText(path, "first");
        // The folder was made by the first write, as the test does not create it. This second text
        // is longer than the first and the third is shorter, so leftovers of either would show.
        AtomicFile.WriteAllBytes(path, "second, longer"u8);

        Assert.Equal("second, longer", File.ReadAllText(path));
        // GetFiles lists dot files too, so a forgotten temporary file would appear here.
        Assert.Equal(new[] { "one.track" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        // No byte order mark: the readers compare first lines exactly.
        AtomicFile.WriteAllText(path, "é");
        // Two bytes are the whole file: a byte order mark would put three more in front, and the
        // tail of the 14-byte text before it is gone.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_streamed_file_shows_only_when_committed_and_an_abandoned_one_leaves_the_old_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("run.input");
        File.WriteAllText(path, "old");
        using (AtomicFileWriter w = AtomicFileWriter.Open(path))
        {
            w.Text.Write("new");
            // Flushing moves the text out of the writer's buffer, so the old content seen next is
            // not merely due to buffering.
            w.Text.Flush();
            Assert.Equal("old", File.ReadAllText(path));
            Assert.True(File.Exists(w.TempPath));
            Assert.Equal(dir.Path, Path.GetDirectoryName(w.TempPath));
            w.Commit();
            Assert.True(w.Committed);
        }
        Assert.Equal("new", File.ReadAllText(path));

        // Leaving the block without Commit is how a write is abandoned; Dispose then removes the
        // temporary file.
        using (AtomicFileWriter w = AtomicFileWriter.Open(path))
        {
            w.Text.Write("never");
        }
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(new[] { "run.input" }, dir.FileNames());
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(10L)]
    [InlineData(5000L)]
    public void A_disk_that_fills_up_fails_the_write_keeps_the_old_file_and_removes_the_temporary_one(long room)
    {
        using var dir = new TempFolder();
        string path = dir.File("shot.png");
        File.WriteAllText(path, "old picture");
        // Larger than each room tried, so the disk fills at once, after 10 bytes or after 5,000.
        byte[] big = new byte[20_000];

        // The writer lives inside the lambda, so it is disposed while the exception passes through
        // and its cleanup is over before the folder is examined.
        Assert.Throws<IOException>(() =>
        {
            using AtomicFileWriter w = AtomicFileWriter.Open(path, FillingStream.Opener(room));
            w.Stream.Write(big);
            w.Commit();
        });

        Assert.Equal("old picture", File.ReadAllText(path));
        Assert.Equal(new[] { "shot.png" }, dir.FileNames());
    }

    [Fact]
    public void The_reporting_form_says_why_and_never_throws()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("taken"));
        File.WriteAllText(dir.File("plain"), "x");

        Assert.False(AtomicFile.TryWriteAllText(dir.File("taken"), "x", out string? error));
        Assert.Equal("it is a folder, not a regular file", error);
        // The parent of the target is a regular file, so no folder can be made there; the failure
        // comes back as text, and the file and the folder in the way stay as they were.
        Assert.False(AtomicFile.TryWriteAllBytes(dir.File("plain/under.png"), [1], out error));
        Assert.NotNull(error);
        Assert.True(Directory.Exists(dir.File("taken")));
        Assert.Equal("x", File.ReadAllText(dir.File("plain")));
        Assert.True(AtomicFile.TryWriteAllText(dir.File("ok.txt"), "fine", out error));
        Assert.Null(error);
    }

    [Fact]
    public void Problems_with_a_path_are_found_before_anything_is_written()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("file"), "x");
        Directory.CreateDirectory(dir.File("folder"));

        // Null means no problem: missing parent folders are acceptable, and so is an existing
        // file, which would be replaced.
        Assert.Null(AtomicFile.ProblemWith(dir.File("new/deeper/shot.png")));
        Assert.Null(AtomicFile.ProblemWith(dir.File("file")));
        Assert.Equal($"{dir.File("file")} is a file, not a folder", AtomicFile.ProblemWith(dir.File("file/shot.png")));
        // The check has to look past the missing a and b up to the nearest thing that exists,
        // which is the file.
        Assert.Equal($"{dir.File("file")} is a file, not a folder", AtomicFile.ProblemWith(dir.File("file/a/b/shot.png")));
        Assert.Equal("it is a folder, not a regular file", AtomicFile.ProblemWith(dir.File("folder")));
        // The trailing slash alone decides this case, since nothing called new exists.
        Assert.Equal("it names a folder, not a file", AtomicFile.ProblemWith(dir.File("new") + "/"));
        // Nothing was made on the way.
        Assert.False(Directory.Exists(dir.File("new")));
    }
}
