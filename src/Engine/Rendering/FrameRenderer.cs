namespace Vantor.Engine;

/// <summary>
/// The render phase: gathers the frame's draw list from the enabled cameras (their views of the world's
/// renderers, in depth order), the loaded scenes' screen drawables, the UI canvases (camera canvases right
/// after their camera, overlays last) and any other producer hooked to <see cref="drawing"/>, then hands
/// it to the backend. A screenshot asked
/// for with <see cref="RequestScreenshot"/> is written from the next frame drawn.
/// </summary>
public sealed class FrameRenderer
{
    readonly DrawList _list = new();
    readonly WorldRenderer _world = new();
    readonly List<SceneObject> _roots = [];
    readonly List<ScreenDrawable> _drawables = [];
    string? _screenshot;
    readonly List<Action<Texture2D?>> _captures = [];

    public FrameRenderer(IRenderBackend backend)
    {
        this.backend = backend;
    }

    public IRenderBackend backend { get; }
    public Color clearColor = new(0.08f, 0.09f, 0.12f, 1f);
    public DrawList drawList => _list;

    /// <summary>The camera pass (culling and draw order of the world's renderers).</summary>
    public WorldRenderer world => _world;
    public int framesRendered { get; private set; }

    /// <summary>Producers that add to the list after the scene drawables (UI canvases, debug overlays).</summary>
    public event Action<DrawList>? drawing;

    /// <summary>Raised after a screenshot was written, with its path.</summary>
    public event Action<string>? screenshotSaved;

    /// <summary>The renderer attached last (host helpers that capture the screen use it).</summary>
    public static FrameRenderer? current { get; private set; }

    public void Attach(EngineLoop loop)
    {
        loop.AddHook(FramePhase.Render, Render);
        current = this;
    }

    public void Detach(EngineLoop loop)
    {
        loop.RemoveHook(FramePhase.Render, Render);
        if (current == this) current = null;
    }

    public void RequestScreenshot(string pngPath) => _screenshot = pngPath;

    /// <summary>Hands the next frame's picture, as a texture, to <paramref name="done"/> (null when the backend has no pixels).</summary>
    public void RequestCapture(Action<Texture2D?> done) => _captures.Add(done);

    public void Render()
    {
        _list.Clear();
        _list.width = Screen.width;
        _list.height = Screen.height;
        _list.clearColor = clearColor;
        _list.skinBones = backend.MaxSkinBones;
        try { _world.Render(_list); }
        catch (Exception e) { Log.Exception(e, "camera pass"); }
        CollectScene(SceneManager.dontDestroyOnLoadScene);
        for (int i = 0; i < SceneManager.sceneCount; i++) CollectScene(SceneManager.GetSceneAt(i));
        UI.CanvasUpdate.Run(_list, force: false);
        drawing?.Invoke(_list);

        backend.BeginFrame(clearColor);
        backend.Draw(_list);
        if (_screenshot is { } path)
        {
            _screenshot = null;
            backend.SaveScreenshot(path);
            screenshotSaved?.Invoke(path);
        }
        if (_captures.Count > 0)
        {
            var picture = backend.CaptureScreen();
            foreach (var done in _captures)
            {
                try { done(picture); }
                catch (Exception e) { Log.Exception(e, "screen capture callback"); }
            }
            _captures.Clear();
        }
        backend.EndFrame();
        framesRendered++;
    }

    void CollectScene(Scene scene)
    {
        _roots.Clear();
        scene.GetRootObjects(_roots);
        foreach (var root in _roots)
        {
            if (!root.activeInHierarchy) continue;
            _drawables.Clear();
            root.GetComponentsInChildren(false, _drawables);
            foreach (var d in _drawables)
            {
                if (!d.isActiveAndEnabled) continue;
                try { d.Draw(_list); }
                catch (Exception e) { Log.Exception(e, d.sceneObject.GetPath() + " draw"); }
            }
        }
    }
}
