using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>
/// Two promotion slots that show the next pair of the maker's games each time the panel opens:
/// (0, 1), (1, 2) … (n − 2, n − 1), then (0, 1) again.
/// </summary>
public sealed class crosspromoz : Component
{
    /// <summary>Picture (sprite name) of each promoted game, in the settings' order.</summary>
    public string[] icons = [];

    /// <summary>The two slots, each with an image (and a "Name" label child, if any).</summary>
    public GameObject[] placeholder = [];

    /// <summary>Start of the next pair.</summary>
    [NonSerialized] public int current;

    /// <summary>Indices shown in slot 0 and slot 1.</summary>
    [NonSerialized] public int first;
    [NonSerialized] public int second;

    /// <summary>Store page of each promoted game; the settings' addresses when left empty.</summary>
    public string[] gameurls = [];

    private bool _filled;

    protected override void OnEnable() => iconshow();

    public void iconshow()
    {
        if (!_filled)
        {
            _filled = true;
            if (gameurls.Length == 0 && World.TryGetService<GameSettings>() is { } settings)
                gameurls = settings.crossPromoted.Select(g => g.url).ToArray();
        }
        first = current;
        second = current + 1;
        if (current > icons.Length - 2)
        {
            current = 0;
            first = 0;
            second = 1;
        }
        Fill(0, first);
        Fill(1, second);
        if (GameObject.GetComponent<Animator>() is { runtimeAnimatorController: not null } anim) anim.Play("crosspromo");
        current++;
    }

    private void Fill(int slot, int game)
    {
        if ((uint)slot >= (uint)placeholder.Length || placeholder[slot] is not { } p) return;
        if ((uint)game < (uint)icons.Length && p.GetComponent<Image>() is { } img) img.sprite = icons[game];
        var names = World.TryGetService<GameSettings>()?.crossPromoted;
        if (p.Transform.Find("Name")?.GameObject.GetComponent<Text>() is { } label && names is not null && (uint)game < (uint)names.Count)
            label.text = names[game].name;
    }

    public void iconpres1() => Open(first);
    public void iconpres2() => Open(second);

    private void Open(int game)
    {
        if (!World.Platform.IsNetworkReachable || (uint)game >= (uint)gameurls.Length) return;
        World.Platform.OpenUrl(gameurls[game]);
    }
}
