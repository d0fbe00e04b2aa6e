/*
 * Compares two routes from Lua into C# members: the direct one inside a member's wrapper, and the
 * ordinary function which that wrapper holds in its upvalue "slow". Bound registers Probe, loads
 * the Lua helpers and publishes one Probe as the global P. A script then usually calls route,
 * which puts a counter in place of "slow" and hands back the uncounted function. The test calls
 * the member both ways with equal arguments and compares results, error texts and the count. Call
 * texts in the data lists assume that o is the Probe and i the loop index, so scripts must use
 * those names.
 */
using System.Numerics;
using Fast.Probes;

namespace Fast.Probes
{
    /// <summary>Members of every shape the direct route takes, plus a few it must leave alone.</summary>
    public class Probe : Game.Units.IDestroyable
    {
        public double d = 1.25;
        public float f = 0.5f;
        public int n = -7;
        public Vector3 pos = new(1, 2, 3);
        public Vector4 tint = new(0.1f, 0.2f, 0.3f, 0.4f);
        public Quaternion Rot { get; set; } = new(0.5f, 0.5f, 0.5f, 0.5f);
        public Vector2 Size { get; set; } = new(3, 4);
        public bool Flag { get; set; } = true;
        /// <summary>
        /// Tests flip this while Lua already holds the object: when true, member access from Lua
        /// must fail, and setting it back to false makes the object usable again.
        /// </summary>
        public bool Destroyed { get; set; }
        /// <summary>
        /// Threshold for Above. With the default 100 and the call o:Above(i / 50), the result
        /// changes from false to true after i = 5000, so one loop covers both answers.
        /// </summary>
        public double limit = 100;
        public long total;
        /// <summary>
        /// Counts calls to Ratio, including those that throw, because the increment happens before
        /// the division fails.
        /// </summary>
        public int seen;
        public Action<int>? onHit;
        public event Action<int>? Changed;

        public double AddD(double a, double b) => a + b;
        public float MulF(float a, float b) => a * b;
        public int AddI(int a, int b) => a + b;
        public int Same(int a) => a;
        public Vector2 Flip(Vector2 v) => new(v.Y, v.X);
        public Vector3 Scale(Vector3 v, float k) => v * k;
        /// <summary>
        /// Doubles a before subtracting b, so the two arguments are not interchangeable: a.w = 4
        /// and b.w = 1 give 7, while swapped arguments would give -2.
        /// </summary>
        public Vector4 Mix(Vector4 a, Vector4 b) => a * 2 - b;
        public Quaternion Conj(Quaternion q) => Quaternion.Conjugate(q);
        public bool Above(double x) => x > limit;
        /// <summary>
        /// The only trace of a call is the change to total, so tests read that field to learn how
        /// often, and with what, the method really ran.
        /// </summary>
        public void Bump(int k) { total += k; }
        /// <summary>
        /// Throws DivideByZeroException for b = 0, which gives the tests a plain .NET exception to
        /// follow through both routes.
        /// </summary>
        public int Div(int a, int b) => a / b;
        // divides by the number of earlier calls: the first call fails, the later ones do not
        public int Ratio(int k) => k / seen++;

        // these reach Lua through a delegate or an event, directly or through a helper
        public void Hit(int k) => onHit?.Invoke(k);
        /// <summary>
        /// Reaches the delegate through Forward and then adds 1, so the callback is one call deeper
        /// than in Hit and there is a return value to check as well.
        /// </summary>
        public int Relay(int k) => Forward(k) + 1;
        int Forward(int k) { onHit?.Invoke(k); return k; }
        public void Raise(int k) => Changed?.Invoke(k);
    }
}

