/*
 * Decodes glyphs from the 'glyf' table into straight segments in pixels. AppendOutline starts the
 * walk with a transform that scales and flips y, and AppendGlyph sends a glyph to the simple or
 * the composite path by its contour count. A simple glyph is unpacked into flags and coordinates,
 * then each contour is traced and its curves flattened. A composite glyph calls back into
 * AppendGlyph for each component, with the component's transform combined with the outer one. The
 * results are added to the caller's list, so an exception midway can leave part of a glyph in it.
 */
namespace Ordane.Engine;

/// <summary>A straight piece of a flattened glyph outline, in pixels with y growing downwards.</summary>
internal readonly record struct OutlineSegment(float X0, float Y0, float X1, float Y1);

public sealed partial class FontFace
{
    /// <summary>
    /// Appends the glyph's outline as straight segments, scaled by <paramref name="scale"/> (pixels per font
    /// unit) with y flipped so it grows downwards. Curves are split finely enough to stay within a quarter
    /// pixel of the true curve.
    /// </summary>
    internal void AppendOutline(int glyph, float scale, List<OutlineSegment> segments)
    {
        // The unsigned comparison also turns away negative indexes, and nothing is appended for
        // either.
        if ((uint)glyph >= (uint)glyphCount)
        {
            return;
        }

        // With scale 0.02 the font point (100, 700) becomes (2, -14), so points above the baseline
        // have negative y.
        AppendGlyph(glyph, new Affine(scale, 0, 0, -scale, 0, 0), segments, 0);
    }

    /// <summary>
    /// Maps x to A*x + C*y + Dx and y to B*x + D*y + Dy, so A and B are the image of the x axis,
    /// and C and D that of the y axis.
    /// </summary>
    private readonly record struct Affine(float A, float B, float C, float D, float Dx, float Dy)
    {
        public (float X, float Y) Apply(float x, float y) => ((A * x) + (C * y) + Dx, (B * x) + (D * y) + Dy);

        // Component transforms are applied in the glyph's own units first, then the outer transform.
        public Affine Then(Affine outer) => new(
            (outer.A * A) + (outer.C * B),
            (outer.B * A) + (outer.D * B),
            (outer.A * C) + (outer.C * D),
            (outer.B * C) + (outer.D * D),
            (outer.A * Dx) + (outer.C * Dy) + outer.Dx,
            (outer.B * Dx) + (outer.D * Dy) + outer.Dy);
    }

    private void AppendGlyph(int glyph, Affine transform, List<OutlineSegment> segments, int depth)
    {
        (int offset, int length) = GlyphRange(glyph);
        // A glyph without an outline, such as a space, takes no bytes and has no header to read.
        if (length == 0)
        {
            return;
        }

        _r.Check(offset, Math.Min(length, 10), $"header of glyph {glyph}");
        int contours = _r.I16(offset, "glyph contour count");
        if (contours >= 0)
        {
            AppendSimple(glyph, offset, length, contours, transform, segments);
        }
        else
        {
            // Only composites are limited, so a simple glyph may still sit at depth 8. A composite
            // that contains itself ends here instead of recursing without end.
            if (depth >= MaxCompositeDepth)
            {
                throw _r.Fail($"composite glyph {glyph} nests deeper than {MaxCompositeDepth} levels");
            }

            AppendComposite(offset, offset + length, transform, segments, depth);
        }
    }

