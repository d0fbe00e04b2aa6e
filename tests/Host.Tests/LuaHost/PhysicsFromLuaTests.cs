/*
 * Runs physics from Lua inside the frame loop: a script builds one moving capsule, C# ticks the
 * driver, and further scripts ask for its position and for overlaps. The globals go, cap and rb
 * carry the objects from one DoString call to the next.
 */
using Vantor.Engine;
using Vantor.Host.Tests.Boot;
using Vantor.Lua;

namespace Vantor.Host.Tests.LuaHost;

/// <summary>Rigid bodies, capsule colliders and overlap queries reached from scripts by their engine type names.</summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsFromLuaTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;

    public PhysicsFromLuaTests()
    {
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
    }

    [Fact]
    public void Scripts_move_bodies_and_query_overlaps()
    {
        _lua.DoString("""
            go = Vantor.Engine.SceneObject.New("pillar")
            cap = go:AddComponent(typeof(Vantor.Engine.CapsuleCollider))
            cap.height = 4
            rb = go:AddComponent(typeof(Vantor.Engine.Rigidbody))
            rb.useGravity = false
            rb.velocity = Vector3.New(0, 0, 5)
            """);
        _f.Driver.Tick(60); // one second of frames: 50 fixed steps
        // Without gravity, a speed of 5 for one second gives z near 5; the range leaves room for a
        // few fixed steps more or less.
        var z = (double)_lua.DoString("return go.transform.position.z")[0]!;
        Assert.InRange(z, 4.5, 5.5);
        // The probe reaches height 1.9, inside the half height 2 of the capsule, and is centred on
        // the moved position.
        Assert.Equal(1.0, _lua.DoString("""
            local hits = Vantor.Engine.Physics.OverlapSphere(go.transform.position + Vector3.New(0, 1.8, 0), 0.1)
            return hits.Length
            """)[0]);
        // At height 5 and z 0 nothing is left to hit.
        Assert.Equal(0.0, _lua.DoString("return Vantor.Engine.Physics.OverlapSphere(Vector3.New(0, 5, 0), 0.1).Length")[0]);
    }
}
