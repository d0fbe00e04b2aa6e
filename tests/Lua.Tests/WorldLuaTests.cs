/*
 * Drives the engine's 3D types from a Lua script and then checks from C# that the script's changes
 * reached the engine. The types are registered with the binder first, because the script names
 * them under Vantor.Engine. Inside the script, eq and ok check what Lua reads back; the asserts
 * after it read engine state directly, and one frame is ticked last with the scene still in place.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Lua.Tests;

/// <summary>The 3D types as scripts reach them: cameras and their conversions, render textures, renderers, blocks, text meshes.</summary>
[Collection("engine loop")]
public class WorldLuaTests
{
    [Fact]
    public void Scripts_set_up_cameras_render_textures_renderers_and_text_meshes()
    {
        var frames = new FrameDriver();
        // The screen is larger than the script's 64x32 render texture, so the pixelRect check of
        // 64 passes only if the camera takes its size from the texture.
        Screen.SetSize(640, 480);
        using var s = new BoundState();
        foreach (var t in new[]
        {
            typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
            typeof(Camera), typeof(Texture2D), typeof(RenderTexture), typeof(Renderer), typeof(MeshRenderer), typeof(MeshFilter),
            typeof(Mesh), typeof(MeshPrimitives), typeof(MaterialPropertyBlock), typeof(TextMesh), typeof(TextMeshInfo),
            typeof(RenderSettings), typeof(Material), typeof(CameraClearFlags),
        })
            s.Binder.Register(t);
        // The camera stays where it was created, so a point 5 units along +z must land mid-view at
        // (0.5, 0.5) with 5 as its depth.
        s.Run("""
            local go = Vantor.Engine.SceneObject.New("cam")
            local cam = go:AddComponent(typeof(Vantor.Engine.Camera))
            cam.clearFlags = Vantor.Engine.CameraClearFlags.SolidColor
            local rt = Vantor.Engine.RenderTexture.New(64, 32)
            cam.targetTexture = rt
            eq(cam.pixelRect.width, 64, "the camera draws into the texture's pixels")
            local p = cam:WorldToViewportPoint({x = 0, y = 0, z = 5})
            eq(p.x, 0.5, "centre x"); eq(p.y, 0.5, "centre y"); eq(p.z, 5, "distance")

            local box = Vantor.Engine.SceneObject.New("box")
            box:AddComponent(typeof(Vantor.Engine.MeshFilter)).sharedMesh = Vantor.Engine.MeshPrimitives.Cube(1)
            local r = box:AddComponent(typeof(Vantor.Engine.MeshRenderer))
            local block = Vantor.Engine.MaterialPropertyBlock.New()
            block:SetColor("_Color", {r = 1, g = 0, b = 0, a = 1})
            r:SetPropertyBlock(block)
            r.sortingOrder = 3
            ok(r:HasPropertyBlock(), "the block is kept")
            eq(r.sortingOrder, 3, "sorting order")

            local t = Vantor.Engine.SceneObject.New("label"):AddComponent(typeof(Vantor.Engine.TextMesh))
            t.text = "<link=\"shop\">商店</link>"
            eq(t.textInfo.linkCount, 1, "one link")
            eq(t.textInfo.characterCount, 2, "markup is not text")
            Vantor.Engine.RenderSettings.ambientLight = {r = 0.5, g = 0.5, b = 0.5, a = 1}
            """);
        Assert.Equal(0.5f, RenderSettings.ambientLight.r);
        // The null-forgiving mark checks nothing at run time: without a main camera this line
        // throws instead of failing an assert.
        Assert.Equal(CameraClearFlags.SolidColor, Camera.main!.clearFlags);
        frames.Tick();
    }
}
