using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>A small window that shows one line for a few seconds: a player who started the game from a menu sees why it ends.</summary>
public static class BriefNotice
{
    const double Seconds = 4;

    public static void Show(string line)
    {
        if (DisplayCheck.Problem() != null) return;
        Raylib.InitWindow(900, 120, "DeepDive");
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        double until = Raylib.GetTime() + Seconds;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until && !Raylib.IsKeyPressed(KeyboardKey.Enter))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(10, 40, 70, 255));
            int size = 20;
            while (size > 10 && Raylib.MeasureText(line, size) > 860) size--;
            Raylib.DrawText(line, 20, 50, size, Color.White);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }
}
