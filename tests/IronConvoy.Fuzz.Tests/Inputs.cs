using System.Text;
using CsCheck;
using IronConvoy.Engine;

namespace IronConvoy.Fuzz.Tests;

/// <summary>
/// Generated inputs for a reader: a good file of its kind damaged by a few edits (bytes changed, cut, repeated,
/// tokens of its syntax dropped in), or bytes and text from nothing. The edits are a short list, so a failing case
/// shrinks to the fewest, smallest edits of the good file that still break the reader.
/// </summary>
public static class Inputs
{
    /// <summary>Pieces of every syntax the readers meet, and values at the edges of what they hold.</summary>
    private static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "{", "}", "[", "]", "\"", ":", ",", "null", "true", "-1", "0", "-0", "1e999", "-1e999", "NaN", "2147483648",
            "-2147483649", "9223372036854775808", "1.5", "\"\"", "\"\\u0000\"", "\"\\ud800\"", "\n", "\r", "\r\n", "=", "==", "#",
            "(", ")", "()", "base(", ")#", "end ", "end 2147483647", "start ", "scene=", "seed=", "k+", "k-", "m=", " dt=",
            "dt=1e30", "dt=-1", " ", "\t", "\u00a0", "中", "\ufeff", "key=中文=English", "=x=y", "a.b = c", "[section]",
            new string('[', 300), new string('{', 300), new string('a', 5000), new string('\n', 400), "\"" + new string('x', 3000) + "\"",
            "http://example.invalid/", "../", "%2e%2e/", "/", "\\",
        }.Select(Encoding.UTF8.GetBytes),
        [0x00], [0xff], [0xc3], [0xed, 0xa0, 0x80], [0xef, 0xbb, 0xbf], [0x89, (byte)'P', (byte)'N', (byte)'G'],
        [0x00, 0x00, 0x00, 0x0d, (byte)'I', (byte)'H', (byte)'D', (byte)'R'], [0x7f, 0xff, 0xff, 0xff], [0xff, 0xff, 0xff, 0xff],
        [(byte)'S', (byte)'Q', (byte)'L', (byte)'i', (byte)'t', (byte)'e', (byte)' ', (byte)'f', (byte)'o', (byte)'r', (byte)'m', (byte)'a', (byte)'t', (byte)' ', (byte)'3', 0],
    ];

    /// <summary>One edit: what, where (a fraction of the length, so it shrinks toward the start), how much, which token or byte.</summary>
    public readonly record struct Edit(int Kind, int Where, int Length, int Token, byte Value)
    {
        public override string ToString() => Kind switch
        {
            0 => $"set byte at {Where}‰ to {Value}",
            1 => $"cut {Length} bytes at {Where}‰",
            2 => $"insert token {Token} at {Where}‰",
            3 => $"repeat {Length} bytes at {Where}‰",
            4 => $"end the file at {Where}‰",
            _ => $"swap {Length} bytes at {Where}‰ with the start",
        };
    }

    private static readonly Gen<Edit> OneEdit = Gen.Select(Gen.Int[0, 5], Gen.Int[0, 1000], Gen.Int[1, 64], Gen.Int[0, Tokens.Length - 1], Gen.Byte)
        .Select((k, w, l, t, v) => new Edit(k, w, l, t, v));

    public static byte[] Apply(byte[] good, Edit[] edits)
    {
        var bytes = new List<byte>(good);
        foreach (Edit e in edits)
        {
            int at = bytes.Count == 0 ? 0 : (int)((long)e.Where * bytes.Count / 1001);
            int length = Math.Min(e.Length, bytes.Count - at);
            switch (e.Kind)
            {
                case 0 when bytes.Count > 0:
                    bytes[at] = e.Value;
                    break;
                case 1:
                    bytes.RemoveRange(at, length);
                    break;
                case 2:
                    bytes.InsertRange(at, Tokens[e.Token]);
                    break;
                case 3:
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                case 4:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5 when length > 0:
                    List<byte> piece = bytes.GetRange(at, length);
                    bytes.RemoveRange(at, length);
                    bytes.InsertRange(0, piece);
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>A damaged copy of <paramref name="good"/> nine times in ten, else bytes or token soup from nothing.</summary>
    public static Gen<byte[]> Of(byte[] good) => Gen.Frequency(
        (7, OneEdit.Array[1, 6].Select(edits => Apply(good, edits))),
        (1, Gen.Byte.Array[0, 600]),
        (1, Gen.Int[0, Tokens.Length - 1].Array[0, 40].Select(ts => ts.SelectMany(t => Tokens[t]).ToArray())),
        (1, Gen.Char["abc=#()\n\r {}[]\":,0123456789.-中"].Array[0, 300].Select(cs => Encoding.UTF8.GetBytes(cs))));

    /// <summary>A good file of the target's kind: the shipped content file, or one made here the way the game writes it.</summary>
    public static byte[] Good(Target target)
    {
        if (target.SeedFile.Length > 0)
        {
            return File.ReadAllBytes(Path.Combine(Resources.ContentRoot, target.SeedFile));
        }
        return target.Name switch
        {
            "track" => Text(string.Concat(Enumerable.Range(0, 12).Select(i => $"base({i * 7})#{(i % 2 == 0 ? "RailStraight_0" : "RoadCurve_3")}\n"))),
            "extras" => Text("HQDLamps\nfences\nHQDTrafficLights\nlamp\n"),
            "start-point" => Text("12\n"),
            "replay" => Text("iron-convoy input 1\nstart scene=Level1 seed=1234 level=1\n1 dt=0.016666668\n31 k+W m=640,360\n40 k-W\nend 60\n"),
            "promo-list" => Text("com.example.first\r\ncom.example.second\ncom.example.third\n"),
            "icon" => PngCodec.Shared.Encode(new RgbaImage(4, 3, Enumerable.Range(0, 48).Select(i => (byte)(i * 5)).ToArray())),
            "settings" => Text("# display\ndisplay.fullscreen = false\naudio.master = 0.8\nlanguage = en\nkeys.throttle_up = W\n"),
            "prefs" => GoodPrefs.Value,
            _ => throw new ArgumentException($"no good file for '{target.Name}'"),
        };
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    private static readonly Lazy<byte[]> GoodPrefs = new(() =>
    {
        string folder = Directory.CreateTempSubdirectory("ic-fuzz-prefs-").FullName;
        try
        {
            using (var store = new PreferenceStore(folder))
            {
                store.SetInt("Coins", 1234);
                store.SetFloat("musicValue", 0.5f);
                store.SetString("lang", "en");
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            return File.ReadAllBytes(Path.Combine(folder, PreferenceStore.FileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });
}
