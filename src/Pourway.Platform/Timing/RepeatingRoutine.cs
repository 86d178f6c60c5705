using System.Collections;

namespace Pourway.Platform.Timing;

/// <summary>
/// A timeline that plays again and again through one enumerator, so that starting it once more makes
/// nothing new: its <see cref="Play"/> loops forever, ending each run with <c>yield return Ended();</c>,
/// and the values of a run are fields set before <see cref="Begin"/>. A run stopped halfway (its node
/// destroyed) leaves the object busy until <see cref="Abandon"/>; whoever keeps such objects then makes another.
/// </summary>
public abstract class RepeatingRoutine
{
    private IEnumerator? _body;

    /// <summary>A run has begun and not yet ended.</summary>
    public bool Busy { get; private set; }

    /// <summary>Makes the enumerator now (with the object) rather than at the first run.</summary>
    protected void MakeBody() => _body ??= Play();

    /// <summary>The enumerator of the next run, to be started as a routine at once.</summary>
    protected IEnumerator Begin()
    {
        Busy = true;
        return _body ??= Play();
    }

    /// <summary>
    /// Forgets a run whose routine was stopped halfway: the object is free again and its next run
    /// starts from the beginning (with a new enumerator). Nothing happens to an object not in a run.
    /// </summary>
    public void Abandon()
    {
        if (!Busy) return;
        Busy = false;
        _body = Play();
    }

    /// <summary>Ends a run: yield what this returns.</summary>
    protected Wait Ended()
    {
        Busy = false;
        return Wait.RunEnded;
    }

    /// <summary>The first of <paramref name="runs"/> not in a run, or null when every one is busy.</summary>
    public static T? FirstIdle<T>(List<T> runs) where T : RepeatingRoutine
    {
        foreach (var r in runs)
            if (!r.Busy) return r;
        return null;
    }

    /// <summary>The runs, one after the other, for ever.</summary>
    protected abstract IEnumerator Play();
}
