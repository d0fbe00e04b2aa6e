/*
 * Plays the shipped battle scene with its Lua module ticking under the frame driver, and judges it
 * mainly by the event log that the module keeps. Both tests load the scene, wait until the module
 * appears in package.loaded and then keep the Lua manager for queries and for closing. One lets
 * the fight run to its end and checks the order of events, the pooled damage numbers and the final
 * stage. The other opens the fight through the demo menu, leaves halfway and checks that the log
 * stops growing.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Fight;

/// <summary>The shipped battle demo (scene and Lua module) fought headless to its victory.</summary>
[Collection(EngineCollection.Name)]
public sealed class BattleDemoTests : IDisposable
{
    readonly BootFixture _f = new(DemoContent.RepoContent);
    /// <summary>
    /// Stays null until a test has found the manager, so Dispose can also run after a failure
    /// during loading.
    /// </summary>
    LuaManager? _lua;

    public void Dispose()
    {
        _lua?.Close();
        _f.Dispose();
    }

    [Fact]
    public void The_demo_fight_runs_to_victory_and_its_event_log_holds_together()
    {
        Screen.SetSize(1280, 720);
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/BattleDemo.scene"));
        _f.Driver.TickUntil(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } l
            && Equals(l.DoString("return package.loaded.BattleDemo ~= nil")[0], true), 300);
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var stage = SceneObject.Find("BattleStage")!.GetComponent<BattleDemoStage>()!;
        var labelsSeen = new HashSet<SceneObject>();
        int maxShown = 0;
        // The condition runs once per tick and doubles as a sampler: it counts the number labels
        // on the stage before asking Lua whether the fight is done. Only names with the clone
        // suffix count, which leaves out other objects carrying the same component.
        _f.Driver.TickUntil(() =>
        {
            int shown = 0;
            foreach (var t in stage.numbers!.transform.GetComponentsInChildren<FightNumAnim>())
            {
                if (t.sceneObject.name.EndsWith(FightNumMgr.CloneSuffix)) { labelsSeen.Add(t.sceneObject); shown++; }
            }
            maxShown = Math.Max(maxShown, shown);
            return Equals(_lua.DoString("return package.loaded.BattleDemo.done")[0], true);
        }, 3000);

        // the log, checked on the Lua side: every hit follows its projectile, every hit shows its number,
        // the three red units die once each, and the fight ends with blue's victory
        var r = _lua.DoString("""
            local log = require("BattleDemo").log
            local fired, hits, nums, deaths, markers = {}, 0, 0, {}, 0
            local lastHit
            for i, e in ipairs(log) do
              local kind, rest = e:match("^(%a+):(.*)$")
              if kind == "fire" then fired[#fired + 1] = rest:match("^(.-):")
              elseif kind == "hit" then
                hits = hits + 1
                local pair, dmg = rest:match("^(.-):(%d+)$")
                assert(fired[hits] == pair, "hit " .. hits .. " " .. pair .. " without its projectile")
                assert(log[i + 1] == "num:" .. dmg or log[i + 1] == "num:," .. dmg, "hit " .. dmg .. " then " .. tostring(log[i + 1]))
              elseif kind == "num" then nums = nums + 1
              elseif kind == "death" then assert(not deaths[rest], rest .. " died twice") deaths[rest] = true
              elseif kind == "marker" then markers = markers + 1 end
            end
            assert(log[#log] == "victory:L", log[#log])
            assert(deaths.unit_R0 and deaths.unit_R1 and deaths.unit_R2 and not deaths.unit_L0, "deaths")
            return hits, nums, markers, #fired
            """);
        // Lua numbers arrive as boxed doubles, and unboxing them to another type would throw. The
        // script has already matched the nth hit with the nth projectile, so it would have failed
        // on a hit that came too early.
        double hits = (double)r[0]!, nums = (double)r[1]!, markers = (double)r[2]!, fired = (double)r[3]!;
        // Equal counts add the other direction: no projectile was fired without landing.
        Assert.Equal(hits, fired);
        // Each hit is followed by its own number entry, so there are at least as many; numbers
        // without a hit may add to them.
        Assert.True(nums >= hits);
        Assert.True(markers >= hits * 2);
        Assert.True(hits >= 6);
        Assert.True(stage.victory!.activeSelf);
        // The set holds distinct objects, so a label reused for many hits counts once. With six or
        // more hits, a limit of four proves the reuse.
        Assert.Equal("胜利！", stage.victoryText!.text);
        // floating numbers were reused from their pools, never more at once than the fight needs
        Assert.InRange(labelsSeen.Count, 1, 4);
        Assert.True(maxShown >= 1);
        _f.Driver.Tick(150); // the last death is still dissolving when the victory shows
        // the dead units dissolved away; the winners' bars show their health
        for (int i = 3; i < 6; i++) Assert.False(stage.units[i].activeSelf);
        // Slots 0 to 2 are the winning side and 3 to 5 the fallen one. The lower bound of 0.01
        // also requires that none of the three winners ended with an empty bar.
        Assert.All(stage.bars.Take(3), b => Assert.InRange(b.image!.fillAmount, 0.01f, 1f));
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_menu_entry_opens_the_fight_and_leaving_stops_it()
    {
        Screen.SetSize(1280, 720);
        SceneManager.LoadScene("Assets/Scenes/BattleDemo.scene");
        _f.Driver.TickUntil(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } l
            && Equals(l.DoString("return package.loaded.BattleDemo ~= nil")[0], true), 300);
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

        // Single throws when the menu lists the scene twice or not at all, so this line also
        // checks the entry's uniqueness.
        var entry = DemoMenu.ReadEntries().Single(e => e.scene == "Assets/Scenes/BattleDemo.scene");
        Assert.Equal("战斗演示", entry.title);
        DemoMenu.Open(entry);
        _f.Driver.Tick(120);
        var r = _lua.DoString("local d = package.loaded.BattleDemo return d.gen, #d.log, d.done");
        Assert.True((double)r[1]! > 0);
        // Expects false and not nil: the fight has started, has logged events and is still
        // undecided after 120 ticks.
        Assert.Equal(false, r[2]);
        DemoMenu.Back();
        _f.Driver.Tick(2);
        // The module's table stays in package.loaded after leaving, so its log can still be
        // counted. The count is taken two ticks after Back, and 300 further ticks must not change
        // it.
        var n = (double)_lua.DoString("return #package.loaded.BattleDemo.log")[0]!;
        _f.Driver.Tick(300);
        Assert.Equal(n, (double)_lua.DoString("return #package.loaded.BattleDemo.log")[0]!); // nothing runs after Close
        Assert.Null(SceneObject.Find("BattleStage"));
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level >= LogLevel.Error);
    }
}
