/*
 * Checks how a Controller routes a message by its name: to a new instance of the registered
 * command type or, if the name has no command, to the views registered for it. The helper commands
 * and views write one line per call to a trace list, which a test empties through Fresh and then
 * compares with the lines and order it expects. Tests work on a controller of their own, apart
 * from the one that looks at the process-wide instance. The last test covers only the text form of
 * Message.
 */
namespace Vantor.Host.Tests.Boot;

public sealed class ControllerTests
{
    // Every command run is written here as (message name, instance id) so tests can see which ran and
    // that each message had its own instance.
    static readonly AsyncLocal<List<string>> Trace = new();
    /// <summary>
    /// Makes the list on first use in the current async flow. Work started later inherits the
    /// reference, but a list first made inside a child task would not be seen by the test, so Fresh
    /// touches it up front.
    /// </summary>
    static List<string> T => Trace.Value ??= [];

    sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// Counts instances over the whole process, so ids are unique but their values depend on
        /// what ran before. Tests may compare ids with each other, not with fixed numbers.
        /// </summary>
        static int _made;
        readonly int _id = Interlocked.Increment(ref _made);
        /// <summary>
        /// Belongs to one instance: a value above 1 in the trace means the controller reused a
        /// command.
        /// </summary>
        int _runs;

        public override void Execute(IMessage message)
        {
            _runs++;
            // Gives for example "cmd:Both:5:1:x". Split at the colons, index 2 is the id and index
            // 3 the run count, which the tests rely on.
            T.Add($"cmd:{message.Name}:{_id}:{_runs}:{message.Body}");
        }
    }

    sealed class OtherCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => T.Add("other:" + message.Name);
    }

    sealed class NotACommand
    {
        /// <summary>
        /// Leaves its line from the constructor, the only place where this type can show that it
        /// was built.
        /// </summary>
        public NotACommand() => T.Add("made:NotACommand");
    }

    sealed class RecordingView(string name) : IView
    {
        public void OnMessage(IMessage message) => T.Add($"view:{name}:{message.Name}");
    }

    // A command that changes the registry while it runs: the controller must not hold its lock then.
    sealed class SelfRemovingCommand : ControllerCommand
    {
        /// <summary>
        /// The controller creates the command from its type, so the test cannot hand it an object
        /// and sets this field before sending.
        /// </summary>
        public static Controller? Owner;

        public override void Execute(IMessage message)
        {
            Owner!.RemoveCommand(message.Name);
            Owner.RegisterCommand("Later", typeof(OtherCommand));
            T.Add("self:" + message.Name);
        }
    }

    /// <summary>
    /// Must be called at the start of a test: it drops old trace lines and creates the list in the
    /// test's own flow.
    /// </summary>
    static Controller Fresh()
    {
        T.Clear();
        return new Controller();
    }

    [Fact]
    public void ANameWithACommandNeverReachesViews()
    {
        var c = Fresh();
        c.RegisterViewCommand(new RecordingView("a"), ["Both", "OnlyViews"]);
        c.RegisterCommand("Both", typeof(RecordingCommand));

        c.ExecuteCommand(new Message("Both", "x"));
        c.ExecuteCommand(new Message("OnlyViews"));
        c.ExecuteCommand(new Message("Nobody"));

        // Three messages leave two lines: the one nobody registered for is dropped without an
        // error.
        Assert.Equal(2, T.Count);
        Assert.StartsWith("cmd:Both:", T[0]);
        Assert.EndsWith(":1:x", T[0]);
        Assert.Equal("view:a:OnlyViews", T[1]);
    }

    [Fact]
    public void ViewsAreCalledInTheOrderTheyWereFirstRegistered()
    {
        var c = Fresh();
        var v1 = new RecordingView("1");
        var v2 = new RecordingView("2");
        var v3 = new RecordingView("3");
        c.RegisterViewCommand(v2, ["M"]);
        c.RegisterViewCommand(v1, ["Other"]);
        c.RegisterViewCommand(v3, ["M"]);
        c.RegisterViewCommand(v1, ["M", "M"]);   // known view: appended once, keeps its place
        c.RemoveViewCommand(v3, ["M"]);
        c.RegisterViewCommand(v3, ["M"]);        // entry stayed while empty, so v3 keeps its place too

        // The order is that of each view's first registration for any name: 2, then 1 (through
        // "Other"), then 3. View 1 is called before view 3 although it joined "M" later.
        c.ExecuteCommand(new Message("M"));

        Assert.Equal(["view:2:M", "view:1:M", "view:3:M"], T);
    }

    [Fact]
    public void RemovingNamesAViewNeverRegisteredChangesNothing()
    {
        var c = Fresh();
        var v = new RecordingView("v");
        c.RegisterViewCommand(v, ["A"]);
        // First a known view with a name it lacks, then a view the controller has never seen.
        // Neither may throw or disturb the existing entry.
        c.RemoveViewCommand(v, ["B"]);
        c.RemoveViewCommand(new RecordingView("stranger"), ["A"]);
        c.ExecuteCommand(new Message("A"));
        Assert.Equal(["view:v:A"], T);
    }

    [Fact]
    public void EachMessageGetsANewCommandInstance()
    {
        var c = Fresh();
        c.RegisterCommand("M", typeof(RecordingCommand));
        c.ExecuteCommand(new Message("M"));
        c.ExecuteCommand(new Message("M"));

        var ids = T.Select(l => l.Split(':')[2]).ToList();
        Assert.Equal(2, ids.Distinct().Count());
        Assert.All(T, l => Assert.Equal("1", l.Split(':')[3]));   // no instance ran twice
    }

    [Fact]
    public void RegisteringAgainReplacesTheCommandAndRemovingFallsBackToViews()
    {
        var c = Fresh();
        c.RegisterViewCommand(new RecordingView("v"), ["M"]);
        c.RegisterCommand("M", typeof(RecordingCommand));
        c.RegisterCommand("M", typeof(OtherCommand));
        Assert.True(c.HasCommand("M"));
        c.ExecuteCommand(new Message("M"));
        c.RemoveCommand("M");
        // Removing a second time is allowed and does nothing.
        c.RemoveCommand("M");
        Assert.False(c.HasCommand("M"));
        c.ExecuteCommand(new Message("M"));
        // The view has no line for the first message, since the command took it, and gets the
        // second only because the command is gone.
        Assert.Equal(["other:M", "view:v:M"], T);
    }

    [Fact]
    public void ATypeThatIsNotACommandIsMadeButNothingRuns()
    {
        var c = Fresh();
        c.RegisterViewCommand(new RecordingView("v"), ["M"]);
        c.RegisterCommand("M", typeof(NotACommand));
        c.ExecuteCommand(new Message("M"));
        // The view stays silent too: a registered type claims the name even when it cannot run as
        // a command, so there is no fallback.
        Assert.Equal(["made:NotACommand"], T);
    }

    [Fact]
    public async Task ACommandMayChangeTheRegistryWhileItRuns()
    {
        var c = Fresh();
        SelfRemovingCommand.Owner = c;
        c.RegisterCommand("Once", typeof(SelfRemovingCommand));
        var run = Task.Run(() =>
        {
            c.ExecuteCommand(new Message("Once"));
            // The first run removed its own command, so this message reaches nobody, while "Later"
            // exists only because that run registered it.
            c.ExecuteCommand(new Message("Once"));
            c.ExecuteCommand(new Message("Later"));
            return T.ToList();
        });
        // The time limit turns a hang into a failed test instead of blocking the whole run.
        var seen = await run.WaitAsync(TimeSpan.FromSeconds(10));   // a held lock would deadlock here
        Assert.Equal(["self:Once", "other:Later"], seen);
    }

    [Fact]
    public void ExceptionsOfACommandReachTheSender()
    {
        var c = Fresh();
        c.RegisterCommand("M", typeof(ThrowingCommand));
        // Assert.Throws wants exactly this type, so an exception wrapped on its way out of the
        // controller would fail here.
        Assert.Throws<InvalidOperationException>(() => c.ExecuteCommand(new Message("M")));
    }

    sealed class ThrowingCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void MessagesMayBeSentFromManyThreadsWhileViewsRegister()
    {
        var c = Fresh();
        var counter = new CountingView();
        c.RegisterViewCommand(counter, ["Tick"]);
        Parallel.For(0, 8, i =>
        {
            for (var n = 0; n < 2000; n++)
            {
                // A new view each time keeps the registry growing while other threads send.
                // "Unrelated0" to "Unrelated6" are never sent, so these views never write to the
                // trace list, which is not made for several threads.
                c.RegisterViewCommand(new RecordingView("t" + i), ["Unrelated" + (n % 7)]);
                c.ExecuteCommand(new Message("Tick"));
            }
        });
        // 8 loops of 2000 messages must give 16000 calls: a lost or doubled delivery shows up as
        // another count.
        Assert.Equal(8 * 2000, counter.Count);
    }

    sealed class CountingView : IView
    {
        int _count;
        public int Count => _count;
        /// <summary>
        /// Called from several threads at once, so a plain increment could lose counts.
        /// </summary>
        public void OnMessage(IMessage message) => Interlocked.Increment(ref _count);
    }

    [Fact]
    public void TheProcessWideInstanceIsMadeOnce()
    {
        var seen = new IController[16];
        // Each iteration writes only its own slot, so the array needs no lock while the threads
        // race for the first access.
        Parallel.For(0, seen.Length, i => seen[i] = Controller.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Theory]
    [InlineData("StartUp", null, null, "Notification Name: StartUp\nBody:null\nType:null")]
    [InlineData("DispatchMessage", 104, "socket", "Notification Name: DispatchMessage\nBody:104\nType:socket")]
    [InlineData("M", "text", null, "Notification Name: M\nBody:text\nType:null")]
    public void MessageTextForm(string name, object? body, string? type, string expected) =>
        Assert.Equal(expected, new Message(name, body, type).ToString());
}
