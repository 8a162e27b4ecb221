using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Bench;

/// <summary>
/// One engine frame of an interface with 100 elements: a top bar, a grid of buttons with labels, a
/// scroll list of rows and a few rich-text labels. Measures layout, hit testing and draw submission;
/// the steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1280, 720);
        BuildInterface();
        // The pointer rests over a button, so every frame hit-tests and keeps a hover.
        _host.MovePointer(new Vector2(400, 300));
        _host.Step(3);
    }

    /// <summary>A hundred interface elements: a top bar of counters, a grid of buttons, a scrolled list.</summary>
    public static void BuildInterface()
    {
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        int elements = 0;

        var bar = UiFactory.CreateImage("Top Bar", canvas.Transform, new Color(0.2f, 0.2f, 0.3f));
        bar.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(0, 80);
        elements++;
        for (int i = 0; i < 4; i++)
        {
            var label = UiFactory.CreateText($"Counter {i}", bar.Transform, $"<color=#FFD700>{i * 125}</color> coins", 22);
            label.RectTransform.SetAnchors(new Vector2(0.25f * i, 0), new Vector2(0.25f * (i + 1), 1));
            label.RectTransform.SizeDelta = Vector2.Zero;
            label.Alignment = TextAnchor.MiddleCenter;
            elements++;
        }

        var grid = UiFactory.CreateRect("Grid", canvas.Transform, new Vector2(600, 500));
        grid.AnchoredPosition = new Vector2(-300, -40);
        for (int i = 0; i < 24; i++)
        {
            var b = UiFactory.CreateButton($"Level {i}", grid.Transform, $"Level {i + 1}", new Vector2(140, 60));
            b.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            b.RectTransform.Pivot = new Vector2(0, 1);
            b.RectTransform.AnchoredPosition = new Vector2(150 * (i % 4), -70 * (i / 4));
            elements += 2;
        }

        var scroll = UiFactory.CreateScrollView("Friends", canvas.Transform, new Vector2(400, 500), 20 * 60);
        scroll.RectTransform.AnchoredPosition = new Vector2(350, -40);
        elements += 5;
        for (int i = 0; i < 20; i++)
        {
            var row = UiFactory.CreateImage($"Row {i}", scroll.Content!.Transform, new Color(1, 1, 1, 0.8f));
            row.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            row.RectTransform.Pivot = new Vector2(0.5f, 1);
            row.RectTransform.SizeDelta = new Vector2(-10, 56);
            row.RectTransform.AnchoredPosition = new Vector2(0, -60 * i);
            var name = UiFactory.CreateText("Name", row.Transform, $"Friend number {i}\n<indent=20>level {i * 3}", 18);
            name.RectTransform.Stretch();
            elements += 2;
        }
        while (elements < 100)
        {
            UiFactory.CreateImage($"Decoration {elements}", canvas.Transform, Color.White, null, new Vector2(20, 20));
            elements++;
        }
    }

    [Benchmark]
    public int Frame()
    {
        _host.Step();
        return Graphics.Frame.Count;
    }
}
