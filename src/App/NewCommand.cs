/*
 * Writes a starter scene, a Lua script and a settings file into a new or empty folder. Run
 * validates the single argument, refuses a folder that has anything in it, and passes each
 * embedded text to Write, which creates the parent folders. The texts are constants, so the output
 * depends only on the target path.
 */
namespace Vantor.App;

/// <summary>
/// `vantor new DIR`: a minimal content folder to start a game from: one scene that starts Lua, and a
/// "Main.lua" that puts text on the screen and answers a click. `vantor run DIR` plays it.
/// </summary>
static class NewCommand
{
    public const string Usage = """
        usage: vantor new DIR

        Writes a minimal content folder into DIR (which must not exist or be empty): Assets/Scenes/Main.scene,
        which starts Lua, and Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes, which shows a line of text and
        counts clicks. Play it with 'vantor run DIR'; edit Main.lua.bytes while it runs and the change shows
        at once.
        """;

    public const string Scene = """
        {
          "objects": [
            { "name": "Main", "components": [ { "type": "DemoModuleStarter" } ] }
          ]
        }
        """;

    /// <summary>
    /// The handler given to UpdateBeat is a closure that looks up Hello.Update on each call.
    /// Passing Hello.Update itself would keep the old function registered after the file is edited
    /// and reloaded.
    /// </summary>
    public const string MainLua = """
        -- The game's first script. Main runs once Lua is up; edit this file while the game runs and
        -- the new functions take over (Hello keeps its state: the label and the click count).
        Hello = Hello or { clicks = 0 }

        function Hello.Text()
          return "你好, Vantor! Click anywhere (" .. Hello.clicks .. " clicks so far)"
        end

        function Hello.Update()
          if Vantor.Engine.Input.GetMouseButtonDown(0) then
            Hello.clicks = Hello.clicks + 1
            Vantor.Engine.Log.Info("click " .. Hello.clicks)
          end
          local w, h = Vantor.Engine.Screen.width, Vantor.Engine.Screen.height
          Hello.label.sceneObject.transform.position = Vector3.New(0, h / 2 - 30, 0)
          Hello.label.size = Vector2.New(w, 60)
          Hello.label.text = Hello.Text()
        end

        function Main()
          local go = Vantor.Engine.SceneObject("Hello")
          Hello.label = go:AddComponent(typeof(Vantor.Engine.ScreenLabel))
          Hello.label.fontSize = 32
          Hello.label.alignment = Vantor.Engine.TextAnchor.MiddleCenter
          UpdateBeat:Add(function() Hello.Update() end)
          Vantor.Engine.Log.Info("hello world started")
        end
        """;

    public static int Run(string[] args)
    {
        // A name beginning with a dash is treated as an option, so this branch also serves --help
        // and -h.
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine(Usage);
            // Asking for help counts as success; any other way of getting here is a usage error,
            // though both print the same text.
            return args is ["--help"] or ["-h"] ? 0 : CommandLine.UsageError;
        }
        var dir = Path.GetFullPath(args[0]);
        // A missing folder and an existing empty one both pass. Refusing all others keeps the
        // command from overwriting files.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
        {
            Console.Error.WriteLine($"vantor new: '{dir}' is not empty; give a new folder");
            return CommandLine.UsageError;
        }
        // The files are written one after another, and those written before a failure stay in
        // place.
        try
        {
            Write(dir, "Assets/Scenes/Main.scene", Scene);
            Write(dir, "Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", MainLua);
            Write(dir, "Resources/GameSettings.json", """
                { "logMode": true, "GameFrameRate": 60, "major": 0, "minor": 1, "build": 0 }
                """);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vantor new: cannot write '{dir}': {e.Message}");
            return ExitCodes.CannotStart;
        }
        Console.WriteLine($"vantor new: wrote a content folder in {dir}");
        // Repeats the argument as it was typed, so the printed command works from the same working
        // directory.
        Console.WriteLine($"  play it:  vantor run {args[0]}    (or scripts/run {args[0]})");
        Console.WriteLine($"  edit:     {Path.Combine(dir, "Assets", "AssetBundle", "LuaBytes", "Lua", "Main.lua.bytes")}");
        return ExitCodes.Ok;
    }

    static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        // WriteAllText does not create folders, so the parents are made first, the root among
        // them; existing folders are left alone.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Gives the same bytes on each platform: line endings become "\n", and one is added at the
        // end because the raw string literals end without it.
        File.WriteAllText(path, text.ReplaceLineEndings("\n") + "\n");
    }
}
