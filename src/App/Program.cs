namespace Vantor.App;

public static class Program
{
    /// <summary>Every command of the program; add a command by adding an entry here.</summary>
    internal static readonly Command[] Commands = [RunCommand.Command, HeadlessCommand.Command];

    public static int Main(string[] args) =>
        args is ["lua", .. var rest] ? LuaCommand.Run(rest) : CommandLine.Dispatch(args, Commands, Console.Out, Console.Error);
}
