/*
 * Calls a host method through a raw function pointer, with arguments made from the slots of a
 * HostSpanFrame and the result put back into them. Each Func and Action that has positions runs
 * one sequence: the Get methods make the values from left to right, the pointer is called,
 * AR.Write turns a result into a local slot, After finishes each position, and last the local slot
 * is stored at S[Pos]. The frame carries the state between these steps: Get records pooled copies
 * in Held and loaded cells in Prepared, and After reads them to know what there is to finish. The
 * order of the steps must stay the same in each arity.
 */
using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// The calls of the span path, one per number of positions (receiver first, then the parameters),
/// with and without a result. Each is closed once per call site over the exact parameter types of
/// the host method and over the kinds that make each value from its slots, so the call through the
/// function pointer is typed exactly as the method is and nothing is boxed or copied that need not be.
/// By-reference positions travel as the address of a cell of the frame (a pointer is what the
/// callee receives for them); everything else has its own type.
/// </summary>
internal static unsafe class HostSpanInvokers
{
    /// <summary>
    /// Sizes the inline arrays of the frame: 8 entries in Held and 16 longs in Cells, two per
    /// position. It must be at least the highest arity below, because position i uses Held[i],
    /// Cells[i * 2] and bit i of Prepared.
    /// </summary>
    public const int MaxPositions = 8;

    /// <summary>
    /// Without positions there is no Get to undo, so no try and finally is needed. If the host
    /// throws, the exception leaves before S[Pos] is written.
    /// </summary>
    public static void Func0<R, AR>(nint fn, ref HostSpanFrame f)
        where R : allows ref struct
        where AR : IHostSpanResult<R>
    {
        var result = default(Slot);
        R r = ((delegate*<R>)fn)();
        // MapResult searches only the positions of the call for the memory of a returned span.
        // With none to search, a span result passes only when it is empty, and any other ends in
        // NotSupportedException.
        AR.Write(in f, r, ref result);
        f.S[f.Pos] = result;
    }

    /// <summary>
    /// The frame is not touched: there are no values to make and no result to store. The parameter
    /// keeps the signature equal to that of the other invokers.
    /// </summary>
    public static void Action0(nint fn, ref HostSpanFrame f)
    {
        ((delegate*<void>)fn)();
    }

    /// <summary>
    /// P0 is the type the callee receives and A0 the maker of that value; for example
    /// ReadOnlySpan&lt;char&gt; with ReadOnlySpanArg&lt;char&gt;, or nint with ByRefArg&lt;int&gt;
    /// for a ref int. Nothing here checks the type arguments against fn, so the caller must close
    /// the method over the exact signature.
    /// </summary>
    public static void Func1<P0, A0, R, AR>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where R : allows ref struct
        where AR : IHostSpanResult<R>
    {
        // The result waits in a local until After has run. After still reads the argument slots,
        // and an offset of 0 makes SlotOf(0) the very slot S[Pos] that receives the result.
        var result = default(Slot);
        try
        {
            R r = ((delegate*<P0, R>)fn)(A0.Get(ref f, 0));
            // Must come before After. A returned span may point into the pooled copy in Held[0],
            // which MapResult needs to find the matching hot span; Release clears that entry and
            // gives the array back to the pool.
            AR.Write(in f, r, ref result);
        }
        finally
        {
            // Runs even if Get itself threw. Release then finds no copy in Held[0], and ByRefArg
            // finds its bit in Prepared clear, so neither writes anything back.
            A0.After(ref f, 0);
        }
        // Reached only when the call, the conversion and After all succeeded. With Pos 10 and
        // offset 0, S[10] held the argument up to this point and holds the result from here on.
        f.S[f.Pos] = result;
    }

    /// <summary>
    /// Without a result, S[Pos] is not written here; slots change only through After.
    /// </summary>
    public static void Action1<P0, A0>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
    {
        try
        {
            ((delegate*<P0, void>)fn)(A0.Get(ref f, 0));
        }
        finally
        {
            // For a writable span over slots this is where the callee's writes become visible to
            // hot code, whether it returned or threw.
            A0.After(ref f, 0);
        }
    }

    public static void Func2<P0, A0, P1, A1, R, AR>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where R : allows ref struct
        where AR : IHostSpanResult<R>
    {
        var result = default(Slot);
        try
        {
            // C# evaluates the arguments from left to right. If the second Get throws, the host is
            // never called, but position 0 may already hold a pooled copy, which the finally block
            // releases.
            R r = ((delegate*<P0, P1, R>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1));
            AR.Write(in f, r, ref result);
        }
        finally
        {
            // Positions finish in ascending order. Two writable spans over the same slots each
            // have their own copy, so the values of the later position are the ones that remain.
            A0.After(ref f, 0); A1.After(ref f, 1);
        }
        f.S[f.Pos] = result;
    }

