using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>
/// The options screen: a sound page (master, music and effects levels beside the sound switch),
/// a display page (window or full screen, window size, vsync, frame cap, multisampling, shadows) and a
/// controls page (<see cref="ControlsPage"/>).
/// Every change is stored under the options' own keys and applied at once; multisampling takes
/// effect when the game next starts, which the page says.
/// </summary>
public sealed class OptionsMenu : Component
{
    /// <summary>The pages, in tab order, and each page's tab marker.</summary>
    public GameObject[] pages = [];
    public GameObject[] tabMarkers = [];

    /// <summary>The three level sliders.</summary>
    public Slider? master = null;
    public Slider? music = null;
    public Slider? effects = null;

    /// <summary>Value labels of the display settings.</summary>
    public Text? fullscreenText = null;
    public Text? resolutionText = null;
    public Text? vsyncText = null;
    public Text? frameCapText = null;
    public Text? msaaText = null;

    /// <summary>The label of the shadow quality button.</summary>
    public Text? shadowsText = null;

    /// <summary>The panel closed by <see cref="Close"/>; this object when unset.</summary>
    public GameObject? panel = null;

    private bool _loading;

    protected override void OnEnable()
    {
        _loading = true;
        var mix = AudioMix.Of(World);
        master?.SetValue(mix.master);
        music?.SetValue(mix.music);
        effects?.SetValue(mix.effects);
        _loading = false;
        ShowPage(0);
        ShowDisplay();
    }

    public void ShowPage(int index)
    {
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == index);
        for (int i = 0; i < tabMarkers.Length; i++) tabMarkers[i]?.SetActive(i == index);
    }

    /// <summary>Bound to the three sliders: stores the levels and applies them.</summary>
    public void OnLevels()
    {
        if (_loading) return;
        var mix = AudioMix.Of(World);
        mix.Set(master?.value ?? mix.master, music?.value ?? mix.music, effects?.value ?? mix.effects);
        World.Prefs.SetFloat(PrefKeys.OptMasterVolume, mix.master);
        World.Prefs.SetFloat(PrefKeys.OptMusicVolume, mix.music);
        World.Prefs.SetFloat(PrefKeys.OptEffectsVolume, mix.effects);
        World.Audio.ListenerVolume = mix.Listener(World);
    }

    public void ToggleFullscreen() => Store(PrefKeys.OptFullscreen, World.Prefs.GetInt(PrefKeys.OptFullscreen) == 1 ? 0 : 1);

    public void ToggleVsync() => Store(PrefKeys.OptVsync, Request.VSync ? 0 : 1);

    public void ToggleMsaa() => Store(PrefKeys.OptMsaa, World.Prefs.GetInt(PrefKeys.OptMsaa) == 1 ? 0 : 1);

    public void NextShadows()
    {
        int i = Math.Clamp(World.Prefs.GetInt(PrefKeys.OptShadows), 0, DisplayOptions.Shadows.Length - 1);
        Store(PrefKeys.OptShadows, (i + 1) % DisplayOptions.Shadows.Length);
    }

    public void NextResolution()
    {
        var now = (Request.Width, Request.Height);
        int i = Array.IndexOf(DisplayOptions.Resolutions, now);
        var next = DisplayOptions.Resolutions[(i + 1) % DisplayOptions.Resolutions.Length];
        World.Prefs.SetString(PrefKeys.OptResolution, DisplayOptions.Text(next));
        Apply();
    }

    public void NextFrameCap()
    {
        int i = Array.IndexOf(DisplayOptions.FrameCaps, Request.FrameCap);
        Store(PrefKeys.OptFrameCap, DisplayOptions.FrameCaps[(i + 1) % DisplayOptions.FrameCaps.Length]);
    }

    public void Close() => (panel ?? GameObject).SetActive(false);

    private DisplayRequest Request => World.TryGetService<DisplayRequest>() ?? DisplayOptions.Apply(World);

    private void Store(string key, int value)
    {
        World.Prefs.SetInt(key, value);
        Apply();
    }

    private void Apply()
    {
        DisplayOptions.Apply(World);
        ShowDisplay();
    }

    private void ShowDisplay()
    {
        var r = Request;
        if (fullscreenText is not null) fullscreenText.text = r.Fullscreen ? "FULL SCREEN" : "WINDOW";
        if (resolutionText is not null) resolutionText.text = DisplayOptions.Text((r.Width, r.Height));
        if (vsyncText is not null) vsyncText.text = r.VSync ? "ON" : "OFF";
        if (frameCapText is not null) frameCapText.text = r.FrameCap == 0 ? "AUTO" : r.FrameCap + " FPS";
        if (msaaText is not null) msaaText.text = r.Msaa ? "4x (NEXT START)" : "OFF";
        if (shadowsText is not null) shadowsText.text = World.Render.Shadows switch
        {
            ShadowQuality.Off => "OFF",
            ShadowQuality.Low => "LOW",
            ShadowQuality.High => "HIGH",
            _ => "AUTO",
        };
    }
}
