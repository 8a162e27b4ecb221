using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Level;

/// <summary>
/// The tutorial's darkening over the board: the camera's view covered in a dark tint except for the cells
/// the current frame lets through (the shown masks) and the highlighted area, so those stay as bright as
/// in play. Its strength is <see cref="alpha"/>, faded by the darkening's animator.
/// </summary>
public sealed class TutorialDarkening : Behaviour
{
    /// <summary>Most holes a frame makes: two masks and the highlight.</summary>
    private const int MaxHoles = 3;

    [Animatable] public float alpha;
    public Color color = new(0.05f, 0.06f, 0.16f, 0.72f);
    public GridPointMask?[] masks = [];
    public Transform? backlightScale;
    public float cellSize = Board.Grid.DefaultPointSize;

    private readonly List<SpriteRenderer> quads = new();
    private readonly RectF[] holes = new RectF[MaxHoles];
    private readonly float[] xs = new float[2 + 2 * MaxHoles];
    private readonly float[] ys = new float[2 + 2 * MaxHoles];
    private Sprite? pixel;

    /// <summary>The areas left bright now, in world units.</summary>
    public IEnumerable<RectF> Holes()
    {
        int n = CollectHoles();
        for (int i = 0; i < n; i++) yield return holes[i];
    }

    /// <summary>How many pieces of tint are drawn now.</summary>
    public int DrawnQuads => quads.Count(q => q.GameObject.ActiveSelf);

    protected override void LateUpdate() => Layout();

    private int CollectHoles()
    {
        int n = 0;
        foreach (var m in masks)
            if (m.Exists() && m!.IsShown && n < MaxHoles)
            {
                var p = m.Transform.Position;
                holes[n++] = new RectF(p.X, p.Y, cellSize, cellSize);
            }
        if (backlightScale.Exists() && backlightScale!.GameObject.ActiveInHierarchy && n < MaxHoles)
        {
            var c = backlightScale.Position;
            var s = backlightScale.LocalScale;
            float w = cellSize * s.X, h = cellSize * s.Y;
            holes[n++] = new RectF(c.X - w / 2, c.Y - h / 2, w, h);
        }
        return n;
    }

    /// <summary>Covers the view minus the holes with as few pieces as a grid of their edges needs.</summary>
    public void Layout()
    {
        int used = 0;
        if (alpha > 0.001f && Camera.Main is { } camera)
        {
            var view = camera.WorldBounds;
            // A margin, so that a scrolling board never shows an uncovered edge.
            var area = new RectF(view.X - view.Width, view.Y - view.Height, view.Width * 3, view.Height * 3);
            int n = CollectHoles();
            int nx = Cuts(xs, area.X, area.XMax, n, true);
            int ny = Cuts(ys, area.Y, area.YMax, n, false);
            for (int j = 0; j + 1 < ny; j++)
            {
                int i = 0;
                while (i + 1 < nx)
                {
                    if (InHole(n, (xs[i] + xs[i + 1]) / 2, (ys[j] + ys[j + 1]) / 2)) { i++; continue; }
                    // Joins the free pieces of a row into one.
                    int end = i + 1;
                    while (end + 1 < nx && !InHole(n, (xs[end] + xs[end + 1]) / 2, (ys[j] + ys[j + 1]) / 2)) end++;
                    Place(used++, xs[i], ys[j], xs[end], ys[j + 1]);
                    i = end;
                }
            }
        }
        for (int k = used; k < quads.Count; k++)
            if (quads[k].GameObject.ActiveSelf) quads[k].GameObject.SetActive(false);
    }

    private int Cuts(float[] cuts, float min, float max, int n, bool horizontal)
    {
        int c = 0;
        cuts[c++] = min;
        cuts[c++] = max;
        for (int i = 0; i < n; i++)
        {
            var h = holes[i];
            float a = horizontal ? h.X : h.Y, b = horizontal ? h.XMax : h.YMax;
            cuts[c++] = Math.Clamp(a, min, max);
            cuts[c++] = Math.Clamp(b, min, max);
        }
        Array.Sort(cuts, 0, c);
        int unique = 0;
        for (int i = 0; i < c; i++)
            if (unique == 0 || cuts[i] - cuts[unique - 1] > 0.01f) cuts[unique++] = cuts[i];
        return unique;
    }

    private bool InHole(int n, float x, float y)
    {
        for (int i = 0; i < n; i++)
            if (holes[i].Contains(new Vector2(x, y))) return true;
        return false;
    }

    private void Place(int index, float x0, float y0, float x1, float y1)
    {
        pixel ??= new Sprite(Texture2D.Solid(4, 4, Color.White, "tutorial darkening"), pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 4f, name: "tutorial darkening");
        while (quads.Count <= index)
        {
            var go = new GameObject("Tint " + quads.Count);
            go.Transform.SetParent(Transform, false);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = pixel;
            quads.Add(r);
        }
        var q = quads[index];
        if (!q.GameObject.ActiveSelf) q.GameObject.SetActive(true);
        q.Color = color with { A = color.A * Math.Clamp(alpha, 0f, 1f) };
        q.Transform.Position = new Vector3((x0 + x1) / 2, (y0 + y1) / 2, Transform.Position.Z);
        q.Transform.LocalScale = new Vector3(x1 - x0, y1 - y0, 1);
    }
}
