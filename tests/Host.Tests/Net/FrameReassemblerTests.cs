/*
 * Checks that FrameReassembler cuts a byte stream into whole frames however the reads split it.
 * Feed takes the bytes of one read and a size limit, and returns null unless a length word is
 * impossible. Finished frames go to the event queue, which Delivered empties and turns into hex.
 * That queue outlives a test, so each test clears it before feeding.
 */
namespace Vantor.Host.Tests.Net;

[Collection(NetCollection.Name)]
public class FrameReassemblerTests
{
    static readonly byte[] Example = Events.Bytes("00000012 000003E9 00000007 00000000 4142");

    static byte[] Stream(params byte[][] frames) => frames.SelectMany(f => f).ToArray();

    /// <summary>
    /// Takes the events out of the queue, so each call shows only the frames finished since the
    /// last one.
    /// </summary>
    static string[] Delivered() => Events.TakeAll().Select(e => Events.Hex(e.Value!.mBytes)).ToArray();

    [Fact]
    public void Every_split_into_three_reads_delivers_each_frame_once_and_in_order()
    {
        Events.Clear();
        var frames = new[] { Example, Events.Frame(2, 3, 4, []), Events.Frame(5, 6, 7, [0xAA, 0xBB, 0xCC]) };
        var stream = Stream(frames);
        var expected = frames.Select(Events.Hex).ToArray();
        var r = new FrameReassembler();
        // The cuts at i and j include empty reads. The stream has 18 + 16 + 19 = 53 bytes, giving
        // 1485 splits, all fed to one reassembler, so any leftover from one round would spoil the
        // next.
        for (int i = 0; i <= stream.Length; i++)
        for (int j = i; j <= stream.Length; j++)
        {
            Assert.Null(r.Feed(stream.AsSpan(0, i), int.MaxValue));
            Assert.Null(r.Feed(stream.AsSpan(i, j - i), int.MaxValue));
            Assert.Null(r.Feed(stream.AsSpan(j), int.MaxValue));
            Assert.Equal(0, r.Buffered);
            Assert.Equal(expected, Delivered());
        }
    }

    [Fact]
    public void A_frame_is_delivered_when_its_last_byte_arrives_and_not_before()
    {
        Events.Clear();
        var r = new FrameReassembler();
        for (int i = 0; i < Example.Length - 1; i++)
        {
            Assert.Null(r.Feed(Example.AsSpan(i, 1), int.MaxValue));
            Assert.Empty(Delivered());
            Assert.Equal(i + 1, r.Buffered);
        }
        Assert.Null(r.Feed(Example.AsSpan(Example.Length - 1), int.MaxValue));
        Assert.Equal([Events.Hex(Example)], Delivered());
    }

    /// <summary>
    /// Tested against a limit of 1024: a length below the 16 header bytes fails, as does one above
    /// the limit, 1025 being the first.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(1025)]
    public void An_impossible_length_word_fails_and_empties_the_buffer(int length)
    {
        Events.Clear();
        var r = new FrameReassembler();
        var bad = new ByteBuffer();
        bad.WriteInt(length);
        bad.WriteInt(0);
        // a good frame, then the bad word split over two reads
        var stream = Stream(Example, bad.ToBytes());
        // Only two bytes of the bad word have arrived, so it cannot be judged yet and Feed still
        // succeeds.
        Assert.Null(r.Feed(stream.AsSpan(0, Example.Length + 2), 1024));
        Assert.NotNull(r.Feed(stream.AsSpan(Example.Length + 2), 1024));
        // Emptying on failure means the next Feed starts at a fresh length word.
        Assert.Equal(0, r.Buffered);
        Assert.Equal([Events.Hex(Example)], Delivered());
        // the same word at the start of one read
        Assert.NotNull(r.Feed(bad.ToBytes(), 1024));
        Assert.Equal(0, r.Buffered);
        Assert.Empty(Delivered());
    }

    [Fact]
    public void A_frame_of_exactly_the_limit_passes()
    {
        Events.Clear();
        var r = new FrameReassembler();
        // 1008 body bytes and 16 header bytes make 1024, so the limit itself is allowed.
        var frame = Events.Frame(1, 2, 3, new byte[1024 - 16]);
        Assert.Null(r.Feed(frame.AsSpan(0, 100), 1024));
        Assert.Null(r.Feed(frame.AsSpan(100), 1024));
        Assert.Equal([Events.Hex(frame)], Delivered());
    }
}
