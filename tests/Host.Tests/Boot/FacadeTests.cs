/*
 * Checks AppFacade in its two roles: a registry of managers by name, and a front for the
 * process-wide Controller. There is no fixture here to reset either, so tests remove the names
 * they add. Commands leave their trace in the static Ran list, guarded by a lock on itself.
 */
namespace Vantor.Host.Tests.Boot;

// The manager registry and the controller behind AppFacade are process-wide: these tests share one
// collection and use names no other test uses.
[Collection(EngineCollection.Name)]
public sealed class FacadeTests
{
    /// <summary>
    /// Two unrelated classes, so that asking for one while the other is registered cannot succeed.
    /// </summary>
    sealed class Manager1 { }
    sealed class Manager2 { }

    static readonly List<string> Ran = [];

    sealed class NoteCommand : ControllerCommand
    {
        public override void Execute(IMessage message)
        {
            lock (Ran) Ran.Add(message.Name + "=" + message.Body);
        }
    }

    [Fact]
    public void AddingUnderARegisteredNameKeepsTheFirstObject()
    {
        var f = AppFacade.Instance;
        var first = new Manager1();
        f.AddManager("FacadeTests.Keep", first);
        // The second add is ignored without an error, so the caller's new object is simply not
        // registered.
        f.AddManager("FacadeTests.Keep", new Manager1());
        Assert.Same(first, f.GetManager<Manager1>("FacadeTests.Keep"));
        Assert.Same(first, f.GetManager<object>("FacadeTests.Keep"));
        f.RemoveManager("FacadeTests.Keep");
        // Removing a name that is already gone does nothing.
        f.RemoveManager("FacadeTests.Keep");
        Assert.Null(f.GetManager<Manager1>("FacadeTests.Keep"));
    }

    /// <summary>
    /// Null holds even after boot tests have run in this collection, because their fixture clears
    /// the registry on Dispose.
    /// </summary>
    [Theory]
    [InlineData(Vantor.ManagerName.Timer)]
    [InlineData(Vantor.ManagerName.Panel)]
    [InlineData(Vantor.ManagerName.Thread)]
    [InlineData(Vantor.ManagerName.TScene)]
    [InlineData("")]
    public void NamesWithoutAManagerGiveNothing(string name) =>
        Assert.Null(AppFacade.Instance.GetManager<object>(name));

    [Fact]
    public void AManagerOfAnotherTypeIsACastError()
    {
        var f = AppFacade.Instance;
        f.AddManager("FacadeTests.Typed", new Manager1());
        // A wrong type throws, whereas null is the answer for a name with no manager.
        Assert.Throws<InvalidCastException>(() => f.GetManager<Manager2>("FacadeTests.Typed"));
        f.RemoveManager("FacadeTests.Typed");
    }

    [Fact]
    public void MultiCommandsRegisterAndRemoveEveryName()
    {
        var f = AppFacade.Instance;
        lock (Ran) Ran.Clear();
        f.RegisterMultiCommand(typeof(NoteCommand), "FacadeTests.A", "FacadeTests.B");
        Assert.True(f.HasCommand("FacadeTests.A") && f.HasCommand("FacadeTests.B"));
        f.SendMessageCommand("FacadeTests.A", 7);
        f.SendMessageCommand("FacadeTests.B");
        f.RemoveMultiCommand("FacadeTests.A", "FacadeTests.B");
        f.SendMessageCommand("FacadeTests.A", 8);
        Assert.False(f.HasCommand("FacadeTests.A") || f.HasCommand("FacadeTests.B"));
        // B was sent without a body, so nothing follows its equals sign. The 8 is missing because
        // A had been removed by then.
        lock (Ran) Assert.Equal(["FacadeTests.A=7", "FacadeTests.B="], Ran);
    }

    [Fact]
    public void TheFacadeUsesTheProcessWideController()
    {
        AppFacade.Instance.RegisterCommand("FacadeTests.Shared", typeof(NoteCommand));
        // Registered through the facade and found on the controller itself, so both share one
        // command table.
        Assert.True(Controller.Instance.HasCommand("FacadeTests.Shared"));
        AppFacade.Instance.RemoveCommand("FacadeTests.Shared");
        Assert.Same(AppFacade.Instance, AppFacade.Instance);
    }
}
