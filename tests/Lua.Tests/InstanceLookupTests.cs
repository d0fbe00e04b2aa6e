using Lookup.Probes;

namespace Lookup.Probes
{
    public class Plain
    {
        public int level = 3;
        public int Size => 1;
        public string Kind() => "base method";
        public string Name() => "plain";
    }

    /// <summary>Hides a base property by a method and a base method by a property.</summary>
    public class Fancy : Plain
    {
        public new string Size() => "derived method";
        public new int Kind => 2;
        public int Extra => 40;
    }

    public class Fancier : Fancy
    {
        public double Twice(double x) => 2 * x;
    }
}

namespace Vantor.Lua.Tests
{
    /// <summary>Instances find methods first, then getters, up the class chain, with a derived class's
    /// member hiding whatever its bases call by the same name, whether or not the JIT is on.</summary>
    public class InstanceLookupTests
    {
        [Theory]
        [InlineData("jit.on()")]
        [InlineData("jit.off()")]
        public void Derived_members_hide_base_members_of_the_same_name(string mode)
        {
            using var s = new BoundState();
            foreach (var t in new[] { typeof(Plain), typeof(Fancy), typeof(Fancier) }) s.Binder.Register(t);
            s.Lua.SetGlobal("p", new Plain());
            s.Lua.SetGlobal("f", new Fancy());
            s.Lua.SetGlobal("g", new Fancier());
            s.Run(mode + """

                for i = 1, 200 do -- long enough for compiled traces when the JIT is on
                  eq(p.Size, 1, "base property")
                  eq(p:Kind(), "base method", "base method")
                  eq(f:Size(), "derived method", "a method hiding a base property")
                  eq(f.Kind, 2, "a property hiding a base method")
                  eq(g:Size(), "derived method", "hidden two levels down (method)")
                  eq(g.Kind, 2, "hidden two levels down (property)")
                  eq(g.level, 3, "a base field through two levels")
                  eq(g.Extra, 40, "a parent's property")
                  eq(g:Name(), "plain", "a base method through two levels")
                  eq(g:Twice(i), 2 * i, "own method")
                  eq(g.missing, nil, "a name no class has")
                end
                fails(function() return p.Extra + 1 end, "arithmetic")
                """);
        }
    }
}
