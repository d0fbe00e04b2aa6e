/*
 * Pins the wire format of ByteBuffer and its two modes: a buffer made without bytes is written and
 * then read out with ToBytes, while one made over a received frame is read. A table of name, write
 * action and expected hex feeds one theory, which gives each row a fresh buffer. The read tests
 * build frames with Events and show that the header accessors work from fixed offsets in mBytes,
 * while ReadByte and ReadBytes move a reader. The rest fix which misuse raises which exception,
 * and what a closed buffer still answers.
 */
namespace Vantor.Host.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// The hex pins a mixed byte order. WriteInt, WriteShort, WriteFloat and WriteDouble put the
    /// high byte first, but WriteLong and the length prefix of WriteString put the low byte first,
    /// so "abc" starts with 0300. The prefix counts encoded bytes, not characters: "é中" is two
    /// characters but 2 + 3 = 5 bytes.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "WriteInt 1", b => b.WriteInt(1), "00000001" },
        { "WriteInt -2", b => b.WriteInt(-2), "FFFFFFFE" },
        { "WriteShort -2", b => b.WriteShort(-2), "FFFE" },
        { "WriteShort 102", b => b.WriteShort(102), "0066" },
        { "WriteLong 1", b => b.WriteLong(1), "0100000000000000" },
        { "WriteLong 0x0102030405060708", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "WriteString abc", b => b.WriteString("abc"), "0300616263" },
        { "WriteString empty", b => b.WriteString(""), "0000" },
        { "WriteString counts UTF-8 bytes", b => b.WriteString("é中"), "0500C3A9E4B8AD" },
        { "WriteFloat 1.0", b => b.WriteFloat(1.0f), "3F800000" },
        { "WriteDouble 1.0", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "WriteByte 255", b => b.WriteByte(255), "FF" },
        { "WriteBytes as they are", b => b.WriteBytes([1, 2, 0, 3]), "01020003" },
        { "WriteBuffer as it is", b => b.WriteBuffer(new Vantor.Lua.LuaByteBuffer([0x41, 0x42])), "4142" },
        { "appends in order", b => { b.WriteShort(1); b.WriteInt(2); b.WriteByte(3); }, "00010000000203" },
        { "nothing written", _ => { }, "" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Write_appends_the_bytes_of_the_table(string name, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        Assert.True(hex == Convert.ToHexString(b.ToBytes()), $"{name}: {Convert.ToHexString(b.ToBytes())}");
    }

    [Fact]
    public void Example_frame_reads_its_header_and_body_at_fixed_offsets()
    {
        // The length word counts the whole frame, header included: 0x12 is 18, four words of 4
        // bytes plus the 2 body bytes. 0x3E9 is 1001.
        var b = new ByteBuffer(Events.Bytes("00000012 000003E9 00000007 00000000 4142"));
        Assert.Equal(18, b.ReadLength());
        Assert.Equal(1001, b.ReadProtoID());
        Assert.Equal(7, b.ReadSeqNo());
        Assert.Equal(0, b.ReadErrorCode());
        Assert.Equal(0, b.ReadPlayerID());
        Assert.Equal("4142", Events.Hex(b.ReadBuffer().buffer));
        // the accessors did not move the reader
        Assert.Equal(0x00, b.ReadByte());
        Assert.Equal(0x00, b.ReadByte());
        Assert.Equal(0x00, b.ReadByte());
        Assert.Equal(0x12, b.ReadByte());
    }

    [Fact]
    public void Header_words_are_signed_and_player_id_is_the_error_code_word()
    {
        var b = new ByteBuffer(Events.Frame(-5, int.MaxValue, -123456, []));
        // With no body the length word is 16, the header alone.
        Assert.Equal(16, b.ReadLength());
        Assert.Equal(-5, b.ReadProtoID());
        Assert.Equal(int.MaxValue, b.ReadSeqNo());
        Assert.Equal(-123456, b.ReadErrorCode());
        Assert.Equal(b.ReadErrorCode(), b.ReadPlayerID());
        Assert.Empty(b.ReadBuffer().buffer!);
    }

    [Fact]
    public void ReadBytes_takes_the_length_word_count_from_the_reader_position()
    {
        var frame = Events.Frame(1, 2, 3, [9, 8, 7]);
        var fresh = new ByteBuffer(frame);
        // The length word is 19 (16 + 3), so one call takes the whole frame and leaves the reader
        // at its end.
        Assert.Equal(Events.Hex(frame), Events.Hex(fresh.ReadBytes()));
        Assert.Throws<EndOfStreamException>(() => fresh.ReadByte());

        var moved = new ByteBuffer(frame);
        // The count still comes from the length word, 19, but only 18 bytes are left, so ReadBytes
        // returns those instead of throwing.
        moved.ReadByte();
        Assert.Equal(Events.Hex(frame[1..]), Events.Hex(moved.ReadBytes())); // what is left, not more
    }

    [Fact]
    public void Accessors_read_whatever_array_mBytes_holds()
    {
        var b = new ByteBuffer(Events.Frame(1, 1, 1, []));
        // Replacing the array redirects the accessors at once; they keep no header values from
        // construction.
        b.mBytes = Events.Frame(77, 5, 6, [0x10]);
        Assert.Equal(77, b.ReadProtoID());
        Assert.Equal("10", Events.Hex(b.ReadBuffer().buffer));

        var w = new ByteBuffer();
        // Assigning a frame lets even a write buffer answer the header accessors, which otherwise
        // throw.
        w.mBytes = Events.Frame(42, 0, 0, []);
        Assert.Equal(42, w.ReadProtoID());
    }

    [Fact]
    public void Misused_buffers_raise_errors()
    {
        var w = new ByteBuffer();
        // Using the wrong mode gives InvalidOperationException; malformed frame contents give
        // InvalidDataException.
        Assert.Throws<InvalidOperationException>(() => w.ReadProtoID());
        Assert.Throws<InvalidOperationException>(() => w.ReadBuffer());
        Assert.Throws<InvalidOperationException>(() => w.ReadByte());

        var r = new ByteBuffer(Events.Frame(1, 2, 3, []));
        Assert.Throws<InvalidOperationException>(() => r.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => r.ToBytes());

        // a frame shorter than its header, a length word beyond the bytes held, too few bytes for a word
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Events.Bytes("0000000F 00000000 00000000 000000")).ReadBuffer());
        // The length word claims 32 bytes and only 16 are held.
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Events.Bytes("00000020 00000000 00000000 00000000")).ReadBuffer());
        // The proto id needs bytes 4 to 7, but the array ends after 6 bytes.
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Events.Bytes("00000012 0000")).ReadProtoID());

        // The prefix has 16 bits, so 65535 encoded bytes is the longest string; with its prefix
        // that makes 65537.
        Assert.Throws<ArgumentException>(() => new ByteBuffer().WriteString(new string('x', 65536)));
        var edge = new ByteBuffer();
        edge.WriteString(new string('x', 65535));
        Assert.Equal(65537, edge.ToBytes().Length);
        Assert.Equal("FFFF", Events.Hex(edge.ToBytes()[..2]));
    }

    [Fact]
    public void A_closed_buffer_fails_every_operation_but_keeps_its_frame()
    {
        var w = new ByteBuffer();
        // ToBytes leaves the buffer open, so the write after it still works.
        Assert.Empty(w.ToBytes());
        w.WriteInt(5);
        w.Close();
        Assert.Throws<ObjectDisposedException>(() => w.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => w.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => w.Flush());
        // Close is not repeatable: a second call throws like the other operations.
        Assert.Throws<ObjectDisposedException>(() => w.Close());

        var r = new ByteBuffer(Events.Frame(9, 0, 0, [1]));
        r.Close();
        Assert.Throws<ObjectDisposedException>(() => r.ReadByte());
        // Close ends the reader only. The accessors go to mBytes, which stays in place.
        Assert.Equal(9, r.ReadProtoID());
        Assert.Equal("01", Events.Hex(r.ReadBuffer().buffer));
    }

    [Fact]
    public void Null_array_makes_a_write_buffer()
    {
        // Null selects write mode instead of raising an argument error.
        var b = new ByteBuffer(null);
        Assert.Null(b.mBytes);
        b.WriteShort(1);
        Assert.Equal("0001", Events.Hex(b.ToBytes()));
    }
}
