using System.Globalization;
using Raylib_cs;
using Turncoat.Desktop.Rendering;
using Turncoat.Desktop.Ui;
using Turncoat.Engine.Replay;
using Turncoat.Desktop.Display;

namespace Turncoat.Desktop;

/// <summary>A recording watched in the window: Space pauses, - and + (or the arrow keys) halve and double the speed, from 0.25x to 8x.</summary>
internal sealed partial class WindowHost
{
    public const float MinReplaySpeed = 0.25f, MaxReplaySpeed = 8f;

    private int RunPlayback(ReplayPlayer player, SceneRenderer renderer, UiRenderer ui)
    {
        // The game lays its text out with the widths the recorded window measured.
        ReplaySetup.MeasureFromRecording(_engine, player, ui);
        var options = DisplayOptions.For(_engine);
        var display = new DesktopDisplay(_engine, options, _options);
        float speed = 1f;
        double credit = 0;
        bool paused = false;
        long shown = 0;
        bool ended = false;
        while (!Raylib.WindowShouldClose())
        {
            display.Apply();
            // The person's keys steer the playback; the game hears only the recording. Presses are read from
            // raylib's queue, where a tap shorter than a frame still stands.
            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            {
                if (key == KeyboardKey.Space) paused = !paused;
                else if (key is KeyboardKey.Equal or KeyboardKey.KpAdd or KeyboardKey.Right) speed = MathF.Min(MaxReplaySpeed, speed * 2f);
                else if (key is KeyboardKey.Minus or KeyboardKey.KpSubtract or KeyboardKey.Left) speed = MathF.Max(MinReplaySpeed, speed / 2f);
            }
            if (!paused && !ended) credit += speed;
            int steps = (int)credit;
            credit -= steps;
            for (int i = 0; i < steps && !ended; i++)
            {
                if (!player.Advance()) { ended = true; break; }
                _engine.RunFrame(0f);
                // Only the last frame of a batch is drawn; the others end at once.
                if (i < steps - 1) _engine.EndFrame();
                else shown = -1;
            }
            Raylib.BeginDrawing();
            Draw(renderer, ui);
            string state = ended ? (player.Divergence is null ? "ended, everything agreed" : "stopped: it differs from the recording") : paused ? "paused" : "";
            string line = string.Create(CultureInfo.InvariantCulture, $"Replay  frame {player.Frame}  {speed:0.##}x  {state}");
            Raylib.DrawRectangle(8, 8, 12 + Raylib.MeasureText(line, 20), 30, new Color(0, 0, 0, 160));
            Raylib.DrawText(line, 14, 13, 20, Color.White);
            if (player.Divergence is { } d) Raylib.DrawText(d, 14, 44, 16, Color.Yellow);
            Raylib.EndDrawing();
            if (shown == -1)
            {
                _engine.EndFrame();
                shown = player.Frame;
            }
            if (ended && _options.Frames is not null) break;
            if (_options.Frames is int n && player.Frame >= n) break;
        }
        ui.Dispose();
        renderer.Dispose();
        _engine.Audio.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
