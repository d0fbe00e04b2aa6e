namespace Vantor.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        Console.Error.WriteLine($"vantor: unknown command '{args[0]}'");
        Console.Error.WriteLine(Usage);
        return 2;
    }

    const string Usage = """
        usage: vantor <command> [options]

        commands:
          run        open the game window
          headless   run the game loop without a window
        """;
}
