/*
 * Pins down the data containers that describe skills and buffs: their default values, the numbers
 * behind their enums and the way their lists grow. The lists are plain arrays, and appending
 * replaces the array instead of changing it, so code that took one earlier keeps a stable
 * snapshot. Clearing follows the same rule and touches only the lists. The fixture supplies the
 * engine and the log in which a refused value must appear.
 */
using FightE;
using Vantor.Engine;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Fight;

[Collection(EngineCollection.Name)]
public sealed class FightConfigTests : IDisposable
{
    readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The enum numbers are part of the contract, since a release type can be set from a plain
    /// integer; reordering members would change what existing numbers mean.
    /// </summary>
    [Fact]
    public void Defaults_and_enum_values_are_the_authored_ones()
    {
        var c = new SceneObject("skill").AddComponent<FightSkCfg>();
        Assert.Equal(FightSkCfg.ReleaseType.Stand, c.rType);
        Assert.Equal(15, c.overDelayFrames);
        Assert.Equal(19, c.deltaFrames);
        Assert.Equal(0, c.standDeltaStartFrame);
        Assert.Empty(c.rShakeList);
        Assert.False(c.bPreTimeline);
        Assert.Equal(7, (int)FightSkCfg.ReleaseType.OnlyEffect);
        Assert.Equal(3, (int)FightSkCfg.FShakeType.All);
        Assert.Equal(6, (int)FightSkCfg.BulletType.TargetCenter);
        Assert.Equal(1, (int)FightSkCfg.MoveType.Flash);
        Assert.Equal("子弹", FightSkCfg.SectionLabels[nameof(FightSkCfg.rBulletList)]);
        var b = new SceneObject("buff").AddComponent<BuffEditCfg>();
        Assert.Equal(1f, b.scaleRate);
        Assert.Equal(BuffEditCfg.PositionType.Foot, b.position);
        Assert.Equal(BuffEditCfg.TriggerType.Default, b.m_triggerType);
        Assert.Equal(3, (int)BuffEditCfg.PositionType.FieldCenter);
        Assert.Equal("", b.buffId);
    }

    [Fact]
    public void Appending_builds_a_new_array_so_earlier_holders_keep_theirs()
    {
        var c = new SceneObject("skill").AddComponent<FightSkCfg>();
        var shake = new FightSkCfg.Shake { frame = 3, shakeFrames = 15 };
        c.AddShake(shake);
        var held = c.rShakeList;
        // Changing the local value must not reach the stored entry, so the first stays 3 and the
        // second becomes 9, while the array held from before keeps its single item.
        shake.frame = 9; // a copy was stored
        c.AddShake(shake);
        Assert.Single(held);
        Assert.Equal(3, held[0].frame);
        Assert.Equal(new[] { 3, 9 }, c.rShakeList.Select(s => s.frame));
        Assert.NotSame(held, c.rShakeList);

        // Setting a whole list stores the caller's array itself, without a copy. The next append
        // must then build a new one, or the caller's array would be affected.
        var given = new[] { new FightSkCfg.SBodyEffect { path = "a" } };
        c.SetLuaBodyEffect(given);
        Assert.Same(given, c.rBodyEffList);
        c.AddBodyEffect(new FightSkCfg.SBodyEffect { path = "b" });
        Assert.Single(given);
        Assert.Equal(2, c.rBodyEffList.Length);

        var buff = new SceneObject("buff").AddComponent<BuffEditCfg>();
        buff.AddRelativeEffect(new BuffEditCfg.RelativeEff { bonePath = "Bip/Head" });
        var keep = buff.rRelativeEffArr;
        buff.AddRelativeEffect(new BuffEditCfg.RelativeEff { bonePath = "Bip/Hand" });
        // Clearing swaps in an empty array, so the one taken before the second append still has
        // its one entry.
        buff.ClearRelativeEffect();
        Assert.Single(keep);
        Assert.Empty(buff.rRelativeEffArr);
    }

    [Fact]
    public void ClearAll_empties_the_thirteen_lists_and_keeps_the_rest()
    {
        var c = new SceneObject("skill").AddComponent<FightSkCfg>();
        // These two settings get non-default values first, so that their survival can be told
        // apart from a reset.
        c.rTimelineExtraSetting = new FightSkCfg.TimelineExtraSetting { bAOE = true, monTeamShowType = 2 };
        c.rFightCameraParam = new FightSkCfg.FightCameraParam { backFrame = 7 };
        // One default entry goes into each of the thirteen lists; without that, an emptied list
        // could not be told from one never filled.
        c.AddBodyEffect(default); c.AddBoneEffect(default); c.AddGroundEffect(default); c.AddShake(default);
        c.AddSound(default); c.AddMove(default); c.AddHurt(default); c.AddBullet(default); c.AddSideHurt(default);
        c.AddTextShow(default); c.AddTimelineSet(default); c.AddActTimeScale(default); c.AddSpecialSet(default);
        c.ClearAll();
        Assert.All(new Array[] { c.rBodyEffList, c.rBoneEffList, c.rGroundEffList, c.rShakeList, c.rSoundList, c.rMoveList,
            c.rHurtList, c.rBulletList, c.rSideHurtList, c.rTextShowList, c.rTimelineSetList, c.rActTimeScaleList, c.rSpecialSetList },
            a => Assert.Empty(a));
        Assert.Equal(15, c.overDelayFrames);
        Assert.Equal(19, c.deltaFrames);
        Assert.True(c.rTimelineExtraSetting.bAOE);
        Assert.Equal(7, c.rFightCameraParam.backFrame);
    }

    /// <summary>
    /// An unknown number must leave the earlier choice alone. The type is first set to 5, Timeline,
    /// because a fallback to the default, Stand, would otherwise look the same as a refusal.
    /// </summary>
    [Fact]
    public void An_out_of_range_release_type_is_refused_with_a_warning()
    {
        var c = new SceneObject("skill").AddComponent<FightSkCfg>();
        c.SetLuaReleaseType(5);
        Assert.Equal(FightSkCfg.ReleaseType.Timeline, c.rType);
        c.SetLuaReleaseType(42);
        Assert.Equal(FightSkCfg.ReleaseType.Timeline, c.rType);
        Assert.True(_f.Log.Sink.Contains("release type 42", LogLevel.Warning));
    }
}
