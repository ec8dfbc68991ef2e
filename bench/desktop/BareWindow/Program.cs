using System.Diagnostics;
using Raylib_cs;

// A bare window of the same size and flags as the game's, drawing a few shapes every frame at
// 60 frames per second. Prints "first-frame-ms N" (milliseconds from process start to the first
// presented frame) and ends by itself after --seconds S (default 5).
double seconds = 5;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.SetTargetFPS(60);

var clock = Stopwatch.StartNew();
bool first = true;
long frames = 0;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    float t = (float)clock.Elapsed.TotalSeconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(34, 49, 63, 255));
    for (int i = 0; i < 5; i++)
    {
        var rec = new Rectangle(40 + i * 95, 300 + 20 * MathF.Sin(t * 3 + i), 80, 80);
        Raylib.DrawRectangleRounded(rec, 0.25f, 8, new Color(106, 170, 100, 255));
    }
    Raylib.DrawCircle(270, 600, 60 + 10 * MathF.Sin(t), new Color(242, 183, 5, 255));
    Raylib.DrawText("bare", 220, 120, 40, Color.RayWhite);
    Raylib.EndDrawing();
    frames++;
    if (first)
    {
        first = false;
        var sinceStart = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Console.WriteLine($"first-frame-ms {sinceStart.TotalMilliseconds:F0}");
    }
}
Console.WriteLine($"frames {frames}");
Raylib.CloseWindow();
