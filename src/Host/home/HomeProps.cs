using System.Numerics;
using Vantor.Engine;
using Vantor.Lua;
using Vantor.Lua.Binding;

/// <summary>A coin on the home map: spins about its up axis and can fly to a point, telling Lua when it lands.</summary>
[LuaType("CoinController")]
public class CoinController : Behaviour
{
    /// <summary>Degrees per second about the coin's own up axis.</summary>
    public float rotateSpeed = 180f;
    public bool bSpin = true;

    protected override void Update()
    {
        if (bSpin && rotateSpeed != 0) transform.Rotate(new Vector3(0, rotateSpeed * Time.deltaTime, 0), Space.Self);
    }

    /// <summary>Flies to the world point over the time, then calls the function (if any) with the coin.</summary>
    public void FlyTo(Vector3 target, float time, LuaFunction? onArrive)
    {
        transform.DOKill();
        var tween = transform.DOMove(target, Math.Max(0f, time));
        if (onArrive is not null)
            tween.OnComplete(() =>
            {
                try { onArrive.Call(sceneObject); }
                catch (LuaException e) { Log.Exception(e, $"CoinController '{sceneObject.GetPath()}' arrival"); }
            });
    }
}

/// <summary>A box with a closed and an open look (two objects, one shown at a time).</summary>
[LuaType("BoxSwitch")]
public class BoxSwitch : Behaviour
{
    public SceneObject? closeObj;
    public SceneObject? openObj;
    public bool bOpen;

    protected override void Start() => SetOpen(bOpen);

    public void SetOpen(bool open)
    {
        bOpen = open;
        closeObj?.SetActive(!open);
        openObj?.SetActive(open);
    }

    public bool Switch()
    {
        SetOpen(!bOpen);
        return bOpen;
    }
}
