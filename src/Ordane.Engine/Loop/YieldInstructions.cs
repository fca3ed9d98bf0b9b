using System.Collections;

namespace Ordane.Engine;

/// <summary>Base of the objects a routine can yield to say when it wants to resume.</summary>
public class YieldInstruction
{
}

/// <summary>Resumes after the given seconds of game time (scaled: half speed doubles the wait, time scale 0 holds it).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes after the next fixed tick.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>
/// A waitable with a keep-waiting test: a routine that yields it resumes in the first frame in which
/// <see cref="keepWaiting"/> is false. Derive from it for waits of your own.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset()
    {
    }
}

/// <summary>Resumes after the given seconds of unscaled real time, on the player's clock.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double _until = double.NaN;

    public WaitForSecondsRealtime(float time)
    {
        waitTime = time;
    }

    public float waitTime { get; set; }

    public override bool keepWaiting
    {
        get
        {
            double now = EnginePlayer.RequireCurrent().RealtimeSinceStartup;
            if (double.IsNaN(_until))
            {
                _until = now + waitTime;
            }

            if (now + EnginePlayer.TimeEpsilon >= _until)
            {
                _until = double.NaN;
                return false;
            }

            return true;
        }
    }

    public override void Reset() => _until = double.NaN;
}

/// <summary>Resumes once the predicate returns true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

/// <summary>Resumes once the predicate returns false.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}