using Vantor;
using Vantor.Engine;
using Vantor.Lua;
using Vantor.Engine.UI;
using System.Numerics;

/// <summary>Small jobs for the scripts: layers, clipboard, animator queries, screen capture, fetches.</summary>
public static partial class GameUtility
{
    public static bool IsInLayerMask(SceneObject? obj, int mask) =>
        EngineObject.IsAlive(obj) && (mask & (1 << obj.layer)) != 0;

    /// <summary>The component on the object, else on the nearest ancestor that has one.</summary>
    public static T? FindInParents<T>(SceneObject? obj) where T : class
    {
        if (!EngineObject.IsAlive(obj)) return null;
        for (var t = obj.transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    public static void CopyTextToClipboard(string? text) => GUIUtility.systemCopyBuffer = text ?? "";

    public static string GetClipboardText() => GUIUtility.systemCopyBuffer;

    public static string GetRunningSceneName() => SceneManager.GetActiveScene().name;

    public static string GetNonBreakingSpaceText(string? str, string? repStr) => StringUtility.NonBreaking(str, repStr);

    // ----- canvas geometry -----

    // an overlay canvas maps screen pixels straight onto its rectangle
    static Camera? EventCamera(Canvas canvas) => canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;

    /// <summary>The world point seen through the canvas's camera, in the canvas rectangle's local coordinates.</summary>
    public static Vector2 WorldToCanvasPos(Canvas? canvas, Vector3 worldPos)
    {
        if (!EngineObject.IsAlive(canvas)) return Vector2.Zero;
        var screen = RectTransformUtility.WorldToScreenPoint(canvas.worldCamera, worldPos);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.rectTransform, screen, EventCamera(canvas), out var local);
        return local;
    }

    static Vector3 CanvasPoint(Canvas canvas, Vector3 world) => canvas.transform.InverseTransformPoint(world);

    /// <summary>The canvas distance from the rectangle's bottom-left to its top-right corner.</summary>
    public static float GetRectTransformDiameter(RectTransform? rect, Canvas? canvas)
    {
        if (!EngineObject.IsAlive(rect) || !EngineObject.IsAlive(canvas)) return 0f;
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return Vector3.Distance(CanvasPoint(canvas, c[0]), CanvasPoint(canvas, c[2]));
    }

    /// <summary>x: canvas distance bottom-left to bottom-right; y: bottom-left to top-left.</summary>
    public static void GetRectTransformOffset(RectTransform? rect, Canvas? canvas, out float x, out float y)
    {
        x = y = 0f;
        if (!EngineObject.IsAlive(rect) || !EngineObject.IsAlive(canvas)) return;
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        var c0 = CanvasPoint(canvas, c[0]);
        x = Vector3.Distance(c0, CanvasPoint(canvas, c[3]));
        y = Vector3.Distance(c0, CanvasPoint(canvas, c[1]));
    }

    // ----- animators -----

    public static bool ParameterIsExists(Animator? animator, string? name) =>
        EngineObject.IsAlive(animator) && name is not null && animator.runtimeAnimatorController?.FindParameter(name) is not null;

    /// <summary>The current layer-0 state's length divided by the square of its speed.</summary>
    public static float GetNowAnimationClipTime(Animator? animator)
    {
        if (!EngineObject.IsAlive(animator)) return 0f;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        return info.length / (info.speed * info.speed);
    }

    /// <summary>Sets the update mode of every animator under the object, inactive ones included.</summary>
    public static void SetAnimatorUnscaledTime(SceneObject? obj, int mode)
    {
        if (!EngineObject.IsAlive(obj)) return;
        foreach (var a in obj.GetComponentsInChildren<Animator>(true)) a.updateMode = (AnimatorUpdateMode)mode;
    }

    /// <summary>Puts every particle system under the object, inactive ones included, on unscaled (or back on scaled) time.</summary>
    public static void SetParticleUnscaledTime(SceneObject? obj, bool flag)
    {
        if (!EngineObject.IsAlive(obj)) return;
        foreach (var p in obj.GetComponentsInChildren<ParticleSystem>(true)) p.main.useUnscaledTime = flag;
    }

    // ----- screen capture -----

    /// <summary>
    /// Captures this frame's picture once it has been drawn, writes it as PNG to
    /// <paramref name="filePathName"/> unless that is empty, and hands the texture to the Lua function,
    /// whose reference is then released.
    /// </summary>
    public static void ScreenShotTex(LuaFunction? luaFunc, string? filePathName)
    {
        Capture(luaFunc, texture =>
        {
            if (texture is not null && !string.IsNullOrEmpty(filePathName))
            {
                try
                {
                    if (Path.GetDirectoryName(Path.GetFullPath(filePathName)) is { } dir) Directory.CreateDirectory(dir);
                    File.WriteAllBytes(filePathName, texture.EncodeToPNG());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error($"screenshot could not be written to {filePathName}: {e.Message}");
                }
            }
            Log.Info($"截取了一张图片: {filePathName}");
            return texture;
        });
    }

    /// <summary>The same capture, wrapped as a sprite over the whole texture with pivot (0, 0).</summary>
    public static void GetShotScreenSprite(LuaFunction? luaFunc) =>
        Capture(luaFunc, texture => texture is null ? null
            : new Sprite(texture, new Rect(0, 0, texture.width, texture.height), System.Numerics.Vector2.Zero) { name = "screenshot" });

    static void Capture(LuaFunction? luaFunc, Func<Texture2D?, object?> wrap)
    {
        if (FrameRenderer.current is not { } renderer)
        {
            Log.Warning("screen capture asked for without a renderer");
            luaFunc?.Dispose();
            return;
        }
        // The picture is taken when this frame has been drawn (the render phase comes before the end
        // of the frame); the routine hands it over at the end of the frame.
        var shot = new Shot();
        renderer.RequestCapture(texture =>
        {
            shot.texture = texture;
            shot.taken = true;
        });
        EngineLoop.Current.StartRoutine(DeliverAtEndOfFrame(shot, luaFunc, wrap));
    }

    sealed class Shot
    {
        public Texture2D? texture;
        public bool taken;
    }

    static System.Collections.IEnumerator DeliverAtEndOfFrame(Shot shot, LuaFunction? luaFunc, Func<Texture2D?, object?> wrap)
    {
        do yield return new WaitForEndOfFrame();
        while (!shot.taken);
        try { luaFunc?.Call(wrap(shot.texture)); }
        catch (LuaException e) { Log.Error(e.Message); }
        finally { luaFunc?.Dispose(); }
    }

    // ----- HTTP -----

    static readonly HttpClient fetchClient = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// GETs <paramref name="url"/>; on the main thread, once: (true, body), or (false, error text)
    /// after logging the error. An HTTP error status is a failure.
    /// </summary>
    public static void DownLuaFix(string? url, Action<bool, string>? callback) =>
        FetchAsync(url ?? "").ContinueWith(t => MainThread.Post(() => Deliver(t.Result, callback)), TaskScheduler.Default);

    static async Task<(string? error, string body)> FetchAsync(string url)
    {
        try
        {
            using var response = await fetchClient.GetAsync(url).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            int status = (int)response.StatusCode;
            return status >= 400 ? ($"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), body) : (null, body);
        }
        catch (Exception e)
        {
            return (e is TaskCanceledException ? "Request timeout" : e.InnerException?.Message ?? e.Message, "");
        }
    }

    static void Deliver((string? error, string body) outcome, Action<bool, string>? callback)
    {
        if (outcome.error is null)
        {
            callback?.Invoke(true, outcome.body);
            return;
        }
        Log.Error(outcome.error);
        callback?.Invoke(false, outcome.error);
    }

    // ----- lightmaps -----

    /// <summary>The lightmap records applied last.</summary>
    public static readonly List<LightmapRecord> Objs = [];

    /// <summary>Makes the object's lightmap record the only applied one: it records the scene's
    /// lightmaps and applies its own. Nothing happens for an object without one.</summary>
    public static void ChangeLightMap(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj) || obj.GetComponent<LightmapRecord>() is not { } record) return;
        Objs.Clear();
        Objs.Add(record);
        record.RecordSceneLightmaps();
        record.ApplyLightmaps();
    }

    /// <summary>Removes the applied lightmaps.</summary>
    public static void CleatLightMap()
    {
        foreach (var r in Objs)
            if (EngineObject.IsAlive(r)) r.ClearLightmaps();
        Objs.Clear();
    }

    // ----- device-only operations: nothing to do on the desktop -----

    public static void SetVolumeCellActive(bool active) { }

    public static void AddEventEg(string? name) { }

    public static int GetEventNum() => 0;

    public static void ChangCtr(SceneObject? obj) { }

    public static void PingObject(EngineObject? obj) { }

    public static void UpLuaFix(string? url) { }
}
