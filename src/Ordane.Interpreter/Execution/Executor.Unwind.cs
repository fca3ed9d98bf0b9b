using Ordane.Interpreter.Debugging;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>Finding the handler for an exception: the current frame's clauses, then each caller's.</summary>
internal sealed partial class Executor
{
    /// <summary>
    /// Moves control to the handler for <paramref name="ex"/>, unwinding frames down to
    /// <paramref name="entryDepth"/>. False when no frame of this run handles it.
    /// </summary>
    private bool HandleException(ExecThread t, int entryDepth, ref Exception ex, int pc)
    {
        int at, startClause;
        if (t.HasResume)
        {
            t.HasResume = false;
            at = t.ResumeAt;
            startClause = t.ResumeClause;
        }
        else
        {
            at = pc;
            startClause = 0;
            if (t.Depth >= 0) t.Frames[t.Depth].Pc = pc + 1;
            // A new search (a throw, a rethrow, a fault inside a finally) runs its filters anew.
            t.ProbedException = null;
            t.FilterVerdicts = null;
        }
        // The interpreter's own failures (depth limit, undecodable code) are not the program's to catch.
        if (ex is InterpreterException || t.Depth < entryDepth) return false;
        if (startClause == 0) FilterDeclines(t, t.Depth, ref ex, ref at, ref startClause);
        HotStackTrace.Attach(ex, t, at);
        var s = t.Stack;
        int depth = t.Depth;
        while (true)
        {
            // The frame running a filter ahead of time has no handler for what escapes the filter.
            if (depth == t.ProbeDepth) return false;
            ref Frame f = ref t.Frames[depth];
            var body = f.Body;
            var clauses = body.Clauses;
            for (int c = startClause; c < clauses.Length; c++)
            {
                var cl = clauses[c];
                if (at < cl.TryStart || at >= cl.TryEnd) continue;
                ref Slot hidden = ref s[f.Fp + cl.Slot];
                ref Slot stack0 = ref s[f.Fp + body.StackBase];
                switch (cl.Kind)
                {
                    case ClauseKind.Filter when t.ProbedException == ex && VerdictOf(t, depth, cl) is { } accepted:
                        // Run by the first pass already: a filter runs once per search.
                        if (!accepted) continue;
                        t.ProbedException = null;
                        t.FilterVerdicts = null;
                        hidden.R = ex;
                        hidden.I = 0;
                        stack0.R = ex;
                        stack0.I = 0;
                        f.Pc = cl.HandlerStart;
                        break;
                    case ClauseKind.Catch:
                        if (!ValueOps.IsInstance(ex, cl.CatchType!)) continue;
                        hidden.R = ex;
                        hidden.I = 0;
                        stack0.R = ex;
                        stack0.I = 0;
                        f.Pc = cl.HandlerStart;
                        break;
                    case ClauseKind.Filter:
                        hidden.R = ex;
                        hidden.I = ((long)at << 32) | (uint)(c + 1);
                        stack0.R = ex;
                        stack0.I = 0;
                        f.Pc = cl.FilterStart;
                        break;
                    default:
                        // Filters between here and the handler run before this block does.
                        if (t.ProbedException != ex) ProbeFilters(t, entryDepth, ex, depth, c + 1, at);
                        hidden.R = ex;
                        hidden.I = ((long)at << 32) | (uint)(c + 1);
                        t.Frames[depth].Pc = cl.HandlerStart;
                        break;
                }
                t.Depth = depth;
                return true;
            }
            if (depth == entryDepth) return false;
            depth--;
            startClause = 0;
            at = t.Frames[depth].Pc - 1;
            FilterDeclines(t, depth, ref ex, ref at, ref startClause);
        }
    }

    private static bool? VerdictOf(ExecThread t, int depth, EhClause clause)
    {
        foreach (var v in t.FilterVerdicts!)
            if (v.Depth == depth && v.Clause == clause) return v.Accepted;
        return null;
    }

