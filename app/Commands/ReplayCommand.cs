/*
 * Plays a recorded attempt through the desktop host. Run refuses an unreadable file, a bad size or
 * a missing display before a session is opened; Play then opens one on scratch data, checks the
 * replay against its content and gives the host Control.NextFrame as the gate for engine frames.
 * Control holds the current ReplayPlayer and the pause state, and StepBack replaces that player.
 * Control.Start has to follow DesktopHost.Open. Exit codes are 1 for refused replays or content, 2
 * for a bad size and 3 for no display.
 */
using Raylib_cs;
using Rollway.Platform.Desktop;
using Rollway.Platform.Hosting;
using Rollway.Platform.Records;
using Rollway.Platform.Storage;

namespace Rollway.App.Commands;

/// <summary>
/// <c>rollway replay FILE</c>: a recorded attempt in the window, with the game's own camera and HUD. Space
/// pauses, Right steps one frame on, Left one frame back (the attempt is played again up to there), Escape
/// leaves. It runs on a scratch store, never the player's save.
/// </summary>
internal static class ReplayCommand
{
    public static int Run(LaunchOptions options, string path, string? size, bool fullscreen, string? screenshot, double? seconds, Terminal terminal)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(path);
        }
        catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
        {
            terminal.Error.WriteLine($"rollway replay: {path}: refused: {e.Message}");
            return 1;
        }

        var desktop = new DesktopOptions { Fullscreen = fullscreen, ScreenshotPath = screenshot, Seconds = seconds, Title = "Rollway replay" };
        if (size is not null)
        {
            if (!DesktopOptions.TryParseSize(size, out int w, out int h))
            {
                terminal.Error.WriteLine($"rollway replay: --size wants WIDTHxHEIGHT, e.g. 1600x900 (got \"{size}\")");
                return 2;
            }

            desktop = desktop with { Width = w, Height = h };
        }

        if (DisplayCheck.Problem() is { } noDisplay)
        {
            terminal.Error.WriteLine($"rollway replay: {noDisplay}");
            return 3;
        }

        // The --data-dir of the command line is dropped, and Play must open its session with the
        // options it is handed here, not with the ones Run received.
        return ScratchData.Run(options with { DataDir = null }, "replay", o => Play(o, path, replay, desktop, terminal));
    }

    private static int Play(LaunchOptions options, string path, Replay replay, DesktopOptions desktop, Terminal terminal)
    {
        using var session = GameSession.Open(options, terminal.Error);
        if (session.ContentProblems.Count > 0)
        {
            CheckCommand.Print(session.ContentProblems, terminal.Error);
            return 1;
        }

        try
        {
            // The second check of the replay: Load had only the file, while this one needs the
            // source and the scene catalog of an open session.
            ReplayPlayer.Check(replay, session.ReplaySource, session.Catalog);
        }
        catch (ReplayException e)
        {
            terminal.Error.WriteLine($"rollway replay: {path}: refused: {e.Message}");
            return 1;
        }

        var engine = session.CreateEngine();
        // Created for its effect on the engine, so the object itself is not kept. Its records hold
        // only the one the replay carries from the start of the attempt, or none.
        _ = new RunRecords(engine, LevelRecords.InMemory(replay.RecordAtStart is { } start ? [start] : []));
        var control = new Control(engine, replay, session.ReplaySource);
        DesktopHost host;
        try
        {
            // The gate is bound before the playback exists; NextFrame answers false until Start
            // has made a player.
            host = DesktopHost.Open(engine, desktop with { EngineFrameGate = control.NextFrame, Sounds = session.Content?.Sounds });
        }
        catch (DesktopUnavailableException e)
        {
            // No host was opened, so the engine is disposed by hand on this path.
            engine.Dispose();
            terminal.Error.WriteLine($"rollway replay: {e.Message}");
            return 3;
        }

        using (host)
        {
            control.Start();
            return host.Run();
        }
    }

    /// <summary>The keys of the replay window: they steer the playback, never the ball.</summary>
    private sealed class Control(Engine engine, Replay replay, ReplaySource source)
    {
        /// <summary>
        /// Null until Start, and a new object after each step back.
        /// </summary>
        private ReplayPlayer? _player;
        private bool _paused;

        public void Start() => _player = ReplayPlayer.Start(engine, replay, source, engine.RequireService<IGameStore>());

        /// <summary>
        /// Handles the keys and answers whether the engine may run a frame now.
        /// </summary>
        public bool NextFrame()
        {
            if (_player is null)
            {
                return false;
            }

            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                engine.Quit();
                return false;
            }

            if (Raylib.IsKeyPressed(KeyboardKey.Space))
            {
                _paused = !_paused;
            }

            if (Pressed(KeyboardKey.Left))
            {
                _paused = true;
                StepBack();
                // StepBack has already brought the engine to the wanted frame; answering true
                // would run one more and undo the step.
                return false;
            }

            // Right pauses and still lets one frame through: pressed at frame 100, it leaves the
            // playback paused at 101.
            bool step = Pressed(KeyboardKey.Right);
            if (step)
            {
                _paused = true;
            }

            // At the end the last frame stays on screen until Escape.
            return !_player.Done && (!_paused || step);
        }

        /// <summary>
        /// The repeat makes a held arrow key go on stepping.
        /// </summary>
        private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

        /// <summary>Plays the attempt again from its start up to one frame before this one, without drawing.</summary>
        private void StepBack()
        {
            // An attempt cannot run backwards, so frame 99 is reached from 100 by playing 99
            // frames anew, and a step costs more the later it is taken. From frame 1 or 0 the
            // target is 0 and the loop below does nothing.
            int target = Math.Max(0, _player!.Frame - 1);
            // Both players work on the same engine, so the old one lets go before the new one
            // starts.
            _player.Detach();
            _player = ReplayPlayer.Start(engine, replay, source, engine.RequireService<IGameStore>());
            while (_player.Frame < target)
            {
                engine.RunFrame(0);
            }
        }
    }
}
