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

    public static int Main(string[] args)
    {
        if (args is ["run", ..]) StartJitProfile(args[0]);
        return CommandLine.Dispatch(args, Commands, Console.Out, Console.Error);
    }

    /// <summary>
    /// The runtime records which methods a windowed run compiled at start, and the next one compiles
    /// them ahead on background threads while its main thread does other work (what the ahead-of-time images of
    /// the build cannot hold: generic code over the game's own types, async state machines). The profile lives in
    /// the user data folder; a folder that cannot be written only means no profile.
    /// </summary>
    static void StartJitProfile(string command)
    {
        try
        {
            var folder = Path.Combine(Vantor.Engine.AppFolders.UserDataFolder, "jit");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(command + ".profile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