    public static void Action2<P0, A0, P1, A1>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
    {
        try
        {
            ((delegate*<P0, P1, void>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1));
        }
        finally
        {
            // For a copy from position 0 (read-only) to position 1 (writable), both over slots,
            // the first After only returns its array to the pool, while the second writes its
            // elements back first.
            A0.After(ref f, 0); A1.After(ref f, 1);
        }
    }

    public static void Func3<P0, A0, P1, A1, P2, A2, R, AR>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where R : allows ref struct
        where AR : IHostSpanResult<R>
    {
        var result = default(Slot);
        try
        {
            // With a by-reference parameter at position 2, as in a TryParse shape, the callee gets
            // the address of Cells[4] and Get sets bit 2 of Prepared (value 4). After then stores
            // the cell through the slot's reference.
            R r = ((delegate*<P0, P1, P2, R>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2));
            AR.Write(in f, r, ref result);
        }
        finally
        {
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2);
        }
        f.S[f.Pos] = result;
    }

    public static void Action3<P0, A0, P1, A1, P2, A2>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
    {
        try
        {
            ((delegate*<P0, P1, P2, void>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2));
        }
        finally
        {
            // A by-reference position marked in ReadOnlyRefs is not stored back, so its After does
            // nothing even though its cell was loaded.
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2);
        }
    }

    /// <summary>
    /// The literal passed to Get and After must equal the number of the type parameter: it selects
    /// the slot offset, the type, the held copy and the cell. A mismatch would still compile.
    /// </summary>
    public static void Func4<P0, A0, P1, A1, P2, A2, P3, A3, R, AR>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
        where R : allows ref struct
        where AR : IHostSpanResult<R>
    {
        var result = default(Slot);
        try
        {
            R r = ((delegate*<P0, P1, P2, P3, R>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3));
            AR.Write(in f, r, ref result);
        }
        finally
        {
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3);
        }
        f.S[f.Pos] = result;
    }

    public static void Action4<P0, A0, P1, A1, P2, A2, P3, A3>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
    {
        try
        {
            ((delegate*<P0, P1, P2, P3, void>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3));
        }
        finally
        {
            // If all four positions are by reference and the third Get throws, Prepared is 3, so
            // only positions 0 and 1 are stored back.
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3);
        }
    }

    public static void Func5<P0, A0, P1, A1, P2, A2, P3, A3, P4, A4, R, AR>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
        where P4 : allows ref struct
        where A4 : IHostSpanArg<P4>
        where R : allows ref struct
        where AR : IHostSpanResult<R>
    {
        var result = default(Slot);
        try
        {
            R r = ((delegate*<P0, P1, P2, P3, P4, R>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3), A4.Get(ref f, 4));
            AR.Write(in f, r, ref result);
        }
        finally
        {
            // The receiver makers have no guard like Held or Prepared: their After calls
            // StoreReceiver even when a later Get threw.
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3); A4.After(ref f, 4);
        }
        f.S[f.Pos] = result;
    }

    public static void Action5<P0, A0, P1, A1, P2, A2, P3, A3, P4, A4>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
        where P4 : allows ref struct
        where A4 : IHostSpanArg<P4>
    {
        try
        {
            ((delegate*<P0, P1, P2, P3, P4, void>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3), A4.Get(ref f, 4));
        }
        finally
        {
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3); A4.After(ref f, 4);
        }
    }

    public static void Func6<P0, A0, P1, A1, P2, A2, P3, A3, P4, A4, P5, A5, R, AR>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
        where P4 : allows ref struct
        where A4 : IHostSpanArg<P4>
        where P5 : allows ref struct
        where A5 : IHostSpanArg<P5>
        where R : allows ref struct
        where AR : IHostSpanResult<R>
    {
        var result = default(Slot);
        try
        {
            // The type list of the function pointer, the Get calls and the After calls below must
            // name the same positions; a position missing from the After list would lose its
            // write-back and keep its pooled array.
            R r = ((delegate*<P0, P1, P2, P3, P4, P5, R>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3), A4.Get(ref f, 4), A5.Get(ref f, 5));
            AR.Write(in f, r, ref result);
        }
        finally
        {
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3); A4.After(ref f, 4); A5.After(ref f, 5);
        }
        f.S[f.Pos] = result;
    }

    public static void Action6<P0, A0, P1, A1, P2, A2, P3, A3, P4, A4, P5, A5>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
        where P4 : allows ref struct
        where A4 : IHostSpanArg<P4>
        where P5 : allows ref struct
        where A5 : IHostSpanArg<P5>
    {
        try
        {
            ((delegate*<P0, P1, P2, P3, P4, P5, void>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3), A4.Get(ref f, 4), A5.Get(ref f, 5));
        }
        finally
        {
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3); A4.After(ref f, 4); A5.After(ref f, 5);
        }
    }

    public static void Func7<P0, A0, P1, A1, P2, A2, P3, A3, P4, A4, P5, A5, P6, A6, R, AR>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
        where P4 : allows ref struct
        where A4 : IHostSpanArg<P4>
        where P5 : allows ref struct
        where A5 : IHostSpanArg<P5>
        where P6 : allows ref struct
        where A6 : IHostSpanArg<P6>
        where R : allows ref struct
        where AR : IHostSpanResult<R>
    {
        var result = default(Slot);
        try
        {
            R r = ((delegate*<P0, P1, P2, P3, P4, P5, P6, R>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3), A4.Get(ref f, 4), A5.Get(ref f, 5), A6.Get(ref f, 6));
            AR.Write(in f, r, ref result);
        }
        finally
        {
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3); A4.After(ref f, 4); A5.After(ref f, 5); A6.After(ref f, 6);
        }
        f.S[f.Pos] = result;
    }

    public static void Action7<P0, A0, P1, A1, P2, A2, P3, A3, P4, A4, P5, A5, P6, A6>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
        where P4 : allows ref struct
        where A4 : IHostSpanArg<P4>
        where P5 : allows ref struct
        where A5 : IHostSpanArg<P5>
        where P6 : allows ref struct
        where A6 : IHostSpanArg<P6>
    {
        try
        {
            ((delegate*<P0, P1, P2, P3, P4, P5, P6, void>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3), A4.Get(ref f, 4), A5.Get(ref f, 5), A6.Get(ref f, 6));
        }
        finally
        {
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3); A4.After(ref f, 4); A5.After(ref f, 5); A6.After(ref f, 6);
        }
    }

    /// <summary>
    /// The highest arity, equal to MaxPositions. Position 7 uses Held[7], Cells[14] and bit 7 of
    /// Prepared (value 128); a ninth position needs a larger MaxPositions as well as a new pair of
    /// methods.
    /// </summary>
    public static void Func8<P0, A0, P1, A1, P2, A2, P3, A3, P4, A4, P5, A5, P6, A6, P7, A7, R, AR>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
        where P4 : allows ref struct
        where A4 : IHostSpanArg<P4>
        where P5 : allows ref struct
        where A5 : IHostSpanArg<P5>
        where P6 : allows ref struct
        where A6 : IHostSpanArg<P6>
        where P7 : allows ref struct
        where A7 : IHostSpanArg<P7>
        where R : allows ref struct
        where AR : IHostSpanResult<R>
    {
        var result = default(Slot);
        try
        {
            R r = ((delegate*<P0, P1, P2, P3, P4, P5, P6, P7, R>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3), A4.Get(ref f, 4), A5.Get(ref f, 5), A6.Get(ref f, 6), A7.Get(ref f, 7));
            AR.Write(in f, r, ref result);
        }
        finally
        {
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3); A4.After(ref f, 4); A5.After(ref f, 5); A6.After(ref f, 6); A7.After(ref f, 7);
        }
        // As in the smaller arities, the store stays outside the try, so a failed call never puts
        // a default slot over S[Pos].
        f.S[f.Pos] = result;
    }

    public static void Action8<P0, A0, P1, A1, P2, A2, P3, A3, P4, A4, P5, A5, P6, A6, P7, A7>(nint fn, ref HostSpanFrame f)
        where P0 : allows ref struct
        where A0 : IHostSpanArg<P0>
        where P1 : allows ref struct
        where A1 : IHostSpanArg<P1>
        where P2 : allows ref struct
        where A2 : IHostSpanArg<P2>
        where P3 : allows ref struct
        where A3 : IHostSpanArg<P3>
        where P4 : allows ref struct
        where A4 : IHostSpanArg<P4>
        where P5 : allows ref struct
        where A5 : IHostSpanArg<P5>
        where P6 : allows ref struct
        where A6 : IHostSpanArg<P6>
        where P7 : allows ref struct
        where A7 : IHostSpanArg<P7>
    {
        try
        {
            ((delegate*<P0, P1, P2, P3, P4, P5, P6, P7, void>)fn)(A0.Get(ref f, 0), A1.Get(ref f, 1), A2.Get(ref f, 2), A3.Get(ref f, 3), A4.Get(ref f, 4), A5.Get(ref f, 5), A6.Get(ref f, 6), A7.Get(ref f, 7));
        }
        finally
        {
            A0.After(ref f, 0); A1.After(ref f, 1); A2.After(ref f, 2); A3.After(ref f, 3); A4.After(ref f, 4); A5.After(ref f, 5); A6.After(ref f, 6); A7.After(ref f, 7);
        }
    }
}
