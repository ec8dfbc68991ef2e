using System.Diagnostics;
using System.Globalization;
using Quorbel.Desktop;
using Raylib_cs;

// (Only constants come from the game's assembly; they compile into this program, which loads nothing of the game.)
// The reference point of the window benchmark: a window opened exactly as the game opens its own
// (same flags, size, frame rate and exit key), drawing every frame either a few moving shapes or,
// with --picture, a full-window picture (a screenshot of the game) with one small moving shape.
//   --seconds S         end S seconds after the first frame (default 5)
//   --picture PNG       draw this picture over the whole window every frame
//   --frame-times FILE  on exit, write the time of every presented frame (the game's format)
double seconds = 5;
string? picture = null, frameTimesPath = null;
for (int i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--picture": picture = args[++i]; break;
        case "--frame-times": frameTimesPath = args[++i]; break;
    }
}

var times = frameTimesPath != null ? new List<long>(4096) : null;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(DesktopHost.WindowFlags);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.SetWindowMinSize(270, 480);
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetTargetFPS(60);
Texture2D? texture = null;
if (picture != null)
{
    var t = Raylib.LoadTexture(picture);
    Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
    texture = t;
}

var clock = Stopwatch.StartNew();
double firstAt = -1;
long frames = 0;
while (!Raylib.WindowShouldClose() && (firstAt < 0 || clock.Elapsed.TotalSeconds - firstAt < seconds))
{
    float t = (float)clock.Elapsed.TotalSeconds;
    int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
    Raylib.BeginDrawing();
    Rlgl.LoadIdentity();
    Raylib.ClearBackground(new Color(34, 49, 63, 255));
    if (texture is { } tex)
    {
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, Color.White);
        Raylib.DrawCircle(w / 2, (int)(h * 0.2f + 20 * MathF.Sin(t * 3)), 12, new Color(242, 183, 5, 255));
    }
    else
    {
        for (int i = 0; i < 5; i++)
        {
            var rec = new Rectangle(40 + i * 95, 300 + 20 * MathF.Sin(t * 3 + i), 80, 80);
            Raylib.DrawRectangleRounded(rec, 0.25f, 8, new Color(106, 170, 100, 255));
        }
        Raylib.DrawCircle(270, 600, 60 + 10 * MathF.Sin(t), new Color(242, 183, 5, 255));
        Raylib.DrawText("bare", 220, 120, 40, Color.RayWhite);
    }
    Raylib.EndDrawing();
    frames++;
    times?.Add(Stopwatch.GetTimestamp());
    if (firstAt < 0)
    {
        firstAt = clock.Elapsed.TotalSeconds;
        var sinceStart = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Console.WriteLine($"first-frame-ms {sinceStart.TotalMilliseconds:F0}");
    }
}
Console.WriteLine($"frames {frames}");
if (texture is { } loaded) Raylib.UnloadTexture(loaded);
Raylib.CloseWindow();
if (times != null && frameTimesPath != null)
    File.WriteAllLines(frameTimesPath, [$"tick-frequency {Stopwatch.Frequency}", .. times.Select(f => $"frame {f}")]);
