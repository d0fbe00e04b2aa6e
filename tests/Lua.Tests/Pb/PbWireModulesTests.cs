/*
 * Runs Lua scripts against the pb modules, with the checks written in Lua next to the calls they
 * test. The scripts use same and fails without defining them, so the state they run in must supply
 * both, and the file test also relies on pb and DESC being there. Bytes produced by a buffer are
 * handed to a slice, which reads them back, while the conversion script needs neither. The file
 * test creates its own state because a global has to be set before its script starts; the others
 * leave that to PbLuaFixture.Run.
 */
namespace Vantor.Lua.Tests.Pb;

/// <summary>"pb.buffer", "pb.slice" and "pb.conv" from Lua.</summary>
[Collection(PbLuaCollection.Name)]
public class PbWireModulesTests
{
    /// <summary>
    /// A row holds a letter, a value and, for "c", a byte count, because raw bytes carry no length
    /// on the wire. The closing check for an empty slice catches a letter that reads fewer bytes
    /// than it wrote.
    /// </summary>
    [Fact]
    public void Every_format_letter_round_trips_through_buffer_and_slice()
    {
        // Values given as "#" text may come back as a number, so they are not compared directly:
        // the result is packed again and the two byte strings must match. NaN is kept out of the
        // table since it differs from itself, which is just what the last assertion tests.
        PbLuaFixture.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local cases = {
              { "v", 300 }, { "v", -1 }, { "d", 4294967295 }, { "q", -2 }, { "s", "bytes\0in" }, { "c", "raw", 3 },
              { "b", true }, { "b", false }, { "f", 0.5 }, { "F", -0.0 }, { "F", 1/0 }, { "F", -1/0 },
              { "i", -2147483648 }, { "i", 2147483647 }, { "j", -2147483648 }, { "u", 4294967295 },
              { "x", 4294967295 }, { "y", -2147483648 }, { "I", -2^63 }, { "I", "#9223372036854775807" },
              { "J", "#-9223372036854775808" }, { "J", 123456789 }, { "U", "#18446744073709551615" },
              { "X", "#18446744073709551615" }, { "Y", -2^63 }, { "U", 2^53 },
            }
            for _, c in ipairs(cases) do
              local letter, value, count = c[1], c[2], c[3]
              local b = buffer.new()
              b:pack(letter, value)
              local s = slice.new(b:result())
              local got
              if count then got = s:unpack(letter, count) else got = s:unpack(letter) end
              local want = value
              if type(value) == "string" and value:sub(1, 1) == "#" then
                -- exact 64-bit values come back as numbers when a double holds them, else as "#" strings
                want = got
                local b2 = buffer.new():pack(letter, got)
                same(b:result(), b2:result(), letter)
              end
              same(want, got, letter .. " " .. tostring(value))
              same(0, #s, letter .. " leftover")
            end
            local nan = slice.new(buffer.new():pack("F", 0/0):result()):unpack("F")
            assert(nan ~= nan)
            """);
    }

    /// <summary>
    /// The steps depend on their order: packing continues in the same buffer, and each enter or
    /// leave changes the view that the following unpack reads from.
    /// </summary>
    [Fact]
    public void Nested_groups_length_insertion_views_and_positions()
    {
        // Lengths are worked out from the inside: "vs" writes 18 03 61 62 63, five bytes, so 05
        // goes in front; the outer group then holds 12 05, those five bytes and 20, which makes
        // 08. Positions count from 1, so after the inner group is read level(3) reports position
        // 10 in a view from 5 to 9. Asking leave for five levels stops at level 1 instead of
        // failing. In "*v+v" with 2, 2 the first read is byte 2, the position moves from 3 to 5,
        // and byte 5 follows.
        PbLuaFixture.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local b = buffer.new()
            b:pack("v(v(vs)v)", 0x0A, 0x12, 0x18, "abc", 0x20)
            same("0A 08 12 05 18 03 61 62 63 20", b:tohex())
            same("12 05", b:tohex(3, 4))
            same(10, #b)

            -- "#" inserts the length of what follows the offset
            local c = buffer.new("\10")
            local mark = #c
            c:pack("vv", 0x08, 150)
            c:pack("#", mark)
            same("0A 03 08 96 01", c:tohex())
            same("\8\150\1", c:result(3))
            same("\150", c:result(-2, -2))

            local s = slice.new(b:result())
            same(0x0A, s:unpack("v"))
            s:enter()
            same(2, s:level())
            same(8, #s)
            same({ 0x12 }, { s:unpack("v") })
            s:enter()
            same({ 0x18, "abc" }, { s:unpack("vs") })
            same(0, #s)
            local pos, start, stop = s:level(3)
            same({ 10, 5, 9 }, { pos, start, stop })
            local _, level = s:leave()
            same(2, level)
            same(0x20, s:unpack("v"))
            assert(select(2, s:leave(5)) == 1)
            same(0, #s)

            -- positions inside the view: "@" tells, "*" sets, "+" moves
            local r = slice.new("\1\2\3\4\5")
            same({ 1, 1, 2, 3 }, { r:unpack("@vv@") })
            same({ 2, 5 }, { r:unpack("*v+v", 2, 2) })
            same("", r:result())
            r:unpack("*", 1)
            same("\2\3", r:result(2, 3))
            -- an explicit view
            r:enter(2, 3)
            same(2, #r)
            same({ 2, 3 }, { r:unpack("vv") })
            r:leave()
            fails("outside of the view", r.unpack, r, "*", 10)
            fails("truncated varint", slice.new("\128").unpack, slice.new("\128"), "v")
            fails("unmatched '('", b.pack, buffer.new(), "(v", 1)
            fails("invalid format letter 'z'", b.pack, buffer.new(), "z", 1)
            fails("bad argument #3 to 'pack' (integer expected, got string)", b.pack, buffer.new(), "v", "x")
            local v = slice.new("abcdef", 2, -2)
            same("bcde", v:result())
            same({ "bc" }, { v:unpack("c", 2) })
            assert(tostring(v):find("^pb.Slice: ") and tostring(b):find("^pb.Buffer: "))
            b:reset("x", "y")
            same("xy", b:result())
            b:delete()
            same(0, #b)
            s:delete()
            same(0, #s)
            """);
    }