    /// <summary>
    /// The first pass of the search, run when it reaches a finally or fault block: the filters
    /// that come before the handler, in search order from clause <paramref name="fromClause"/> of
    /// the frame at <paramref name="depth"/> outwards, run now, before any of those blocks, as
    /// the runtime runs them. It stops at the first catch that takes the exception or filter that
    /// accepts it; the answers are kept for the second pass, which runs the blocks and enters the
    /// handler without running a filter twice. A frame stopped inside a filter of its own ends the
    /// pass: the search beyond it is that filter's, and goes on as it always did.
    /// </summary>
    private void ProbeFilters(ExecThread t, int entryDepth, Exception ex, int depth, int fromClause, int at)
    {
        var verdicts = new List<(int, EhClause, bool)>();
        int d = depth, start = fromClause, pos = at;
        while (d != t.ProbeDepth)
        {
            var body = t.Frames[d].Body;
            if (d != depth && InFilter(body, pos)) break;
            bool found = false;
            for (int c = start; c < body.Clauses.Length && !found; c++)
            {
                var cl = body.Clauses[c];
                if (pos < cl.TryStart || pos >= cl.TryEnd) continue;
                if (cl.Kind == ClauseKind.Catch)
                {
                    found = ValueOps.IsInstance(ex, cl.CatchType!);
                }
                else if (cl.Kind == ClauseKind.Filter)
                {
                    found = RunFilterAhead(t, d, depth, cl, ex);
                    verdicts.Add((d, cl, found));
                }
            }
            if (found || d == entryDepth) break;
            d--;
            start = 0;
            pos = t.Frames[d].Pc - 1;
        }
        t.ProbedException = ex;
        t.FilterVerdicts = verdicts;
    }

    private static bool InFilter(MethodBody body, int pos)
    {
        foreach (var c in body.Clauses)
            if (c.Kind == ClauseKind.Filter && pos >= c.FilterStart && pos < c.HandlerStart) return true;
        return false;
    }

    /// <summary>
    /// Runs the filter of <paramref name="clause"/> in the frame at <paramref name="depth"/> while
    /// the frames up to <paramref name="liveDepth"/> still wait for their finally blocks: on a
    /// frame of its own above them that shares the filter's frame's slots. The filter's
    /// evaluation stack and its calls reuse slots of the waiting frames, so those are put back
    /// afterwards. An exception escaping the filter is its refusal, as in the runtime.
    /// </summary>
    private bool RunFilterAhead(ExecThread t, int depth, int liveDepth, EhClause clause, Exception ex)
    {
        var body = t.Frames[depth].Body;
        int fp = t.Frames[depth].Fp;
        int from = fp + body.StackBase;
        ref Frame live = ref t.Frames[liveDepth];
        int end = Math.Max(from + 1, live.Fp + live.Body.FrameSize);
        var saved = t.Stack.AsSpan(from, end - from).ToArray();
        var savedHidden = t.Stack[fp + clause.Slot];
        var (outerProbe, outerEx, outerVerdicts) = (t.ProbeDepth, t.ProbedException, t.FilterVerdicts);
        int probe = liveDepth + 1;
        var frames = probe < t.Frames.Length ? t.Frames : t.Grow();
        frames[probe] = new Frame { Body = body, Fp = fp, Pc = clause.FilterStart };
        t.Stack[fp + clause.Slot] = default;
        t.Stack[from] = new Slot { R = ex };
        t.ProbeDepth = probe;
        t.ProbeVerdict = false;
        t.Depth = probe;
        bool accepted;
        try
        {
            Execute(t, probe);
            accepted = t.ProbeVerdict;
        }
        catch (Exception)
        {
            accepted = false;
        }
        finally
        {
            (t.ProbeDepth, t.ProbedException, t.FilterVerdicts) = (outerProbe, outerEx, outerVerdicts);
            t.HasResume = false;
            t.Depth = liveDepth;
            saved.CopyTo(t.Stack.AsSpan(from));
            t.Stack[fp + clause.Slot] = savedHidden;
        }
        return accepted;
    }

    /// <summary>
    /// An exception thrown out of a filter (directly or from a method it called) counts as the
    /// filter declining: the search goes on with the original exception after that clause.
    /// </summary>
    private static void FilterDeclines(ExecThread t, int depth, ref Exception ex, ref int at, ref int startClause)
    {
        ref Frame f = ref t.Frames[depth];
        foreach (var c in f.Body.Clauses)
        {
            if (c.Kind != ClauseKind.Filter || at < c.FilterStart || at >= c.HandlerStart) continue;
            ref Slot hidden = ref t.Stack[f.Fp + c.Slot];
            if (hidden.R is Exception original)
            {
                ex = original;
                at = (int)(hidden.I >> 32);
                startClause = (int)hidden.I;
            }
            return;
        }
    }
}

/// <summary>Ends the run of a filter the handler search ran ahead of time; never escapes that run.</summary>
internal sealed class FilterProbeDone : Exception
{
    public static readonly FilterProbeDone Instance = new();
}