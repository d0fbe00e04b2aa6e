using System.Numerics;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The press state of a pattern input. The first touch decides when there is one, else the primary mouse
/// button. Input is read once per frame however often the state is asked for, so a release is reported (and the
/// finish handler told) once.
/// </summary>
internal sealed class UnlockPress
{
    int _frame = -1;
    bool _released;

    public bool pressing;
    public Vector2 position;

    /// <summary>Reads this frame's input (the first call of the frame) and answers whether a press is in progress.
    /// <paramref name="releasedNow"/> is true only for the first call in the frame of the release.</summary>
    public bool Poll(out bool releasedNow)
    {
        releasedNow = false;
        if (_frame == Time.frameCount) return pressing;
        _frame = Time.frameCount;
        _released = false;
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began) pressing = true;
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { pressing = false; _released = true; }
            position = t.position;
        }
        else
        {
            if (Input.GetMouseButtonDown(0)) pressing = true;
            else if (Input.GetMouseButtonUp(0)) { pressing = false; _released = true; }
            var m = Input.mousePosition;
            position = new Vector2(m.X, m.Y);
        }
        releasedNow = _released;
        return pressing;
    }
}