    private void AppendSimple(int glyph, int offset, int length, int contours, Affine transform, List<OutlineSegment> segments)
    {
        if (contours == 0)
        {
            return;
        }

        int end = offset + length;
        int endPts = offset + 10;
        // End points are the index of each contour's last point, so the last one plus one is the
        // number of points.
        int pointCount = _r.U16(endPts + ((contours - 1) * 2), "glyph end points") + 1;
        int instructions = _r.U16(endPts + (contours * 2), "glyph instruction length");
        int at = endPts + (contours * 2) + 2 + instructions;
        var flags = new byte[pointCount];
        for (int i = 0; i < pointCount;)
        {
            byte f = _r.U8(at++, $"flags of glyph {glyph}");
            flags[i++] = f;
            if ((f & 8) != 0)
            {
                int repeat = _r.U8(at++, $"flag repeat of glyph {glyph}");
                // The byte counts extra copies: a flag followed by 3 fills four entries. Copies
                // past the last point are dropped.
                for (int k = 0; k < repeat && i < pointCount; k++)
                {
                    flags[i++] = f;
                }
            }
        }

        var xs = new float[pointCount];
        var ys = new float[pointCount];
        // All x values come before all y values, so the second call must start where the first one
        // stopped.
        at = ReadCoordinates(flags, xs, at, 0x02, 0x10, glyph);
        at = ReadCoordinates(flags, ys, at, 0x04, 0x20, glyph);
        // Checked only now because the size of the coordinate data depends on the flags.
        if (at > end)
        {
            throw _r.Fail($"glyph {glyph} points run past its {length} bytes");
        }

        int first = 0;
        for (int c = 0; c < contours; c++)
        {
            int last = _r.U16(endPts + (c * 2), "glyph end points");
            // Each contour must hold at least one point and stay inside the arrays: ends 3 and 7
            // give points 0..3 and 4..7.
            if (last < first || last >= pointCount)
            {
                throw _r.Fail($"glyph {glyph} contour {c} ends at point {last}, outside {first}..{pointCount - 1}");
            }

            AppendContour(flags, xs, ys, first, last, transform, segments);
            first = last + 1;
        }
    }

    /// <summary>
    /// Coordinates are stored as differences, summed here in v. With shortBit set, one byte follows
    /// and sameBit is its sign: 5 adds 5 if set, else -5. Without shortBit, sameBit means the value
    /// repeats and takes no bytes; otherwise a signed 16-bit difference follows. Returns the
    /// position after the last byte read.
    /// </summary>
    private int ReadCoordinates(byte[] flags, float[] values, int at, int shortBit, int sameBit, int glyph)
    {
        int v = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            byte f = flags[i];
            if ((f & shortBit) != 0)
            {
                int d = _r.U8(at++, $"coordinates of glyph {glyph}");
                v += (f & sameBit) != 0 ? d : -d;
            }
            else if ((f & sameBit) == 0)
            {
                v += _r.I16(at, $"coordinates of glyph {glyph}");
                at += 2;
            }

            values[i] = v;
        }

