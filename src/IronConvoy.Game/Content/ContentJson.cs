using System.Text.Json;
using System.Text.Json.Serialization;

namespace IronConvoy.Game.Content;

/// <summary>
/// The one serializer of every content record (levels, sounds, models, the palette, the addresses, the part catalogue), so every file
/// is read by the same rules: camelCase names; unknown and repeated members refused; a member the record requires
/// (a <c>required</c> property or a constructor parameter without a default) missing is a fault, not a silent
/// default; null only where the record allows it; enumeration values by name; comments and trailing commas allowed
/// (files have always been read that way); nesting to 64 levels. A new record is one more line here.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    UseStringEnumConverter = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    MaxDepth = 64)]
[JsonSerializable(typeof(LevelFile))]
[JsonSerializable(typeof(SoundFile))]
[JsonSerializable(typeof(ModelFile))]
[JsonSerializable(typeof(PaletteFile))]
[JsonSerializable(typeof(AddressFile))]
[JsonSerializable(typeof(PartFile))]
public sealed partial class ContentJson : JsonSerializerContext;
