using System.Text;

namespace IronConvoy.Engine;

/// <summary>
/// Replaces files whole: the bytes go to a temporary file beside the target (same folder, so the rename stays on one
/// file system), are flushed to the disk, and the temporary file is renamed over the target. A crash or a full disk
/// leaves the old file or the new one, never half of one, and a failed write leaves no temporary file behind.
/// Every file the game writes goes through here.
/// </summary>
public static class AtomicFile
{
    /// <summary>Ends the name of a file still being written; a stray one is a write that never finished.</summary>
    public const string TempSuffix = ".part";

    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when it cannot.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using AtomicFileWriter writer = AtomicFileWriter.Open(path);
        writer.Stream.Write(bytes);
        writer.Commit();
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>
    /// <see cref="WriteAllBytes"/> that reports instead of throwing: false with the reason (the file is then as it
    /// was) when the folder, the disk or the target refuses.
    /// </summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        try
        {
            WriteAllBytes(path, bytes);
            error = null;
            return true;
        }
        catch (Exception e) when (IsWriteFault(e))
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary><see cref="WriteAllText"/> that reports instead of throwing, as <see cref="TryWriteAllBytes"/>.</summary>
    public static bool TryWriteAllText(string path, string text, out string? error) => TryWriteAllBytes(path, Utf8.GetBytes(text), out error);

    /// <summary>The exceptions a write to a file can end in (a full disk, a read-only folder, a bad name).</summary>
    public static bool IsWriteFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>
    /// Why <paramref name="path"/> cannot be written before anything is tried, or null: a folder part that is a file,
    /// a target that is a folder, a pipe or a device (renaming over it would swap it for a file). Creates no folder.
    /// </summary>
    public static string? ProblemWith(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }
        if (full.EndsWith(Path.DirectorySeparatorChar) || full.EndsWith(Path.AltDirectorySeparatorChar))
        {
            return "it names a folder, not a file";
        }
        if (FileKinds.NotARegularFile(full) is string what)
        {
            return $"it is {what}, not a regular file";
        }
        for (string? folder = Path.GetDirectoryName(full); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder))
            {
                return $"{folder} is a file, not a folder";
            }
            if (Directory.Exists(folder))
            {
                break;
            }
        }
        return null;
    }
}

/// <summary>
/// A file written over time and replaced whole at the end: write to <see cref="Stream"/> (or <see cref="Text"/>),
/// then <see cref="Commit"/> flushes it to the disk and renames it over the target. Disposed without a commit (or
/// after a failed one) it removes its temporary file and leaves the target as it was.
/// </summary>
public sealed class AtomicFileWriter : IDisposable
{
    private readonly Stream _stream;
    private StreamWriter? _text;
    private bool _done;

    private AtomicFileWriter(string path, string tempPath, Stream stream)
    {
        Path = path;
        TempPath = tempPath;
        _stream = stream;
    }

    /// <summary>The file replaced on <see cref="Commit"/> (full path).</summary>
    public string Path { get; }

    /// <summary>The temporary file beside it that holds what was written so far.</summary>
    public string TempPath { get; }

    /// <summary>Where the bytes go; writing may throw <see cref="IOException"/> when the disk fills.</summary>
    public Stream Stream => _stream;

    /// <summary>A UTF-8 writer over <see cref="Stream"/> (no byte order mark), made on first use.</summary>
    public TextWriter Text => _text ??= new StreamWriter(_stream, AtomicFile.Utf8, bufferSize: 4096, leaveOpen: true);

    /// <summary>Whether the file was renamed into place.</summary>
    public bool Committed { get; private set; }

    /// <summary>
    /// Starts replacing <paramref name="path"/>, making its folder if needed; throws <see cref="IOException"/> when
    /// the target is not a regular file (a folder, a pipe, a device) or the temporary file cannot be made.
    /// </summary>
    public static AtomicFileWriter Open(string path) => Open(path, static temp => new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 4096));

    /// <summary>As <see cref="Open(string)"/>, with the temporary file opened by <paramref name="openTemp"/> (tests stand in a failing disk).</summary>
    internal static AtomicFileWriter Open(string path, Func<string, Stream> openTemp)
    {
        string full = System.IO.Path.GetFullPath(path);
        if (FileKinds.NotARegularFile(full) is string what)
        {
            throw new IOException($"it is {what}, not a regular file");
        }
        string? folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // A hidden name of its own per writer: two copies of the game replacing one file never share a temporary
        // file, and one a killed process left behind shows in no listing.
        string name = System.IO.Path.GetFileName(full);
        string temp = System.IO.Path.Combine(folder ?? string.Empty, "." + name + "." + Guid.NewGuid().ToString("N")[..8] + AtomicFile.TempSuffix);
        RemoveAbandoned(folder, name);
        return new AtomicFileWriter(full, temp, openTemp(temp));
    }

    /// <summary>How old an unfinished temporary file must be before a new write of its file removes it: no live write takes this long.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(10);

    /// <summary>Removes the temporary files of <paramref name="name"/> that a killed write left behind long ago.</summary>
    private static void RemoveAbandoned(string? folder, string name)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }
        string prefix = "." + name + ".";
        try
        {
            foreach (string stray in Directory.EnumerateFiles(folder, "." + "*" + AtomicFile.TempSuffix))
            {
                string strayName = System.IO.Path.GetFileName(stray);
                if (strayName.StartsWith(prefix, StringComparison.Ordinal) && strayName.Length == prefix.Length + 8 + AtomicFile.TempSuffix.Length
                    && DateTime.UtcNow - File.GetLastWriteTimeUtc(stray) > AbandonedAfter)
                {
                    File.Delete(stray);
                }
            }
        }
        catch (Exception e) when (AtomicFile.IsWriteFault(e))
        {
            // A leftover that cannot be removed stays hidden; the write itself goes on.
        }
    }

    /// <summary>
    /// Flushes what was written to the disk and renames it over <see cref="Path"/>. On failure the temporary file is
    /// removed, the target stays as it was, and the exception goes to the caller.
    /// </summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        try
        {
            _text?.Flush();
            if (_stream is FileStream file)
            {
                file.Flush(flushToDisk: true);
            }
            else
            {
                _stream.Flush();
            }
            Close();
            File.Move(TempPath, Path, overwrite: true);
            Committed = true;
        }
        finally
        {
            if (!Committed)
            {
                Abandon();
            }
        }
    }

    /// <summary>Stops writing, removes the temporary file and leaves the target as it was.</summary>
    public void Abandon()
    {
        if (Committed)
        {
            return;
        }
        try
        {
            Close();
        }
        catch (Exception e) when (AtomicFile.IsWriteFault(e))
        {
            // Closing flushes the last buffer, which a full disk refuses too; the file goes anyway.
        }
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (AtomicFile.IsWriteFault(e))
        {
            Log.Warning($"cannot remove the unfinished {TempPath}: {e.Message}");
        }
    }

    /// <summary>Abandons the file unless it was committed.</summary>
    public void Dispose() => Abandon();

    private void Close()
    {
        if (_done)
        {
            return;
        }
        _done = true;
        try
        {
            _text?.Dispose();
        }
        finally
        {
            _stream.Dispose();
        }
    }
}