        return at;
    }

    private static void AppendContour(byte[] flags, float[] xs, float[] ys, int first, int last, Affine t, List<OutlineSegment> segments)
    {
        int n = last - first + 1;
        // One point encloses nothing, and the start between two control points below needs a
        // second point.
        if (n < 2)
        {
            return;
        }

        // Start on an on-curve point; a contour of only control points starts between the first two.
        int start = -1;
        for (int i = 0; i < n; i++)
        {
            if ((flags[first + i] & 1) != 0)
            {
                start = i;
                break;
            }
        }

        (float X, float Y) startPoint = start >= 0
            ? t.Apply(xs[first + start], ys[first + start])
            : t.Apply((xs[first] + xs[first + 1]) / 2, (ys[first] + ys[first + 1]) / 2);
        if (start < 0)
        {
            start = 0;
        }

        (float X, float Y) current = startPoint;
        (float X, float Y)? control = null;
        // Runs to n inclusive to come back to the start: an on-curve start is then visited as the
        // end of the last piece, and without one, point 0 is left as the last control point.
        for (int k = 1; k <= n; k++)
        {
            int i = first + ((start + k) % n);
            (float X, float Y) p = t.Apply(xs[i], ys[i]);
            bool onCurve = (flags[i] & 1) != 0;
            if (onCurve)
            {
                if (control is { } c)
                {
                    AppendQuad(current, c, p, segments);
                    control = null;
                }
                else
                {
                    segments.Add(new OutlineSegment(current.X, current.Y, p.X, p.Y));
                }

                current = p;
            }
            else if (control is { } c)
            {
                // Two control points in a row imply an on-curve point halfway between them.
                (float X, float Y) mid = ((c.X + p.X) / 2, (c.Y + p.Y) / 2);
                AppendQuad(current, c, mid, segments);
                current = mid;
                control = p;
            }
            else
            {
                control = p;
            }
        }

        // A control point still pending needs its curve back to the start, or the contour would
        // stay open.
        if (control is { } last2)
        {
            AppendQuad(current, last2, startPoint, segments);
        }
        else if (current != startPoint)
        {
            segments.Add(new OutlineSegment(current.X, current.Y, startPoint.X, startPoint.Y));
        }
    }

    private static void AppendQuad((float X, float Y) p0, (float X, float Y) p1, (float X, float Y) p2, List<OutlineSegment> segments)
    {
        // The curve's deviation from its chord is a quarter of |p0 - 2 p1 + p2|; split until a piece is within 0.25 px.
        float ddx = p0.X - (2 * p1.X) + p2.X;
        float ddy = p0.Y - (2 * p1.Y) + p2.Y;
        float dd = MathF.Sqrt((ddx * ddx) + (ddy * ddy));
        // Cutting a curve into n pieces divides its deviation by n squared: for dd = 16, the
        // deviation of 4 px over 4 steps falls to 0.25. A dd of 0 still gives one segment, and the
        // limit of 32 is reached at dd = 1024.
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd)), 1, 32);
        (float X, float Y) prev = p0;
        for (int s = 1; s <= steps; s++)
        {
            float u = (float)s / steps;
            float v = 1 - u;
            (float X, float Y) q = ((v * v * p0.X) + (2 * v * u * p1.X) + (u * u * p2.X), (v * v * p0.Y) + (2 * v * u * p1.Y) + (u * u * p2.Y));
            segments.Add(new OutlineSegment(prev.X, prev.Y, q.X, q.Y));
            prev = q;
        }
    }

    private void AppendComposite(int at, int end, Affine outer, List<OutlineSegment> segments, int depth)
    {
        // Skips the glyph header: the contour count and four bounding box values, two bytes each.
        at += 10;
        const int ArgWords = 0x1, ArgsAreXY = 0x2, HasScale = 0x8, MoreComponents = 0x20, XAndYScale = 0x40, TwoByTwo = 0x80;
        int flags;
        int guard = 0;
        do
        {
            if (++guard > 256)
            {
                throw _r.Fail("composite glyph has more than 256 components");
            }

            flags = _r.U16(at, "composite flags");
            int component = _r.U16(at + 2, "composite glyph index");
            at += 4;
            float dx;
            float dy;
            if ((flags & ArgWords) != 0)
            {
                dx = _r.I16(at, "composite offset");
                dy = _r.I16(at + 2, "composite offset");
                at += 4;
            }
            else
            {
                dx = _r.I8(at, "composite offset");
                dy = _r.I8(at + 1, "composite offset");
                at += 2;
            }

            // The arguments were read in either case, as their bytes must be passed to reach the
            // scale.
            if ((flags & ArgsAreXY) == 0)
            {
                // Components placed by matching point numbers are rare in text fonts; they are drawn unshifted.
                dx = 0;
                dy = 0;
            }

            float a = 1, b = 0, c = 0, d = 1;
            // At most one form of scale is read, and without one the identity stays in place.
            if ((flags & HasScale) != 0)
            {
                a = d = F2Dot14(at);
                at += 2;
            }
            else if ((flags & XAndYScale) != 0)
            {
                a = F2Dot14(at);
                d = F2Dot14(at + 2);
                at += 4;
            }
            else if ((flags & TwoByTwo) != 0)
            {
                a = F2Dot14(at);
                b = F2Dot14(at + 2);
                c = F2Dot14(at + 4);
                d = F2Dot14(at + 6);
                at += 8;
            }

            if (at > end)
            {
                throw _r.Fail("composite glyph components run past the glyph's bytes");
            }

            // The offset is not multiplied by the component's own scale, only by the outer
            // transform: scale 0.5 with offset 100 takes x = 200 to 200 in the parent's units.
            AppendGlyph(component, new Affine(a, b, c, d, dx, dy).Then(outer), segments, depth + 1);
        }
        while ((flags & MoreComponents) != 0);
    }

    /// <summary>
    /// A signed number with 14 fraction bits: 0x4000 is 1, 0x2000 is 0.5, and the range is -2 to
    /// just under 2.
    /// </summary>
    private float F2Dot14(int at) => _r.I16(at, "composite scale") / 16384f;
}
