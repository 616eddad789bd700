using System.Diagnostics;
using System.Globalization;
using Benchmarks.Memory;
using Raylib_cs;

// A 1280 x 720 window that draws a cleared frame at 60 fps for the given seconds, then prints the
// reading of its memory (a ProcessMemory line) and closes.
//     dotnet BareWindow.dll [SECONDS]
double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window could not be opened (is a display with OpenGL 3.3 set?)");
    return 1;
}
Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
Console.WriteLine(ProcessMemory.Read().ToLine("bare"));
Raylib.CloseWindow();
return 0;
