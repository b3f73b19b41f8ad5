/*
 * Runs a scene without a window and feeds its widgets made-up pointer and key input. The
 * constructor registers the scene's builder in a catalogue and loads it as scene 0; from then on
 * Step gathers the widgets and hands them to the one controller, which carries its state between
 * steps. Press, Hold and Release are steps with ready-made pointer flags, meant to be called in
 * that order for one long press.
 */
using System.Numerics;
using Rollway.Desktop.Tests.Window;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

/// <summary>A headless scene of widgets and the controller the desktop host drives them with.</summary>
internal sealed class UiWorld : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SceneWidgets _widgets = new();
    private readonly List<UiElement> _gathered = [];

    public UiWorld(Action<Scene> build)
    {
        var catalog = new SceneCatalog();
        // The Clicks component goes in before build runs, so the scene that build receives already
        // holds the target that AddButton names in OnClick.
        catalog.Add("ui", s =>
        {
            Clicks = s.CreateObject("Manager").AddComponent<Clicks>();
            build(s);
        });
        _host = new HeadlessHost(catalog, new Log());
        _host.Engine.LoadScene(0);
    }

    public Clicks Clicks { get; private set; } = null!;

    public UiController Controller { get; } = new();

    public Engine Engine => _host.Engine;

    public Scene Scene => _host.Engine.ActiveScene!;

    public bool Paused { get; set; }

    public static Button AddButton(Scene s, string name, float x, float y, bool interactable = true)
    {
        var b = s.CreateObject(name).AddComponent<Button>();
        b.Anchor = Vector2.Zero;
        b.Pivot = Vector2.Zero;
        b.Offset = new Vector2(x, y);
        b.Size = new Vector2(300, 100);
        b.OnClick = "Clicks.Hit";
        b.Interactable = interactable;
        return b;
    }

    /// <summary>
    /// The pointer idles at (-1, -1), outside a button placed at (0, 0) or beyond, so only the keys
    /// act.
    /// </summary>
    public void Keys(UiKeys keys) => Step(UiPointer.Idle(new Vector2(-1, -1)), keys);

    public void Step(UiPointer pointer, UiKeys keys = default)
    {
        _widgets.Collect(Scene, _gathered);
        var widgets = _gathered;
        // Keyboard focus is worked out anew from the widgets and Paused, so set Paused before the
        // step it should affect.
        Controller.Update(widgets, UiElement.ReferenceHeight, pointer, keys, UiController.KeyboardFocusAllowed(widgets, Paused));
    }

    public void Press(Vector2 at) => Step(new UiPointer(at, true, true, false));

    public void Hold(Vector2 at) => Step(new UiPointer(at, true, false, false));

    public void Release(Vector2 at) => Step(new UiPointer(at, false, false, true));

    public void Dispose() => _host.Dispose();
}
