using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>Pages a scroll bar over a grid of cats, easing the bar to each page.</summary>
public sealed class CatListScroll : Behaviour
{
    public Scrollbar? scrollBar;
    public Transform? items;
    public float _currentValue;
    public float _lastValue = 0.1f;
    public int viewItemsCount = 3;
    public int rowCount = 1;

    /// <summary>The bar's target after one page right (+1) or left (−1) from <paramref name="value"/>; null when the grid does not page.</summary>
    public static float? Target(int children, int rows, int visible, float value, int direction)
    {
        int columns = rows > 0 ? (children + rows - 1) / rows : 0;
        // Fewer columns than two, or no more than fit: nothing to page (and no step to divide by).
        if (columns < 2 || columns <= visible) return null;
        float step = 1f / (columns - visible);
        int k = (int)MathF.Round(value / step, MidpointRounding.ToEven);
        return Math.Clamp(step * (k + direction), 0f, 1f);
    }

    public void ShowNextCat() => Page(1);

    public void ShowPrevCat() => Page(-1);

    private void Page(int direction)
    {
        if (scrollBar == null || items == null) return;
        float v = scrollBar.Value;
        if (Target(items.ChildCount, rowCount, viewItemsCount, v, direction) is not { } target) return;
        _currentValue = target;
        _lastValue = v;
    }

    protected override void Update()
    {
        if (scrollBar == null || MathF.Abs(_lastValue - _currentValue) < 0.0003f) return;
        _lastValue += (_currentValue - _lastValue) * MathF.Min(1, 10 * Time.Delta);
        scrollBar.Value = _lastValue;
    }
}
