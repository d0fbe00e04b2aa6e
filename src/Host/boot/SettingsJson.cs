using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor;

/// <summary>One set of JSON rules for the settings files: public fields, enums by number or name.</summary>
internal static class SettingsJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };
}