namespace Vantor.Lua.Tests
{
    /// <summary>
    /// In the Lua helpers, upvalue returns a value and its index, and route needs that index for
    /// debug.setupvalue. Call route before the calls that are to be counted. The function it
    /// returns bypasses the counter, so comparison calls through it leave count.n alone. The helper
    /// same treats two NaNs as equal, and compares vectors by metatable and by x, y, z and w.
    /// </summary>
    public class FastPathTests
    {
        // wrapperOf finds the function Lua calls for a member (methods in the index table, getters in the getters table);
        // route swaps that wrapper's ordinary function for a counting one, so a count of 0 after
        // calls through the wrapper means they all took the direct route
        const string Helpers = """
            function upvalue(f, name)
              local i = 1
              while true do
                local k, v = debug.getupvalue(f, i)
                if k == nil then return nil end
                if k == name then return v, i end
                i = i + 1
              end
            end
            function wrapperOf(o, k)
              local ix = getmetatable(o).__index
              return upvalue(ix, "index")[k] or upvalue(ix, "getters")[k]
            end
            function route(o, k)
              local w = wrapperOf(o, k)
              local slow, at = upvalue(w, "slow")
              assert(slow, k .. " has no direct wrapper")
              local count = { n = 0 }
              debug.setupvalue(w, at, function(...) count.n = count.n + 1 return slow(...) end)
              return slow, count, w
            end
            function same(a, b)
              if type(a) == "table" and type(b) == "table" then
                return getmetatable(a) == getmetatable(b) and a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w
              end
              return a == b or (a ~= a and b ~= b)
            end
            function show(v)
              if type(v) == "table" then return string.format("(%s, %s, %s, %s)", tostring(v.x), tostring(v.y), tostring(v.z), tostring(v.w)) end
              return tostring(v)
            end
            """;

        /// <summary>
        /// The helpers must be loaded before any script that uses route, same or show. The caller
        /// keeps its reference to p, so it can change or inspect the same object that Lua sees as
        /// P.
        /// </summary>
        static BoundState Bound(Probe p)
        {
            var s = new BoundState();
            s.Binder.Register(typeof(Probe));
            s.Run(Helpers, "@fast-helpers.lua");
            s.Lua.SetGlobal("P", p);
            return s;
        }

        /// <summary>
        /// Pairs a member name with a Lua call that varies with i. Some arguments are chosen for
        /// their edges: AddI adds i to 2147483000, so from i = 648 the sum passes 2147483647 and
        /// wraps to negative numbers, and 1 / 3 has no exact float or double form. Getter entries
        /// have no colon, which is how the tests tell them from methods.
        /// </summary>
        public static TheoryData<string, string> Kinds => new()
        {
            { "AddD", "o:AddD(i * 0.37, -2.5)" },
            { "MulF", "o:MulF(i * 0.1, 1 / 3)" },
            { "AddI", "o:AddI(i, 2147483000)" },
            { "Flip", "o:Flip(Vector2.New(i, -i / 7))" },
            { "Scale", "o:Scale(Vector3.New(i, 0.1, -3), 1 / 3)" },
            { "Mix", "o:Mix(Vector4.New(i, 2, 3, 4), Vector4.New(0.3, i / 9, 1, -1))" },
            { "Conj", "o:Conj(Quaternion.New(0.1 * i, 0.2, 0.3, 0.9))" },
            { "Above", "o:Above(i / 50)" },
            { "Bump", "o:Bump(i)" },
            { "d", "o.d" },
            { "f", "o.f" },
            { "n", "o.n" },
            { "pos", "o.pos" },
            { "tint", "o.tint" },
            { "Rot", "o.Rot" },
            { "Size", "o.Size" },
            { "Flag", "o.Flag" },
        };

