/*
 * Holds the presentation data of battle skills and buffs as two components whose fields are mostly
 * arrays of value records. A list is built by clearing it and then adding records one at a time;
 * each add goes through Appended, which puts a longer array into the field. Code that cached an
 * array before an add or a clear therefore has to read the field again to see the change. Only the
 * release type is checked on the way in, so consumers must test the other values themselves, as
 * CameraShake.DoShake does for a Shake.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Lua.Binding;

namespace FightE;

/// <summary>Marks a text field that holds an asset path; the authoring tool edits it with a picker of <see cref="_objType"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ObjectToPathAttribute(Type objType) : Attribute
{
    /// <summary>
    /// Comes from the primary constructor argument: SceneObject for the effect paths below,
    /// AudioClip for the sound path. The attribute only describes the field; it does not check that
    /// the text names such an asset.
    /// </summary>
    public readonly Type _objType = objType;
}

/// <summary>
/// A skill's presentation record: effects, shakes, sounds, movement, hurt moments, projectiles, cut-scene
/// settings. Integer times are frames on the skill's own time line. Appending never changes an array in
/// place: each add builds a new array, so an array handed out earlier keeps its contents.
/// </summary>
[LuaType("FightE.FightSkCfg")]
public class FightSkCfg : Component
{
    /// <summary>
    /// SetLuaReleaseType receives these as plain integers, so renumbering a member changes what an
    /// existing caller selects. The refusal message there spells out 0..7 and has to change along
    /// with the members.
    /// </summary>
    public enum ReleaseType { Stand = 0, StandAtkAll = 1, Bullet = 2, Move = 3, AttackMove = 4, Timeline = 5, AttackMoveLow = 6, OnlyEffect = 7 }

    /// <summary>
    /// CameraShake.Offset treats DX, DY and DZ as single axes and lets anything else fall through
    /// to all three. A new single-axis member therefore needs its own case there.
    /// </summary>
    [LuaType("FightE.FightSkCfg.FShakeType")]
    public enum FShakeType { DX = 0, DY = 1, DZ = 2, All = 3 }

    public enum MoveType { Move = 0, Flash = 1 }

    public enum BulletType { Normal = 0, Parral = 1, PartAnim = 2, Rollback = 3, Bezier = 4, MultiBullet = 5, TargetCenter = 6 }

    /// <summary>
    /// One record type serves both rBodyEffList and rBoneEffList, so a field added here appears in
    /// both lists.
    /// </summary>
    [Serializable]
    public struct SBodyEffect
    {
        [ObjectToPath(typeof(SceneObject))] public string path;
        public int frame;
        public string nodePath;
        public float size;
        public bool bScaleByDis;
        public bool bFaceRotation;
        public Vector3 initLocalPosition;
        public int soundIdx;
    }

    [Serializable]
    public struct SGroundEffect
    {
        [ObjectToPath(typeof(SceneObject))] public string path;
        public int frame;
        public float size;
        /// <summary>1 own side's centre, 2 enemy side's centre, 3 none.</summary>
        public int sideType;
    }

    /// <summary>A screen shake, executed by <see cref="global::CameraShake.DoShake"/>.</summary>
    [Serializable]
    [LuaType("FightE.FightSkCfg.Shake")]
    public struct Shake
    {
        public bool bInArr;
        public FShakeType fShakeType;
        /// <summary>
        /// CameraShake.DoShake starts shaking at once and does not read this frame, so waiting for
        /// it is up to the caller.
        /// </summary>
        public int frame;
        /// <summary>
        /// Length at 30 frames per second: CameraShake divides by 30, so 15 lasts 0.5 s. Zero or a
        /// negative count becomes a duration of 0, and the shake ends before it moves anything.
        /// </summary>
        public int shakeFrames;
        /// <summary>
        /// Multiplies a random point inside the unit sphere, so with a start direction of 0, 1 or
        /// -1 it is the farthest the target lies from rest. A value that is not finite makes
        /// DoShake refuse the whole shake.
        /// </summary>
        public float shakeAmount;
        /// <summary>
        /// Multiplied by the frame time and clamped to 0..1, this is the share of the way covered
        /// toward the target in one frame: 10 at a frame time of 0.02 s covers 20 percent. Zero or
        /// less leaves the view still.
        /// </summary>
        public float shakeSpeed;
        /// <summary>
        /// Zero keeps the random sign of each offset. Any other value alternates the sign from step
        /// to step and also scales the offset: with -1, a random 0.4 gives -0.4 on step 0 and 0.4
        /// on an odd step.
        /// </summary>
        public int shakeStartDir;
    }

    [Serializable]
    public struct FSound
    {
        [ObjectToPath(typeof(AudioClip))] public string path;
        public bool bInArr;
        public int frame;
        public float volume;
        public float playSpeed;
    }

    [Serializable]
    public struct Move
    {
        public MoveType moveType;
        public float move_time;
        public bool goTag;
        public int frame;
    }

    [Serializable]
    public struct Hurt
    {
        public bool bInArr;
        public bool bBotEff;
        public int serverPosFrame;
        public int frame;
        public float size;
        [ObjectToPath(typeof(SceneObject))] public string path;
        public int hurtDelayFrame;
        public int soundIdx;
    }

    [Serializable]
    public struct SideHurt
    {
        public int frame;
        [ObjectToPath(typeof(SceneObject))] public string path;
    }

    [Serializable]
    public struct Bullet
    {
        public BulletType bType;
        public Vector3 startPos;
        public int frame;
        [ObjectToPath(typeof(SceneObject))] public string path;
        [ObjectToPath(typeof(SceneObject))] public string unatkPath;
        public bool bBotEff;
        public bool bReversed;
        public float speed;
        public string shakeIdx;
        public int soundIdx;
        public string actTmIdx;
        public string extHurtIdx;
        public float startScale;
        public float finalScale;
        public float bezierMedianRate;
        public float bezierMedianHeight;
        public float bezierMedianWidth;
    }

    [Serializable]
    public struct ActTimeScale
    {
        public bool bInArr;
        public int frame;
        public float scale;
        public float stopTime;
    }

    [Serializable]
    public struct TextShow
    {
        public int frame;
        public float showTime;
        public string text;
        public string skImgName;
    }

    [Serializable]
    public struct TimelineSet
    {
        public int frame;
        public bool canPass;
        public bool bCheckModelChange;
        public bool bCheckLockHpChgBar;
        public bool bFadeNumber;
        public float bgMusicVolume;
        public float fadeTime;
        public bool forceEnd;
    }

    [Serializable]
    public struct TimelineExtraSetting
    {
        public bool bAOE;
        public int monTeamShowType;
    }

    [Serializable]
    public struct SpecialSet
    {
        public int frame;
        public bool bHideMon;
    }

    [Serializable]
    public struct FightCameraParam
    {
        public bool bFocusCenter;
        public Vector3 followPos;
        public Vector3 followRotation;
        public int backFrame;
        public int backDuration;
    }

    public ReleaseType rType = ReleaseType.Stand;
    public int overDelayFrames = 15;
    public int standDeltaStartFrame;
    /// <summary>
    /// The lists start empty rather than null, and the setter and the clears keep them so, which
    /// lets readers loop without a check. Appended still accepts a null in case one is assigned to
    /// a field directly.
    /// </summary>
    public SBodyEffect[] rBodyEffList = [];
    public SGroundEffect[] rGroundEffList = [];
    public SBodyEffect[] rBoneEffList = [];
    public Shake[] rShakeList = [];
    public FSound[] rSoundList = [];
    public int deltaFrames = 19;
    public Move[] rMoveList = [];
    public Hurt[] rHurtList = [];
    public Bullet[] rBulletList = [];
    public SideHurt[] rSideHurtList = [];
    public TextShow[] rTextShowList = [];
    public TimelineSet[] rTimelineSetList = [];
    /// <summary>
    /// Being a struct it is never null: until assigned, its flag is false and its number 0.
    /// ClearAll keeps it and rFightCameraParam, so a component refilled for another skill needs
    /// both assigned again.
    /// </summary>
    public TimelineExtraSetting rTimelineExtraSetting;
    public SpecialSet[] rSpecialSetList = [];
    public ActTimeScale[] rActTimeScaleList = [];
    public FightCameraParam rFightCameraParam;
    public bool bPreTimeline;

    /// <summary>The tool's section labels, by field name.</summary>
    public static readonly IReadOnlyDictionary<string, string> SectionLabels = new Dictionary<string, string>
    {
        [nameof(rType)] = "释放类型",
        [nameof(overDelayFrames)] = "AttackOver延迟",
        [nameof(standDeltaStartFrame)] = "插值计算起始帧",
        [nameof(rBodyEffList)] = "绑定位置的特效",
        [nameof(rGroundEffList)] = "地板的青烟特效 （SideType 1我方中心 2敌方中心 3无）",
        [nameof(rShakeList)] = "震屏配置",
        [nameof(rSoundList)] = "声音配置",
        [nameof(deltaFrames)] = "AttackMove差帧",
        [nameof(rMoveList)] = "移动参数",
        [nameof(rHurtList)] = "受伤时机",
        [nameof(rBulletList)] = "子弹",
        [nameof(rSideHurtList)] = "群攻特效",
        [nameof(rTextShowList)] = "Timeline字幕",
        [nameof(rTimelineSetList)] = "Timeline状态设置",
        [nameof(rTimelineExtraSetting)] = "Timeline额外设置",
        [nameof(rSpecialSetList)] = "特殊设置 控制模型消失等",
        [nameof(rActTimeScaleList)] = "延迟配置",
        [nameof(rFightCameraParam)] = "相机设置",
        [nameof(bPreTimeline)] = "Timeline前置",
    };

    /// <summary>Sets the release type; a value outside the enumeration is refused with a warning.</summary>
    public void SetLuaReleaseType(int type)
    {
        // A cast from int to an enumeration is unchecked, so without this test a 9 would be stored
        // as a release type without a name. IsDefined also demands that the argument has the
        // enumeration's underlying type, here int, and throws otherwise.
        if (!Enum.IsDefined(typeof(ReleaseType), type))
        {
            Log.Warning($"FightSkCfg: release type {type} is not one of 0..7; kept {rType}");
            return;
        }
        rType = (ReleaseType)type;
    }

    /// <summary>Takes the given array as the body effects (shared, not copied).</summary>
    public void SetLuaBodyEffect(SBodyEffect[]? list) => rBodyEffList = list ?? [];

    /// <summary>
    /// Replaces the array in the variable passed by reference; the array itself is not emptied, so
    /// other holders keep their entries.
    /// </summary>
    public void ClearList(ref SBodyEffect[] list) => list = [];

    /// <summary>
    /// The clears point the field at an empty array instead of wiping the old one. That matters
    /// after SetLuaBodyEffect, where the old array is still shared with the caller.
    /// </summary>
    public void ClearBodyEffect() => rBodyEffList = [];
    public void ClearBoneEffect() => rBoneEffList = [];
    public void ClearShakeEffect() => rShakeList = [];
    public void ClearSoundEffect() => rSoundList = [];
    public void ClearMoveList() => rMoveList = [];
    public void ClearHurtList() => rHurtList = [];
    public void ClearBulletList() => rBulletList = [];
    public void ClearSideHurtList() => rSideHurtList = [];
    public void ClearGroundEffList() => rGroundEffList = [];
    public void ClearTextShowList() => rTextShowList = [];
    public void ClearTimelineSet() => rTimelineSetList = [];
    public void ClearActTimeScaleList() => rActTimeScaleList = [];
    public void ClearSpecialSetList() => rSpecialSetList = [];

    /// <summary>The thirteen clears; the two single records and the frame numbers stay.</summary>
    public void ClearAll()
    {
        // A new list field needs its own clear and a call here, or its old entries survive into
        // the next filling. The release type and bPreTimeline are left as they are too.
        ClearBodyEffect();
        ClearBoneEffect();
        ClearShakeEffect();
        ClearSoundEffect();
        ClearMoveList();
        ClearHurtList();
        ClearBulletList();
        ClearSideHurtList();
        ClearGroundEffList();
        ClearTextShowList();
        ClearTimelineSet();
        ClearActTimeScaleList();
        ClearSpecialSetList();
    }

    /// <summary>
    /// Returns an array one longer than the old one with the entry last, counting null as empty;
    /// the caller must store the result. Adding four entries to an empty list one by one copies
    /// 0+1+2+3 = 6 existing entries, so the cost of a long list grows with the square of its
    /// length.
    /// </summary>
    internal static T[] Appended<T>(T[]? old, T entry)
    {
        old ??= [];
        var copy = new T[old.Length + 1];
        Array.Copy(old, copy, old.Length);
        copy[^1] = entry;
        return copy;
    }

    /// <summary>
    /// The record is passed by value, so changing the caller's variable after the add does not
    /// alter the stored entry.
    /// </summary>
    public void AddBodyEffect(SBodyEffect e) => rBodyEffList = Appended(rBodyEffList, e);
    public void AddGroundEffect(SGroundEffect e) => rGroundEffList = Appended(rGroundEffList, e);
    public void AddBoneEffect(SBodyEffect e) => rBoneEffList = Appended(rBoneEffList, e);
    public void AddShake(Shake e) => rShakeList = Appended(rShakeList, e);
    public void AddSound(FSound e) => rSoundList = Appended(rSoundList, e);
    public void AddMove(Move e) => rMoveList = Appended(rMoveList, e);
    public void AddHurt(Hurt e) => rHurtList = Appended(rHurtList, e);
    public void AddBullet(Bullet e) => rBulletList = Appended(rBulletList, e);
    public void AddSideHurt(SideHurt e) => rSideHurtList = Appended(rSideHurtList, e);
    public void AddTextShow(TextShow e) => rTextShowList = Appended(rTextShowList, e);
    public void AddActTimeScale(ActTimeScale e) => rActTimeScaleList = Appended(rActTimeScaleList, e);
    public void AddTimelineSet(TimelineSet e) => rTimelineSetList = Appended(rTimelineSetList, e);
    public void AddSpecialSet(SpecialSet e) => rSpecialSetList = Appended(rSpecialSetList, e);

    /// <summary>Authoring-tool hook; nothing during play.</summary>
    public void SetDirty() { }

    /// <summary>Authoring-tool hook; nothing during play.</summary>
    public void SetToEnable() { }
}

/// <summary>A buff's presentation record (a lasting status effect on a unit).</summary>
public class BuffEditCfg : Component
{
    /// <summary>
    /// The label for position in SectionLabels counts these from 1 to 4, while the stored values
    /// run from 0 to 3: Foot is 1 in the label and 0 here.
    /// </summary>
    public enum PositionType { Foot = 0, Body = 1, Head = 2, FieldCenter = 3 }

    public enum TriggerType { Default = 0, UnAttack = 1 }

    [Serializable]
    public struct RelativeEff
    {
        public string bonePath;
        [ObjectToPath(typeof(SceneObject))] public string path;
    }

    public string buffId = "";
    [ObjectToPath(typeof(SceneObject))] public string path = "";
    public float scaleRate = 1f;
    public PositionType position = PositionType.Foot;
    public RelativeEff[] rRelativeEffArr = [];
    public bool bGet;
    public bool bLoop;
    public bool bOver;
    public bool bTriggerStart;
    public TriggerType m_triggerType = TriggerType.Default;

    /// <summary>
    /// Keys come from nameof, so they follow a renamed field. Not every field has a label (path and
    /// scaleRate have none here, nor has rBoneEffList in the skill's table), so a lookup by field
    /// name must allow for a missing key.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> SectionLabels = new Dictionary<string, string>
    {
        [nameof(buffId)] = "输入BUFFID",
        [nameof(position)] = "描述信息:1脚 2身 3头 4战场中心",
        [nameof(rRelativeEffArr)] = "专属BUFF需要绑定对应骨骼",
        [nameof(bGet)] = "获得",
        [nameof(bLoop)] = "循环",
        [nameof(bOver)] = "结束",
        [nameof(bTriggerStart)] = "触发",
        [nameof(m_triggerType)] = "触发类型",
    };

    /// <summary>
    /// Uses the skill record's helper, so an array read from this field earlier does not grow with
    /// the add.
    /// </summary>
    public void AddRelativeEffect(RelativeEff e) => rRelativeEffArr = FightSkCfg.Appended(rRelativeEffArr, e);

    public void ClearRelativeEffect() => rRelativeEffArr = [];
}
