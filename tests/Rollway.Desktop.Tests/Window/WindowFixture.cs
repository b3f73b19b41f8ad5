using System.Collections.Concurrent;
using Raylib_cs;
using Rollway.Platform.Desktop;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Window;

/// <summary>
/// One real window for all window tests (Raylib keeps one a process), owned by one thread because the
/// OpenGL context belongs to the thread that made it. Tests load scenes built in code and run frames of a
/// fixed length, so what they see does not depend on the machine's speed.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread? _thread;
    private readonly SceneCatalog _catalog = new();
    private readonly DesktopHost? _host;
    private int _scenes;

    public WindowFixture()
    {
        Engine = new Engine(_catalog, new Log(), seed: 1);
        if (TestDisplay.SkipReason is { } reason)
        {
            Unavailable = reason;
            return;
        }

        _thread = new Thread(Work) { IsBackground = true, Name = "window" };
        _thread.Start();
        // Without the fade in from black, a scene shows from its first frame; the fade's own test turns it on.
        var options = new DesktopOptions { Width = Width, Height = Height, Vsync = false, FixedFrameTime = 1f / 60f, SceneFadeSeconds = 0 };
        _host = Invoke(() => DesktopHost.Open(Engine, options));
    }

    public Engine Engine { get; }

    /// <summary>Why there is no window, when there is none.</summary>
    public string? Unavailable { get; }

    public DesktopHost Host => _host ?? throw new InvalidOperationException(Unavailable);

    /// <summary>Runs <paramref name="action"/> on the window's thread and waits for it.</summary>
    public T Invoke<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(action());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Invoke(Action action) => Invoke(() =>
    {
        action();
        return 0;
    });

    /// <summary>Loads a scene built by <paramref name="build"/> and runs <paramref name="frames"/> frames.</summary>
    public Scene Load(Action<Scene> build, int frames = 2)
    {
        string name = $"window-test-{Interlocked.Increment(ref _scenes)}";
        _catalog.AddNamed(name, build);
        return Invoke(() =>
        {
            // A test that failed half way may have left the button down.
            InjectedInput.Up();
            Engine.LoadScene(name);
            var scene = Engine.ActiveScene!;
            if (scene.Name != name)
            {
                throw new InvalidOperationException("the test scene did not load: " + string.Join("; ", Engine.Log.Entries.Select(e => e.Text)));
            }

            for (int i = 0; i < frames; i++)
            {
                Host.RunFrame();
            }

            return scene;
        });
    }

    public void Frames(int count) => Invoke(() =>
    {
        for (int i = 0; i < count; i++)
        {
            Host.RunFrame();
        }
    });

    /// <summary>Draws the current scene, saves it at <paramref name="path"/> and reads the file back.</summary>
    public Picture Screenshot(string path) => Invoke(() =>
    {
        if (!Host.SaveScreenshot(path))
        {
            throw new InvalidOperationException("the screenshot was not saved");
        }

        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    pixels[(y * image.Width) + x] = Raylib.GetImageColor(image, x, y);
                }
            }

            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    });

    public void Dispose()
    {
        if (_host is not null)
        {
            Invoke(_host.Dispose);
        }

        _work.CompleteAdding();
        _thread?.Join(10_000);
        TestDisplay.Stop();
    }

    private void Work()
    {
        foreach (var action in _work.GetConsumingEnumerable())
        {
            action();
        }
    }
}
