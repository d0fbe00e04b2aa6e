/*
 * Calls the command dispatcher inside the test process with the program's real command table, and
 * string writers in place of the console. Help requests must return 0 and write only to the output
 * writer; bad command lines must return 2 and write only to the error writer. No case here gets as
 * far as running a command.
 */
namespace Vantor.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Fresh writers for each call, so the empty-stream checks see this call's text alone.
    /// </summary>
    static (int Code, string Out, string Err) Dispatch(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Dispatch(args, Program.Commands, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The last case puts --help after another option and its value: help still wins over running
    /// the command.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "run", "headless", "lua", "vantor <command> --help" })]
    [InlineData(new[] { "help", "lua" }, new[] { "usage: vantor lua [--content DIR] [--path DIR]... [--frames N] SCRIPT [ARGS...]", "Lua script", "--frames N", "ClientSocket.OnSocket" })]
    [InlineData(new[] { "help", "run" }, new[] { "--frames N", "--screenshot FILE.png", "--content DIR", "--scene NAME", "DISPLAY", "exit status" })]
    [InlineData(new[] { "run", "--help" }, new[] { "--frames N", "--screenshot FILE.png", "--content DIR", "--fps N", "--width PIXELS" })]
    [InlineData(new[] { "headless", "--frames", "3", "--help" }, new[] { "--frames N", "--content DIR", "--realtime", "without a window", "exit status" })]
    public void Help_describes_the_commands_and_their_options(string[] args, string[] expected)
    {
        var (code, output, error) = Dispatch(args);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        foreach (var e in expected) Assert.Contains(e, output);
    }

    /// <summary>
    /// Both spellings of an option are covered: `--frames many` as two arguments and `--frames=0`
    /// as one, where the message must quote just the part after the equals sign.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "usage: vantor")]
    [InlineData(new[] { "fly" }, "unknown command 'fly'")]
    [InlineData(new[] { "headless", "--speed", "3" }, "unknown option '--speed'")]
    [InlineData(new[] { "headless", "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "headless", "--frames", "many" }, "--frames wants a whole number of at least 1, not 'many'")]
    [InlineData(new[] { "headless", "--frames=0" }, "--frames wants a whole number of at least 1, not '0'")]
    [InlineData(new[] { "headless", "--realtime=yes" }, "--realtime takes no value")]
    [InlineData(new[] { "headless", "stray" }, "unexpected argument 'stray'")]
    public void Bad_command_lines_exit_2_and_say_what_is_wrong(string[] args, string message)
    {
        var (code, output, error) = Dispatch(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Equal("", output);
    }
}
