using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// What a model file holds beyond its objects: its skins and its animation clips, already in the engine's
/// axes. It sits on the model's root object; clones share the clip data (it is never changed after loading).
/// </summary>
public sealed class ModelData : Component
{
    /// <summary>The "Assets/…" path the model was loaded from.</summary>
    public string source = "";
    public ModelAnimationClip[] animations = [];
    public ModelSkinData[] skins = [];

    /// <summary>Textures the model file embedded; they belong to the loaded model and go with it.</summary>
    [NonSerialized] internal List<Texture2D> ownedTextures = [];

    public ModelAnimationClip? FindAnimation(string name) => Array.Find(animations, a => a.name == name);
}

/// <summary>One skin of a model: its joints as slash paths below the model root, with their bind poses.</summary>
public sealed class ModelSkinData
{
    public string name = "";
    /// <summary>Per joint: the path of its object below the model root ("Hips/Spine").</summary>
    public string[] jointPaths = [];
    /// <summary>Per joint: model space → the joint's space at bind time (the mesh's <see cref="Mesh.bindposes"/>).</summary>
    public Matrix4x4[] bindPoses = [];
    /// <summary>The skeleton root's path, or "" when the file names none.</summary>
    public string rootPath = "";
}

public enum ModelAnimationProperty { Translation, Rotation, Scale, Weights }

public enum ModelInterpolation { Linear, Step, CubicSpline }

/// <summary>
/// One animated property of one object. <see cref="values"/> holds one entry per key (xyz for translation
/// and scale, a quaternion xyzw for rotation); for cubic splines three per key: in-tangent, value, out-tangent.
/// </summary>
public sealed class ModelAnimationChannel
{
    public string targetPath = "";
    public ModelAnimationProperty property;
    public ModelInterpolation interpolation;
    public float[] times = [];
    public Vector4[] values = [];
}

/// <summary>A named animation of a model: its channels and its length in seconds.</summary>
public sealed class ModelAnimationClip
{
    public string name = "";
    public float length;
    public ModelAnimationChannel[] channels = [];

    public override string ToString() => $"ModelAnimationClip '{name}' {length}s, {channels.Length} channels";
}

/// <summary>The joints of a skinned renderer, found in the model's own objects (clones point at their own).</summary>
public sealed class ModelSkin : Component
{
    public Transform?[] bones = [];
    public Transform? rootBone;
    /// <summary>Index into the root's <see cref="ModelData.skins"/>.</summary>
    public int skinIndex;
}
