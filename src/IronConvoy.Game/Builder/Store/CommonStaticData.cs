using System.Text;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Builder.Store;

/// <summary>
/// The track store's plain file work in its folder (<see cref="TrackFolder"/>): whole-file reads and writes, line
/// lists and PNG images by file name, plus two small helpers of the screens. Stateless: nothing is kept between calls.
/// <para>Every name is a plain file name inside the folder: a name with a path separator, "..", a leading dot or a
/// NUL is refused with a log line, so a typed or stored name can never reach another file. Every write replaces its
/// file whole (<see cref="AtomicFile"/>), so a crash mid-save leaves the old track or the new one. Disk faults come
/// back as a <see cref="StoreResult"/> for the screen to show, or as the empty answer with a log line; none throws.</para>
/// </summary>
public static class CommonStaticData
{
    /// <summary>No track file is anywhere near this; a bigger one is refused unread (140 lines of a few dozen bytes).</summary>
    public const long MaxDataFileBytes = 1024 * 1024;

    /// <summary>A thumbnail or a stored picture may be bigger, but not without bound.</summary>
    public const long MaxImageFileBytes = 16L * 1024 * 1024;

    public const string ImageExtension = ".png";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>A switch block of a built track and the tile it stands on.</summary>
    public class RotateRailSwitchData
    {
        public BBRotateRailSwitch? bBRotateRailSwitchScript;
        public SwitchState switchState = SwitchState.GoAhead;
        public int positionIdx;
    }

    /// <summary>The full path of <paramref name="fileName"/> in the store's folder, or null (logged) when it is not a plain file name.</summary>
    public static string? PathOf(string fileName)
    {
        if (NameProblem(fileName) is string problem)
        {
            Log.Write($"track store: refused the file name '{Printable(fileName)}': {problem}");
            return null;
        }
        return Path.Combine(TrackFolder.Path, fileName);
    }

