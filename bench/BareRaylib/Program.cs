// The least a Raylib window program does: open the window, draw one frame, close it. The window
// bench starts it next to the game to show what the game adds to starting up.
using Raylib_cs;
using static Raylib_cs.Raylib;

SetTraceLogLevel(TraceLogLevel.Warning);
// The same window the game asks for at its default (medium) graphics: resizable, without
// multisampling or vsync (the medium preset has neither; a frame-rate cap paces it instead).
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(1280, 720, "BareRaylib");
if (!IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened (is there a display?).");
    return 1;
}
BeginDrawing();
ClearBackground(Color.Black);
EndDrawing();
CloseWindow();
return 0;
