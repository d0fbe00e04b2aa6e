/*
 * Drives model animations from timers, taps and the markers sent when an animation ends. A tap
 * travels from the PointerClickRelay on modelObj to OnPointerClick of a ModelAniBehavior, whose
 * overrides play the next animation through m_aniCtr. Both overriding models keep a gate,
 * modelCanClick: a tap closes it, and a matching onStateFinish from UIAnimatorEvent opens it
 * again. CharacterRanAniBehavior stands apart and works by routines. Awake has to run first, since
 * it finds or adds the components that the later calls use.
 */
using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

namespace Vantor
{
    /// <summary>Plays a random idle every <see cref="delayRandomTime"/> seconds while active and <see cref="isRandomAnim"/>.</summary>
    [LuaType("Vantor.CharacterRanAniBehavior")]
    public sealed class CharacterRanAniBehavior : Behaviour
    {
        /// <summary>是否播放随机动作</summary>
        public bool isRandomAnim = true;
        /// <summary>播放随机动作等待时间</summary>
        public float delayRandomTime = 8f;
        public CharacterAniLogic? m_aniCtr;

        protected override void Awake()
        {
            var animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
            m_aniCtr = GetComponent<CharacterAniLogic>() ?? sceneObject.AddComponent<CharacterAniLogic>();
            m_aniCtr.Init(animator);
        }

        protected override void OnEnable()
        {
            // The flag is read here once per enabling, so setting it to true later starts no loop
            // until the next OnEnable.
            if (isRandomAnim) StartRoutine(RandomIdles());
        }

        IEnumerator RandomIdles()
        {
            // The idle comes before the wait: with a delay of 8, idles are asked for at about 0, 8
            // and 16 seconds. Clearing the flag during a wait ends the loop when that wait is
            // over, with no further idle.
            while (isRandomAnim)
            {
                m_aniCtr?.PlayRandomIdle();
                // a zero or negative wait would ask every frame; one frame is the least
                if (delayRandomTime > 0) yield return new WaitForSeconds(delayRandomTime);
                else yield return null;
            }
        }

        public void PlayWaveOverToIdle() => m_aniCtr?.PlayAnimation((int)CharacterAnimId.Wave);

        /// <summary>
        /// The walk is ended by time, not by a marker: IdleAfter asks for the idle once delay
        /// seconds have passed.
        /// </summary>
        public void PlayWalkOverToIdle(float delay)
        {
            m_aniCtr?.PlayAnimation((int)CharacterAnimId.Walk);
            StartRoutine(IdleAfter(delay));
        }

        IEnumerator IdleAfter(float delay)
        {
            yield return new WaitForSeconds(delay);
            m_aniCtr?.PlayAnimation((int)CharacterAnimId.Idle);
        }
    }

    /// <summary>A tappable model: its <see cref="modelObj"/>'s taps reach <see cref="OnPointerClick"/>.</summary>
    public class ModelAniBehavior : Behaviour
    {
        public SceneObject? modelObj;
        public UIAnimatorEvent? uIAnimatorEvent;
        public ModelAniLogic? m_aniCtr;

        protected override void Awake()
        {
            // modelObj must be set before Awake runs, as a later assignment subscribes nothing.
            // The handler is virtual, so a tap lands in the subclass's override.
            if (EngineObject.IsAlive(modelObj)) PointerClickRelay.Get(modelObj!).onClick += OnPointerClick;
            uIAnimatorEvent = GetComponent<UIAnimatorEvent>() ?? GetComponentInChildren<UIAnimatorEvent>(true);
            var animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
            m_aniCtr = GetComponent<ModelAniLogic>() ?? sceneObject.AddComponent<ModelAniLogic>();
            m_aniCtr.Init(animator);
        }

        public virtual void OnPointerClick(SceneObject? obj) { }
    }

    /// <summary>Taps play the turn-around once the walk or the previous turn-around has finished.</summary>
    public sealed class Model050AniBehavior : ModelAniBehavior
    {
        public bool modelCanClick;
        /// <summary>
        /// Keeps a repeated Start from adding the handler a second time.
        /// </summary>
        bool _listening;

