using System.Collections;
using System.Text.Json.Serialization.Metadata;

namespace IronConvoy.Game.Content;

/// <summary>
/// Finds the nulls the serializer lets through: an item of a list or a value of a map written as <c>null</c>. The
/// records' checks and the game treat every item as there, so each such null is a fault at its own path before
/// anything else looks at the record. The walk follows the record's own type information, so every list of every
/// content file is covered, at any depth.
/// </summary>
internal static class NullItems
{
    public static void Find(object record, JsonTypeInfo info, ContentReport report) => Walk(record, info, ContentPath.Root, report);

    private static void Walk(object value, JsonTypeInfo info, string path, ContentReport report)
    {
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                foreach (JsonPropertyInfo member in info.Properties)
                {
                    if (member.Get?.Invoke(value) is object inner && Info(info, member.PropertyType) is JsonTypeInfo innerInfo)
                    {
                        Walk(inner, innerInfo, ContentPath.Field(path, member.Name), report);
                    }
                }
                break;
            case JsonTypeInfoKind.Dictionary when value is IDictionary map:
                JsonTypeInfo? valueInfo = info.ElementType is Type t ? Info(info, t) : null;
                foreach (DictionaryEntry entry in map)
                {
                    string at = ContentPath.Field(path, entry.Key.ToString() ?? "");
                    if (entry.Value == null)
                    {
                        report.Fault(at, "must not be null");
                    }
                    else if (valueInfo != null)
                    {
                        Walk(entry.Value, valueInfo, at, report);
                    }
                }
                break;
            case JsonTypeInfoKind.Enumerable when value is IEnumerable list:
                JsonTypeInfo? itemInfo = info.ElementType is Type e ? Info(info, e) : null;
                int i = 0;
                foreach (object? item in list)
                {
                    string at = ContentPath.Index(path, i++);
                    if (item == null)
                    {
                        report.Fault(at, "an item of the list must not be null");
                    }
                    else if (itemInfo != null)
                    {
                        Walk(item, itemInfo, at, report);
                    }
                }
                break;
        }
    }

    private static JsonTypeInfo? Info(JsonTypeInfo owner, Type type)
    {
        Type plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain.IsPrimitive || plain == typeof(string) || plain == typeof(decimal) || plain.IsEnum)
        {
            return null;
        }
        return owner.Options.TryGetTypeInfo(type, out JsonTypeInfo? found) ? found : null;
    }
}