    [Fact]
    public void Conv_round_trips_edge_values()
    {
        // The 32-bit encoders keep the low 32 bits, so -1 becomes 4294967295 and 4294967296 wraps
        // to 0, while zigzag maps -2147483648 to 4294967295. The reciprocal is compared as well
        // because -0.0 equals 0.0, yet 1/-0.0 is minus infinity.
        PbLuaFixture.Run("""
            local conv = require "pb.conv"
            for _, v in ipairs { -2147483648, 2147483647, -1, 0, 1 } do
              same(v, conv.decode_int32(conv.encode_int32(v)))
              same(v, conv.decode_sint32(conv.encode_sint32(v)))
            end
            same(4294967295, conv.encode_int32(-1))
            same(4294967295, conv.encode_sint32(-2147483648))
            same(0, conv.encode_uint32(4294967296))
            same(4294967295, conv.decode_uint32(conv.encode_uint32(4294967295)))
            for _, v in ipairs { "#-9223372036854775808", "#9223372036854775807", -1, 0, 2^53 } do
              local enc = conv.encode_sint64(v)
              local dec = conv.decode_sint64(enc)
              if type(v) == "string" then same(enc, conv.encode_sint64(dec)) else same(v, dec) end
            end
            same("#18446744073709551615", conv.encode_sint64("#-9223372036854775808"))
            for _, d in ipairs { -0.0, 1/0, -1/0, 0.1, 1.7976931348623157e308, 4.9e-324, 0.5 } do
              local back = conv.decode_double(conv.encode_double(d))
              same(d, back)
              same(1 / d, 1 / back)       -- keeps the sign of zero
            end
            local nan = conv.decode_double(conv.encode_double(0/0))
            assert(nan ~= nan)
            local fnan = conv.decode_float(conv.encode_float(0/0))
            assert(fnan ~= fnan)
            same(1 / -0.0, 1 / conv.decode_float(conv.encode_float(-0.0)))
            same(1/0, conv.decode_float(conv.encode_float(1/0)))
            same(0x3F800000, conv.encode_float(1))
            same(0.5, conv.decode_float(conv.encode_float(0.5)))
            """);
    }

    [Fact]
    public void Io_reads_and_dumps_files()
    {
        // The random name keeps parallel runs from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"vantor-pbio-{Guid.NewGuid():N}.bin");
        try
        {
            using var lua = PbLuaFixture.NewState();
            lua.SetGlobal("PATH", path);
            // dump joins its arguments and writes numbers as text, so "a\0", "b" and 5 give the
            // four bytes "a\0b5"; the zero byte must not end the string early. A missing file
            // yields nil and a message rather than a raised error.
            PbLuaFixture.Run(lua, """
                local io = require "pb.io"
                assert(io.dump(PATH, "a\0", "b", 5))
                same("a\0b5", io.read(PATH))
                local none, err = io.read(PATH .. ".missing")
                assert(none == nil and type(err) == "string")
                -- a schema file straight into pb.load
                assert(io.dump(PATH, DESC))
                assert(pb.load(io.read(PATH)))
                """);
        }
        finally
        {
            // Delete does not throw when the file was never created, so an earlier failure keeps
            // its own exception.
            File.Delete(path);
        }
    }
}
