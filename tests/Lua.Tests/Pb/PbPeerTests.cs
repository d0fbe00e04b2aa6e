/*
 * Holds each message as a Lua table and as protoc text, and checks that both sides agree on it.
 * First pb.encode's bytes are decoded by protoc and compared with the text; then protoc encodes
 * the text and pb.decode must give back the table. Decoding runs with and without a target table,
 * under two default-value options. RawBytes carries the encoded bytes out of Lua as hex.
 */
namespace Vantor.Lua.Tests.Pb;

/// <summary>pb.encode / pb.decode against protoc --decode / --encode.</summary>
[Collection(PbLuaCollection.Name)]
public class PbPeerTests
{
    /// <summary>
    /// Rows are message type, Lua table source and protoc text. The text is compared as a string,
    /// so it must be exactly what protoc prints: fields in its order whatever the table's, map keys
    /// sorted (-2 before 5), -1e300 as -1e+300, and byte 255 as \377. Integers a double cannot hold
    /// are written as "#" strings, such as 9007199254740993, which is 2^53+1. The comparison also
    /// checks types, so decoding must return that string form for them, but a plain number for
    /// -2^63.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "t3.Scalars",
            """
            { d = 1.5, f = -2.25, i32 = -5, i64 = "#-9000000000000000001", u32 = 4294967295,
              u64 = "#18446744073709551615", s32 = -2147483648, s64 = -2^63, fx32 = 4294967295,
              fx64 = "#18446744073709551615", sfx32 = -2147483648, sfx64 = -2^63, b = true,
              s = "hello", by = "\1\2\255", color = "BLUE", opt = 0 }
            """,
            """
            d: 1.5
            f: -2.25
            i32: -5
            i64: -9000000000000000001
            u32: 4294967295
            u64: 18446744073709551615
            s32: -2147483648
            s64: -9223372036854775808
            fx32: 4294967295
            fx64: 18446744073709551615
            sfx32: -2147483648
            sfx64: -9223372036854775808
            b: true
            s: "hello"
            by: "\001\002\377"
            color: BLUE
            opt: 0
            """
        },
        {
            // proto3 implicit presence: zero values are not written, a field with presence is
            "t3.Scalars", """{ opt = 0 }""", "opt: 0"
        },
        {
            "t3.Scalars", """{ i64 = 9007199254740992, u64 = 2^63, d = -0.0, f = 1/0 }""",
            """
            d: -0
            f: inf
            i64: 9007199254740992
            u64: 9223372036854775808
            """
        },
        {
            "t3.Repeats",
            """
            { packed_i32 = {1, -1, 300}, plain_i32 = {7, 8}, ds = {0.5, -1e300}, zs = {-1, 1, -2^63},
              names = {"a", "", "c"}, points = {{x = 1, y = 2}, {x = 3}}, colors = {"RED", "BLUE"},
              fx = {1, 4294967295} }
            """,
            """
            packed_i32: 1
            packed_i32: -1
            packed_i32: 300
            plain_i32: 7
            plain_i32: 8
            ds: 0.5
            ds: -1e+300
            zs: -1
            zs: 1
            zs: -9223372036854775808
            names: "a"
            names: ""
            names: "c"
            points {
              x: 1
              y: 2
            }
            points {
              x: 3
            }
            colors: RED
            colors: BLUE
            fx: 1
            fx: 4294967295
            """
        },
        {
            "t3.Maps",
            """
            { counts = { a = 1, b = 2 }, by_id = { [5] = { x = 1 }, [-2] = { y = 3 } },
              big = { ["#9007199254740993"] = "big" }, flags = { [true] = "GREEN" } }
            """,
            """
            counts {
              key: "a"
              value: 1
            }
            counts {
              key: "b"
              value: 2
            }
            by_id {
              key: -2
              value {
                y: 3
              }
            }
            by_id {
              key: 5
              value {
                x: 1
              }
            }
            big {
              key: 9007199254740993
              value: "big"
            }
            flags {
              key: true
              value: GREEN
            }
            """
        },
        {
            "t3.Choice", """{ label = "x", where = { x = 1 } }""",
            """
            label: "x"
            where {
              x: 1
            }
            """
        },
        {
            "t3.Choice", """{ number = 0 }""", "number: 0"
        },
        {
            ".t3.Outer", """{ inner = { v = 1, next = { v = 2 } }, mode = "MODE_ON", inners = { { v = 3 } }, at = { x = -1 } }""",
            """
            inner {
              v: 1
              next {
                v: 2
              }
            }
            mode: MODE_ON
            inners {
              v: 3
            }
            at {
              x: -1
            }
            """
        },
        {
            "t2.Defaults", """{ req = 5, i32 = -42, nums = {1, 2}, packed_nums = {3, 4}, kind = "KIND_A", child = { req = 1 } }""",
            """
            i32: -42
            kind: KIND_A
            req: 5
            nums: 1
            nums: 2
            packed_nums: 3
            packed_nums: 4
            child {
              req: 1
            }
            """
        },
        {
            ".Bare", """{ a = 1, b = "z" }""",
            """
            a: 1
            b: "z"
            """
        },
    };

    /// <summary>
    /// A type may be written with a leading dot, as in ".t3.Outer", to try that form in pb; protoc
    /// gets the name without it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Messages_agree_with_protoc_both_ways(string type, string table, string text)
    {
        using var lua = PbLuaFixture.NewState();
        // The literals end without a newline and may carry the source file's line endings, while
        // protoc ends each line with "\n".
        string expected = text.Length == 0 ? "" : text.ReplaceLineEndings("\n") + "\n";
        // This direction also covers the sign of -0.0 through "d: -0", because Lua's == treats
        // both zeros as equal.
        Assert.Equal(expected, Protoc.Decode(type.TrimStart('.'), RawBytes(lua, "return pb.encode(\"" + type + "\", " + table + ")")));

        byte[] fromProtoc = Protoc.Encode(type.TrimStart('.'), text);
        lua.SetGlobal("WIRE", fromProtoc);
        // The table source is pasted in twice, giving a fresh expected value each time. Defaults
        // are off at first because fields absent from the literal would otherwise count as
        // unexpected. With defaults on, the literal no longer describes the whole result, so the
        // two decoder paths are compared with each other.
        PbLuaFixture.Run(lua, $"""
            pb.option "no_default_values"
            same({table}, pb.decode("{type}", WIRE))
            -- decoding into a given table takes the other path through the decoder: same result
            same({table}, pb.decode("{type}", WIRE, newtable()))
            pb.option "auto_default_values"
            same(pb.decode("{type}", WIRE), pb.decode("{type}", WIRE, newtable()))
            """);
    }

    // the encoded string as bytes (Lua strings are bytes; the generic marshal would decode UTF-8)
    private static byte[] RawBytes(LuaState lua, string code)
    {
        // The code is wrapped in a function so that its own "return" is legal inside the
        // expression. It must not end in a Lua comment, which would swallow the closing "end".
        lua.DoString(PbLuaFixture.Helpers + "ENCODED = pb.tohex((function() " + code + " end)())", "test");
        string hex = (string)lua.GetGlobal("ENCODED")!;
        // "08 05" becomes the bytes 8 and 5. An empty message gives an empty string, which Split
        // would turn into one empty item that Convert.ToByte rejects, so it is handled first.
        return hex.Length == 0 ? [] : hex.Split(' ').Select(h => Convert.ToByte(h, 16)).ToArray();
    }
}
