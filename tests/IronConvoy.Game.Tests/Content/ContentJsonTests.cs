/*
 * Guards how the game reads its content files as JSON: reflection over the game assembly shows
 * that one serializer context exists and that its strict options are on, and malformed text goes
 * through the parsers themselves. EachRecord pairs a label with a delegate that reduces a parser's
 * result to its list of faults, so one theory can drive parsers with different return types. The
 * delegates pass x.json as the file name, which is why the expected fault texts begin with it.
 */
using System.Text.Json.Serialization;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Tests.Content;

public class ContentJsonTests
{
    [Fact]
    public void The_game_reads_every_content_record_through_one_serializer_that_refuses_what_a_record_lacks()
    {
        // A second context would carry options of its own and could accept what ContentJson
        // refuses, so adding one anywhere in the game assembly fails here.
        Type[] contexts = typeof(ContentJson).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(JsonSerializerContext))).ToArray();
        Assert.Equal(new[] { typeof(ContentJson) }, contexts);
        Assert.True(ContentJson.Default.Options.RespectRequiredConstructorParameters);
        Assert.True(ContentJson.Default.Options.RespectNullableAnnotations);
    }

    public static TheoryData<string, Func<string, IReadOnlyList<ContentFault>>> EachRecord() => new()
    {
        { "level", t => LevelContent.Read(t, "x.json").Faults },
        { "sound", t => Sounds.Parse(t, "x.json").Faults },
        { "model", t => ModelLibrary.Parse(t, "x.json").Faults },
        { "palette", t => Palette.Parse(t, "x.json").Faults },
        { "part catalogue", t => IronConvoy.Game.Builder.Parts.PartCatalogue.Parse(t, "x.json").Faults },
    };

    [Theory]
    [MemberData(nameof(EachRecord))]
    public void Every_record_refuses_an_unknown_and_a_repeated_member_at_its_line(string record, Func<string, IReadOnlyList<ContentFault>> read)
    {
        Assert.Contains(read("{\n \"bogus\": 1\n}"), f => f.ToString().StartsWith("x.json:2: $.bogus: unknown field 'bogus' (known: ", StringComparison.Ordinal));
        ContentFault twice = Assert.Single(read("{ // a comment\n \"bogus\": 1, \"bogus\": 2,\n}"));
        Assert.True(twice.ToString().StartsWith("x.json:2: ", StringComparison.Ordinal), record + ": " + twice);
    }
}
