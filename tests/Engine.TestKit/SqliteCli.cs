using System.Diagnostics;

namespace Vantor.Engine.TestKit;

/// <summary>Reads a database the way a person checking it would: through the sqlite3 command line.</summary>
public static class SqliteCli
{
    /// <summary>The query's output, trimmed; a failing sqlite3 throws with its error text.</summary>
    public static string Query(string db, string sql)
    {
        var psi = new ProcessStartInfo("sqlite3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(db);
        psi.ArgumentList.Add(sql);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"sqlite3 {sql}: {error.Result}");
        return output.Trim();
    }
}
