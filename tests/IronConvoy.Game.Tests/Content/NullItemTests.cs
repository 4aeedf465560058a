/*
 * Puts a null at the front of lists in the content files and checks that the reader answers with a
 * fault at that list's path and line. ContentFiles yields paths relative to the content root,
 * Lists scans a file's raw bytes for the '[' of each path shape, and the test splices the null in
 * behind that byte and hands the text to ReadAsTheGame, which picks the reader by folder. The
 * unchanged file must first read without faults, so that a later fault can only come from the
 * null. Failures are collected and reported together at the end.
 */
using System.Text;
using System.Text.Json;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Menu;

namespace IronConvoy.Game.Tests.Content;

/// <summary>A <c>null</c> put into a list of a content file: refused at its own line and path, and nothing throws.</summary>
public class NullItemTests
{
    /// <summary>Reads a content file's text the way the game reads that kind of file, lint included for levels.</summary>
    private static IReadOnlyList<ContentFault> ReadAsTheGame(string relative, string text)
    {
        // The folder part chooses the reader, so the path must be relative to the content root. A
        // file directly under the root gives "" and lands in the default case.
        string dir = Path.GetDirectoryName(relative) ?? "";
        string name = Path.GetFileNameWithoutExtension(relative);
        switch (dir)
        {
            case LevelContent.Folder:
                // The level number is what follows "level" in the file name, so "level12" gives
                // 12; a name with anything but a number there throws.
                int number = int.Parse(name["level".Length..], System.Globalization.CultureInfo.InvariantCulture);
                ContentRead<LevelFile> level = LevelContent.Read(text, relative);
                IReadOnlyList<ContentFault> faults = LevelContent.Faults(level, number);
                // Run for its exceptions alone: a null that gets past the fault list but breaks
                // the full parse must still reach the caller's catch.
                _ = LevelContent.Parse(text, relative, number, out _);
                return faults;
            case "models":
                return ModelLibrary.Parse(text, relative).Faults;
            case Sounds.Folder:
                return Sounds.Parse(text, relative).Faults;
            case "parts":
                ContentRead<IronConvoy.Game.Content.PartFile> parts = IronConvoy.Game.Builder.Parts.PartCatalogue.Parse(text, relative);
                // The lint runs only on parts that parsed without faults; otherwise the parse
                // faults are returned alone.
                return parts.Faults.Count > 0 ? parts.Faults : parts.Lint(IronConvoy.Game.Builder.Parts.PartChecks.Lint);
            default:
                return name == "palette" ? Palette.Parse(text, relative).Faults : ContentReader.Read(text, relative, ContentJson.Default.AddressFile, AddressChecks.All).Faults;
        }
    }

    /// <summary>Every content file the game reads as JSON, by its path under the content folder.</summary>
    private static IEnumerable<string> ContentFiles()
    {
        string root = Resources.ContentRoot;
        foreach (string folder in new[] { LevelContent.Folder, "models", Sounds.Folder })
        {
            // GetFiles promises no order, so the ordinal sort keeps the order of cases and of
            // reported failures stable.
            foreach (string file in Directory.GetFiles(Path.Combine(root, folder), "*.json").Order(StringComparer.Ordinal))
            {
                yield return Path.Combine(folder, Path.GetFileName(file));
            }
        }
        yield return "palette.json";
        yield return MenuAddresses.FileName;
        yield return IronConvoy.Game.Builder.Parts.PartCatalogue.FileName;
    }

    /// <summary>
    /// Each list of the file (the first of each path once its indices are set aside): where its '[' stands, its path,
    /// and its line.
    /// </summary>
    private static List<(int At, string Path, int Line)> Lists(byte[] utf8)
    {
        var found = new List<(int At, string Path, int Line)>();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One entry per open object or array: its path, whether it is an array, and the index its
        // next child will get.
        var stack = new Stack<(string Path, bool Array, int Next)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? member = null;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                member = reader.GetString();
                continue;
            }
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                // A closing token is not a value, so it leaves before the step below that would
                // advance the parent's index.
                stack.Pop();
                continue;
            }
            string path = ContentPath.Root;
            if (stack.Count > 0)
            {
                (string parent, bool array, int next) = stack.Pop();
                // The entry is a copied tuple, so it is popped and pushed back with its count
                // raised. Successive items of $.a thus become $.a[0] and $.a[1]; for an object the
                // count rises too but is not read.
                path = array ? ContentPath.Index(parent, next) : ContentPath.Field(parent, member!);
                stack.Push((parent, array, next + 1));
            }
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                int at = (int)reader.TokenStartIndex;
                // "$.a[0].b[2]" becomes "$.a[].b[]", so lists that differ only in their indices
                // count as one shape and the first of them stands for the rest.
                string shape = System.Text.RegularExpressions.Regex.Replace(path, @"\[\d+\]", "[]");
                if (seen.Add(shape))
                {
                    found.Add((at, path, 1 + utf8.AsSpan(0, at).Count((byte)'\n')));
                }
            }
            if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
            {
                stack.Push((path, reader.TokenType == JsonTokenType.StartArray, 0));
            }
        }
        return found;
    }

    [Fact]
    public void A_null_first_item_of_every_list_of_every_content_file_is_a_fault_at_its_own_place()
    {
        var wrong = new List<string>();
        int cases = 0;
        foreach (string file in ContentFiles())
        {
            byte[] shipped = File.ReadAllBytes(Path.Combine(Resources.ContentRoot, file));
            Assert.True(ReadAsTheGame(file, Encoding.UTF8.GetString(shipped)).Count == 0, $"{file} is not clean as shipped");
            foreach ((int at, string path, int line) in Lists(shipped))
            {
                cases++;
                // An empty list must take "null" without a comma: "[ ]" becomes "[null ]", while
                // "[1]" becomes "[null, 1]".
                bool empty = shipped.AsSpan(at + 1).TrimStart(" \r\n\t"u8).StartsWith("]"u8);
                // The offset counts bytes, so the bytes are cut before decoding. The cut follows
                // an ASCII '[' and splits no character, and the inserted text has no newline, so
                // line numbers stay as Lists counted them.
                string text = Encoding.UTF8.GetString(shipped, 0, at + 1) + (empty ? "null" : "null, ") + Encoding.UTF8.GetString(shipped, at + 1, shipped.Length - at - 1);
                IReadOnlyList<ContentFault> faults;
                try
                {
                    faults = ReadAsTheGame(file, text);
                }
                catch (Exception e)
                {
                    wrong.Add($"{file} {path}: {e.GetType().Name}: {e.Message}");
                    continue;
                }
                string expected = ContentPath.Index(path, 0);
                // Other faults may accompany the expected one; only its path, line and file have
                // to match.
                if (!faults.Any(f => f.Path == expected && f.Line == line && f.File == file))
                {
                    wrong.Add($"{file} {path}: wanted a fault at line {line} {expected}, got: {string.Join(" | ", faults)}");
                }
            }
        }

        // Guards against a scan that finds few or no lists, with which the check below would pass
        // having tested next to nothing.
        Assert.True(cases > 150, $"only {cases} list paths found");
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {cases} lists:\n{string.Join("\n", wrong.Take(30))}");
    }
}
