/*
 * Exercises the components that animate, tint, dissolve and shake battle units and the camera,
 * along with game speed, scenery hiding, effect clean-up and the debug grid. Tests build small
 * object trees with Unit(), Tree() or by hand, add the component, call it directly, by SendMessage
 * or from Lua, and let the fixture's driver advance time. TickSeconds(0.02f) serves the fixed-step
 * effects and Tick() those counted in frames, 60 to the second. Lua is started only by tests that
 * call Lua(), and Dispose closes it before the fixture. Time scale and the GameTimeScale factors
 * are static, so tests that change them set them back.
 */
using System.Numerics;
using FightE;
using Vantor.Engine;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Fight;

/// <summary>Battle model control at the fixed step 0.02 and 60 frames per second.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModelControlTests : IDisposable
{
    readonly BootFixture _f = new();
    /// <summary>
    /// Stays null until a test calls Lua(); Dispose relies on that to skip closing.
    /// </summary>
    LuaManager? _lua;

    public void Dispose()
    {
        // Lua is closed while the fixture still stands, since the manager was set up on assets the
        // fixture provided.
        _lua?.Close();
        _f.Dispose();
    }

    /// <summary>
    /// Starts Lua on first use and returns the same manager afterwards. The script file is written
    /// before the assets are initialised, and the resource manager is added before the Lua one;
    /// keep that order when extending the set-up.
    /// </summary>
    LuaManager Lua()
    {
        if (_lua is not null) return _lua;
        // An empty Main is enough here: the behaviour under test comes from the snippets passed to
        // DoString.
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        return _lua;
    }

    /// <summary>A unit root → "model" → "mesh" → "CHR_body" (skinned, two materials, one with rim values).</summary>
    static (SceneObject root, Material[] mats) Unit(string name = "unit")
    {
        var root = new SceneObject(name);
        var model = new SceneObject("model");
        model.transform.SetParent(root.transform, false);
        var mesh = new SceneObject("mesh");
        mesh.transform.SetParent(model.transform, false);
        var body = new SceneObject("CHR_body");
        body.transform.SetParent(mesh.transform, false);
        var r = body.AddComponent<SkinnedMeshRenderer>();
        var rimMat = new Material("Vantor/Character") { name = "skin" };
        // These three rim values are what the flash and highlight tests expect back once an effect
        // ends.
        rimMat.SetColor("_RimColor", new Color(0.1f, 0.2f, 0.3f, 1f));
        rimMat.SetVector("_RimLimit", new Vector4(1, 2, 3, 4));
        rimMat.SetFloat("_RimRange", 0.5f);
        // The second material has no rim values, which lets a test check that a flash does not add
        // them.
        r.sharedMaterials = [rimMat, new Material("Vantor/Character") { name = "plain" }];
        return (root, r.materials);
    }

    [Fact]
    public void Markers_reach_OnEvent_with_their_names_and_values_even_at_time_scale_zero()
    {
        var lua = Lua();
        // OnEvent records name=value, or the bare name when no value came. A leading "?" would
        // show that the function was called with a self other than Unit.
        lua.DoString("""
            got = {}
            Unit = {}
            function Unit:OnEvent(name, v) got[#got + 1] = (self == Unit and "" or "?") .. name .. (v ~= nil and ("=" .. tostring(v)) or "") end
            """);
        var go = new SceneObject("hero");
        var anim = go.AddComponent<Animator>();
        var ev = go.AddComponent<ModelAnimEvent>();
        // The component is published as a global so that Lua itself can pass its table in, as a
        // game script would.
        lua.State!.SetGlobal("ev", ev);
        lua.DoString("ev:SetTable(Unit)");
        // Time stands still from here to the check, so forwarding must not depend on scaled time.
        // The scale is static and is put back to 1 afterwards.
        Time.timeScale = 0;
        go.SendMessage("AttackEffect", "fx_01");
        go.SendMessage("Shake", 2);
        go.SendMessage("MoveOn", 0.5f);
        go.SendMessage("UnatkOver");
        go.SendMessage("AttackOver");
        _f.Driver.Tick();
        // The joined string checks order as well as content: events arrive in the order sent, and
        // UnatkOver and AttackOver carry no value.
        Assert.Equal("AttackEffect=fx_01,Shake=2,MoveOn=0.5,UnatkOver,AttackOver", (string)lua.DoString("return table.concat(got, ',')")[0]!);
        Time.timeScale = 1;

        // without a table nothing is forwarded, but the end of a hit still clears "UnderAtk"
        var c = new AnimatorController();
        // The parameter starts as true, so the later false can only come from UnatkOver;
        // AttackEffect in between must leave it set.
        c.parameters.Add(new AnimatorControllerParameter { name = "UnderAtk", type = AnimatorControllerParameterType.Bool, defaultBool = true });
        var bare = new SceneObject("bare");
        var a2 = bare.AddComponent<Animator>();
        a2.runtimeAnimatorController = c;
        var e2 = bare.AddComponent<ModelAnimEvent>();
        e2.AttackEffect("x");
        Assert.True(a2.GetBool("UnderAtk"));
        e2.UnatkOver();
        Assert.False(a2.GetBool("UnderAtk"));
        Assert.NotNull(anim);
    }

    /// <summary>
    /// Makes one state per pair, in the given order, with a clip one second long. The order counts,
    /// because a test compares the clips of all states as a sequence.
    /// </summary>
    static AnimatorController Controller(params (string state, string clip)[] states)
    {
        var c = new AnimatorController { name = "hero" };
        foreach (var (s, clip) in states) c.states.Add(new AnimatorState { name = s, motion = new AnimationClip { name = clip, length = 1 } });
        return c;
    }

    [Fact]
    public void Idle_and_slot_clips_go_through_one_overriding_controller_and_the_shared_one_is_untouched()
    {
        // This controller is given to both the hero and the unit below, so a change written into
        // it would leak from one to the other.
        var shared = Controller(("Idle", "Idle_bf01"), ("Attack", "atk"), ("UnAttack", "hit"), ("Dead", "die"));
        var go = new SceneObject("hero");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = shared;
        var ev = go.AddComponent<ModelAnimEvent>();
        var newIdle = new AnimationClip { name = "buffIdle", length = 1 };
        var oldIdle = new AnimationClip { name = "idle", length = 1 };
        ev.m_newIdleClip = newIdle;
        ev.m_defaultClip = oldIdle;
        // The argument is the state name. The clip replaced is the one that state plays,
        // Idle_bf01, and overrides are looked up by that clip's name.
        ev.ChangeIdle("Idle");
        var first = anim.runtimeAnimatorController!;
        Assert.NotSame(shared, first);
        Assert.True(ev.m_bOverride);
        Assert.Same(newIdle, ClipOverrides.Get(first, "Idle_bf01"));
        // The replacement lives in the override only; the shared state still points at its own
        // clip.
        Assert.Equal("Idle_bf01", shared.states[0].motion!.name);
        ev.ChangeIdle("Idle");
        // A second change reuses the overriding controller instead of wrapping it in another.
        Assert.Same(first, anim.runtimeAnimatorController);
        ev.RecoverIdle("Idle");
        // Recovering installs m_defaultClip and does not fall back to the shared controller's
        // Idle_bf01.
        Assert.Same(oldIdle, ClipOverrides.Get(first, "Idle_bf01"));

        var root = new SceneObject("unit");
        var model = new SceneObject("model");
        model.transform.SetParent(root.transform, false);
        var ma = model.AddComponent<Animator>();
        ma.runtimeAnimatorController = shared;
        var mm = root.AddComponent<ModelManager>();
        mm.bnAnim = new AnimationClip { name = "bn" };
        mm.ba01Anim = new AnimationClip { name = "ba01" };
        mm.bd01Anim = new AnimationClip { name = "bd01" };
        mm.bd02Anim = new AnimationClip { name = "bd02" };
        // Called after the four clips and the child's controller are set, because it builds the
        // overrides from them. The manager sits on the root and the animator on the child named
        // "model".
        mm.InitAnimComp();
        var c = ma.runtimeAnimatorController!;
        // Walks the base controller's states in order and resolves their clips through the
        // override: Idle gives bn, Attack ba01, UnAttack bd01 and Dead bd02.
        Assert.Equal(new[] { "bn", "ba01", "bd01", "bd02" }, c.baseController!.states.Select(s => c.Resolve(s.motion)!.name));
        Assert.Equal(3, mm.animDic.Count);
        mm.PlayAnim("Dead");
        Assert.Equal("Dead", ma.GetCurrentAnimatorStateInfo(0).name);

        var noModel = new SceneObject("empty").AddComponent<ModelManager>();
        // Without a "model" child the call must return normally and leave only a warning in the
        // log.
        noModel.InitAnimComp();
        Assert.True(_f.Log.Sink.Contains("the unit is skipped", LogLevel.Warning));
    }

    [Fact]
    public void Dissolve_waits_half_a_second_then_runs_at_the_fixed_step_and_calls_Lua_at_the_end()
    {
        var lua = Lua();
        // The counter rises only when the callback receives the very table given to SetMyTable, so
        // one check covers both the call and its argument.
        lua.DoString("dissolved = 0 Unit = {} function onDissolved(t) if t == Unit then dissolved = dissolved + 1 end end");
        var (root, _) = Unit();
        var mat = root.AddComponent<FightMatFunc>();
        lua.State!.SetGlobal("m", mat);
        lua.DoString("m:SetMyLuaFunc(onDissolved) m:SetMyTable(Unit)");
        Assert.Equal(2, mat.matArr.Length);
        mat.StartPlayDissolveCo();
        // 24 steps of 0.02 are 0.48 s, just short of the half second.
        for (int i = 0; i < 24; i++) _f.Driver.TickSeconds(0.02f);
        Assert.False(mat.bDPlaying); // 0.48 s
        // Two more steps reach 0.52 s; the second leaves room for rounding and for the wait ending
        // one step late.
        _f.Driver.TickSeconds(0.02f);
        _f.Driver.TickSeconds(0.02f);
        Assert.True(mat.bDPlaying);
        Assert.All(mat.matArr, m => Assert.True(m.IsKeywordEnabled("_EnableDissolve")));
        // run to about half way
        while (mat.matArr[0].GetFloat("_DissolveFactor") < 0.5f) _f.Driver.TickSeconds(0.02f);
        // The loop watches the first material, this reads the second: both must advance together.
        // The range allows for one step past 0.5.
        Assert.InRange(mat.matArr[1].GetFloat("_DissolveFactor"), 0.5f, 0.52f);
        _f.Driver.TickUntil(() => !mat.bDPlaying, 200);
        Assert.All(mat.matArr, m => Assert.False(m.IsKeywordEnabled("_EnableDissolve")));
        // The factor goes back to 0 along with the keyword, so the materials do not stay
        // dissolved.
        Assert.Equal(0f, mat.matArr[0].GetFloat("_DissolveFactor"));
        // Lua numbers come back as doubles, hence 1.0; the callback has run exactly once.
        Assert.Equal(1.0, lua.DoString("return dissolved")[0]);
    }

    [Fact]
    public void Rim_flash_restores_the_saved_values_or_the_formation_highlight_it_interrupted()
    {
        var (root, _) = Unit();
        var mat = root.AddComponent<FightMatFunc>();
        var skin = mat.matArr[0];
        Assert.False(mat.matArr[1].HasProperty("_RimColor"));
        // True selects the critical colour, false the ordinary hit colour used further down. Both
        // apply within the call, before any tick.
        mat.StartPlayUnAtkRim(true);
        Assert.Equal(FightMatFunc.CriticalRim, skin.GetColor("_RimColor"));
        Assert.Equal(new Vector4(3, 3, 3, 3), skin.GetVector("_RimLimit"));
        Assert.False(mat.matArr[1].HasProperty("_RimColor")); // only materials with a rim get one
        int steps = 0;
        while (mat.bRPlaying) { _f.Driver.TickSeconds(0.02f); steps++; }
        // 0.3 s divided by 0.02 is 15 steps, with one more allowed for float rounding.
        Assert.InRange(steps, 15, 16); // 0.3 s
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), skin.GetColor("_RimColor"));
        Assert.Equal(0.5f, skin.GetFloat("_RimRange"));

        mat.SetFormationChosen(true);
        // The flash starts over a highlight, so its end must return to the highlight. The saved
        // original values have to survive both, because switching the highlight off brings them
        // back.
        mat.StartPlayUnAtkRim(false);
        Assert.Equal(FightMatFunc.HitRim, skin.GetColor("_RimColor"));
        _f.Driver.TickUntil(() => !mat.bRPlaying, 100);
        Assert.Equal(FightMatFunc.FormationRim, skin.GetColor("_RimColor"));
        mat.SetFormationChosen(false);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), skin.GetColor("_RimColor"));
    }

    [Fact]
    public void Dissolve_steps_before_the_rim_within_one_fixed_step()
    {
        var lua = Lua();
        var (root, _) = Unit();
        var mat = root.AddComponent<FightMatFunc>();
        lua.State!.SetGlobal("m", mat);
        // the dissolve's end looks at the rim: in the same step the flash has not been reset yet
        lua.DoString("""
            seen = nil
            m:SetMyLuaFunc(function() seen = m.bRPlaying end)
            """);
        // Both effects last one step, so the single tick below ends them together and their order
        // becomes visible.
        mat.playDTm = 0.02f;
        mat.playRTm = 0.02f;
        // Opens the dissolve and sets the flag by hand, which avoids the half-second wait of
        // StartPlayDissolveCo.
        mat.OpenDissolve();
        mat.bDPlaying = true;
        mat.StartPlayUnAtkRim(false);
        _f.Driver.TickSeconds(0.02f);
        Assert.False(mat.bDPlaying);
        Assert.False(mat.bRPlaying);
        Assert.Equal(true, lua.DoString("return seen")[0]); // the flash was still running when the dissolve ended
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), mat.matArr[0].GetColor("_RimColor")); // and after it, reset
        Assert.False(mat.matArr[0].IsKeywordEnabled("_EnableDissolve"));
    }

    [Fact]
    public void Mesh_search_cases_and_models_without_materials_do_nothing()
    {
        // (tree, expected node name or null); children in brackets
        var cases = new (Func<SceneObject> build, string? found)[]
        {
            (() => Tree("u", Tree("a", Tree("CHR_x"))), "CHR_x"),
            (() => Tree("u", Tree("body_mesh", Tree("first"), Tree("CHR_second"))), "first"),
            (() => Tree("u", Tree("mesh")), "mesh"),
            (() => Tree("u", Tree("a"), Tree("b", Tree("CHR_b"))), "CHR_b"),
            (() => Tree("u", Tree("a"), Tree("b")), null),
        };
        // The rows above pin the search: a CHR_ node one level below a child is found, also under
        // a later child; a node with "mesh" in its name yields its first child even when a CHR_
        // node follows, or itself when it has none; otherwise the result is null.
        foreach (var (build, found) in cases)
        {
            var root = build();
            var m = root.AddComponent<FightMatFunc>();
            Assert.Equal(found, m.meshObj?.name);
            Assert.Empty(m.matArr); // none of these nodes carries a renderer
            // With an empty material array the calls from here on must pass without throwing,
            // including those on the second component.
            m.StartPlayUnAtkRim(true);
            m.SetDissolve(0.5f);
            m.SetRim(Color.red, Vector4.One, 1);
            m.StartPlayDissolveCo();
            var fx = root.AddComponent<FModelEffectCtrol>();
            fx.SetMaskShow();
            fx.SetDarkCoverShow(true);
            _f.Driver.Tick(3);
            // Three frames are 0.05 s, so the dissolve's half-second wait is still pending when
            // the tree is destroyed; that too must not log an error.
            EngineObject.DestroyImmediate(root);
        }
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Nested calls build the children first and attach them in argument order, which the mesh
    /// search cases depend on.
    /// </summary>
    static SceneObject Tree(string name, params SceneObject[] children)
    {
        var o = new SceneObject(name);
        foreach (var c in children) c.transform.SetParent(o.transform, false);
        return o;
    }

    [Fact]
    public void Mask_and_dark_cover_keywords_and_their_removal_on_destroy()
    {
        var (root, _) = Unit();
        var fx = root.AddComponent<FModelEffectCtrol>();
        fx.SetMaskShow();
        fx.SetDarkCoverShow(true);
        Assert.All(fx.matArr, m => Assert.True(m.IsKeywordEnabled("_EnableMask") && m.IsKeywordEnabled("_EnableDarkCover")));
        fx.SetDarkCoverShow(false);
        Assert.All(fx.matArr, m => Assert.False(m.IsKeywordEnabled("_EnableDarkCover")));
        // Keeps the array before the root is destroyed, so the materials can still be inspected
        // afterwards. Dark cover is already off by then, leaving the mask as the keyword that
        // destruction must clear.
        var mats = fx.matArr;
        EngineObject.DestroyImmediate(root);
        Assert.All(mats, m => Assert.False(m.IsKeywordEnabled("_EnableMask")));
    }

    [Fact]
    public void Hit_tint_lasts_three_tenths_of_game_time_and_a_repeated_hit_restarts_it()
    {
        var go = new SceneObject("flat");
        var r = go.AddComponent<MeshRenderer>();
        var shared = new Material("Vantor/Character");
        r.sharedMaterial = shared;
        var tool = go.AddComponent<FightRoleTool>();
        tool.ChangeUnatkColor();
        // The tint goes to the renderer's own material; the shared one must not even gain the
        // property, or other users of it would be coloured too.
        Assert.Equal(FightRoleTool.HitTint, r.material!.GetColor("_AddColor"));
        Assert.False(shared.HasProperty("_AddColor"));
        _f.Driver.Tick(12); // 0.2 s
        tool.ChangeUnatkColor();
        _f.Driver.Tick(12); // 0.4 s after the first hit, 0.2 s after the second
        Assert.Equal(FightRoleTool.HitTint, r.material!.GetColor("_AddColor"));
        // Twenty frames after the second hit are 0.33 s, past the 0.3 s limit.
        _f.Driver.Tick(8);
        Assert.Equal(new Color(0, 0, 0, 0), r.material!.GetColor("_AddColor"));
    }

    [Fact]
    public void Animator_shakes_end_by_their_markers()
    {
        var c = new AnimatorController();
        for (int i = 1; i <= 4; i++) c.parameters.Add(new AnimatorControllerParameter { name = "ToShake" + i, type = AnimatorControllerParameterType.Bool });
        var go = new SceneObject("rig");
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        go.AddComponent<FightShake>();
        for (int i = 1; i <= 4; i++)
        {
            // The flag is set by hand and cleared by the matching message, with no tick between,
            // so the handler acts at once.
            a.SetBool("ToShake" + i, true);
            go.SendMessage($"Shake{i}Over");
            Assert.False(a.GetBool("ToShake" + i));
        }
    }

    [Fact]
    public void Camera_shake_alternates_lasts_its_frames_and_overlapping_shakes_end_at_the_first_rest()
    {
        var cam = new SceneObject("cam");
        cam.transform.localPosition = new Vector3(0, 5, -10);
        var shake = cam.AddComponent<CameraShake>();
        _f.Driver.Tick();
        // The amplitudes are random, so the seed is fixed; the same seed is set again below to
        // compare positions.
        GameRandom.InitState(7);
        // Shake frames count 30 to the second: 15 last 0.5 s, which is 30 driver frames. Speed 60
        // flips the side on each frame at this rate, and start direction 1 makes the first offset
        // positive.
        shake.DoShake(new FightSkCfg.Shake { fShakeType = FightSkCfg.FShakeType.DX, shakeFrames = 15, shakeAmount = 1, shakeSpeed = 60, shakeStartDir = 1 });
        var xs = new List<float>();
        int frames = 0;
        while (shake.bShaking && frames < 100)
        {
            // Read before the tick, so the first sample is the offset DoShake applied itself.
            xs.Add(cam.transform.localPosition.X);
            Assert.Equal(5f, cam.transform.localPosition.Y);
            _f.Driver.Tick();
            frames++;
        }
        Assert.InRange(frames, 30, 31); // 0.5 s at 60 frames per second
        Assert.True(xs[0] > 0);
        for (int i = 0; i < 6; i++) Assert.True(i % 2 == 0 ? xs[i] > 0 : xs[i] < 0, $"step {i}: {xs[i]}");
        Assert.Equal(new Vector3(0, 5, -10), cam.transform.localPosition);

        // the same seed gives the same positions
        GameRandom.InitState(7);
        shake.DoShake(new FightSkCfg.Shake { fShakeType = FightSkCfg.FShakeType.DX, shakeFrames = 15, shakeAmount = 1, shakeSpeed = 60, shakeStartDir = 1 });
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(xs[i], cam.transform.localPosition.X);
            _f.Driver.Tick();
        }
        // a second shake while the first runs
        shake.DoShake(new FightSkCfg.Shake { fShakeType = FightSkCfg.FShakeType.All, shakeFrames = 30, shakeAmount = 2, shakeSpeed = 30 });
        // The second shake starts while the camera is displaced. It must return to the rest
        // position known before the first shake; taking the current position as rest would leave
        // the camera off for good.
        _f.Driver.TickUntil(() => !shake.bShaking, 200);
        Assert.Equal(new Vector3(0, 5, -10), cam.transform.localPosition);

        // out-of-range records are refused and leave the view alone
        foreach (var bad in new[]
        {
            new FightSkCfg.Shake { fShakeType = (FightSkCfg.FShakeType)9, shakeFrames = 10, shakeAmount = 1, shakeSpeed = 10 },
            new FightSkCfg.Shake { shakeFrames = 10, shakeAmount = float.NaN, shakeSpeed = 10 },
            new FightSkCfg.Shake { shakeFrames = 10, shakeAmount = 1, shakeSpeed = float.PositiveInfinity },
        })
        {
            // The records hold an undefined shake type, a NaN amount and an infinite speed. NaN or
            // infinity reaching the position would spoil the view lastingly.
            shake.DoShake(bad);
            Assert.False(shake.bShaking);
        }
        shake.DoShake(new FightSkCfg.Shake { shakeFrames = -5, shakeAmount = 1, shakeSpeed = 10 });
        _f.Driver.Tick(2);
        Assert.False(shake.bShaking); // a negative length ends at once
        Assert.Equal(new Vector3(0, 5, -10), cam.transform.localPosition);

        shake.DoShake(new FightSkCfg.Shake { fShakeType = FightSkCfg.FShakeType.DY, shakeFrames = 300, shakeAmount = 1, shakeSpeed = 60 });
        _f.Driver.Tick(3);
        // At 30 per second, 300 frames would last 10 s, so the return within two frames is due to
        // StopShake alone.
        shake.StopShake();
        _f.Driver.Tick(2);
        Assert.Equal(new Vector3(0, 5, -10), cam.transform.localPosition);
    }

    [Fact]
    public void Lua_builds_a_shake_record_and_hands_it_to_the_camera()
    {
        var lua = Lua();
        var shake = new SceneObject("cam").AddComponent<CameraShake>();
        lua.State!.SetGlobal("cs", shake);
        // Covers the Lua side: creating the nested type, writing its enum, number and bool fields,
        // and reading them back.
        var r = lua.DoString("""
            local s = FightE.FightSkCfg.Shake.New()
            s.fShakeType = FightE.FightSkCfg.FShakeType.DY
            s.shakeFrames = 9
            s.shakeAmount = 0.5
            s.shakeSpeed = 20
            s.shakeStartDir = -1
            s.bInArr = true
            s.frame = 4
            cs:DoShake(s)
            return s.shakeFrames, s.frame, FightE.FightSkCfg.FShakeType.All
            """);
        // Numbers and the enum value All reach C# as doubles, hence 3.0 for an enum member.
        Assert.Equal(new object?[] { 9.0, 4.0, 3.0 }, r);
        Assert.Equal(FightSkCfg.FShakeType.DY, shake.shakeType);
        Assert.Equal(9, shake.ShakeFrames);
        Assert.Equal(0.5f, shake.ShakeAmount);
        Assert.Equal(20f, shake.ShakeSpeed);
        // A negative start direction must survive the way from Lua to the component.
        Assert.Equal(-1, shake.ShakeStartDir);
        Assert.True(shake.bShaking);
    }

    [Fact]
    public void Game_speed_is_the_product_of_the_factors()
    {
        var cases = new (float g, float l, float fight, float fightGlobal, float expected)[]
        {
            (2f, 0.5f, 1f, 1f, 1f), (1f, 1f, 0.5f, 1f, 0.5f), (2f, 1f, 1.5f, 2f, 6f), (1f, 0f, 1f, 1f, 0f),
        };
        var fts = new SceneObject("fight").AddComponent<FightTimeScale>();
        foreach (var (g, l, fight, fightGlobal, expected) in cases)
        {
            GameTimeScale.SetGTimeScale(g);
            GameTimeScale.SetLTimeScale(l);
            // This getter covers the first two factors only; the fight factors join in
            // Time.timeScale, which is read after a tick. For example 2 * 1 * 1.5 * 2 = 6, and a
            // single 0 stops time.
            Assert.Equal(g * l, GameTimeScale.GetCurTimeScale());
            fts.SetTimeScale(fight);
            fts.SetGTimeScale(fightGlobal);
            _f.Driver.Tick();
            Assert.Equal(expected, Time.timeScale, 5);
        }
        GameTimeScale.SetGTimeScale(float.NaN);
        Assert.Equal(1f, GameTimeScale.globalScale); // refused, kept
        // The last case left the local factor at 0, which would freeze later tests if it were not
        // reset.
        GameTimeScale.SetGTimeScale(1); GameTimeScale.SetLTimeScale(1);
    }

    [Fact]
    public void Scenery_between_camera_and_unit_is_hidden_and_shown_again()
    {
        var cam = new SceneObject("FightCamera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var player = new SceneObject("player");
        var rock = new SceneObject("rock");
        // Rock and floor both lie on the line from the camera at z = -10 to the player at the
        // origin. Only the rock may disappear; the floor, named Plane_floor, has to stay visible.
        rock.transform.position = new Vector3(0, 0, -5);
        rock.AddComponent<BoxCollider>();
        var rockR = rock.AddComponent<MeshRenderer>();
        var floor = new SceneObject("Plane_floor");
        floor.transform.position = new Vector3(0, 0, -3);
        floor.AddComponent<BoxCollider>();
        var floorR = floor.AddComponent<MeshRenderer>();
        var h = cam.AddComponent<FightCameraHandle>();
        h.player_Transform = player.transform;
        _f.Driver.Tick();
        Assert.False(rockR.enabled);
        Assert.True(floorR.enabled);
        _f.Driver.Tick(); // still occluding: stays hidden
        Assert.False(rockR.enabled);
        // Twenty units sideways takes the rock off the line, so its renderer must come back on the
        // next frame.
        rock.transform.position = new Vector3(20, 0, -5);
        _f.Driver.Tick();
        Assert.True(rockR.enabled);
        rock.transform.position = new Vector3(0, 0, -5);
        _f.Driver.Tick();
        Assert.False(rockR.enabled);
        h.enabled = false;
        // No tick follows the disabling, so the component has to restore hidden renderers as it is
        // switched off; otherwise they would stay invisible.
        Assert.True(rockR.enabled);
    }

    [Fact]
    public void Finished_effects_are_destroyed_and_the_debug_grid_is_laid_out()
    {
        var fx = new SceneObject("fx");
        fx.AddComponent<FightParticleRecycle>();
        // An object without any particle system counts as finished.
        _f.Driver.Tick(2);
        Assert.True(fx.destroyed);

        var fx2 = new SceneObject("fx2");
        var child = new SceneObject("spark");
        child.transform.SetParent(fx2.transform, false);
        // The system sits on a child, so the check has to look below the object that carries the
        // component.
        var ps = child.AddComponent<ParticleSystem>();
        ps.Play();
        fx2.AddComponent<FightParticleRecycle>();
        _f.Driver.Tick(2);
        Assert.False(fx2.destroyed);
        // Clearing removes live particles as well, so nothing is left to wait for.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        _f.Driver.Tick(2);
        Assert.True(fx2.destroyed);

        var grid = new SceneObject("grid");
        var h = new SceneObject("lineH"); h.transform.SetParent(grid.transform, false);
        var v = new SceneObject("lineV"); v.transform.SetParent(grid.transform, false);
        var g = grid.AddComponent<FightFieldGridDebug>();
        g.lineH = h; g.lineV = v;
        _f.Driver.Tick();
        // The child count includes inactive children, such as the hidden line template.
        Assert.Equal(44, grid.transform.childCount);
        Assert.False(h.activeSelf);
        // The comparison is exact, so the expected x stays written as spacing times index minus
        // offset: 0.2 * 31 - 3.2, about 3.
        Assert.Contains(Enumerable.Range(0, grid.transform.childCount).Select(i => grid.transform.GetChild(i)), t => t.localPosition == new Vector3(0.2f * 31 - 3.2f, 0, 0));
    }
}
