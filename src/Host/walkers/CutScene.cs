using Vantor.Engine;
using Vantor.Lua.Binding;

namespace Vantor
{
    public enum CutScenePlayState { Paused = 0, Playing = 1 }

    /// <summary>
    /// What the home cut-scene needs of a timeline player: play, pause, stop, its clock, and word when it stops or
    /// starts. <see cref="CutScenePlayer"/> is the one this build ships; a timeline director can stand in by
    /// implementing it.
    /// </summary>
    public interface ICutScenePlayer
    {
        void Play();
        void Pause();
        void Stop();
        double time { get; set; }
        double duration { get; }
        CutScenePlayState state { get; }
        event Action? played;
        event Action? stopped;
    }

    /// <summary>
    /// A cut-scene clock over a timeline asset: plays for the asset's duration, calls its markers' methods on the
    /// object (as animation markers do) when the clock passes them, and stops at the end (or loops from
    /// <see cref="loopStart"/> while <see cref="loop"/>). A missing asset is one warning and nothing plays.
    /// </summary>
    public sealed class CutScenePlayer : Behaviour, ICutScenePlayer
    {
        public sealed class Marker
        {
            public double time;
            public string method = "";
        }

        [Serializable]
        public sealed class Timeline
        {
            public double duration;
            public List<Marker> markers = [];
        }

        /// <summary>The timeline asset's path ("Assets/…" JSON: {"duration", "markers": [{"time", "method"}]}), or set <see cref="timeline"/>.</summary>
        public string? asset;
        public Timeline? timeline;
        public bool playOnAwake;
        public bool loop;
        public double loopStart;
        bool _warned;
        bool _atStart; // markers at the very start are still due

        public double time { get; set; }
        public double duration => timeline?.duration ?? 0;
        public CutScenePlayState state { get; private set; }
        public event Action? played;
        public event Action? stopped;

        protected override void Start()
        {
            if (playOnAwake) Play();
        }

        bool Load()
        {
            if (timeline is not null) return true;
            if (string.IsNullOrEmpty(asset) || AssetSystem.Current is not { } assets)
            {
                Warn("has no timeline");
                return false;
            }
            var h = assets.LoadAsset<TextAsset>(asset);
            if (h.Status == AssetOperationStatus.Failed || h.AssetObject is not TextAsset text)
            {
                Warn($"cannot load its timeline '{asset}'");
                return false;
            }
            try
            {
                timeline = System.Text.Json.JsonSerializer.Deserialize<Timeline>(text.text, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })
                    ?? throw new FormatException("empty");
                return true;
            }
            catch (Exception e)
            {
                Warn($"timeline '{asset}' is not valid: {e.Message}");
                return false;
            }
        }

        void Warn(string what)
        {
            if (_warned) return;
            _warned = true;
            Log.Warning($"cut-scene on '{sceneObject.GetPath()}' {what}; it does not play");
        }

        public void Play()
        {
            if (!Load()) return;
            if (state == CutScenePlayState.Playing) return;
            state = CutScenePlayState.Playing;
            _atStart = time <= 0;
            played?.Invoke();
        }

        public void Pause() => state = CutScenePlayState.Paused;

        public void Stop()
        {
            bool was = state == CutScenePlayState.Playing || time > 0;
            state = CutScenePlayState.Paused;
            time = 0;
            if (was) stopped?.Invoke();
        }