        /// <summary>
        /// Runs both routes side by side 10000 times, long enough for LuaJIT to compile the loop,
        /// so that results from compiled code are compared and not just those of the interpreter.
        /// </summary>
        [Theory]
        [MemberData(nameof(Kinds))]
        public void Direct_results_equal_the_ordinary_function_s_over_a_compiled_loop(string member, string call)
        {
            var p = new Probe();
            using var s = Bound(p);
            // the ordinary function gets the same arguments: the call text with the member swapped for it
            string slowCall = call.Contains(':') ? call.Replace("o:" + member + "(", "slow(o, ") : "slow(o)";
            // For AddD the loop body becomes a, b = o:AddD(i * 0.37, -2.5), slow(o, i * 0.37,
            // -2.5). Only the first mismatch is kept, with its index and both values, so a failure
            // shows where the routes first part. The trace callback counts "stop" events, each of
            // which marks a finished trace.
            var r = s.Run($$"""
                local o = P
                local slow, count = route(o, "{{member}}")
                local traces = 0
                jit.attach(function(what) if what == "stop" then traces = traces + 1 end end, "trace")
                local bad
                for i = 1, 10000 do
                  local a, b = {{call}}, {{slowCall}}
                  if not same(a, b) and not bad then bad = string.format("at %d: direct %s, ordinary %s", i, show(a), show(b)) end
                end
                jit.attach(function() end)
                return bad, count.n, traces
                """);
            // Null means no mismatch was recorded. The next two checks give that meaning: the
            // wrapper never fell back to the ordinary function, and at least one trace was
            // completed.
            Assert.Null(r[0]);
            Assert.Equal(0.0, r[1]);
            Assert.True((double)r[2]! > 0, "the loop was compiled to a trace");
            // Each iteration bumps once by each route, hence the factor 2: the sum of 1 to 10000
            // is 50005000, and total must reach 100010000. A lost or repeated call would show here
            // although Bump returns nothing to compare.
            if (member == "Bump") Assert.Equal(2L * 10000 * 10001 / 2, p.total);
        }

        [Theory]
        [MemberData(nameof(Kinds))]
        public void Called_from_code_that_stays_interpreted_the_wrapper_itself_is_compiled(string member, string call)
        {
            // a caller with the JIT off for it alone (as code LuaJIT will not compile): the wrapper is a
            // function of its own and must still compile, returning to the interpreted caller, or every
            // call pays an interpreted FFI call
            var p = new Probe();
            using var s = Bound(p);
            // Turns "o:AddD(" into "slow(o, " and keeps the remaining argument text. A getter's
            // ordinary function takes just the object, so the whole text becomes slow(o).
            string slowCall = call.Contains(':') ? call.Replace("o:" + member + "(", "slow(o, ") : "slow(o)";
            // Traces are assigned by the source of the function they start in, not by the function
            // itself, so any start in the wrapper's or the lookup's source counts as ours. The
            // table ours keeps that verdict under the trace number, because the later stop and
            // abort events must be judged by where the trace began.
            var r = s.Run($$"""
                local o = P
                local slow, count, w = route(o, "{{member}}")
                local stops, aborts, ours, nomem = 0, {}, {}, false
                local funcinfo = require("jit.util").funcinfo
                local function source(f) return funcinfo(f).source end
                -- traces that start in the wrapper (or, for getters, in the lookup that calls it and takes
                -- the wrapper in): each must stop (compiled), none abort
                local lookup = source(getmetatable(o).__index)
                jit.attach(function(what, tr, func, pc, otr, oex)
                  if what == "start" then ours[tr] = source(func) == source(w) or source(func) == lookup
                  elseif ours[tr] and what == "stop" then stops = stops + 1
                  elseif ours[tr] and what == "abort" then
                    -- 27 and 29: no machine-code memory left near the library (many states compiling at once,
                    -- as in a parallel test run): the JIT's own limit, not the wrapper's shape
                    if otr == 27 or otr == 29 then nomem = true else aborts[#aborts + 1] = tostring(otr) .. " " .. tostring(oex) end
                  end
                end, "trace")
                local bad
                local function caller()
                  for i = 1, 2000 do
                    local a, b = {{call}}, {{slowCall}}
                    if not same(a, b) and not bad then bad = string.format("at %d: direct %s, ordinary %s", i, show(a), show(b)) end
                  end
                end
                jit.off(caller)
                caller()
                jit.attach(function() end)
                return bad, count.n, stops, table.concat(aborts, "; "), nomem
                """);
            Assert.Null(r[0]);
            Assert.Equal(0.0, r[1]);
            // Abort codes are joined into one string, so a failing run prints the reasons instead
            // of a bare count.
            Assert.Equal("", r[3]);
            // A completed trace is required unless memory ran out; in that case the result and
            // count checks above still hold.
            Assert.True((double)r[2]! > 0 || (bool)r[4]!, "the wrapper was compiled");
        }

