namespace Orrinet.Engine;

/// <summary>The window's drawable size in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
}
