/*
 * Turns the command line into one immutable record of what to play, for how many frames, how fast
 * and at what size. From reads the values and rejects bad ones; callers adjust the result with
 * copies, as RunCommand does for a remembered window size.
 */
namespace Vantor.App;

/// <summary>The options <c>run</c> and <c>headless</c> share.</summary>
sealed record SessionOptions(string? ContentFolder, string? Scene, int Frames, int FrameRate, int Width, int Height)
{
    /// <summary>
    /// The names must match the strings From looks up, and the defaults told here (60, 1280, 720)
    /// are set again there, so change both together.
    /// </summary>
    public static readonly Option[] Common =
    [
        new("frames", "N", "stop after N frames (default: run until the window closes or the game quits)"),
        new("content", "DIR", "run the content folder DIR (same layout as content/: Assets/, Resources/); default: the content/ folder found from the working directory or the program upwards"),
        new("scene", "NAME", "start this scene (a name or an Assets/... path) instead of the content's first scene"),
        new("fps", "N", "target frame rate (default 60; 0 draws frames as fast as they come)"),
        new("width", "PIXELS", "screen width (default 1280)"),
        new("height", "PIXELS", "screen height (default 720)"),
        new("reload-scenes", null, "in development mode, load the active scene again when its file changes (its objects start afresh)"),
        new("no-error-overlay", null, "in development mode, only log Lua errors instead of also showing them over the game (for recordings and screenshots)"),
        new("loop-limit", "SECONDS", "stop a Lua call that runs longer than this (an endless loop) with an error naming its line; 0 turns it off (default: 5 in development mode, off when playing downloaded bundles)"),
    ];

    /// <summary>The endless-loop limit given on the command line, or null for the mode's default.</summary>
    public double? LoopLimit { get; init; }

    /// <summary>Whether development mode leaves Lua errors in the log only.</summary>
    public bool NoErrorOverlay { get; init; }

    /// <summary>Whether a change to the active scene's file reloads it.</summary>
    public bool ReloadScenes { get; init; }

    /// <summary>
    /// Frames 0 stands for "not given", which RunCommand tests for; FrameRate 0 is a real choice,
    /// no cap. The 16 to 16384 bounds are also those WindowControls.SavedGeometry accepts.
    /// LoopLimit keeps null (use the mode's default) apart from 0 (off): "2.5" gives 2.5 in every
    /// locale, while "2,5", "-1", "NaN" and "4000" throw UsageException, NaN because it fails the v
    /// &gt;= 0 comparison.
    /// </summary>
    public static SessionOptions From(Arguments a) => new(
        a.Get("content"),
        a.Get("scene"),
        a.GetInt("frames", 0, min: 1),
        a.GetInt("fps", 60, min: 0, max: 1000),
        a.GetInt("width", 1280, min: 16, max: 16384),
        a.GetInt("height", 720, min: 16, max: 16384))
    {
        ReloadScenes = a.Has("reload-scenes"),
        NoErrorOverlay = a.Has("no-error-overlay"),
        LoopLimit = a.Get("loop-limit") is { } l
            ? double.TryParse(l, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 3600
                ? v : throw new UsageException($"--loop-limit wants a number of seconds from 0 to 3600, not '{l}'")
            : null,
    };
}
