using BenchmarkDotNet.Attributes;

namespace Vantor.Bench;

/// <summary>
/// One message through the application frame: the socket path (a command made per message) and a name
/// that only views receive, with a registry of realistic size around it.
/// </summary>
[MemoryDiagnoser]
public class FacadeBench
{
    sealed class NoopCommand : ControllerCommand
    {
        public override void Execute(IMessage message) { }
    }

    sealed class NoopView : IView
    {
        public void OnMessage(IMessage message) { }
    }

    readonly object _body = new();

    [GlobalSetup]
    public void Setup()
    {
        var f = AppFacade.Instance;
        for (var i = 0; i < 50; i++) f.RegisterCommand("Bench.Command" + i, typeof(NoopCommand));
        f.RegisterCommand("Bench.Dispatch", typeof(NoopCommand));
        for (var i = 0; i < 20; i++)
            Controller.Instance.RegisterViewCommand(new NoopView(), ["Bench.View" + i, "Bench.ToViews"]);
    }

    [Benchmark]
    public void SendMessageCommand() => AppFacade.Instance.SendMessageCommand("Bench.Dispatch", _body);

    [Benchmark]
    public void SendMessageToViews() => AppFacade.Instance.SendMessageCommand("Bench.ToViews", _body);
}
