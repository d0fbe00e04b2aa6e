namespace Vantor.App.Tests;

/// <summary><c>vantor lua</c> run as a child process on scripts written here.</summary>
public class LuaCommandTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-lua-");

    public void Dispose() => _dir.Delete(true);

    string Script(string text)
    {
        var path = Path.Combine(_dir.FullName, "s" + Guid.NewGuid().ToString("N")[..6] + ".lua");
        File.WriteAllText(path, text);
        return path;
    }

    static string Content => Path.Combine(VantorProcess.RepoRoot, "content");

    [Fact]
    public void A_script_gets_its_arguments_the_binding_surface_and_frames_while_it_waits()
    {
        var s = Script("""
            print("args " .. arg[1] .. " " .. arg[2])
            local go = Vantor.Engine.SceneObject.New("probe")
            print("surface " .. tostring(Vantor.LuaManager ~= nil) .. " " .. go.name .. " " .. require("cjson").encode({ 1, 2 }))
            StartCoroutine(function()
              local f = Time.frameCount
              WaitForSeconds(0.1)
              print("frames advanced " .. tostring(Time.frameCount > f))
            end)
            """);
        var r = VantorProcess.Run(Timeout, "lua", "--content", Content, s, "a", "b");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("args a b", r.Stdout);
        Assert.Contains("surface true probe [1,2]", r.Stdout);
        Assert.Contains("frames advanced true", r.Stdout);
    }

    [Fact]
    public void Errors_exit_1_with_message_and_traceback_and_os_exit_sets_the_status()
    {
        var bad = Script("local function f() error('script broke') end\nf()\n");
        var r = VantorProcess.Run(Timeout, "lua", "--content", Content, bad);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(":1: script broke", r.Stderr);
        Assert.Contains("stack traceback:", r.Stderr);

        var exits = Script("StartCoroutine(function() Yield() os.exit(7) end)");
        r = VantorProcess.Run(Timeout, "lua", "--content", Content, exits);
        Assert.True(r.ExitCode == 7, r.ToString());
        Assert.DoesNotContain("routine failed", r.Stdout + r.Stderr);

        r = VantorProcess.Run(Timeout, "lua", "--content", Content, Script("os.exit(3)"));
        Assert.True(r.ExitCode == 3, r.ToString());
    }
}
