/*
 * Starts coroutines and keeps a list of those this behaviour owns, so they can be stopped singly,
 * by name or all together. Starting by name resolves and calls the method through MessageDispatch,
 * then joins the path used for an IEnumerator. Deactivation and destruction of the behaviour end
 * in StopAllCoroutines.
 */
using System.Collections;

namespace Ordane.Engine;

public partial class MonoBehaviour
{
    /// <summary>
    /// Created on the first start, so null means that no coroutine was ever started here.
    /// </summary>
    private List<Coroutine>? _routines;

    /// <summary>
    /// Starts a resumable routine: it runs up to its first yield now, then resumes as its yields say.
    /// Returns null (and logs an error) when the object is inactive.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(routine);
        if (!_gameObject!._activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the the game object '{DebugName}' is inactive!");
            return null;
        }

        var co = new Coroutine(this, routine);
        (_routines ??= []).Add(co);
        // The coroutine is listed before it starts because its code runs up to the first yield
        // inside this call, and StopAllCoroutines must be able to reach it from there.
        Player.Routines.Start(co);
        return co;
    }

    /// <summary>Starts the routine method of that name (returning IEnumerator, no parameter or one).</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        ThrowIfDestroyed();
        MessageDispatch.Target? target = MessageDispatch.FindRoutine(GetType(), methodName);
        if (target is null)
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started: {GetType().Name} has no such routine method.");
            return null;
        }

        // For an iterator method this only creates the enumerator; its body first runs in
        // StartCoroutine below. FindRoutine has checked the return type, so the exception means
        // that the method returned null.
        IEnumerator routine = target.Invoke(this, value) as IEnumerator
            ?? throw new InvalidOperationException($"'{GetType().Name}.{methodName}' returned no routine.");
        Coroutine? co = StartCoroutine(routine);
        if (co is not null)
        {
            co._methodName = methodName;
        }

        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        // A coroutine owned by another behaviour is ignored.
        if (routine is not null && routine._owner == this)
        {
            routine.Stop();
        }
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || _routines is null)
        {
            return;
        }

        foreach (Coroutine co in _routines.ToArray())
        {
            // Compares references: calling the iterator method again makes a new enumerator, which
            // stops nothing. Keep the one passed to StartCoroutine.
            if (ReferenceEquals(co._root, routine))
            {
                co.Stop();
            }
        }
    }

    public void StopCoroutine(string methodName)
    {
        if (_routines is null)
        {
            return;
        }

        // The copy keeps the loop valid if ForgetRoutine removes entries while coroutines are
        // being stopped.
        foreach (Coroutine co in _routines.ToArray())
        {
            if (co._methodName == methodName)
            {
                co.Stop();
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (_routines is null)
        {
            return;
        }

        foreach (Coroutine co in _routines.ToArray())
        {
            co.Stop();
        }

        _routines.Clear();
    }

    internal void ForgetRoutine(Coroutine co) => _routines?.Remove(co);
}
