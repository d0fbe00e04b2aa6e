namespace Vantor.Engine;

public enum StencilCompare : byte { Always, Never, Less, LessEqual, Equal, GreaterEqual, Greater, NotEqual }

public enum StencilOp : byte { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert, IncrementWrap, DecrementWrap }

/// <summary>
/// How a draw tests and writes the stencil buffer. The default tests nothing and writes nothing.
/// Masks write with <see cref="colorWrite"/> off and an increment; their children test Equal.
/// </summary>
public struct StencilState : IEquatable<StencilState>
{
    public byte reference;
    public StencilCompare compare;
    public StencilOp pass;
    public byte readMask;
    public byte writeMask;
    /// <summary>When false the draw touches only the stencil buffer.</summary>
    public bool colorWrite;

    public static StencilState Disabled => new() { compare = StencilCompare.Always, pass = StencilOp.Keep, readMask = 0xFF, writeMask = 0, colorWrite = true };

    public readonly bool IsDisabled =>
        compare == StencilCompare.Always && (pass == StencilOp.Keep || writeMask == 0) && colorWrite;

    public readonly bool Equals(StencilState o) =>
        reference == o.reference && compare == o.compare && pass == o.pass &&
        readMask == o.readMask && writeMask == o.writeMask && colorWrite == o.colorWrite;

    public override readonly bool Equals(object? obj) => obj is StencilState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(reference, compare, pass, readMask, writeMask, colorWrite);
    public static bool operator ==(StencilState a, StencilState b) => a.Equals(b);
    public static bool operator !=(StencilState a, StencilState b) => !a.Equals(b);
}

/// <summary>
/// Everything a canvas draw needs besides its vertices. Two draws with equal states can share
/// one batch. A null texture means the engine's white texture.
/// </summary>
public struct DrawState : IEquatable<DrawState>
{
    public Texture2D? texture;
    public Material? material;
    /// <summary>Draws outside this rectangle (screen pixels, y up) are cut off when <see cref="clip"/> is on.</summary>
    public Rect clipRect;
    public bool clip;
    public StencilState stencil;
    /// <summary>Draws are sorted by this key first (stable), then batched; canvases pass their sort order.</summary>
    public int sortKey;

    public DrawState(Texture2D? texture, Material? material = null)
    {
        this.texture = texture;
        this.material = material;
        clipRect = default;
        clip = false;
        stencil = StencilState.Disabled;
        sortKey = 0;
    }

    public static DrawState Default => new(null);

    public readonly bool Equals(DrawState o) =>
        ReferenceEquals(Resolve(texture), Resolve(o.texture)) && ReferenceEquals(material, o.material) &&
        clip == o.clip && (!clip || clipRect == o.clipRect) && stencil == o.stencil && sortKey == o.sortKey;

    static Texture2D Resolve(Texture2D? t) => t ?? Texture2D.white;

    public override readonly bool Equals(object? obj) => obj is DrawState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(Resolve(texture), material, clip, stencil, sortKey);
    public static bool operator ==(DrawState a, DrawState b) => a.Equals(b);
    public static bool operator !=(DrawState a, DrawState b) => !a.Equals(b);
}