        /// <summary>
        /// Turning the JIT off for one function must leave the wrappers in place, while turning it
        /// off as a whole must replace them by the ordinary functions until jit.on(). The helper
        /// wrapped counts the members that have an upvalue "slow", which tells the two conditions
        /// apart.
        /// </summary>
        [Fact]
        public void With_the_whole_JIT_off_members_use_the_ordinary_functions_and_get_the_wrappers_back_when_it_is_on()
        {
            var p = new Probe();
            using var s = Bound(p);
            var members = string.Join(", ", Kinds.Select(k => "\"" + (string)k[0] + "\""));
            // Builds one line of Lua per member, such as out[#out + 1] = show(o:AddD(i * 0.37,
            // -2.5)). Results become text, so one string comparison covers all members; Bump
            // returns nothing and shows as "nil".
            var calls = string.Join("\n", Kinds.Select(k => "    out[#out + 1] = show(" + (string)k[1] + ")"));
            var r = s.Run($$"""
                local o = P
                local names = { {{members}} }
                local function results(i)
                  local out = {}
                {{calls}}
                  return table.concat(out, " ")
                end
                local function wrapped()
                  local n = 0
                  for _, k in ipairs(names) do if upvalue(wrapperOf(o, k), "slow") then n = n + 1 end end
                  return n
                end
                local before, expected = wrapped(), results(3)
                jit.off(results)           -- one function only: the tables keep the wrappers
                local one = wrapped()
                jit.off()
                local off, offResults = wrapped(), results(3)
                local okOff, errOff = pcall(function() return o:AddD("x", 1) end)
                jit.on()
                local on, onResults = wrapped(), results(3)
                local _, count = route(o, "AddD")
                for i = 1, 100 do o:AddD(i, 1) end
                return before, one, off, on, offResults == expected, onResults == expected, count.n, errOff
                """);
            // The four counts follow the order of the script: at the start, after
            // jit.off(results), after jit.off(), and after jit.on(). Only the third may be 0.
            Assert.Equal((double)Kinds.Count, r[0]);
            Assert.Equal((double)Kinds.Count, r[1]);
            Assert.Equal(0.0, r[2]);
            Assert.Equal((double)Kinds.Count, r[3]);
            Assert.Equal(true, r[4]);
            Assert.Equal(true, r[5]);
            Assert.Equal(0.0, r[6]); // back on the direct route
            // The failing call was made with the JIT off, and its error must still name the
            // member.
            Assert.Contains("AddD", (string)r[7]!);
        }

        /// <summary>
        /// The type has no earlier wrappers to restore here, so jit.on() has to supply them for a
        /// type registered meanwhile.
        /// </summary>
        [Fact]
        public void A_type_registered_while_the_JIT_is_off_gets_its_wrappers_when_it_is_turned_on()
        {
            using var s = new BoundState();
            s.Run(Helpers, "@fast-helpers.lua");
            s.Run("jit.off()");
            s.Binder.Register(typeof(Probe));
            s.Lua.SetGlobal("P", new Probe());
            // Each returned value joins a check and a call with "and": it is the sum if the
            // wrapper is in the expected state, and false otherwise. So 3 and 5 prove both the
            // state and a working call.
            var r = s.Run("""
                local off = upvalue(wrapperOf(P, "AddD"), "slow") == nil and P:AddD(1, 2)
                jit.on()
                return off, upvalue(wrapperOf(P, "AddD"), "slow") ~= nil and P:AddD(2, 3)
                """);
            Assert.Equal(3.0, r[0]);
            Assert.Equal(5.0, r[1]);
        }

