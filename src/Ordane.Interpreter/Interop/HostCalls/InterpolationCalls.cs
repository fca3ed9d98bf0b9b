using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Interpolated strings compile to calls on <see cref="DefaultInterpolatedStringHandler"/>, a ref
/// struct. Hot code keeps an <see cref="InterpolationBuilder"/> in the handler's slot instead and
/// these calls format exactly as the handler does.
/// </summary>
internal sealed class InterpolationBuilder(IFormatProvider? provider)
{
    private readonly StringBuilder _sb = new();
    private readonly IFormatProvider? _provider = provider;

    public void AppendLiteral(string? s) => _sb.Append(s);

    public void AppendFormatted(object? value, int alignment, string? format)
    {
        string? text;
        if (_provider?.GetFormat(typeof(ICustomFormatter)) is ICustomFormatter custom)
            text = custom.Format(format, value, _provider);
        else if (value is IHotObject h && HotDispatch.TryFormattable(h, format, _provider, out var hot))
            text = hot;
        else if (value is IFormattable f)
            text = f.ToString(format, _provider);
        else
            text = value?.ToString();
        text ??= "";
        if (alignment > 0) text = text.PadLeft(alignment);
        else if (alignment < 0) text = text.PadRight(-alignment);
        _sb.Append(text);
    }

    public string ToStringAndClear()
    {
        var s = _sb.ToString();
        _sb.Clear();
        return s;
    }
}

internal static class InterpolationCalls
{
    public static SpecialCall? TryGet(MethodBase mb, RType[] ps, RType ret, bool isNewObj)
    {
        if (mb.DeclaringType == typeof(MemoryExtensions.TryWriteInterpolatedStringHandler)) return TryWriteHandler(mb, ps, isNewObj);
        if (mb.DeclaringType == typeof(MemoryExtensions) && mb.Name == "TryWrite" && ps.Length == 3 && ps[1].IsByRef)
        {
            // span.TryWrite($"...", out written): the handler collected the text; copy it if it fits.
            return new LambdaCall((i, s, p) =>
            {
                var dst = s[p].R as HotSpan;
                var text = Builder(ref s[p + 1]).ToStringAndClear();
                bool fits = dst is not null && text.Length <= dst.Length;
                var charType = RType.FromHost(typeof(char));
                if (fits)
                {
                    for (int k = 0; k < text.Length; k++)
                    {
                        var ptr = default(Slot);
                        dst!.Element(k, ref ptr);
                        var v = new Slot { I = text[k] };
                        PointerOps.Store(ref ptr, ref v, charType);
                    }
                }
                var written = new Slot { I = fits ? text.Length : 0 };
                PointerOps.Store(ref s[p + 2], ref written, RType.Int32);
                s[p].R = null;
                s[p].I = fits ? 1 : 0;
            });
        }
        if (mb.DeclaringType != typeof(DefaultInterpolatedStringHandler)) return null;
        switch (mb.Name)
        {
            case ".ctor":
                return new LambdaCall((i, s, p) =>
                {
                    int argBase = isNewObj ? p : p + 1;
                    var provider = ps.Length >= 3 ? s[argBase + 2].R as IFormatProvider : null;
                    var b = new InterpolationBuilder(provider);
                    if (isNewObj) { s[p].R = b; s[p].I = 0; }
                    else { var v = new Slot { R = b }; PointerOps.Store(ref s[p], ref v, RType.Object); }
                });
            case "AppendLiteral":
                return new LambdaCall((i, s, p) => Builder(ref s[p]).AppendLiteral((string?)s[p + 1].R));
            case "AppendFormatted":
                return AppendFormatted(ps, reportsSuccess: false);
            case "ToStringAndClear" or "ToString":
                return new LambdaCall((i, s, p) => { s[p].R = Builder(ref s[p]).ToStringAndClear(); s[p].I = 0; });
        }
        throw new NotSupportedException($"Interpolated string handler member {mb.Name} is not supported.");
    }

    // AppendFormatted(value[, alignment][, format]) of both handlers: the optional parameters are
    // found by type once, at decode time. TryWrite's handler also returns true.
    private static LambdaCall AppendFormatted(RType[] ps, bool reportsSuccess)
    {
        var vt = ps[0];
        int alignAt = -1, formatAt = -1;
        for (int k = 1; k < ps.Length; k++)
        {
            if (ps[k].HostType == typeof(int)) alignAt = k;
            else if (ps[k].HostType == typeof(string)) formatAt = k;
        }
        return new LambdaCall((i, s, p) =>
        {
            var value = vt.IsByRefLike ? (s[p + 1].R as HotSpan)?.ToString() : SlotConvert.ToBoxed(ref s[p + 1], vt);
            int align = alignAt > 0 ? (int)s[p + 1 + alignAt].I : 0;
            var format = formatAt > 0 ? (string?)s[p + 1 + formatAt].R : null;
            Builder(ref s[p]).AppendFormatted(value, align, format);
            if (reportsSuccess)
            {
                s[p].R = null;
                s[p].I = 1;
            }
        });
    }

    /// <summary>The handler of span.TryWrite: the same builder; its Append methods report success.</summary>
    private static SpecialCall? TryWriteHandler(MethodBase mb, RType[] ps, bool isNewObj)
    {
        switch (mb.Name)
        {
            case ".ctor":
                return new LambdaCall((i, s, p) =>
                {
                    int argBase = isNewObj ? p : p + 1;
                    var provider = ps.Length == 5 ? s[argBase + 3].R as IFormatProvider : null;
                    var b = new InterpolationBuilder(provider);
                    // The last parameter is "out bool shouldAppend".
                    var yes = new Slot { I = 1 };
                    PointerOps.Store(ref s[argBase + ps.Length - 1], ref yes, RType.Boolean);
                    if (isNewObj) { s[p].R = b; s[p].I = 0; }
                    else { var v = new Slot { R = b }; PointerOps.Store(ref s[p], ref v, RType.Object); }
                });
            case "AppendLiteral":
                return new LambdaCall((i, s, p) => { Builder(ref s[p]).AppendLiteral((string?)s[p + 1].R); s[p].R = null; s[p].I = 1; });
            case "AppendFormatted":
                return AppendFormatted(ps, reportsSuccess: true);
        }
        throw new NotSupportedException($"Span interpolation handler member {mb.Name} is not supported.");
    }

    private static InterpolationBuilder Builder(ref Slot thisPtr)
    {
        var o = thisPtr.R is Slot[] slots ? slots[thisPtr.I].R : PointerOps.Target(ref thisPtr, null);
        return o as InterpolationBuilder ?? throw new InvalidOperationException("Interpolated string handler used before its constructor ran.");
    }
}