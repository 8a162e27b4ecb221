/*
 * Turns the tree of interface objects into flat draw lists, one per canvas layer, and answers
 * pointer hit tests from those same lists. Layout starts at the root canvases and Visit walks down
 * from them, stamping rectangles, matrices, clips and group state on the objects and appending
 * items to the layer they belong to; SortLayers then orders the layers. Draw runs Layout itself
 * and replays the lists forwards, while Raycast reads them backwards and relies on a Layout made
 * before it.
 */
using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

/// <summary>
/// Lays out every enabled canvas, keeps the draw order of their graphics and draws them into the frame.
/// One per runtime; the first canvas to appear installs it (and the event system with it).
/// </summary>
internal sealed class CanvasRenderPass : IRenderPass
{
    /// <summary>
    /// Registered canvases, nested ones included, in the order they were enabled.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Roots and nested canvases that override sorting. Layout rebuilds it, so a canvas just
    /// enabled or reordered shows up here after the next one.
    /// </summary>
    private readonly List<Canvas> _layers = new();
    private long _registrations;

    public int Order => 100;

    public static CanvasRenderPass? Find() => Graphics.State.GetPass<CanvasRenderPass>();

    public static CanvasRenderPass Ensure()
    {
        var pass = Find();
        if (pass == null)
        {
            pass = new CanvasRenderPass();
            Graphics.State.AddPass(pass);
        }
        EventSystem.Ensure();
        return pass;
    }

    public void Register(Canvas canvas)
    {
        // A second entry would lay out and draw the canvas twice. One that is disabled and enabled
        // again joins at the end, so it then draws last among roots of equal rank and sorting
        // order.
        if (_canvases.Contains(canvas)) return;
        canvas.registration = ++_registrations;
        _canvases.Add(canvas);
    }

    public void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Canvas layers in draw order (back to front), as of the latest layout.</summary>
    public IReadOnlyList<Canvas> Layers => _layers;

