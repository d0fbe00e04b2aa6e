using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor.Bench;

/// <summary>
/// The helper library on its hot paths: moving one coordinate of a bound transform from Lua (the
/// reason the placement family exists), and the full pinyin of a Chinese text.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("Helpers")]
public class HelpersBench
{
    public const int N = 1000;

    FrameDriver _driver = null!;
    LuaState _lua = null!;
    LuaFunction _setX = null!;
    Transform _transform = null!;
    string _chinese = "";

    [GlobalSetup]
    public void Setup()
    {
        _driver = new FrameDriver();
        _lua = new LuaState();
        LuaBindings.Register(LuaBinder.Attach(_lua));
        _lua.DoString("""
            function setXLoop(t, n)
              for i = 1, n do t:SetLocalPosX(i) end
            end
            """);
        _setX = _lua.GetFunction("setXLoop")!;
        _transform = new SceneObject("Moved").transform;

        // 1,000 first-level GB2312 characters, spread over the whole level
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb = Encoding.GetEncoding("GB2312");
        var sb = new StringBuilder();
        for (int i = 0; sb.Length < 1000; i++)
            sb.Append(gb.GetString([(byte)(0xB0 + i % 39), (byte)(0xA1 + i * 7 % 94)]));
        _chinese = sb.ToString();
        StringUtility.GetQPPyConvert(_chinese); // the per-character code table is built once
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    /// <summary>One <c>t:SetLocalPosX(v)</c> from Lua on a bound transform (per call).</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void SetLocalPosXFromLua() => _setX.Call(_transform, N);

    /// <summary>The full pinyin of 1,000 Chinese characters.</summary>
    [Benchmark]
    public string GetQPPyConvert1000() => StringUtility.GetQPPyConvert(_chinese);
}
