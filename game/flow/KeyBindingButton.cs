using Rollway.Platform.Input;
using Rollway.Platform.Scenes;
using Rollway.Platform.Settings;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>
/// A button that rebinds one action: pressed, it waits for the next key and binds that key alone to the
/// action (Escape gives up). Its text names the keys bound now; a key another action also uses is named
/// on the conflict label.
/// </summary>
public class KeyBindingButton : Component
{
    private static readonly Key[] Bindable = [.. Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Escape or Key.F3 or Key.F11))];

    /// <summary>The action: forward, back, left, right, jump or pause.</summary>
    public string action = "";

    /// <summary>Names the keys this action shares with another, if any.</summary>
    public Label? conflictLabel;

    private PlayerSettings? _settings;
    private long _listenFrame = -1;
    private long _cancelledFrame = -1;

    public bool Listening => _listenFrame >= 0;

    /// <summary>Waiting for a key, or gave up waiting in this frame (its Escape is spent).</summary>
    public bool HoldsEscape => Listening || _cancelledFrame == Time.FrameCount;

    private string OptionName => "keys." + action;

    protected override void OnSceneStart()
    {
        if (OptionCatalog.Find(OptionName) is null || GetComponent<Button>() is null)
        {
            Log.Error($"KeyBindingButton on {Name}: no button, or no action '{action}'");
            return;
        }

        _settings = SettingsService.Of(Engine);
        _settings.Changed += Refresh;
        Refresh(OptionName);
    }

    protected override void OnRemoved()
    {
        if (_settings is not null)
        {
            _settings.Changed -= Refresh;
        }
    }

    /// <summary>Waits for the key to bind.</summary>
    public void Listen()
    {
        if (_settings is null || GetComponent<Button>() is not { } button)
        {
            return;
        }

        _listenFrame = Time.FrameCount;
        button.Text = $"{action.ToUpperInvariant()}: press a key";
    }

    /// <summary>Stops waiting without a change.</summary>
    public void Cancel()
    {
        _listenFrame = -1;
        Refresh(OptionName);
    }

    protected override void OnFrame()
    {
        // The key or button press that started the wait is still in this frame and the next: skip them.
        if (_listenFrame < 0 || Time.FrameCount <= _listenFrame + 1 || _settings is null)
        {
            return;
        }

        if (Input.WasPressed(Key.Escape))
        {
            _cancelledFrame = Time.FrameCount;
            Cancel();
            return;
        }

        foreach (var key in Bindable)
        {
            if (Input.WasPressed(key))
            {
                _listenFrame = -1;
                _settings.TrySet(OptionName, KeyNames.NameOf(key), out _);
                Refresh(OptionName);
                return;
            }
        }
    }

    /// <summary>"J: JUMP and LEFT" for every key two actions share, or empty.</summary>
    public static string ConflictText(PlayerSettings settings)
    {
        var parts = new List<string>();
        var seen = new List<string>();
        foreach (var d in OptionCatalog.All)
        {
            if (d.Kind != OptionKind.Keys)
            {
                continue;
            }

            seen.Add(d.Name);
            foreach (var (other, key) in settings.Conflicts(d.Name))
            {
                // Each pair once: from the option listed first.
                if (!seen.Contains(other))
                {
                    string part = $"{KeyNames.NameOf(key)}: {d.Name[5..].ToUpperInvariant()} and {other[5..].ToUpperInvariant()}";
                    if (!parts.Contains(part))
                    {
                        parts.Add(part);
                    }
                }
            }
        }

        return parts.Count == 0 ? "" : "Shared keys: " + string.Join(", ", parts);
    }

    private void Refresh(string changed)
    {
        if (!changed.StartsWith("keys.", StringComparison.Ordinal) || _settings is null || GetComponent<Button>() is not { } button)
        {
            return;
        }

        if (!Listening)
        {
            button.Text = $"{action.ToUpperInvariant()}: {KeyPrompts.Names(_settings.KeysOf(OptionName))}";
        }

        if (conflictLabel is not null)
        {
            string text = ConflictText(_settings);
            conflictLabel.Text = text;
            conflictLabel.GameObject.SetActive(text.Length > 0);
        }
    }
}