        protected override void Update()
        {
            if (state != CutScenePlayState.Playing || timeline is null) return;
            double from = time, to = time + Time.deltaTime;
            bool first = _atStart;
            _atStart = false;
            foreach (var m in timeline.markers)
            {
                if (m.time > from && m.time <= to || first && m.time <= 0)
                {
                    sceneObject.SendMessage(m.method);
                    if (state != CutScenePlayState.Playing) return; // a marker stopped it
                }
            }
            time = to;
            if (time < timeline.duration) return;
            if (loop && timeline.duration > loopStart)
            {
                time = loopStart;
                _atStart = loopStart <= 0;
            }
            else Stop();
        }
    }

    /// <summary>Holds whether the home cut-scene may go on past its looping part.</summary>
    public sealed class Platoon : Behaviour
    {
        public bool mTimeLineCanGoIt;
        public bool TimeLineCanGoIt
        {
            get => mTimeLineCanGoIt;
            set => mTimeLineCanGoIt = value;
        }
    }

    /// <summary>
    /// The home cut-scene's flags: markers of the cut-scene open and close the window in which a tap lets it go on
    /// (<see cref="CheckHomeCGStart"/>, <see cref="CheckHomeCGEnd"/>, <see cref="SetClipLoop"/>), and
    /// <see cref="StopHomeCG"/> ends it unless a tap came in time. Lua hears the end through <see cref="mOnFinishedHomeCG"/>.
    /// </summary>
    [LuaType("Vantor.HomeModelControl")]
    public sealed class HomeModelControl : Behaviour
    {
        public SceneObject? modelObj;
        public Action? mOnFinishedHomeCG;
        public ICutScenePlayer? playableDirector;
        public Platoon? selectedPlatoon;
        public bool modelCanClick;
        public bool timelineCanStop;

        protected override void Awake()
        {
            playableDirector = GetComponent<ICutScenePlayer>() ?? GetComponentInChildren<ICutScenePlayer>(true);
            selectedPlatoon = GetComponent<Platoon>() ?? sceneObject.AddComponent<Platoon>();
            if (EngineObject.IsAlive(modelObj)) PointerClickRelay.Get(modelObj!).onClick += OnPointerClick;
        }

        protected override void OnEnable() => ResetFlags();

        void ResetFlags()
        {
            modelCanClick = false;
            timelineCanStop = true;
            if (selectedPlatoon is not null) selectedPlatoon.mTimeLineCanGoIt = false;
        }

        public void CheckHomeCGStart() => modelCanClick = true;
        public void CheckHomeCGEnd() => modelCanClick = false;

        public void SetClipLoop()
        {
            if (selectedPlatoon is not null) selectedPlatoon.mTimeLineCanGoIt = true;
        }

        public void OnPointerClick(SceneObject? obj)
        {
            Log.Info("-------modelCanClick" + (modelCanClick ? "True" : "False"));
            if (!modelCanClick) return;
            timelineCanStop = false;
            if (selectedPlatoon is not null) selectedPlatoon.mTimeLineCanGoIt = true;
            modelCanClick = false;
        }

        public void StopHomeCG()
        {
            Log.Info("timelineCanStop---" + (timelineCanStop ? "True" : "False"));
            if (!timelineCanStop) return;
            TimelineTool.StopTimeline(playableDirector);
            FinishedHomeCG();
        }

        public void FinishedHomeCG()
        {
            Log.Info("FinishedHomeSceneCG---");
            ResetFlags();
            mOnFinishedHomeCG?.Invoke();
        }
    }

    /// <summary>Plays and stops a cut-scene from Lua and tells Lua when it stops.</summary>
    [LuaType("Vantor.TimeLineControl")]
    public sealed class TimeLineControl : Behaviour
    {
        ICutScenePlayer? _player;
        public Action? onStopped;
        public Action? onPlayed;

        public ICutScenePlayer? director => _player ??= Find();

        ICutScenePlayer? Find()
        {
            var p = GetComponent<ICutScenePlayer>() ?? GetComponentInChildren<ICutScenePlayer>(true);
            if (p is not null)
            {
                p.stopped += () => onStopped?.Invoke();
                p.played += () => onPlayed?.Invoke();
            }
            return p;
        }

        public void Play()
        {
            if (director is { } d) d.Play();
            else Log.Warning($"TimeLineControl on '{sceneObject.GetPath()}' has no cut-scene player");
        }

        public void Pause() => director?.Pause();
        public void Stop() => director?.Stop();
        public double GetTime() => director?.time ?? 0;
        public double GetDuration() => director?.duration ?? 0;
        public bool IsPlaying() => director?.state == CutScenePlayState.Playing;
    }
}

/// <summary>The cut-scene manager's operations scripts and the home cut-scene call.</summary>
[LuaType("TimelineTool")]
public static class TimelineTool
{
    public static void StopTimeline(Vantor.ICutScenePlayer? player) => player?.Stop();

    public static void StopTimeline(SceneObject? obj) => StopTimeline(obj?.GetComponent<Vantor.ICutScenePlayer>());

    public static void PlayTimeline(SceneObject? obj)
    {
        if (obj?.GetComponent<Vantor.ICutScenePlayer>() is { } p) p.Play();
        else if (obj is not null) Log.Warning($"'{obj.name}' has no cut-scene player");
    }
}
