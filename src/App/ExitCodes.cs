namespace Vantor.App;

/// <summary>What the program's exit status means.</summary>
static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run ended but errors were logged on the way.</summary>
    public const int ErrorsLogged = 1;
    public const int Usage = CommandLine.UsageError;
    /// <summary>The game could not start: no content folder, no first scene, no display for a window.</summary>
    public const int CannotStart = 3;

    public const string Help = """
        exit status:
          0  the run ended (frame count reached, window closed, or the game quit) without errors in the log
          1  the run ended but errors were logged
          2  bad command line
          3  the game could not start (content folder, first scene, or display missing)
        """;
}
