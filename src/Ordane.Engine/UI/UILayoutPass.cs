/*
 * Places, draws and records UI in one depth-first walk. Run gathers the active root canvases,
 * sorts them and calls Visit on each; Visit handles one object and then its children, handing each
 * child a matrix and a rectangle worked out from its own. The back end, the surface height, the
 * clip targets and the clip stack are shared by the visits of one Run, so a Run must not start
 * inside another. Without a back end it still does the layout and fills the hit list.
 */
namespace Ordane.Engine;

/// <summary>A graphic the pointer can hit, with where it was on screen (surface pixels, top-left origin).</summary>
internal readonly record struct HitTarget(Graphic Graphic, Rect PixelRect, Rect Clip);

/// <summary>
/// Walks the canvases once: places every rectangle top-down (each from its parent's result, so a frame
/// costs one visit per object), draws graphics in hierarchy order when a back end is given, and records
/// what the pointer can hit, topmost last.
/// </summary>
internal sealed class UILayoutPass
{
    /// <summary>
    /// Handed out through hits without copying, so the next Run empties the list a caller may be
    /// holding.
    /// </summary>
    private readonly List<HitTarget> _hits = [];
    private readonly List<Canvas> _roots = [];
    /// <summary>
    /// Viewports of the scroll views met so far. A viewport is found here because it is the scroll
    /// view's own object or one visited after it.
    /// </summary>
    private readonly HashSet<RectTransform> _clipTargets = [];
    /// <summary>
    /// The top entry is the visible area for the current object, in pixels, already cut by the
    /// clips around it.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private IRenderBackend? _draw;
    private float _surfaceHeight;

    public IReadOnlyList<HitTarget> hits => _hits;

    public void Run(EnginePlayer player, Vector2 surfaceSize, IRenderBackend? draw)
    {
        _hits.Clear();
        _clipTargets.Clear();
        _clips.Clear();
        _draw = draw;
        _surfaceHeight = surfaceSize.y;

        // Gathered into a separate list so the registry isn't being enumerated while layout
        // drivers run, as they could enable or disable canvases.
        _roots.Clear();
        foreach (Canvas c in UIRegistry.For(player).canvases)
        {
            if (c.IsAlive && c.isActiveAndEnabled && c.isRootCanvas)
            {
                _roots.Add(c);
            }
        }

        // Stable: canvases of equal order keep the order they were enabled in.
        Canvas[] ordered = [.. _roots.OrderBy(c => c.sortingOrder)];
        var full = new Rect(0, 0, surfaceSize.x, surfaceSize.y);
        foreach (Canvas canvas in ordered)
        {
            canvas.UpdateSurface(surfaceSize);
            if (canvas.transform is not RectTransform root)
            {
                continue;
            }

            _clips.Push(full);
            Visit(root, canvas.RootMatrix(), root.rect);
            _clips.Pop();
        }

        _draw = null;
    }

    /// <summary>
    /// Expects the rectangle in the object's own space, with the pivot at the origin, and at least
    /// one entry on the clip stack.
    /// </summary>
    private void Visit(Transform t, UIMatrix matrix, Rect rect)
    {
        GameObject go = t._gameObject!;
        var rt = t as RectTransform;
        if (rt is not null)
        {
            rt._layoutMatrix = matrix;
            rt._layoutRect = rect;
        }

        List<Component> components = go._components;
        // Drivers run before the children are placed, so anchors and positions they write to
        // children count in this pass. The index loop tolerates a driver changing the list, where
        // foreach would throw.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutDriver driver and Behaviour { isActiveAndEnabled: true })
            {
                try
                {
                    driver.BeforeLayout();
                }
                catch (Exception e)
                {
                    // Logged and passed over, so one failing driver doesn't stop the layout of
                    // everything after it.
                    Debug.LogException(e);
                }
            }
        }

        bool clipped = false;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is ScrollRect { isActiveAndEnabled: true } scroll && scroll.viewRect is { } view)
            {
                // A separate loop before the lookup below, because a scroll view without its own
                // viewport clips at this very object.
                _clipTargets.Add(view);
            }
            else if (c is RectMask2D { isActiveAndEnabled: true })
            {
                clipped = true;
            }
        }

        Rect pixelRect = ToPixels(matrix.Apply(rect));
        if (rt is not null && (clipped || _clipTargets.Contains(rt)))
        {
            // The stack keeps the intersection for the hit records, while the back end is given
            // this object's own rectangle.
            _clips.Push(Rect.Intersect(_clips.Peek(), pixelRect));
            _draw?.PushClip(pixelRect);
            // Set for a scroll viewport as well, so the end of the visit takes its clip off again.
            clipped = true;
        }

        Rect clip = _clips.Peek();
        // An empty clip skips drawing and hits, but the children are still visited so that their
        // layout stays current.
        if (clip.width > 0 && clip.height > 0)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { isActiveAndEnabled: true } g)
                {
                    if (_draw is { } backend && pixelRect.Overlaps(clip))
                    {
                        try
                        {
                            // The scale is made positive because Text multiplies its font size by
                            // it, and a mirrored canvas would give a negative size.
                            g.Draw(new DrawTarget(backend, pixelRect, MathF.Abs(matrix.ScaleY)));
                        }
                        catch (Exception e)
                        {
                            Debug.LogException(e);
                        }
                    }

                    if (g.raycastTarget)
                    {
                        // Recorded whether or not the graphic was drawn; the clip goes along so
                        // that the visible part can be told from the rest.
                        _hits.Add(new HitTarget(g, pixelRect, clip));
                    }
                }
            }
        }

        List<Transform> children = t._children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (!child._gameObject!._activeInHierarchy)
            {
                continue;
            }

            if (child is RectTransform crt)
            {
                Vector2 size = crt.ComputeSize(rect);
                Vector2 pivot = crt.pivot;
                // Puts the pivot at the origin: a size of 100 by 40 with pivot (0.5, 0) gives x
                // -50 and y 0.
                var childRect = new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
                Vector2 localPivot = crt.LocalPivot(rect);
                crt.WriteLayoutPose(localPivot, crt._localScale);
                Visit(crt, matrix.Child(localPivot, crt._localScale), childRect);
            }
            else
            {
                Vector3 p = child._localPosition;
                // A plain transform has no rectangle, so anything anchored beneath it gets a
                // parent of zero size.
                Visit(child, matrix.Child(new Vector2(p.x, p.y), child._localScale), default);
            }
        }

        if (clipped)
        {
            _clips.Pop();
            _draw?.PopClip();
        }
    }

    // Layout space has y upwards from the bottom; the back end's pixels have y downwards from the top.
    private Rect ToPixels(Rect r) => new(r.x, _surfaceHeight - r.yMax, r.width, r.height);
}
