using System.Diagnostics;
using Vantor.Engine;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// The host's Lua surface: every host type Lua reaches, under its Lua name, in one list that later parts
/// extend as their types land; the engine's core types registered at once and the rest of the engine's
/// public types on first use by full name.
/// </summary>
public static class LuaBindings
{
    /// <summary>
    /// The host types and their Lua names (a type's base is registered with it): the ones listed here, then
    /// every host type marked with <see cref="LuaTypeAttribute"/>, in name order.
    /// </summary>
    public static readonly List<(Type Type, string LuaName)> Surface = WithMarkedTypes(
    [
        (typeof(Base), "Base"),
        (typeof(Manager), "Manager"),
        (typeof(View), "View"),
        (typeof(AppConst), "Vantor.AppConst"),
        (typeof(ByteBuffer), "Vantor.ByteBuffer"),
        (typeof(GameManager), "Vantor.GameManager"),
        (typeof(LNetworkManager), "Vantor.LNetworkManager"),
        (typeof(LuaBehaviour), "Vantor.LuaBehaviour"),
        (typeof(LuaHelper), "Vantor.LuaHelper"),
        (typeof(LuaManager), "Vantor.LuaManager"),
        (typeof(ResourceManager), "Vantor.ResourceManager"),
        (typeof(Util), "Vantor.Util"),
        (typeof(AssetMap), "AssetMap"),
        (typeof(ServerURLType), "ServerURLType"),
        (typeof(ChannelPlatform), "ChannelPlatform"),
        (typeof(TapKwBridge), "TapKwBridge"),
        (typeof(GameUtility), "GameUtility"),
        (typeof(StringUtility), "StringUtility"),
        (typeof(UIUtil), "UIUtil"),
        (typeof(RaycastInFiHead), "RaycastInFiHead"),
        (typeof(DragInFiHead), "DragInFiHead"),
    ]);

    /// <summary>
    /// The game's own types its scripts reach, by Lua name: the contract the surface keeps (113 types).
    /// </summary>
    public static readonly string[] GameTypes =
    [
        // framework and managers
        "Base", "Manager", "View", "Vantor.AppConst", "Vantor.ByteBuffer", "Vantor.GameManager",
        "Vantor.LNetworkManager", "Vantor.LuaBehaviour", "Vantor.LuaHelper", "Vantor.LuaManager",
        "Vantor.ResourceManager", "Vantor.SoundManager", "Vantor.Util", "LuaProfiler", "AppUtils", "AssetMap",
        "BuglyBridge", "ServerURLType", "ChannelPlatform", "SdkCallBacks", "SdkEventTypeName", "TapKwBridge", "AdTap",
        "GameUtility", "StringUtility", "UIUtil", "TimelineTool",
        // UI
        "TText", "TInputField", "TButton", "TToggle", "EmptyButton", "EventTriggerListener", "DragMe", "DropMe",
        "MeshTextLinkCall", "DatePickerGroup", "Lui.LScrollView", "Lui.LTableView", "Lui.LTableViewCell",
        "Lui.LGridView", "Lui.LGridViewCell", "Lui.LPageView", "Lui.LButton", "Lui.LPickMark", "Lui.LProgress",
        "Orvane.UI.Rotary3DList", "Orvane.UI.Rotary3DList.Rotary3DListItem", "UIRoleSelect", "UIRoleSelectCell",
        "UITriaSelect", "UITriaSelectCell", "UIGetScreenPoint", "UISetRarity", "UIBaoShi", "UIAnimatorEvent",
        "UIModelLotManager", "UIParticleFit", "UIParticleScale", "RectClipParticle", "TailorParticle",
        "EffectClipScript", "GuideController", "GuideMaskType", "GuideUIState", "LotGBSelectListener",
        "RaycastManage", "RaycastInFiHead", "DragInFiHead",
        // home base and characters
        "SLGManager", "SLGTouchEvent", "BrickObj", "MapMove", "TouchEvent", "TouchParticle", "MoveNavMeshAgent",
        "ModelScreenPoint", "Vantor.CharacterRanAniBehavior", "Vantor.HomeModelControl",
        "Vantor.WillTrialBoxAniLogic", "Vantor.TimeLineControl", "StoryModelAnimMgr", "CameraFollow",
        "CameraGyroController", "CameraShake", "CoinController", "BoxSwitch",
        // battle
        "FightE.FightSkCfg.Shake", "FightE.FightSkCfg.FShakeType", "FightNumMgr", "FightMatFunc", "FightRoleTool",
        "FightTimeScale", "GameTimeScale", "HpChangeAnim", "ModelManager", "Bullet102", "Bullet502", "BulletBezier",
        "BulletLine", "BulletWipe", "ResultHeadLvUp", "FModelEffectCtrol",
        // effects and timeline
        "BrightnessAnimFunc", "DissolveFunc", "DissolveHeightFunc", "SetFlowTexMaterial", "ParticleAutoRemove",
        "ParticleUtil", "PlayParticleHelper", "QualityFunc", "SLTimeFunc", "TimelineCallback",
    ];

