/*
 * Lets the player answer the privacy question once a form has been loaded for a world. Load
 * decides between a form and an error and hands either to its callback through
 * ConsentInformation.Deliver; the UI itself is built only by Show. The buttons lead to Accept,
 * Decline and Later, which share Leave: it takes the panel down, records an answer if there is one
 * and then reports the dismissal. The static helpers at the end assemble the panel from engine
 * objects.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Ads.Consent;

/// <summary>
/// The consent form: a modal panel with accept, decline, a privacy link and "later" (which
/// dismisses it without an answer). Loaded with <see cref="Load"/>; answers arrive on a background thread.
/// </summary>
public sealed class ConsentForm
{
    /// <summary>Canvas order of the form: above the ads too.</summary>
    public const int CanvasOrder = 950;

    private readonly ConsentInformation _info;
    /// <summary>
    /// Set by Show and cleared by Leave. Read it through Panel, which also treats a panel destroyed
    /// elsewhere as gone.
    /// </summary>
    private GameObject? _panel;
    /// <summary>
    /// Belongs to the current showing; Leave clears it as it hands it on, so one showing reports at
    /// most once.
    /// </summary>
    private Action<FormError?>? _onDismissed;

    private ConsentForm(ConsentInformation info) => _info = info;

    /// <summary>The panel while it is on screen.</summary>
    public GameObject? Panel => _panel is { IsDestroyed: false } p ? p : null;

    /// <summary>
    /// Both outcomes arrive through Deliver, so onLoaded runs off the main thread and the caller
    /// must get back to it before calling Show. Exactly one of the form and the error is non-null.
    /// </summary>
    public static void Load(World world, Action<ConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var info = ConsentInformation.Of(world);
        // A configured load error is tested before availability, so with both in force the caller
        // gets code 3, not code 1.
        if (info.Settings.formLoadError.Length > 0)
        {
            var error = new FormError(3, info.Settings.formLoadError);
            info.Deliver(() => onLoaded(null, error));
            return;
        }
        if (!info.IsConsentFormAvailable())
        {
            info.Deliver(() => onLoaded(null, new FormError(1, "No consent form is available.")));
            return;
        }
        var form = new ConsentForm(info);
        info.Deliver(() => onLoaded(form, null));
    }

    /// <summary>Puts the form up (main thread); <paramref name="onDismissed"/> runs when the player leaves it.</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        // A second Show reports code 4 to its own callback only; the first caller's callback stays
        // in place for the panel already up.
        if (Panel is not null)
        {
            _info.Deliver(() => onDismissed(new FormError(4, "The form is already on screen.")));
            return;
        }
        _onDismissed = onDismissed;
        _panel = Build();
    }

    /// <summary>The player accepts.</summary>
    public void Accept() => Leave(true);

    /// <summary>The player declines.</summary>
    public void Decline() => Leave(false);

    /// <summary>The player closes the form without answering.</summary>
    public void Later() => Leave(null);

    /// <summary>Opens the privacy page in the browser; the form stays.</summary>
    public void OpenPrivacy()
    {
        if (_info.PrivacyUrl.Length > 0 && _info.World.Platform.IsNetworkReachable) _info.World.Platform.OpenUrl(_info.PrivacyUrl);
    }

    /// <summary>
    /// True and false are recorded as the answer; null leaves the stored answer and status as they
    /// were.
    /// </summary>
    private void Leave(bool? granted)
    {
        // Without a live panel nothing happens, so a second press cannot record another answer.
        if (Panel is not { } panel) return;
        _info.World.Destroy(panel);
        _panel = null;
        // Recorded before the callback is queued, so a listener that reads ConsentGranted already
        // sees the new answer.
        if (granted is bool g) _info.Answer(g);
        var done = _onDismissed;
        _onDismissed = null;
        if (done is not null) _info.Deliver(() => done(null));
    }

    private GameObject Build()
    {
        var world = _info.World;
        var root = world.CreateObject("ConsentForm");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = CanvasOrder;
        // Keeps the question up across a scene change; if the panel vanished that way, Leave would
        // return early and the dismissal callback would not run.
        world.Scenes.DontDestroyOnLoad(root);
        var dim = Stretch(world, root.Transform, "Dim");
        // The cover takes pointer hits, so clicks beside the box do not reach what lies beneath.
        Box(dim, "#05070dcc", 0, true);
        var box = Node(world, root.Transform, "Box", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(760, 420));
        Box(box, "#141a2a", 22, true);
        Label(world, box.Transform, "Heading", "Your privacy choices", 38, "#ffffff", true, new Vector2(0, 30), new Vector2(680, 50));
        Label(world, box.Transform, "Body",
            "Velmora and its ad partners would like to use data from this computer to choose ads for you and to measure how the game is played. "
            + "Nothing that identifies you is sent. Your answer is kept on this computer; LATER asks again another time.",
            22, "#c9d1e0", false, new Vector2(0, 96), new Vector2(680, 130), TextAlign.Top);
        // Accept and Decline have centres 300 apart and are 280 wide, which leaves a gap of 20.
        Button(world, box.Transform, "Accept", "ACCEPT", new Vector2(0.5f, 1), new Vector2(150, -120), new Vector2(280, 68), true, Accept, Engine.Input.Key.Enter);
        Button(world, box.Transform, "Decline", "DECLINE", new Vector2(0.5f, 1), new Vector2(-150, -120), new Vector2(280, 68), false, Decline, Engine.Input.Key.None);
        Button(world, box.Transform, "Privacy", "PRIVACY POLICY", new Vector2(0, 1), new Vector2(170, -30), new Vector2(260, 48), false, OpenPrivacy, Engine.Input.Key.None);
        // Escape is bound to Later, so backing out never counts as a refusal.
        Button(world, box.Transform, "Later", "LATER", new Vector2(1, 1), new Vector2(-110, -30), new Vector2(160, 48), false, Later, Engine.Input.Key.Escape);
        return root;
    }

    private static GameObject Node(World world, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// Anchors at opposite corners with a zero size delta make the object fill its parent at any
    /// size.
    /// </summary>
    private static GameObject Stretch(World world, Transform parent, string name)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return go;
    }

    private static void Box(GameObject go, string color, float radius, bool blocks)
    {
        var img = go.AddComponent<Image>();
        img.color = Color.Hex(color);
        img.cornerRadius = radius;
        img.raycastTarget = blocks;
    }

    /// <summary>
    /// Anchor and pivot share the same edge, so pos.Y is where the text box starts: the heading
    /// spans 30 to 80 and the body 96 to 226, without overlap.
    /// </summary>
    private static void Label(World world, Transform parent, string name, string text, float size, string color, bool bold, Vector2 pos, Vector2 box,
        TextAlign align = TextAlign.Center)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0.5f, 0);
        rt.anchorMax = new Vector2(0.5f, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.anchoredPosition = pos;
        rt.sizeDelta = box;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.Hex(color);
        t.bold = bold;
        t.alignment = align;
    }

    private static void Button(World world, Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, bool primary,
        Action onClick, Engine.Input.Key shortcut)
    {
        var go = Node(world, parent, name, anchor, pos, size);
        Box(go, primary ? "#ffb020" : "#252d42", size.Y * 0.25f, true);
        var b = go.AddComponent<Engine.UI.Button>();
        b.shortcut = shortcut;
        b.onClick.AddListener(onClick);
        var label = world.CreateObject("Label", go.Transform);
        var rt = label.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var t = label.AddComponent<Text>();
        t.text = text;
        // Text scales with button height up to 26: a height of 68 gives 28.56, capped to 26, while
        // 48 gives 20.16.
        t.fontSize = MathF.Min(26, size.Y * 0.42f);
        t.bold = true;
        t.color = primary ? Color.Hex("#1a1206") : Color.White;
    }
}