        /// <summary>
        /// Compares with values worked out in C#, since the tests that compare the two routes would
        /// pass if both were wrong in the same way.
        /// </summary>
        [Fact]
        public void Direct_results_match_what_the_members_compute()
        {
            // A limit of 1 lets Above(2) be true and Above(0.5) be false.
            var p = new Probe { limit = 1 };
            using var s = Bound(p);
            // Calls in the middle of a Lua return list give exactly one value, so o:Bump(1) puts a
            // nil in its place and the later results keep their positions.
            var r = s.Run("""
                local o = P
                local v = o:Scale(Vector3.New(1, 2, 3), 2)
                local q = o:Conj(Quaternion.New(0.1, 0.2, 0.3, 0.9))
                local m = o:Mix(Vector4.New(1, 2, 3, 4), Vector4.New(1, 1, 1, 1))
                ok(getmetatable(v) == getmetatable(Vector3.New()), "Vector3 result carries its metatable")
                ok(getmetatable(q) == getmetatable(Quaternion.New(0, 0, 0, 1)), "Quaternion result carries its metatable")
                o:Bump(5) o:Bump(-2)
                return o:AddD(0.1, 0.2), o:MulF(0.1, 3), o:AddI(2147483647, 1), v.x, v.y, v.z, q.x, q.w,
                       m.w, o:Above(2), o:Above(0.5), o:Bump(1), o.n, o.Rot.w, o.Flag
                """);
            Assert.Equal(0.1 + 0.2, r[0]);
            // The expected value is computed in float and only then widened, because MulF rounds
            // to float; 0.1 * 3 in double would differ.
            Assert.Equal((double)(0.1f * 3f), r[1]);
            Assert.Equal((double)int.MinValue, r[2]);
            Assert.Equal(new object?[] { 2.0, 4.0, 6.0, (double)-0.1f, (double)0.9f, 7.0, true, false, null, -7.0, 0.5, true }, r[3..]);
            // 5 - 2 + 1 = 4: the two statement calls and the one inside the return list each ran
            // once.
            Assert.Equal(4, p.total);
        }

        /// <summary>
        /// Covers wrong argument types, a missing argument, wrong receivers and an exception from
        /// the member. Receivers are passed with a dot, as in o.AddD(5, 1, 2), because a colon
        /// would always pass o itself. They include nil, a number, a Lua file handle, an object of
        /// another class and a vector.
        /// </summary>
        public static TheoryData<string, string> BadCalls => new()
        {
            { "AddD", "o:AddD('x', 1)" },
            { "AddD", "o:AddD(1)" },
            { "AddD", "o:AddD(nil, 2)" },
            { "AddD", "o.AddD(nil, 1, 2)" },
            { "AddD", "o.AddD(5, 1, 2)" },
            { "AddD", "o.AddD(io.stdout, 1, 2)" },
            { "AddD", "o.AddD(Game.Units.Unit.New('u'), 1, 2)" },
            { "AddD", "o.AddD(Vector3.New(1, 2, 3), 1, 2)" },
            { "Scale", "o:Scale({ x = 1, y = 2 }, 2)" },
            { "Scale", "o:Scale(Vector3.New(1, 2, 3), '2')" },
            { "Scale", "o:Scale(1, 2)" },
            { "Conj", "o:Conj(Vector3.New(1, 2, 3))" },
            { "Div", "o:Div(1, 0)" },
        };

        [Theory]
        [MemberData(nameof(BadCalls))]
        public void Errors_keep_the_ordinary_texts_and_the_calling_line(string member, string call)
        {
            using var s = Bound(new Probe());
            // The two replacements handle the two call forms: o:AddD('x', 1) becomes slow(o, 'x',
            // 1), while o.AddD(nil, 1, 2) becomes slow(nil, 1, 2), as its receiver is already
            // written out.
            string slowCall = call.Replace("o:" + member + "(", "slow(o, ").Replace("o." + member + "(", "slow(");
            var direct = Assert.Throws<LuaException>(() => s.Run("local o = P\n\n" + call, "@call.lua")).LuaMessage;
            var ordinary = Assert.Throws<LuaException>(() => s.Run($"local o = P\nlocal slow = upvalue(wrapperOf(P, '{member}'), 'slow')\n{slowCall}", "@call.lua")).LuaMessage;
            Assert.Equal(ordinary, direct);
            Assert.StartsWith("call.lua:3:", direct);
        }

