/*
 * Turns the program's argument array into one command call and an exit code. Dispatch picks a
 * Command by the first argument, Parse checks the rest against that command's options and fills an
 * Arguments, and the command's Run reads its values from there. Bad input travels as a
 * UsageException, from Parse or from GetInt inside Run, back to Dispatch, which prints it and
 * returns 2. Commands made with Raw skip Parse and get the remaining strings untouched.
 */
using System.Globalization;
using System.Text;

namespace Vantor.App;

/// <summary>An option of a command: "--name VALUE" when it has a value name, a plain switch otherwise.</summary>
sealed record Option(string Name, string? ValueName, string Help);

/// <summary>A sub-command of the program: its options, its help, and what it does.</summary>
sealed class Command(string name, string summary, string description, Option[] options, Func<Arguments, int> run)
{
    public string Name { get; } = name;
    public string Summary { get; } = summary;
    public string Description { get; } = description;
    public Option[] Options { get; } = options;
    public Func<Arguments, int> Run { get; } = run;

    /// <summary>The option a lone argument without "--" stands for ("run DIR" is "run --content DIR"), or null.</summary>
    public string? Positional { get; init; }

    /// <summary>Set for a command that reads its own arguments (positional ones, say); it gets them as given.</summary>
    public Func<string[], int>? RunRaw { get; private init; }

    /// <summary>A command that parses its own arguments; <paramref name="usage"/> heads its help.</summary>
    public static Command Raw(string name, string summary, string usage, Func<string[], int> run) =>
        new(name, summary, usage, [], _ => CommandLine.UsageError) { RunRaw = run };

    public string Help()
    {
        // For a raw command the description holds the usage text, so it goes first. Returning here
        // also keeps its empty option list away from Max below, which throws on an empty sequence.
        if (RunRaw is not null) return Description.TrimEnd() + "\n\n" + Name + ": " + Summary;
        var sb = new StringBuilder();
        sb.Append("usage: vantor ").Append(Name);
        foreach (var o in Options) sb.Append(" [--").Append(o.Name).Append(o.ValueName is null ? "" : " " + o.ValueName).Append(']');
        if (Positional is { } p && Options.FirstOrDefault(o => o.Name == p) is { } po) sb.Append(" [").Append(po.ValueName).Append(']');
        sb.AppendLine().AppendLine().Append(Name).Append(": ").AppendLine(Summary).AppendLine().AppendLine(Description.TrimEnd()).AppendLine().AppendLine("options:");
        // The 4 covers the leading "--" and a gap of at least two spaces. "content DIR" counts 7 +
        // 3 + 1 = 11, giving 15 columns for the 13 characters of "--content DIR".
        int width = Options.Max(o => o.Name.Length + (o.ValueName?.Length + 1 ?? 0)) + 4;
        foreach (var o in Options.Append(new Option("help", null, "show this help and exit")))
        {
            var left = "--" + o.Name + (o.ValueName is null ? "" : " " + o.ValueName);
            sb.Append("  ").Append(left.PadRight(width)).AppendLine(o.Help);
        }
        return sb.ToString();
    }
}

/// <summary>The parsed options of one command line.</summary>
sealed class Arguments
{
    /// <summary>
    /// A switch is stored with a null value, so a present key and a non-null value are different
    /// questions. Names are case-sensitive.
    /// </summary>
    readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>
    /// Null both for an absent option and for a switch that was given; ask Has about switches.
    /// </summary>
    public string? Get(string name) => _values.GetValueOrDefault(name);

    /// <summary>
    /// Overwrites, so the last of several repeated options wins.
    /// </summary>
    internal void Set(string name, string? value) => _values[name] = value;

    /// <summary>A whole number option; throws <see cref="UsageException"/> when it is not one or is out of range.</summary>
    public int GetInt(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var s = Get(name);
        if (s is null) return fallback;
        // Text that overflows an int fails TryParse and gets the same message as a non-number. The
        // fallback returned above is not checked against the range.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new UsageException($"--{name} wants a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not '{s}'");
        return v;
    }
}

