/*
 * Builds a map schema whose key type protoc would not accept and checks that decoding raises a Lua
 * error. The schema itself must load; the failure is expected only when pb.decode meets an entry
 * whose key cannot index a table. MapWithKey makes the descriptor bytes, and the theory supplies
 * matching wire data as a Lua expression.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vantor.Lua.Tests.Pb;

/// <summary>Schemas protoc would refuse, made by hand: they must fail cleanly, never take the process down.</summary>
[Collection(PbLuaCollection.Name)]
public class PbHandMadeSchemaTests
{
    private static byte[] MapWithKey(Type keyType, string? keyTypeName)
    {
        var entry = new DescriptorProto { Name = "MEntry", Options = new MessageOptions { MapEntry = true } };
        var key = new FieldDescriptorProto { Name = "key", Number = 1, Label = Label.Optional, Type = keyType };
        // Left unset for scalar keys, since the generated setter throws on null.
        if (keyTypeName != null) key.TypeName = keyTypeName;
        entry.Field.Add(key);
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Label = Label.Optional, Type = Type.Int32 });
        var msg = new DescriptorProto { Name = "M" };
        msg.NestedType.Add(entry);
        // A map is a repeated message field whose type is a nested entry marked MapEntry, so this
        // name must match the nesting of MEntry in M.
        msg.Field.Add(new FieldDescriptorProto { Name = "m", Number = 1, Label = Label.Repeated, Type = Type.Message, TypeName = ".hm.M.MEntry" });
        var file = new FileDescriptorProto { Name = "hm.proto", Package = "hm", Syntax = "proto3" };
        file.MessageType.Add(msg);
        // The target of ".hm.K", needed so that the message-typed key resolves.
        file.MessageType.Add(new DescriptorProto { Name = "K" });
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    /// <summary>
    /// 0x0A is field 1, length-delimited (1*8+2), and opens one map entry. Inside it, 0x09 is the
    /// key as 64 bits (1*8+1), and 0x10 is the value as a varint (2*8+0) with no key before it.
    /// </summary>
    [Theory]
    [InlineData(Type.Double, null, "buffer.new():pack('v(vF)', 0x0A, 0x09, 0/0)")]   // a NaN key
    [InlineData(Type.Message, ".hm.K", "buffer.new():pack('v(vv)', 0x0A, 0x10, 1)")] // no key: a message key has no value
    public void Map_keys_Lua_cannot_index_by_are_an_error(Type keyType, string? keyTypeName, string data)
    {
        using var lua = PbLuaFixture.NewState();
        lua.SetGlobal("HM", MapWithKey(keyType, keyTypeName));
        PbLuaFixture.Run(lua, $"""
            local buffer = require "pb.buffer"
            assert(pb.load(HM))
            fails("has a key Lua cannot index by", pb.decode, "hm.M", {data}:result())
            fails("has a key Lua cannot index by", pb.decode, "hm.M", {data}:result(), newtable())
            """);
    }
}