    static List<(Type Type, string LuaName)> WithMarkedTypes(List<(Type Type, string LuaName)> listed)
    {
        var seen = new HashSet<Type>(listed.Select(e => e.Type));
        var marked = typeof(LuaBindings).Assembly.GetTypes()
            .Select(t => (Type: t, Attr: (LuaTypeAttribute?)Attribute.GetCustomAttribute(t, typeof(LuaTypeAttribute), false)))
            .Where(e => e.Attr is not null && !seen.Contains(e.Type))
            .Select(e => (e.Type, e.Attr!.LuaName))
            .OrderBy(e => e.LuaName, StringComparer.Ordinal);
        listed.AddRange(marked);
        return listed;
    }

    /// <summary>Engine types registered with the surface: the ones nearly every script touches.</summary>
    public static readonly List<Type> EngineCore =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(Time), typeof(AsyncOperation), typeof(TextAsset), typeof(AssetHandle), typeof(Log),
    ];

    /// <summary>Library types scripts reach by their .NET names: dates and spans of time.</summary>
    public static readonly List<(Type Type, string LuaName)> SystemTypes =
    [
        (typeof(DateTime), "System.DateTime"),
        (typeof(TimeSpan), "System.TimeSpan"),
        (typeof(DayOfWeek), "System.DayOfWeek"),
        (typeof(DateTimeKind), "System.DateTimeKind"),
    ];

    /// <summary>Short global names for the tweening library's settings (<c>Ease.OutBack</c>).</summary>
    public static readonly List<(string Global, string LuaName)> Aliases =
    [
        ("Ease", "Vantor.Engine.Ease"),
        ("LoopType", "Vantor.Engine.LoopType"),
        ("RotateMode", "Vantor.Engine.RotateMode"),
    ];

    /// <summary>Extension classes and the types whose class tables get their methods.</summary>
    /// Transforms get their own forms of the placement helpers; other components inherit the component forms.
    public static readonly List<(Type Extensions, Type[] Targets)> Extensions =
    [
        (typeof(TransformExtensions), [typeof(SceneObject), typeof(Component), typeof(Transform)]),
        (typeof(SceneObjectExtensions), [typeof(SceneObject), typeof(Component)]),
        (typeof(TweenShortcuts), [typeof(SceneObject), typeof(Component), typeof(Transform)]),
        (typeof(UiTweenShortcuts), [typeof(Vantor.Engine.UI.Graphic), typeof(Vantor.Engine.UI.CanvasGroup), typeof(Vantor.Engine.UI.RectTransform)]),
        (typeof(TweenSettings), [typeof(Tween)]),
    ];

    static bool Bindable(Type t) => !(t.IsGenericTypeDefinition || t.IsByRefLike || typeof(Attribute).IsAssignableFrom(t));

    public static void Register(LuaBinder binder)
    {
        var started = Stopwatch.GetTimestamp();
        RegisterSurface(binder);
        Log.Info($"Register lua type cost time: {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1}");
    }

    static void RegisterSurface(LuaBinder binder)
    {
        foreach (var t in EngineCore) binder.Register(t);
        // Everything else binds its members on first use (its class table is there at once).
        foreach (var (type, name) in SystemTypes) binder.RegisterDeferred(type, name);
        // A host type under a module table (Vantor.*, Lui.*, …) comes on first use, as the engine's types do; the
        // ones at global names, nested ones and those with nested types of their own are registered at once (a
        // global name has no module table to watch, and a class with nested types must be a class table first).
        foreach (var (type, name) in Surface)
        {
            if (name.Contains('.') && !type.IsNested && !type.GetNestedTypes().Any(n => n.IsNestedPublic && Bindable(n)))
                binder.RegisterLazy(type, name);
            else binder.RegisterDeferred(type, name);
        }
        foreach (var (ext, targets) in Extensions) binder.AddExtensions(ext, targets);
        var eager = new HashSet<Type>(EngineCore);
        var exported = typeof(SceneObject).Assembly.GetExportedTypes();
        // A class with public nested types is registered at once, nested types after it: a nested type
        // registered lazily would put a plain module table where its enclosing class belongs, and
        // Vantor.Engine.UI.Toggle (with Toggle.ToggleTransition) would no longer be the class.
        foreach (var t in exported.Where(t => t.DeclaringType is null && Bindable(t) && t.GetNestedTypes().Any(n => n.IsNestedPublic && Bindable(n))))
        {
            if (eager.Add(t)) binder.RegisterDeferred(t);
            foreach (var n in t.GetNestedTypes().Where(n => n.IsNestedPublic && Bindable(n)))
                if (eager.Add(n)) binder.RegisterDeferred(n);
        }
        foreach (var t in exported)
        {
            if (eager.Contains(t) || !Bindable(t)) continue;
            binder.RegisterLazy(t);
        }
        foreach (var (global, name) in Aliases)
            binder.State.DoString($"if {global} == nil then {global} = {name} end", "=vantor/aliases");
    }

    /// <summary>
    /// Registers the whole surface once in a state of its own and closes it, on a worker: the binder's code
    /// and the reflection it reads are then warm when the game's own state registers (a cold process
    /// otherwise spends most of that registration compiling the binder). Nothing of the state is kept.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        try
        {
            using var state = new Vantor.Lua.LuaState();
            RegisterSurface(LuaBinder.Attach(state));
        }
        catch (Exception e)
        {
            Log.Warning("Lua warm-up: " + e.Message);
        }
    });
}
