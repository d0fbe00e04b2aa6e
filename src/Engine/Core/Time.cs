using System.Diagnostics;

namespace Vantor.Engine;

/// <summary>
/// Frame timing of the engine loop. Inside a fixed step, <see cref="deltaTime"/> and <see cref="time"/>
/// report the fixed step and the fixed clock.
/// </summary>
public static class Time
{
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    static double _clockStart;
    static float _deltaTime, _unscaledDeltaTime;
    static float _fixedDeltaTime = 0.02f;
    static float _timeScale = 1f;
    static float _maximumDeltaTime = 1f / 3f;
    static double _time, _unscaledTime, _fixedTime, _levelLoadTime;
    static int _frameCount;
    static bool _inFixedStep;

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => _inFixedStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Seconds of the current frame, ignoring the time scale.</summary>
    public static float unscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Scaled seconds since the loop started, this frame included (the fixed clock inside FixedUpdate).</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble => _inFixedStep ? _fixedTime : _time;

    /// <summary>Unscaled seconds since the loop started, this frame included.</summary>
    public static float unscaledTime => (float)_unscaledTime;

    public static double unscaledTimeAsDouble => _unscaledTime;

    /// <summary>Scaled seconds of the last fixed step run.</summary>
    public static float fixedTime => (float)_fixedTime;

    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>Multiplies frame time; 0 pauses scaled time (fixed steps, WaitForSeconds, Invoke) while unscaled time runs.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>The longest frame the scaled clock accepts, so one slow frame does not run dozens of fixed steps.</summary>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = value > 0f ? value : _maximumDeltaTime;
    }

    /// <summary>Frames started since the loop was created; the first frame is 1.</summary>
    public static int frameCount => _frameCount;

    /// <summary>Wall-clock seconds since the loop was created.</summary>
    public static float realtimeSinceStartup => (float)(Clock.Elapsed.TotalSeconds - _clockStart);

    public static double realtimeSinceStartupAsDouble => Clock.Elapsed.TotalSeconds - _clockStart;

    /// <summary>Frames per second that <see cref="EngineLoop.Run"/> aims for; 0 or less runs unthrottled.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static bool inFixedTimeStep => _inFixedStep;

    /// <summary>Scaled seconds since the last single scene load.</summary>
    public static float timeSinceLevelLoad => (float)(_time - _levelLoadTime);

    internal static void Reset()
    {
        _clockStart = Clock.Elapsed.TotalSeconds;
        _deltaTime = _unscaledDeltaTime = 0f;
        _fixedDeltaTime = 0.02f;
        _timeScale = 1f;
        _maximumDeltaTime = 1f / 3f;
        _time = _unscaledTime = _fixedTime = _levelLoadTime = 0;
        _frameCount = 0;
        _inFixedStep = false;
        targetFrameRate = 60;
    }

    internal static void BeginFrame(float unscaledSeconds)
    {
        if (!(unscaledSeconds >= 0f)) unscaledSeconds = 0f;
        _frameCount++;
        _unscaledDeltaTime = unscaledSeconds;
        _deltaTime = MathF.Min(unscaledSeconds, _maximumDeltaTime) * _timeScale;
        _time += _deltaTime;
        _unscaledTime += _unscaledDeltaTime;
    }

    internal static void BeginFixedStep()
    {
        _fixedTime += _fixedDeltaTime;
        _inFixedStep = true;
    }

    internal static void EndFixedStep() => _inFixedStep = false;

    internal static void MarkLevelLoad() => _levelLoadTime = _time;
}