        [Fact]
        public void An_exception_in_a_direct_member_is_raised_at_the_calling_line_also_when_compiled()
        {
            using var s = Bound(new Probe());
            // Both calls are in tail position inside the pcall functions, so the calling Lua frame
            // is already replaced when the error is raised. The test asks only that both routes
            // report this alike.
            var tail = s.Run("local o = P\nlocal slow = upvalue(wrapperOf(o, 'Div'), 'slow')\nreturn select(2, pcall(function() return slow(o, 1, 0) end)), select(2, pcall(function() return o:Div(1, 0) end))", "@tail.lua");
            Assert.Equal(tail[0], tail[1]);
            // i % 2 is 0 for each even i, so 1000 of the 2000 calls fail. Messages are grouped by
            // text: one key with count 1000, and nothing from next(msgs, k), means that the text
            // and line stayed the same throughout the loop, which is long enough to be compiled.
            var r = s.Run("""
                local o = P
                local _, count = route(o, "Div")
                local msgs = {}
                for i = 1, 2000 do
                  local good, err = pcall(function() local v = o:Div(i, i % 2) return v end)
                  if not good then msgs[err] = (msgs[err] or 0) + 1 end
                end
                local k, v = next(msgs)
                return k, v, next(msgs, k), count.n
                """, "@div.lua");
            Assert.Equal("div.lua:5: " + new DivideByZeroException().Message, r[0]);
            Assert.Equal(1000.0, r[1]);
            Assert.Null(r[2]);
            Assert.Equal(0.0, r[3]);
        }

        [Fact]
        public void A_destroyed_object_fails_like_on_the_ordinary_route_and_getters_too()
        {
            var p = new Probe();
            using var s = Bound(p);
            // Warms the wrappers up while the object is alive, so the failure is tested on code
            // that has already run many times. Here o is a global, because the later chunks need
            // it.
            s.Run("o = P; for i = 1, 100 do o:AddD(i, 1) local _ = o.d + o.pos.x end");
            p.Destroyed = true;
            foreach (var (member, call) in new[] { ("AddD", "o:AddD(1, 2)"), ("d", "local _ = o.d"), ("pos", "local _ = o.pos") })
            {
                string slowCall = member == "AddD" ? "slow(o, 1, 2)" : "slow(o)";
                var direct = Assert.Throws<LuaException>(() => s.Run("\n" + call, "@gone.lua")).LuaMessage;
                var ordinary = Assert.Throws<LuaException>(() => s.Run($"local slow = upvalue(wrapperOf(o, '{member}'), 'slow')\n{slowCall}", "@gone.lua")).LuaMessage;
                Assert.Equal(ordinary, direct);
                Assert.StartsWith("gone.lua:2:", direct);
                Assert.Contains("destroyed", direct);
            }
            p.Destroyed = false;
            // Failing calls must leave no lasting mark: once the flag is cleared, the same method
            // and getter work again.
            Assert.Equal(new object?[] { 3.0, 1.25 }, s.Run("return o:AddD(1, 2), o.d"));
        }

        /// <summary>
        /// The three cases reach Lua through a delegate, through a delegate behind a helper method,
        /// and through an event. The last argument says whether the member returns a value that the
        /// loop can add up.
        /// </summary>
        [Theory]
        [InlineData("Hit", "o:Hit(i)", false)]
        [InlineData("Relay", "o:Relay(i)", true)]
        [InlineData("Raise", "o:Raise(i)", false)]
        public void Members_that_call_back_into_Lua_stay_on_the_ordinary_route_and_work(string member, string call, bool returns)
        {
            using var s = Bound(new Probe());
            var r = s.Run($$"""
                local o = P
                local sum, results = 0, 0
                local handler = function(k) sum = sum + k end
                if "{{member}}" == "Raise" then o.Changed:Add(handler) else o.onHit = handler end
                local _, count, w = route(o, "{{member}}")
                for i = 1, 10000 do
                  local x = {{call}}
                  if x ~= nil then results = results + x end
                end
                return sum, results, count.n, upvalue(w, "fast")
                """);
            // The handler must see each k once: 1 + 2 + ... + 10000 = 50005000. Relay returns k +
            // 1, which makes its result sum larger by 10000.
            Assert.Equal(10000.0 * 10001 / 2, r[0]);
            Assert.Equal(returns ? 10000.0 * 10001 / 2 + 10000 : 0.0, r[1]);
            // The opposite of the other tests: the count equals the number of calls, so each went
            // through the ordinary function, and the wrapper's "fast" upvalue is false.
            Assert.Equal(10000.0, r[2]);
            Assert.Equal(false, r[3]);
        }

