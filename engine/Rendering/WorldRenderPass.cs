namespace Orrinet.Engine.Rendering;

/// <summary>
/// Draws the world: every camera in ascending depth, each drawing the renderers on its layers far to near
/// (larger z first; then sorting order, then creation order). Cameras with a target texture are skipped here;
/// <see cref="FrameCapture"/> fills their textures at the end of the frame. The order is kept between frames
/// and sorted again only when a renderer came, went, or changed its z or sorting order.
/// </summary>
public sealed class WorldRenderPass : IRenderPass
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sortedCameras = new();
    private bool _camerasDirty;
    private readonly List<Renderer> _renderers = new(256);
    private Entry[] _entries = new Entry[256];
    private int _entryCount;
    private bool _orderStale = true;
    private readonly HashSet<GameObject> _only = new(ReferenceEqualityComparer.Instance);
    // A cached delegate: sorting through an IComparer makes a new one on every call.
    private static readonly Comparison<Entry> s_order = Compare;

    public int Order => 0;

    /// <summary>The current runtime's world pass, registered on first use.</summary>
    public static WorldRenderPass Current
    {
        get
        {
            var g = Runtime.Current.Graphics;
            var p = g.GetPass<WorldRenderPass>();
            if (p == null)
            {
                p = new WorldRenderPass();
                g.AddPass(p);
            }
            return p;
        }
    }

    internal IReadOnlyList<Camera> Cameras => _cameras;
    public int RendererCount => _renderers.Count;

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
        _camerasDirty = true;
    }

    internal void RemoveCamera(Camera c)
    {
        _cameras.Remove(c);
        _camerasDirty = true;
    }

    internal IReadOnlyList<Camera> SortedCameras()
    {
        // Depth can change at any time; re-sort when it is out of order (insertion sort keeps equal depths in enable order).
        bool ordered = !_camerasDirty;
        for (int i = 1; ordered && i < _sortedCameras.Count; i++)
            if (_sortedCameras[i - 1].Depth > _sortedCameras[i].Depth) ordered = false;
        if (!ordered)
        {
            _sortedCameras.Clear();
            foreach (var c in _cameras)
            {
                int at = _sortedCameras.Count;
                while (at > 0 && _sortedCameras[at - 1].Depth > c.Depth) at--;
                _sortedCameras.Insert(at, c);
            }
            _camerasDirty = false;
        }
        return _sortedCameras;
    }

    internal void AddRenderer(Renderer r)
    {
        if (r.passIndex >= 0 && r.passIndex < _renderers.Count && _renderers[r.passIndex] == r) return;
        r.passIndex = _renderers.Count;
        _renderers.Add(r);
        _orderStale = true;
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.passIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].passIndex = i;
        }
        _renderers.RemoveAt(last);
        r.passIndex = -1;
        _orderStale = true;
    }

    public void Draw(DrawList frame)
    {
        var cams = SortedCameras();
        bool first = true;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.TargetTexture != null || !cam.IsActiveAndEnabled) continue;
            DrawCamera(frame, cam, cam.ViewFor(Screen.Width, Screen.Height), null, first);
            first = false;
        }
    }

    /// <summary>
    /// Draws what <paramref name="cam"/> sees through <paramref name="view"/>. With <paramref name="onlyThese"/>,
    /// only renderers on those objects and their descendants are drawn (the camera's layers still apply).
    /// <paramref name="first"/>: the camera's clear may set the list's background instead of painting a rectangle.
    /// </summary>
    public void DrawCamera(DrawList list, Camera cam, in CameraView view, IReadOnlyList<GameObject>? onlyThese, bool first)
    {
        var px = view.Pixels;
        bool whole = view.CoversOutput;
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            if (first && whole) list.Background = cam.BackgroundColor;
            else list.AddRect(px, cam.BackgroundColor);
        }
        if (!whole) list.PushClip(px);

        _only.Clear();
        if (onlyThese != null) foreach (var g in onlyThese) if (g != null) _only.Add(g);
        bool filtered = onlyThese != null;
        int mask = cam.CullingMask;
        KeepOrder();
        // What the camera sees in world units, a pixel wider all round; renderers clearly outside are not asked.
        float ppu = view.PixelsPerUnit;
        bool cull = float.IsFinite(ppu) && ppu > 0f;
        float hw = view.Pixels.Width * 0.5f / ppu + 1f / ppu, hh = view.Pixels.Height * 0.5f / ppu + 1f / ppu;
        float left = view.Center.X - hw, right = view.Center.X + hw, bottom = view.Center.Y - hh, top = view.Center.Y + hh;
        for (int i = 0; i < _entryCount; i++)
        {
            var r = _entries[i].Renderer;
            if (!r.IsActiveAndEnabled || !LayerMask.Contains(mask, r.GameObject.Layer)) continue;
            if (filtered && !UnderOnly(r.GameObject)) continue;
            if (cull && r.CullBounds(out var b) && (b.XMax < left || b.X > right || b.YMax < bottom || b.Y > top)) continue;
            try { r.Draw(list, view); }
            catch (Exception e) { Log.Error($"{r.GetType().Name} on \"{r.Name}\" failed to draw: {e}"); }
        }
        _only.Clear();

        if (!whole) list.PopClip();
    }

    /// <summary>Brings the kept order up to date: re-keys renderers that moved and sorts only when a key changed.</summary>
    private void KeepOrder()
    {
        if (!_orderStale)
        {
            for (int i = 0; i < _entryCount; i++)
            {
                ref var e = ref _entries[i];
                var r = e.Renderer;
                if (r.SortingOrder != e.Order) { _orderStale = true; break; }
                long stamp = r.Transform.WorldStamp;
                if (stamp == e.Stamp) continue;
                e.Stamp = stamp;
                if (DepthOf(r) != e.Z) { _orderStale = true; break; }
            }
            if (!_orderStale) return;
        }
        for (int i = _renderers.Count; i < _entryCount; i++) _entries[i].Renderer = null!;
        if (_entries.Length < _renderers.Count) _entries = new Entry[Math.Max(_renderers.Count, _entries.Length * 2)];
        _entryCount = _renderers.Count;
        for (int i = 0; i < _entryCount; i++)
        {
            var r = _renderers[i];
            _entries[i] = new Entry { Stamp = r.Transform.WorldStamp, Z = DepthOf(r), Order = r.SortingOrder, Sequence = r.sequence, Renderer = r };
        }
        _entries.AsSpan(0, _entryCount).Sort(s_order);
        _orderStale = false;
    }

    private static float DepthOf(Renderer r)
    {
        float z = r.SortDepth;
        return float.IsNaN(z) ? 0f : z;
    }

    private bool UnderOnly(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (_only.Contains(t.GameObject)) return true;
        return false;
    }

    private struct Entry
    {
        public long Stamp;
        public float Z;
        public int Order;
        public long Sequence;
        public Renderer Renderer;
    }

    private static int Compare(Entry a, Entry b)
    {
        if (a.Z != b.Z) return a.Z > b.Z ? -1 : 1; // far (larger z) first
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        return a.Sequence.CompareTo(b.Sequence);
    }
}
