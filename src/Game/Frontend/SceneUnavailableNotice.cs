using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>
/// Tells the player when a button leads somewhere that is not open yet, instead of the button
/// seeming dead, and takes away any loading cover that was waiting for that scene.
/// </summary>
public sealed class SceneUnavailableNotice : Component
{
    /// <summary>The notice panel, shown for <see cref="seconds"/>.</summary>
    public GameObject? panel;

    /// <summary>Its label; "{0}" is replaced by the scene's name.</summary>
    public Text? label;

    /// <summary>Text shown; "{0}", if present, becomes the scene name.</summary>
    public string message = "Coming soon: this part of Velmora is still being built.";

    /// <summary>Real seconds the notice stays up.</summary>
    public float seconds = 2.5f;

    /// <summary>Covers (loading panels) to take down when their scene cannot open.</summary>
    public GameObject[] hideOnRefusal = [];

    private float _left;

    protected override void OnEnable() => Scenes.LoadRefused += Show;
    protected override void OnDisable() => Scenes.LoadRefused -= Show;

    private void Show(string scene)
    {
        foreach (var cover in hideOnRefusal) cover?.SetActive(false);
        if (label is not null) label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, message, scene.Trim('\''));
        panel?.SetActive(true);
        _left = seconds;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0) panel?.SetActive(false);
    }
}
