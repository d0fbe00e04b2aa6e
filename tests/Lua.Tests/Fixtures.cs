/*
 * Supplies the C# types that Lua tests bind and call: classes with fields, properties, events and
 * overloads, a derived class, a struct, a nested class, extension methods and static collections.
 * Results are kept simple and telling, so a script can see from the return value which member or
 * overload ran. Static members are shared by all tests in the process, so a test that changes them
 * affects the others.
 */
using System.Numerics;
using Vantor.Engine;

namespace Game.Units
{
    /// <summary>
    /// The values have gaps, so a mix-up between a member's position and its number shows: Ranged
    /// is second but has the value 4.
    /// </summary>
    public enum Kind { Melee = 1, Ranged = 4, Magic = 9 }

    public interface IDestroyable { bool Destroyed { get; } }

    public class Unit : IDestroyable
    {
        public static int Created;
        public static int Mark; // written by scripts only (Created also counts the units other tests make)
        public const int Max = 99;
        public static string Label { get; set; } = "units";

        public float speed = 1.5f;
        public readonly int id = 7;
        public Kind kind = Kind.Melee;
        public Action<int>? onHit;
        public Func<int, string, bool>? filter;
        public event Action<string>? Changed;

        public int Hp { get; set; } = 10;
        public string Name { get; }
        public Vector3 Position { get; set; }
        public Color Tint { get; set; } = Color.white;
        public bool Destroyed { get; set; }

        public Unit() : this("nobody") { }
        /// <summary>
        /// The other constructors, and Hero's, chain to this one, so Created rises by exactly one
        /// for each object.
        /// </summary>
        public Unit(string name) { Name = name; Created++; }
        public Unit(string name, int hp) : this(name) { Hp = hp; }

        public double Add(double a, double b) => a + b;
        /// <summary>
        /// Each overload starts its result with a different word, which tells the caller which one
        /// was chosen: Describe(3) gives "int 3", Describe("3") gives "string 3".
        /// </summary>
        public string Describe() => "unit " + Name;
        public string Describe(int n) => "int " + n;
        public string Describe(string s) => "string " + s;
        public string Describe(Unit other) => "unit-arg " + other.Name;
        public string Describe(int a, int b) => "two " + (a + b);
        public void Fail() => throw new InvalidOperationException("unit failed: " + Name);
        public Vector3 Scale(Vector3 v, float k) => v * k;
        public Quaternion Turn(Quaternion q) => q;
        public Rect Grow(Rect r) => new(r.x - 1, r.y - 1, r.width + 2, r.height + 2);
        public Color Darker(Color c) => new(c.r / 2, c.g / 2, c.b / 2, c.a);
        public Vector2 Flip(Vector2 v) => new(v.Y, v.X);
        public Vector4 Same(Vector4 v) => v;
        /// <summary>
        /// Reverses a copy, so the caller's array keeps its order.
        /// </summary>
        public byte[] Reverse(byte[] data) { var c = (byte[])data.Clone(); Array.Reverse(c); return c; }
        /// <summary>
        /// Sets value to the key's length even when it returns false; an empty key gives false and
        /// 0.
        /// </summary>
        public bool TryGet(string key, out int value) { value = key.Length; return key.Length > 0; }
        public int Sum(params int[] xs) => xs.Sum();
        public string Opt(int a, int b = 5) => $"{a}:{b}";
        /// <summary>
        /// Melee leads to Ranged, and any other value, Magic included, leads to Magic.
        /// </summary>
        public Kind Next(Kind k) => k == Kind.Melee ? Kind.Ranged : Kind.Magic;
        public void Hit(int n) => onHit?.Invoke(n);
        /// <summary>
        /// Returns false when no filter is set.
        /// </summary>
        public bool Check(int n, string s) => filter?.Invoke(n, s) ?? false;
        public void Raise(string s) => Changed?.Invoke(s);
        /// <summary>
        /// An event without handlers is null, which is reported as 0.
        /// </summary>
        public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;
        public Unit Self() => this;
        public Unit? Nothing() => null;
        public static Unit Make(string name) => new(name);
        public static int Twice(int x) => x * 2;
        public static string Twice(string s) => s + s;
    }

    public class Hero : Unit
    {
        public string title = "sir";
        public int Level { get; private set; } = 1;
        public Hero() : base("hero") { }
        /// <summary>
        /// Hides only the version without arguments. The method is not virtual, so a call through a
        /// Unit reference still gives "unit hero".
        /// </summary>
        public new string Describe() => "hero " + Name;
        public void LevelUp() => Level++;
    }

    public abstract class Shape
    {
        public abstract double Area();
    }

    public sealed class Square(double side) : Shape
    {
        public override double Area() => side * side;
    }

    public static class UnitExtensions
    {
        public static string Shout(this Unit u, string s) => u.Name + "!" + s;
        public static int DoubleHp(this Unit u) => u.Hp * 2;
    }

    public struct Stats
    {
        public int power;
        public float rate;
        /// <summary>
        /// Sets rate to 1, so Total equals power; default(Stats) skips this and has a Total of 0.
        /// </summary>
        public Stats(int power) { this.power = power; rate = 1; }
        public readonly int Total() => (int)(power * rate);
    }

    public class Outer
    {
        public class Inner
        {
            public int value = 3;
        }
    }

    /// <summary>
    /// The collections are created once and are mutable, so edits made by a script remain. Filling
    /// ById also constructs a Unit and so raises Unit.Created.
    /// </summary>
    public static class Registry
    {
        public static Stats MakeStats(int p) => new(p);
        public static int PowerOf(Stats s) => s.power;
        public static string Kinds(Kind a, Kind b) => a + "," + b;
        public static Type? Which(Type t) => t;
        public static List<string> Names = ["ann", "bo", "cy"];
        public static int[] Scores = [10, 20, 30, 40];
        public static Dictionary<string, int> Ages = new() { ["ann"] = 31, ["bo"] = 27 };
        public static Dictionary<int, Unit> ById = new() { [7] = new Unit("seven") };
    }
}
