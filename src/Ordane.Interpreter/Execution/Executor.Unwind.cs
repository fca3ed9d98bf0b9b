using Ordane.Interpreter.Debugging;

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
        }
        // The interpreter's own failures (depth limit, undecodable code) are not the program's to catch.
        if (ex is InterpreterException || t.Depth < entryDepth) return false;
        if (startClause == 0) FilterDeclines(t, t.Depth, ref ex, ref at, ref startClause);
        HotStackTrace.Attach(ex, t, at);
        var s = t.Stack;
        int depth = t.Depth;
        while (true)
        {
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
                        hidden.R = ex;
                        hidden.I = ((long)at << 32) | (uint)(c + 1);
                        f.Pc = cl.HandlerStart;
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