using System.Numerics;
using Vantor.Engine;

namespace Vantor.Demos;

/// <summary>
/// The navigation demo's figure: a click on the ground sends it there round the obstacles (its agent walks the
/// navigation mesh), its animator follows the walking speed, space makes it attack, and the attack's markers write
/// the caption.
/// </summary>
public sealed class ClickToWalk : Behaviour
{
    public string controller = "Assets/Animations/Humanoid.controller";
    public int groundMask = 1;
    public ScreenLabel? caption;
    public int clicks, refused, blows;

    NavMeshAgent? _agent;
    Animator? _animator;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        _animator = GetComponent<Animator>() ?? sceneObject.AddComponent<Animator>();
        if (AssetSystem.Current?.LoadAsset(controller, typeof(AnimatorController)) is { AssetObject: AnimatorController c })
            _animator.runtimeAnimatorController = c;
        else Log.Warning($"ClickToWalk: the controller {controller} did not load");
        if (NavMesh.active is not null && _agent is not null) _agent.Warp(transform.position);
    }

    /// <summary>Sends the figure to the ground point under a screen position; false when there is no ground there or no way.</summary>
    public bool WalkToScreenPoint(Vector2 screen)
    {
        if (_agent is null || Camera.main is not { } cam) return false;
        clicks++;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 500f, groundMask) || !_agent.SetDestination(hit.point))
        {
            refused++;
            Say("那里走不过去");
            return false;
        }
        Say(_agent.pathStatus == NavMeshPathStatus.PathPartial ? "走到能到的最近处" : "出发！");
        return true;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) WalkToScreenPoint(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
        if (Input.GetKeyDown(KeyCode.Space)) _animator?.SetTrigger("Attack");
        if (_agent is not null && _animator is not null) _animator.SetFloat("Speed", new Vector2(_agent.velocity.X, _agent.velocity.Z).Length());
    }

    // markers of the figure's clips
    void Attack(string move) { blows++; Say("出招：" + move); }
    void Hit(int n) => Say("命中！");

    void Say(string s)
    {
        if (caption is not null) caption.text = s;
    }
}
