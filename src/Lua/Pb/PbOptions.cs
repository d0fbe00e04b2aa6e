/*
 * Holds the switches of one type database as plain fields, which Set changes by option name.
 * PbSchema creates one instance for itself, and its Clear leaves these settings alone.
 * FillDefaults combines the defaults mode with the syntax of a given type.
 */
namespace Vantor.Lua.Pb;

/// <summary>
/// For FillDefaults, Values means yes for all types and Auto only for proto3 ones; None and
/// Metatable both give false.
/// </summary>
public enum DefaultsMode { Auto, None, Values, Metatable }

/// <summary>The switches of pb.option, kept per type database.</summary>
public sealed class PbOptions
{
    public bool EnumAsValue;
    public Int64Mode Int64 = Int64Mode.Number;
    public DefaultsMode Defaults = DefaultsMode.Auto;
    public bool Hooks;
    /// <summary>
    /// Independent of Hooks: "disable_hooks" leaves this one as it was.
    /// </summary>
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool DecodeDefaultArray;
    public bool EncodeOrder;
    public bool DecodeDefaultMessage;

    /// <summary>Applies one option by name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        // Names match exactly, including case. Options that write the same field exclude each
        // other and the last call wins: "int64_as_string" followed by "int64_as_hexstring" leaves
        // Int64 at HexString.
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = Int64Mode.Number; break;
            case "int64_as_string": Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": Int64 = Int64Mode.HexString; break;
            case "auto_default_values": Defaults = DefaultsMode.Auto; break;
            case "no_default_values": Defaults = DefaultsMode.None; break;
            case "use_default_values": Defaults = DefaultsMode.Values; break;
            case "use_default_metatable": Defaults = DefaultsMode.Metatable; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // Returns before any field is written, so an unknown name leaves the settings
            // unchanged.
            default: return false;
        }
        return true;
    }

    /// <summary>Whether a decoded message of this type gets the implicit defaults filled in.</summary>
    public bool FillDefaults(PbType t) => Defaults == DefaultsMode.Values || (Defaults == DefaultsMode.Auto && t.Proto3);
}
