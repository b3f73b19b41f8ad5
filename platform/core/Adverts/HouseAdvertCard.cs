using System.Globalization;
using System.Numerics;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Platform.Adverts;

/// <summary>
/// The full-screen card of a house advert, made of ordinary UI elements added to a scene so that every
/// host draws it and tests can read it. Made last, it is drawn over the scene's own UI.
/// </summary>
internal sealed class HouseAdvertCard
{
    public const string RootName = "House Advert";
    public const string TitleName = "House Advert Title";
    public const string TestLabelName = "House Advert Test Label";
    public const string TimerName = "House Advert Timer";
    // One word, so that an input script can click it by name.
    public const string CloseName = "HouseAdvertClose";
    public const string RewardedPlacement = "rewardedVideo";

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.94f);
    private static readonly Color CardColour = new(0.09f, 0.12f, 0.25f);
    private static readonly Color Accent = new(1f, 0.54f, 0.12f);
    private static readonly Color TestColour = new(1f, 0.85f, 0.1f);
    private static readonly Color TextColour = new(0.93f, 0.95f, 1f);

    private readonly List<Button> _blockedButtons = [];
    private readonly List<Dropdown> _blockedDropdowns = [];
    private readonly GameObject _root;
    private readonly Label _timer;
    private readonly bool _rewarded;
    private double _shownSeconds = -1;

    public HouseAdvertCard(Scene scene, string placementId, HouseAdvert advert, bool testMode, Action close)
    {
        Scene = scene;
        _rewarded = placementId == RewardedPlacement;
        BlockControls(scene);

        _root = scene.CreateObject(RootName);
        var backdrop = _root.AddComponent<Panel>();
        backdrop.Stretch = true;
        backdrop.Color = Backdrop;

        var card = Child("House Advert Card", _root).AddComponent<Panel>();
        card.Size = new Vector2(1180, 660);
        card.Color = CardColour;

        if (testMode)
        {
            var banner = Child("House Advert Test Banner", card.GameObject).AddComponent<Panel>();
            banner.Anchor = new Vector2(0.5f, 0f);
            banner.Pivot = new Vector2(0.5f, 0f);
            banner.Size = new Vector2(1180, 90);
            banner.Color = TestColour;
            var test = Child(TestLabelName, banner.GameObject).AddComponent<Label>();
            test.Stretch = true;
            test.Text = "TEST ADVERT - test mode, no real advert is shown";
            test.Color = Color.Black;
            test.FontSize = 44;
        }

        CentredLabel("House Advert Kind", card, testMode ? 140 : 70, new Vector2(1000, 50),
            _rewarded ? "Rewarded advert" : "Advert", Accent, 34);
        CentredLabel(TitleName, card, testMode ? 230 : 170, new Vector2(1080, 100), advert.Headline, TextColour, 72);
        CentredLabel("House Advert Text", card, testMode ? 340 : 290, new Vector2(1040, 120), advert.Body, TextColour, 38);

        var stripe = Child("House Advert Stripe", card.GameObject).AddComponent<Panel>();
        stripe.Anchor = new Vector2(0.5f, 0f);
        stripe.Pivot = new Vector2(0.5f, 0f);
        stripe.Offset = new Vector2(0, testMode ? 480 : 440);
        stripe.Size = new Vector2(260, 10);
        stripe.Color = Accent;

        var brand = CentredLabel("House Advert Brand", card, testMode ? 500 : 460, new Vector2(600, 44), "only in ROLLWAY", TextColour * 0.7f, 30);
        brand.Pivot = new Vector2(0.5f, 0f);

        _timer = Child(TimerName, card.GameObject).AddComponent<Label>();
        _timer.Anchor = new Vector2(0f, 1f);
        _timer.Pivot = new Vector2(0f, 1f);
        _timer.Offset = new Vector2(50, -45);
        _timer.Size = new Vector2(800, 70);
        _timer.Align = TextAlign.Left;
        _timer.Color = TextColour * 0.8f;
        _timer.FontSize = 34;

        var closeButton = Child(CloseName, card.GameObject).AddComponent<Button>();
        closeButton.Anchor = new Vector2(1f, 1f);
        closeButton.Pivot = new Vector2(1f, 1f);
        closeButton.Offset = new Vector2(-50, -40);
        closeButton.Size = new Vector2(260, 80);
        // Closing a rewarded advert before its time is up skips it: the card says so on the button and the timer.
        closeButton.Text = _rewarded ? "Skip" : "Close";
        closeButton.Color = Accent;
        closeButton.TextColor = Color.Black;
        closeButton.Clicked += _ => close();
    }

    public Scene Scene { get; }

    public string TimerText => _timer.Text;

    public void ShowRemaining(double seconds)
    {
        // Called every frame while the card stands: the text is made again only when the whole second changes.
        double whole = Math.Ceiling(Math.Max(0, seconds));
        if (whole == _shownSeconds)
        {
            return;
        }

        _shownSeconds = whole;
        string left = whole.ToString("0", CultureInfo.InvariantCulture) + " s";
        _timer.Text = _rewarded ? "Reward in " + left + ": skipping pays nothing" : "Ends in " + left;
    }

    /// <summary>Takes the card away and gives the scene's controls back.</summary>
    public void Remove()
    {
        foreach (var button in _blockedButtons)
        {
            button.Interactable = true;
        }

        foreach (var dropdown in _blockedDropdowns)
        {
            dropdown.Interactable = true;
        }

        _blockedButtons.Clear();
        _blockedDropdowns.Clear();
        if (Scene.State != SceneState.Unloaded && !_root.IsDestroyed)
        {
            // Destroying waits for the end of a frame; hidden now, the card is not drawn in between.
            _root.SetActive(false);
            Scene.Destroy(_root);
        }
    }

    private static GameObject Child(string name, GameObject parent) => parent.Scene.CreateObject(name, parent.Transform);

    /// <summary>A line of the card, centred across it at <paramref name="y"/> from its top.</summary>
    private static Label CentredLabel(string name, Panel card, float y, Vector2 size, string text, Color color, float fontSize)
    {
        var label = Child(name, card.GameObject).AddComponent<Label>();
        label.Anchor = new Vector2(0.5f, 0f);
        label.Offset = new Vector2(0, y);
        label.Size = size;
        label.Text = text;
        label.Color = color;
        label.FontSize = fontSize;
        return label;
    }

    // The card covers the screen: nothing beneath it may be pressed, by pointer, keyboard or gamepad.
    private void BlockControls(Scene scene)
    {
        foreach (var go in scene.Objects)
        {
            foreach (var c in go.Components)
            {
                if (c is Button { Interactable: true } button)
                {
                    button.Interactable = false;
                    _blockedButtons.Add(button);
                }
                else if (c is Dropdown { Interactable: true } dropdown)
                {
                    dropdown.Interactable = false;
                    _blockedDropdowns.Add(dropdown);
                }
            }
        }
    }
}
