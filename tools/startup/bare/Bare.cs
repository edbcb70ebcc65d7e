using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// What any Raylib-cs program pays before it shows something: the runtime's start, the window with the
// game's flags and size, and one frame cleared and presented. Prints the time from the process's start to
// the end of that frame, in the form of the game's own log line, so one script reads both.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Quorvale");
if (!Raylib.IsWindowReady()) return 2;
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
using (var self = Process.GetCurrentProcess())
{
    var seconds = (DateTime.Now - self.StartTime).TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Scene 'bare' on screen {seconds:0.000} s after launch."));
}
Raylib.CloseWindow();
return 0;