        protected override void Start()
        {
            // Taps are ignored until the walk or a turn-around reports its end.
            modelCanClick = false;
            if (uIAnimatorEvent is not null && !_listening)
            {
                _listening = true;
                uIAnimatorEvent.onStateFinish += state =>
                {
                    if (state is "home_050_walk" or "home_050_turn_round") modelCanClick = true;
                };
            }
        }

        /// <summary>
        /// After a disable, taps stay ignored until a new finish marker arrives.
        /// </summary>
        protected override void OnDisable() => modelCanClick = false;

        public override void OnPointerClick(SceneObject? obj)
        {
            if (!modelCanClick) return;
            // Closed before the turn-around is requested, so further taps are dropped until its
            // finish marker opens the gate.
            modelCanClick = false;
            PlayTurnRoundToIdle();
        }

        public void PlayWalkToIdle() => m_aniCtr?.PlayAnimation(2);
        public void PlayTurnRoundToIdle() => m_aniCtr?.PlayAnimation(3);
    }

    /// <summary>Taps alternate the turn-around and the anger, each once the previous one has finished.</summary>
    public sealed class Model061AniBehavior : ModelAniBehavior
    {
        public bool modelCanClick;
        public int clicks;

        protected override void Awake()
        {
            // Must come first: the base finds uIAnimatorEvent, which is tested next, and
            // subscribes to the taps.
            base.Awake();
            if (uIAnimatorEvent is not null)
                uIAnimatorEvent.onStateFinish += state =>
                {
                    if (state is "home_061_turn_round" or "home_061_anger") modelCanClick = true;
                };
        }

        protected override void OnEnable() => ResetState();

        /// <summary>
        /// Opens the gate at once, without waiting for a marker. clicks is kept, so the alternation
        /// carries on where it stood.
        /// </summary>
        public void ResetState()
        {
            modelCanClick = true;
            m_aniCtr?.PlayAnimation(1);
        }

        public override void OnPointerClick(SceneObject? obj)
        {
            if (!modelCanClick) return;
            modelCanClick = false;
            clicks++;
            // From 0, the first tap makes clicks 1 (odd, turn-around); the second makes it 2
            // (even, anger) and sets it back to 0. Between taps it is therefore 0 or 1.
            if (clicks % 2 == 1) PlayTurnRoundToIdle();
            else
            {
                PlayAngerToIdle();
                clicks = 0;
            }
        }

        public void PlayTurnRoundToIdle() => m_aniCtr?.PlayAnimation(2);
        public void PlayAngerToIdle() => m_aniCtr?.PlayAnimation(3);
    }

    /// <summary>Tells its object's taps (pointer clicks) to whoever listens; added to an object on demand.</summary>
    public sealed class PointerClickRelay : Behaviour, IPointerClickHandler
    {
        public event Action<SceneObject>? onClick;

        /// <summary>
        /// Callers asking for the same object share its relay, so add handlers with += and expect
        /// others beside them.
        /// </summary>
        public static PointerClickRelay Get(SceneObject obj) => obj.GetOrAddComponent<PointerClickRelay>();

        public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(sceneObject);
    }
}

/// <summary>Markers of a model's animations, passed on to whoever set the handlers (Lua or a behaviour).</summary>
[LuaType("UIAnimatorEvent")]
public sealed class UIAnimatorEvent : Behaviour
{
    /// <summary>
    /// Plain delegate fields, not events: a handler set with = replaces those the models added with
    /// +=.
    /// </summary>
    public Action<string>? onStateFinish;
    public Action<string>? onEvolveAftCall;
    public Action<string>? onEnterCall;

    public void OnStateFinish(string state) => onStateFinish?.Invoke(state);
    public void OnEvolveAftCall(string text) => onEvolveAftCall?.Invoke(text);
    public void OnEnterCall(string text) => onEnterCall?.Invoke(text);
}
