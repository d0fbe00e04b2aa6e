namespace Vantor.App;

public static class Program
{
    /// <summary>Every command of the program; add a command by adding an entry here.</summary>
    internal static readonly Command[] Commands =
    [
        RunCommand.Command,
        HeadlessCommand.Command,
        Command.Raw("lua", "run a Lua script in the game's Lua state, the engine running headless", LuaCommand.Help, LuaCommand.Run),
        UpdateCommands.Bundle,
        UpdateCommands.Serve,
        GameServerCommand.Command,
        PlatformSimulatorCommand.Command,
        Command.Raw("new", "write a minimal content folder (a scene and a Main.lua) to start a game from", NewCommand.Usage, NewCommand.Run),
    ];

    public static int Main(string[] args) => CommandLine.Dispatch(args, Commands, Console.Out, Console.Error);
}
