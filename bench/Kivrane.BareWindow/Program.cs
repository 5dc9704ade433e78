using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The least a Raylib-cs program does to put a 1280x720 window on screen: the game's own window
// flags (resizable, vsync; no MSAA, which the game adds by a setting), one cleared frame
// presented, then as many more as asked for, and the end. It says when its first frame was shown
// in the same words and from the same clock as the game does, so the two can be laid side by side.
// With --picture every frame also draws what any game's frame does at the least: a picture over the
// whole window, a small see-through one moving over it and a line of text. A cleared frame never
// makes the software renderer compile a shader; these do, so this is the floor of a drawing game.
int frames = 1;
bool msaa = false, picture = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) && frames > 0) continue;
    if (args[i] == "--msaa") { msaa = true; continue; }
    if (args[i] == "--picture") { picture = true; continue; }
    Console.Error.WriteLine($"Kivrane.BareWindow: cannot use '{args[i]}'. Usage: Kivrane.BareWindow [--frames N] [--msaa] [--picture]");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(1280, 720, "Kivrane.BareWindow");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("Kivrane.BareWindow: no window could be opened.");
    return 3;
}
Raylib.SetTargetFPS(60);
Texture2D backdrop = default, sprite = default;
if (picture)
{
    var img = Raylib.GenImageGradientLinear(1280, 720, 0, new Color(120, 180, 230, 255), new Color(20, 40, 90, 255));
    backdrop = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    img = Raylib.GenImageChecked(200, 200, 20, 20, new Color(250, 210, 60, 200), new Color(0, 0, 0, 0));
    sprite = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
}
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 24, 40, 255));
    if (picture)
    {
        Raylib.DrawTexture(backdrop, 0, 0, Color.White);
        Raylib.DrawTexture(sprite, 100 + f % 900, 300, Color.White);
        Raylib.DrawText("Kivrane.BareWindow", 20, 20, 40, Color.White);
    }
    Raylib.EndDrawing();
    if (f == 0)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"First frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the process started."));
    }
}
if (picture)
{
    Raylib.UnloadTexture(sprite);
    Raylib.UnloadTexture(backdrop);
}
Raylib.CloseWindow();
return 0;