    /// <summary>Why <paramref name="fileName"/> is not a plain file name of the folder, or null when it is one.</summary>
    public static string? NameProblem(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return "it is empty";
        }
        if (fileName.Contains('\0'))
        {
            return "it holds a NUL character";
        }
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return "it holds a path separator";
        }
        if (fileName.Contains("..", StringComparison.Ordinal))
        {
            return "it holds \"..\"";
        }
        if (fileName.StartsWith('.'))
        {
            return "it starts with a dot";
        }
        return null;
    }

    private static string Printable(string? text) => (text ?? "").Replace("\0", "\\0", StringComparison.Ordinal);

    /// <summary>Writes the texts as lines, each followed by "\n", creating or replacing the file.</summary>
    public static StoreResult saveStringList(IEnumerable<string> list, string fileName)
    {
        var text = new StringBuilder();
        foreach (string line in list)
        {
            text.Append(line).Append('\n');
        }
        return WriteBytes(fileName, Utf8.GetBytes(text.ToString()));
    }

    /// <summary>The file's lines; empty (with a log line) when it is missing, too big or cannot be read.</summary>
    public static List<string> getStringList(string fileName) => ReadText(fileName) is string text ? SplitLines(text, fileName) : new List<string>();

    /// <summary>
    /// Lines as the game's line reader gives them: "\n", "\r\n" or "\r" end a line, and the last line end makes no
    /// empty line. A line too long for any track (the reader's cap) makes the file unreadable: none, with a log line.
    /// </summary>
    internal static List<string> SplitLines(string text, string fileName)
    {
        try
        {
            return LineTable.Read(text, fileName).Select(l => l.Text).ToList();
        }
        catch (LineFileException e)
        {
            Log.Write("track store: " + e.Message + "; not read");
            return new List<string>();
        }
    }

    /// <summary>Writes the text followed by one "\n", creating or replacing the file.</summary>
    public static StoreResult saveStringToFile(string fileName, string text) => WriteBytes(fileName, Utf8.GetBytes(text + "\n"));

    /// <summary>The whole content of the file, line ends included; empty (with a log line) when it cannot be read.</summary>
    public static string readOneLineFromFile(string fileName) => ReadText(fileName) ?? "";

    /// <summary>True when that file exists in the folder (a refused name never does).</summary>
    public static bool _fileExists(string fileName) => PathOf(fileName) is string path && File.Exists(path);

    /// <summary>Full paths of every file directly in the folder, in the order the platform lists them; none when the folder is missing or unreadable.</summary>
    public static string[] getAllDirFiles()
    {
        string folder = TrackFolder.Path;
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"track store: cannot list {folder}: {e.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>Deletes the file; a missing file is not an error.</summary>
    public static StoreResult deleteFile(string fileName)
    {
        if (PathOf(fileName) is not string path)
        {
            return StoreResult.Failed($"Could not delete {Printable(fileName)}: not a plain file name");
        }
        try
        {
            File.Delete(path);
            return StoreResult.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"track store: cannot delete {fileName}: {e.Message}");
            return StoreResult.Failed($"Could not delete {fileName}: {e.Message}");
        }
    }

    /// <summary>Writes PNG bytes to name + ".png", replacing any old file.</summary>
    public static StoreResult saveTexure(string name, byte[] bytes) => WriteBytes(name + ImageExtension, bytes);

    /// <summary>Writes the image, encoded as PNG, to name + ".png", replacing any old file.</summary>
    public static StoreResult saveTexure(string name, Texture image) =>
        saveTexure(name, PngCodec.Shared.Encode(new RgbaImage(image.Width, image.Height, image.Pixels)));

    /// <summary>The picture in name + ".png", or null when there is none or it is not a readable PNG (logged).</summary>
    public static Texture? getTextureFromFile(string name)
    {
        string fileName = name + ImageExtension;
        if (ReadBytes(fileName, MaxImageFileBytes, quietWhenMissing: true) is not byte[] bytes)
        {
            return null;
        }
        if (!PngCodec.Shared.TryDecode(bytes, out RgbaImage? image, out string? error))
        {
            Log.Write($"track store: {fileName} is not a picture the game can show: {error}");
            return null;
        }
        return new Texture(name, image.Width, image.Height, image.Pixels);
    }

    /// <summary>
    /// The text between the first <paramref name="first"/> and the first <paramref name="second"/> of
    /// <paramref name="text"/>: from one past the first (the text's start when it is absent) for as many characters
    /// as lie before the second. When the second is absent, or lies before the first, the length would be negative:
    /// the result is then empty rather than a fault.
    /// </summary>
    public static string getValueBetweenChar(char first, char second, string text)
    {
        int a = Math.Max(text.IndexOf(first), 0);
        int b = Math.Max(text.IndexOf(second), 0);
        int start = Math.Min(a + 1, text.Length);
        int length = b - a - 1;
        return length <= 0 ? "" : text.Substring(start, Math.Min(length, text.Length - start));
    }

    /// <summary>Only the ASCII letters and digits of <paramref name="text"/>, in order.</summary>
    public static string RemoveNonAlphanumeric(string text)
    {
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                kept.Append(c);
            }
        }
        return kept.ToString();
    }

    /// <summary>
    /// Sets the button's interactable flag and, when the object also forwards clicks (<see cref="BBUIButtonMessageForUUI"/>),
    /// enables or disables the forwarder to match. Nothing when the object is absent.
    /// </summary>
    public static void setButton(SceneObject? button, bool state)
    {
        if (button == null)
        {
            return;
        }
        if (button.GetComponent<Button>() is { } b)
        {
            b.Interactable = state;
        }
        if (button.GetComponent<BBUIButtonMessageForUUI>() is { } forwarder)
        {
            forwarder.Enabled = state;
        }
    }

    /// <summary><see cref="setButton"/> on the scene object of each button.</summary>
    public static void setButtonList(IEnumerable<Button?> buttons, bool state)
    {
        foreach (Button? b in buttons)
        {
            setButton(b?.SceneObject, state);
        }
    }

    private static StoreResult WriteBytes(string fileName, byte[] bytes)
    {
        if (PathOf(fileName) is not string path)
        {
            return StoreResult.Failed($"Could not save {Printable(fileName)}: not a plain file name");
        }
        if (AtomicFile.TryWriteAllBytes(path, bytes, out string? error))
        {
            return StoreResult.Done;
        }
        Log.Write($"track store: cannot write {fileName}: {error}");
        return StoreResult.Failed($"Could not save {fileName}: {error}");
    }

    /// <summary>The file as UTF-8 text, or null (logged) when it is missing, refused, too big or unreadable.</summary>
    internal static string? ReadText(string fileName) =>
        ReadBytes(fileName, MaxDataFileBytes, quietWhenMissing: false) is byte[] bytes ? Utf8.GetString(StripMark(bytes)) : null;

    private static byte[] StripMark(byte[] bytes) => bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes[3..] : bytes;

    /// <summary>What went wrong on the last read of each kind is in the log; the callers need only the bytes or nothing.</summary>
    internal static byte[]? ReadBytes(string fileName, long limit, bool quietWhenMissing)
    {
        if (PathOf(fileName) is not string path)
        {
            return null;
        }
        try
        {
            if (!File.Exists(path))
            {
                if (!quietWhenMissing)
                {
                    Log.Write($"track store: no file {fileName}");
                }
                return null;
            }
            // A pipe would block the read until something writes to it, and a device like /dev/zero never ends.
            if (FileKinds.NotARegularFile(path) is string what)
            {
                Log.Write($"track store: {fileName} is {what}, not a regular file; not read");
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > limit)
            {
                Log.Write($"track store: {fileName} is {stream.Length} bytes, more than the {limit} a track file may hold; not read");
                return null;
            }
            var buffer = new MemoryStream((int)stream.Length);
            stream.CopyTo(buffer);
            if (buffer.Length > limit)
            {
                Log.Write($"track store: {fileName} grew past the {limit} bytes a track file may hold while it was read; not read");
                return null;
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"track store: cannot read {fileName}: {e.Message}");
            return null;
        }
    }
}
