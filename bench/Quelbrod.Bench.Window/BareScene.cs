/*
 * Draws a fixed procedural scene straight through raylib until the time is up or the window is
 * closed, then prints a result line that starts with "bare:". Run goes through set-up, the timed
 * loop, unloading and the report in that order. The texture and model are loaded after InitWindow
 * and released before CloseWindow, because both need the live graphics context.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quelbrod.Bench.Window;

/// <summary>
/// The yardstick: a plain Raylib-cs program with no engine, drawing what a match roughly shows — 135 board
/// cubes, 20 textured cubes and a few lines of text — in a 540 x 960 window with no frame cap.
/// </summary>
internal static class BareScene
{
    public static int Run(double seconds, int width, int height)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags have to be set before InitWindow, which reads them while creating the window.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(width, height, "bare raylib");
        SetTargetFPS(0);
        var camera = new Camera3D(new Vector3(0, 21f, 15.6f), new Vector3(0, 0, 0.8f), Vector3.UnitY, 48f, CameraProjection.Perspective);

        var image = GenImageChecked(64, 64, 8, 8, Color.White, Color.Gray);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        var cube = LoadModelFromMesh(GenMeshCube(1, 1, 1));
        unsafe { cube.Materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture = texture; }

        var times = new FrameTimes();
        var clock = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        int frame = 0;
        while (!WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            BeginDrawing();
            ClearBackground(new Color(158, 216, 245, 255));
            BeginMode3D(camera);
            for (int z = 0; z < 15; z++)
                for (int x = 0; x < 9; x++)
                {
                    var tint = ((x + z) & 1) == 0 ? new Color(255, 243, 214, 255) : new Color(158, 219, 116, 255);
                    // Tile centres run from -4 to 4 in x and -7 to 7 in z; a height of 0.1 centred
                    // at -0.05 puts the top faces at y = 0.
                    DrawCube(new Vector3(x - 4, -0.05f, z - 7), 0.95f, 0.1f, 0.95f, tint);
                }
            float t = frame * 0.02f;
            for (int i = 0; i < 20; i++)
            {
                var at = new Vector3(MathF.Sin(t + i) * 3.5f, 0.6f + 0.3f * MathF.Sin(t * 2 + i), i * 0.7f - 7);
                DrawModelEx(cube, at, Vector3.Normalize(new Vector3(1, 1, 0.3f)), frame * 2f + i * 17, new Vector3(0.6f), Color.White);
            }
            EndMode3D();
            DrawText("Auto7            VS            AI Player", 40, 40, 24, Color.DarkGray);
            DrawText("Your Turn", 190, 860, 40, Color.Black);
            DrawFPS(10, 10);
            EndDrawing();
            long now = Stopwatch.GetTimestamp();
            // The test sees the count before the increment, so frames 0 to 30 are dropped and the
            // 32nd is the first sample.
            if (frame++ > 30) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        UnloadModel(cube);
        // UnloadModel leaves material textures alone, so this one needs its own call.
        UnloadTexture(texture);
        CloseWindow();
        var (rss, peak) = Memory.Now();
        Report.Line("bare", times, $"rss {rss:F0} MiB, peak {peak:F0} MiB");
        return 0;
    }
}