    public void Draw(DrawList frame)
    {
        // The event system has its own Layout call in the input phase; laying out again here lets
        // changes made since then reach this frame.
        Layout();
        for (int l = 0; l < _layers.Count; l++)
        {
            var items = _layers[l].items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                switch (item.Kind)
                {
                    case DrawItemKind.Graphic: item.Graphic!.DrawNow(frame); break;
                    case DrawItemKind.ClipPush: frame.PushClip(item.Clip); break;
                    case DrawItemKind.ClipPop: frame.PopClip(); break;
                }
            }
        }
    }

    // ---------------- layout ----------------

    private struct Walk
    {
        public Canvas Layer;
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public RectF Clip; // window pixels, origin bottom-left
    }

    public void Layout()
    {
        _layers.Clear();
        // Cleared in a loop of its own because a root's walk also fills the lists of canvases
        // nested in it. Clearing each canvas at its turn below would drop the items of a nested
        // canvas registered after its root.
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].items.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            // Nested canvases are skipped here and reached by Visit from their root.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            canvas.PlaceRoot();
            var rt = canvas.RectTransform;
            var size = canvas.CanvasSize();
            // Centred on the origin to match RootToScreen. A 1280x720 window at scale 2 gives
            // (-320, -180, 640, 360), and the corner (-320, -180) maps to -320 * 2 + 640 = 0 and
            // -180 * 2 + 360 = 0.
            rt.passRect = new RectF(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
            rt.passToScreen = canvas.RootToScreen();
            rt.passFrame = Time.FrameCount;
            canvas.layerRoot = canvas;
            _layers.Add(canvas);
            var walk = new Walk { Layer = canvas, Alpha = 1f, Blocks = true };
            Visit(canvas.GameObject, rt.passRect, rt.passToScreen, walk, canvas);
        }
        SortLayers();
    }

    /// <summary>
    /// Appends the object's own graphics, then its children in order, so children cover their
    /// parent and later siblings cover earlier ones. The walk state is passed by value: what one
    /// object changes reaches its descendants but not its siblings.
    /// </summary>
    private void Visit(GameObject go, RectF rect, Matrix4x4 toScreen, Walk walk, Canvas root)
    {
        var comps = go.components;
        bool layerClip = false;
        // Groups and nested canvases are settled before the graphics are collected, so a
        // CanvasGroup placed after a Graphic on the same object still affects it. Nested alphas
        // multiply: 0.5 inside 0.5 gives 0.25, or 0.5 when the inner group ignores its parents.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true } g:
                    walk.Alpha = g.IgnoreParentGroups ? g.Alpha : walk.Alpha * g.Alpha;
                    walk.Blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : walk.Blocks && g.BlocksRaycasts;
                    break;
                // The root is excluded because Layout has already added it; with OverrideSorting
                // set it would otherwise be listed and drawn twice.
                case Canvas { Enabled: true, OverrideSorting: true } c when c != root && !c.IsDestroyed:
                    c.layerRoot = root;
                    walk.Layer = c;
                    _layers.Add(c);
                    // This layer's list is replayed apart from its parent's, outside the parent's
                    // push and pop, so the clip in force has to be opened again here.
                    if (walk.HasClip)
                    {
                        c.items.Add(new DrawItem(DrawItemKind.ClipPush, null, ToPixels(walk.Clip)));
                        layerClip = true;
                    }
                    break;
            }
        }
        var layer = walk.Layer;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic { Enabled: true, IsDestroyed: false } g)
            {
                g.passAlpha = walk.Alpha;
                g.passBlocks = walk.Blocks;
                g.passHasClip = walk.HasClip;
                g.passClip = walk.Clip;
                g.passCanvas = layer;
                layer.items.Add(new DrawItem(DrawItemKind.Graphic, g, default));
            }
            else if (c is RectMask { Enabled: true, IsDestroyed: false } && !masked)
            {
                masked = true;
            }
        }
        // Done after the graphics are collected, so a mask clips the object's descendants but not
        // the graphics on the object itself.
        if (masked)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = Vector2.Transform(new Vector2(rect.X, rect.Y), toScreen);
            corners[1] = Vector2.Transform(new Vector2(rect.X, rect.YMax), toScreen);
            corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toScreen);
            corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.Y), toScreen);
            // The clip is a single RectF in window pixels, so a rotated mask clips to the bounds
            // of its four corners rather than to its turned outline.
            var clip = RectTransform.Bounds(corners);
            walk.Clip = walk.HasClip ? Intersect(walk.Clip, clip) : clip;
            walk.HasClip = true;
            layer.items.Add(new DrawItem(DrawItemKind.ClipPush, null, ToPixels(walk.Clip)));
        }

        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            var cgo = ct.GameObject;
            // Skipping an inactive object skips its whole subtree, which is why testing ActiveSelf
            // is enough at each level.
            if (cgo == null || cgo.IsDestroyed || !cgo.ActiveSelf) continue;
            var crt = FindRect(cgo);
            RectF crect;
            Matrix4x4 cm;
            if (crt != null)
            {
                crt.ApplyIn(rect);
                crect = crt.OwnRect(rect);
                // Row-vector order: the child's local matrix applies first, then its parent's path
                // to the screen.
                cm = crt.LocalMatrix(rect) * toScreen;
                crt.passRect = crect;
                crt.passToScreen = cm;
                crt.passFrame = Time.FrameCount;
            }
            else
            {
                // An object without a RectTransform hands its parent's rectangle on, so rectangles
                // below it are laid out against the nearest one above.
                crect = rect;
                cm = RectTransform.TransformMatrix(ct, ct.LocalPosition) * toScreen;
            }
            Visit(cgo, crect, cm, walk, root);
        }

        if (masked) layer.items.Add(new DrawItem(DrawItemKind.ClipPop, null, default));
        if (layerClip) layer.items.Add(new DrawItem(DrawItemKind.ClipPop, null, default));
    }

    private static RectTransform? FindRect(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform { IsDestroyed: false } rt) return rt;
        return null;
    }

    /// <summary>
    /// Flips y from a bottom-left to a top-left origin for the draw list. In a 720 pixel high
    /// window, a clip with Y 100 and height 200 ends at 300 and gets Y 420.
    /// </summary>
    private RectF ToPixels(RectF screen) => new(screen.X, Screen.Height - screen.YMax, screen.Width, screen.Height);

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Rectangles that don't overlap give zero width or height, never a negative size: x spans
        // 0 to 10 and 20 to 30 give x0 = 20, x1 = 10 and width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void SortLayers()
    {
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < _layers.Count; i++)
        {
            var x = _layers[i];
            int j = i - 1;
            // The comparison is strict so that ties stay put: orders 0, 5, 0 become 0, 0, 5 with
            // the two zeros in their earlier sequence.
            while (j >= 0 && Compare(_layers[j], x) > 0)
            {
                _layers[j + 1] = _layers[j];
                j--;
            }
            _layers[j + 1] = x;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int ka = ModeRank(a), kb = ModeRank(b);
        if (ka != kb) return ka.CompareTo(kb);
        // Orders are compared across roots and nested layers alike, so a nested layer with order
        // -1 draws before its own root at order 0.
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return 0; // keep walk order: roots by registration, nested layers after their parents
    }

    private static int ModeRank(Canvas c)
    {
        // A nested layer takes its root's mode, whatever its own RenderMode says, so it stays
        // among the camera or overlay canvases with its root.
        var root = c.layerRoot.Exists() && c.layerRoot != c ? c.layerRoot! : c;
        return root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera != null ? 0 : 1;
    }

    // ---------------- hit tests ----------------

    /// <summary>
    /// The graphics under a window point (origin bottom-left), front-most first, as of the latest layout.
    /// With <paramref name="all"/> null it stops at the first hit.
    /// </summary>
    public bool Raycast(Vector2 screen, List<RaycastResult>? all, out RaycastResult top)
    {
        top = default;
        bool found = false;
        int depth = 0;
        for (int l = _layers.Count - 1; l >= 0; l--)
        {
            var layer = _layers[l];
            var items = layer.items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                // Clip items can be passed over because Visit stored the clip in force on the
                // graphic itself.
                if (item.Kind != DrawItemKind.Graphic) continue;
                var g = item.Graphic!;
                if (!Hits(g, screen)) continue;
                // The depth counts hits, not items: the front-most hit gets 0, the next 1, even
                // across layers.
                var r = new RaycastResult(g.GameObject, g, layer, screen, layer.SortingOrder, depth++);
                if (!found) { top = r; found = true; }
                if (all == null) return true;
                all.Add(r);
            }
        }
        return found;
    }

    private static bool Hits(Graphic g, Vector2 screen)
    {
        // The active state is read again because the graphic may have been disabled since the
        // layout that listed it.
        if (!g.RaycastTarget || !g.passBlocks || !g.IsActiveAndEnabled) return false;
        if (g.passHasClip && !g.passClip.Contains(screen)) return false;
        var rt = g.RectTransform;
        // A matrix without an inverse, such as one with a zero scale, leaves nothing to hit.
        // Otherwise the point is taken into the graphic's own units, so rotated and scaled
        // rectangles are tested exactly.
        if (!Matrix4x4.Invert(rt.passToScreen, out var inv)) return false;
        var local = Vector2.Transform(screen, inv);
        if (!rt.passRect.Contains(local)) return false;
        if (!g.IsRaycastLocationValid(local, screen)) return false;
        var camera = (g.passCanvas?.RootCanvas)?.WorldCamera;
        // A filter on the graphic's object or on any ancestor up to and including the root canvas
        // can veto the hit; filters that are inactive behaviours are ignored.
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ICanvasRaycastFilter f && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)
                    && !f.IsRaycastLocationValid(screen, camera)) return false;
            if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return true;
    }
}
