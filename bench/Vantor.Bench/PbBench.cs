/*
 * Measures four loops over one fixed message: Lua decoding and encoding through the pb module, and
 * the generated class parsing and writing. Setup serializes the C# message into _bytes and hands
 * those bytes, with the schema descriptor, to a Lua state, whose script checks that both sides
 * agree and defines the two looping functions. Each benchmark then handles N messages per
 * invocation, so the figures are per message and can be compared directly.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Vantor.Bench.PbGenerated;
using Vantor.Lua;

namespace Vantor.Bench;

/// <summary>
/// "pb" decoding into a Lua table and encoding from one, against Google.Protobuf's generated code
/// parsing and writing the same bytes. The message has ten scalar fields, one nested message and a
/// repeated int32 of ten elements. The Lua side loops inside Lua, so each operation includes the
/// call from Lua into C# that a script pays.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class PbBench
{
    /// <summary>
    /// Serves as both the loop length and OperationsPerInvoke, which must stay equal for a true
    /// per-message figure. At 1000, the one call from C# into Lua is spread over 1000 messages.
    /// </summary>
    private const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _decode = null!, _encode = null!;
    private byte[] _bytes = [];
    private Vantor.Bench.PbGenerated.Bench _message = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The Lua table MSG below repeats these values, and the script asserts that its encoding
        // equals these bytes, so a value changed here must change there too.
        _message = new Vantor.Bench.PbGenerated.Bench
        {
            Id = 123456, Uid = 9876543210123, Level = 77, Delta = -1234, Alive = true, Speed = 3.5f,
            Score = 12345.678, Name = "player-one", Flags = 0xF0F0F0F0, Color = Color.Green,
            Pos = new Point { X = 10, Y = -20 },
        };
        // As varints these take one byte (1, 42), two (150, 7000), three (65536, 1000000) and ten
        // for -1, which int32 sign-extends to 64 bits.
        _message.Items.AddRange([1, 2, 3, 150, 300, 7000, 65536, -1, 42, 1000000]);
        _bytes = _message.ToByteArray();

        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(BenchReflection.Descriptor.SerializedData));

        _lua = new LuaState();
        _lua.SetGlobal("DESC", set.ToByteArray());
        _lua.SetGlobal("DATA", _bytes);
        _lua.DoString("""
            local pb = require "pb"
            assert(pb.load(DESC))
            MSG = { id = 123456, uid = 9876543210123, level = 77, delta = -1234, alive = true, speed = 3.5,
                    score = 12345.678, name = "player-one", flags = 0xF0F0F0F0, color = "GREEN",
                    pos = { x = 10, y = -20 }, items = { 1, 2, 3, 150, 300, 7000, 65536, -1, 42, 1000000 } }
            assert(pb.encode("bench.Bench", MSG) == DATA, "pb.encode and the generated code disagree")
            assert(pb.decode("bench.Bench", DATA).items[10] == 1000000)
            function decode_n(n)
              local decode, data, t = pb.decode, DATA, nil
              for i = 1, n do t = decode("bench.Bench", data) end
              return t
            end
            function encode_n(n)
              local encode, msg, s = pb.encode, MSG, nil
              for i = 1, n do s = encode("bench.Bench", msg) end
              return s
            end
            """);
        _decode = _lua.GetFunction("decode_n")!;
        _encode = _lua.GetFunction("encode_n")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _decode.Dispose();
        _encode.Dispose();
        _lua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void LuaDecode() => _decode.Call(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void LuaEncode() => _encode.Call(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int GeneratedParse()
    {
        // Summed and returned so the JIT cannot drop the parsing as unused work.
        int sum = 0;
        for (int i = 0; i < N; i++) sum += Vantor.Bench.PbGenerated.Bench.Parser.ParseFrom(_bytes).Items.Count;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int GeneratedWrite()
    {
        int sum = 0;
        for (int i = 0; i < N; i++) sum += _message.ToByteArray().Length;
        return sum;
    }
}
