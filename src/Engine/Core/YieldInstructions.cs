namespace Vantor.Engine;

/// <summary>Base of the values a routine yields to say when it wants to resume.</summary>
public abstract class YieldInstruction { }

/// <summary>Resume after this many seconds of scaled time (never while the time scale is 0). Reusable.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>Resume after this many seconds of unscaled time. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>Resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resume once this many frames have started.</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    public readonly int frames = frames;
}

/// <summary>A yield value that decides itself when the routine resumes: polled once a frame after Update.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