        /// <summary>
        /// A first call that throws must not push the member off the direct route; compare the
        /// members that call back into Lua, which end with "fast" set to false.
        /// </summary>
        [Fact]
        public void A_member_that_throws_on_its_first_call_stays_direct_and_succeeds_later()
        {
            var p = new Probe();
            using var s = Bound(p);
            var r = s.Run("""
                local o = P
                local _, count, w = route(o, "Ratio")
                local good, err = pcall(o.Ratio, o, 10)
                local later = {}
                for i = 1, 5 do later[i] = o:Ratio(12) end
                return good, err, table.concat(later, ","), count.n, upvalue(w, "fast")
                """, "@ratio.lua");
            Assert.Equal(false, r[0]);
            Assert.Contains(new DivideByZeroException().Message, (string)r[1]!);
            // The failed call already raised seen from 0 to 1, so the five later calls compute 12
            // / 1, 12 / 2, 12 / 3, 12 / 4 and 12 / 5, the last truncated to 2. That makes six
            // calls in all.
            Assert.Equal("12,6,4,3,2", r[2]);
            Assert.Equal(0.0, r[3]);
            Assert.Equal(true, r[4]);
            Assert.Equal(6, p.seen);
        }

        /// <summary>
        /// Values inside the accepted range, with fractions of both signs and both ends of int.
        /// Numbers such as 2147483647.9 are still accepted, as their whole part fits; the next test
        /// starts at 2147483648. Each value is Lua source text, pasted into the script.
        /// </summary>
        [Theory]
        [InlineData("2.7")]
        [InlineData("-2.7")]
        [InlineData("2.5")]
        [InlineData("-0.5")]
        [InlineData("2147483647")]
        [InlineData("2147483647.9")]
        [InlineData("-2147483648.9")]
        public void Double_to_int_arguments_convert_as_on_the_ordinary_route(string value)
        {
            using var s = Bound(new Probe());
            var r = s.Run($$"""
                local o = P
                local slow, count = route(o, "Same")
                local slowAdd = route(o, "AddI")
                local x = {{value}}
                local direct, ordinary = o:Same(x), slow(o, x)
                local sum, slowSum = o:AddI(x, 1), slowAdd(o, x, 1)
                return direct, ordinary, sum, slowSum, count.n
                """);
            // The test requires equal results but states no expected number. AddI(x, 1) also takes
            // the converted value through an addition, which wraps at 2147483647. The count covers
            // Same only.
            Assert.Equal(r[1], r[0]);
            Assert.Equal(r[3], r[2]);
            Assert.Equal(0.0, r[4]);
        }

        /// <summary>
        /// Starts at the first whole numbers beyond each end of int and goes on to infinities and
        /// NaN (0/0), which no range comparison that expects an ordinary number would catch in the
        /// same way.
        /// </summary>
        [Theory]
        [InlineData("2147483648")]
        [InlineData("-2147483649")]
        [InlineData("1e10")]
        [InlineData("-1e10")]
        [InlineData("2^53 + 2")]
        [InlineData("math.huge")]
        [InlineData("-math.huge")]
        [InlineData("0/0")]
        public void Numbers_outside_an_int_parameter_fail_alike_on_both_routes(string value)
        {
            using var s = Bound(new Probe());
            // A hundred valid calls come first, so the bad value meets a wrapper already in use,
            // not a first call.
            var r = s.Run($$"""
                local o = P
                local slow = route(o, "Same")
                local x = {{value}}
                for i = 1, 100 do o:Same(i) end
                local ok1, e1 = pcall(function() return o:Same(x) end)
                local ok2, e2 = pcall(slow, o, x)
                return ok1, tostring(e1), ok2, tostring(e2)
                """);
            Assert.Equal(false, r[0]);
            Assert.Equal(false, r[2]);
            Assert.Contains("invalid arguments to method: Fast.Probes.Probe.Same", (string)r[1]!);
            Assert.Contains("invalid arguments to method: Fast.Probes.Probe.Same", (string)r[3]!);
        }
    }
}
