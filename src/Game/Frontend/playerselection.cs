using System.Globalization;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>
/// The simple character list: pick a character (numbered from 1), confirm, play the story. Number 0
/// means nothing is chosen yet, so confirming it does nothing.
/// </summary>
public sealed class playerselection : Component
{
    /// <summary>The confirm button.</summary>
    public GameObject? selectb = null;

    /// <summary>Loading panel shown before the story loads.</summary>
    public GameObject? LoadingPanel = null;

    /// <summary>Animator of the confirm button ("SelectButton" state).</summary>
    public Animator? anim = null;

    /// <summary>Click player and sounds.</summary>
    public AudioSource? mybtnclick = null;
    public AudioClip? myclip = null;
    public AudioClip? btnclip = null;

    protected override void Start() => World.Prefs.SetInt(PrefKeys.SelectedCharactor, 0);

    public void selectcharactor(int charid)
    {
        World.Prefs.SetInt(PrefKeys.SelectedCharactor, charid);
        // Off and on again, so the button's appearance plays once more.
        selectb?.SetActive(false);
        selectb?.SetActive(true);
    }

    public void selectbutton()
    {
        int chosen = World.Prefs.GetInt(PrefKeys.SelectedCharactor);
        if (chosen == 0) return;
        World.Log.Line("Selected Charactor No:" + chosen.ToString(CultureInfo.InvariantCulture));
        anim?.Play("SelectButton");
        Invoke(nameof(Play), 2f);
    }

    public void Play()
    {
        World.Prefs.SetInt(PrefKeys.MyPlayerPrison, World.Prefs.GetInt(PrefKeys.SelectedCharactor));
        if (mybtnclick is not null && btnclip is not null) mybtnclick.PlayOneShot(btnclip);
        LoadingPanel?.SetActive(true);
        Invoke(nameof(Loadscene), 1f);
    }

    public void Loadscene() => Scenes.LoadScene(SceneNames.Night);

    public void backbutton()
    {
        Scenes.LoadScene(SceneNames.Main_Menu);
        if (mybtnclick is not null && btnclip is not null) mybtnclick.PlayOneShot(btnclip);
    }

    public void buybutton() { }
}