/// <summary>
/// The message is printed after "vantor COMMAND: ", so word it to continue that line.
/// </summary>
sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The program's argument handling: "vantor COMMAND [--option [value]]...". A new command is one
/// more entry in the table given to <see cref="Dispatch"/>. Exit code 2 means bad usage.
/// </summary>
static class CommandLine
{
    /// <summary>
    /// ExitCodes.Usage takes its value from here, but the help text in ExitCodes spells out the 2
    /// itself.
    /// </summary>
    public const int UsageError = 2;

    public static int Dispatch(string[] args, IReadOnlyList<Command> commands, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine(ProgramHelp(commands));
            return UsageError;
        }
        if (args[0] is "--help" or "-h" or "help")
        {
            // An unknown name after "help" falls back to the program help and still exits with 0.
            if (args.Length > 1 && Find(commands, args[1]) is { } c) output.WriteLine(c.Help());
            else output.WriteLine(ProgramHelp(commands));
            return 0;
        }
        var command = Find(commands, args[0]);
        if (command is null)
        {
            error.WriteLine($"vantor: unknown command '{args[0]}'");
            error.WriteLine(ProgramHelp(commands));
            return UsageError;
        }
        // Comes before the help scan and outside both try blocks: a raw command handles "--help"
        // itself, and a UsageException it throws is not caught here.
        if (command.RunRaw is { } raw) return raw(args[1..]);
        Arguments parsed;
        try
        {
            // Scanned before parsing, so help is shown even when the other arguments are wrong.
            if (args.Skip(1).Any(a => a is "--help" or "-h"))
            {
                output.WriteLine(command.Help());
                return 0;
            }
            parsed = Parse(command, args.AsSpan(1));
        }
        catch (UsageException e)
        {
            error.WriteLine($"vantor {command.Name}: {e.Message}");
            error.WriteLine($"(see: vantor {command.Name} --help)");
            return UsageError;
        }
        // Values are converted only when the command asks for them, so a bad number surfaces here
        // rather than in Parse. Other exceptions pass through to the caller.
        try
        {
            return command.Run(parsed);
        }
        catch (UsageException e)
        {
            error.WriteLine($"vantor {command.Name}: {e.Message}");
            return UsageError;
        }
    }

    static Command? Find(IReadOnlyList<Command> commands, string name) => commands.FirstOrDefault(c => c.Name == name);

    static Arguments Parse(Command command, ReadOnlySpan<string> args)
    {
        var parsed = new Arguments();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Only the first lone argument is taken, and only while the option is unset. With
            // "content" as positional, "DIR --content X" ends as X, while "--content X DIR"
            // rejects DIR.
            if (!a.StartsWith("--", StringComparison.Ordinal) && command.Positional is { } positional && !parsed.Has(positional))
            {
                parsed.Set(positional, a);
                continue;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new UsageException($"unexpected argument '{a}'");
            var name = a[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            // Splits at the first equals sign only: "--db=a=b.db" gives the name "db" and the
            // value "a=b.db".
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            var option = command.Options.FirstOrDefault(o => o.Name == name)
                ?? throw new UsageException($"unknown option '--{name}'");
            if (option.ValueName is null)
            {
                if (inline is not null) throw new UsageException($"--{name} takes no value");
                parsed.Set(name, null);
                continue;
            }
            // The next argument is consumed whatever it looks like, so "--port -1" reaches GetInt
            // as "-1" and fails the range check there. The increment keeps the loop from reading
            // it again as an option.
            var value = inline ?? (i + 1 < args.Length ? args[++i] : throw new UsageException($"--{name} needs a value ({option.ValueName})"));
            parsed.Set(name, value);
        }
        return parsed;
    }

    public static string ProgramHelp(IReadOnlyList<Command> commands)
    {
        var sb = new StringBuilder();
        sb.AppendLine("usage: vantor <command> [options]").AppendLine().AppendLine("commands:");
        // Needs at least one command, since Max throws on an empty list.
        int width = commands.Max(c => c.Name.Length) + 4;
        foreach (var c in commands) sb.Append("  ").Append(c.Name.PadRight(width)).AppendLine(c.Summary);
        sb.AppendLine().Append("Run 'vantor <command> --help' for a command's options.");
        return sb.ToString();
    }
}
