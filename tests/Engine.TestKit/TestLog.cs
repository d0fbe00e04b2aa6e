namespace Vantor.Engine.TestKit;

/// <summary>Routes the engine log into a capturing sink for the life of a test.</summary>
public sealed class TestLog : IDisposable
{
    public CapturingLogSink Sink { get; } = new();

    public TestLog() => Log.AddSink(Sink);

    public void Dispose() => Log.RemoveSink(Sink);
}
