using Raylib_cs;

namespace Orrinet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, Orrinet.Engine.EngineInfo.Title);
        Raylib.SetTargetFPS(60);
        double start = Raylib.GetTime();
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() - start < 2)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.DrawText("Orrinet", 40, 40, 40, Color.White);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
