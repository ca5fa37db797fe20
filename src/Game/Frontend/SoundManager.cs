/*
 * Plays interface and fight sounds by id through a small set of shared audio sources. PlaySound
 * asks Route for the source, the clip and whether the source keeps its own clip, then swaps the
 * clip if needed and plays. Start registers the component in the world's FrontendScreens, where
 * Instance finds it, and OnDestroy withdraws it. Because ids share sources, playing one can
 * replace the clip another left there.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>
/// The registry of interface and fight sounds, played by id. Rows whose source keeps its own clip
/// play that source as it is; every other row puts its clip on the source first.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The clips.</summary>
    public AudioClip? mainMenuBtnClick = null;
    public AudioClip? mainMenuSettingsClick = null;
    public AudioClip? characterSelectionNextClick = null;
    public AudioClip? vsScreenFightBtnClicked = null;
    public AudioClip? swooshLightPunch = null;
    public AudioClip? lvlBtnPressed = null;
    public AudioClip? selectYourCharacter = null;
    public AudioClip? selectYourOpponent = null;
    public AudioClip? youwin = null;
    public AudioClip? youlose = null;
    public AudioClip? countdown = null;
    public AudioClip? coin = null;
    public AudioClip? soundMusicClick = null;
    public AudioClip? playerUpgrade = null;
    public AudioClip? blast = null;
    public AudioClip? fight = null;

    /// <summary>The sources; <see cref="audioSource"/> is taken from this object.</summary>
    public AudioSource? modesMergeSource = null;
    /// <summary>
    /// Shared by six ids: both selection openings, win, lose, countdown and coins. Each puts its
    /// own clip here before playing.
    /// </summary>
    public AudioSource? characterSelectionOpeningSound = null;
    public AudioSource? vsScreenSound = null;
    public AudioSource? startingBattleSound = null;
    public AudioSource? FightingSwooshAudio = null;
    /// <summary>
    /// Null until Start fills it, so ids routed here stay silent before then, or if the object has
    /// no audio source.
    /// </summary>
    [NonSerialized] public AudioSource? audioSource;

    /// <summary>The manager of <paramref name="world"/>, once one has started.</summary>
    public static SoundManager? Instance(World world) => FrontendScreens.Of(world).Sounds;

    protected override void Start()
    {
        // A manager that starts later replaces the one registered before it.
        FrontendScreens.Of(World).Sounds = this;
        audioSource = GameObject.GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        var screens = FrontendScreens.Of(World);
        // Withdraws only its own registration; if another manager has since taken the place, that
        // one stays reachable through Instance.
        if (ReferenceEquals(screens.Sounds, this)) screens.Sounds = null;
    }

    /// <summary>The source and clip a sound id plays (clip null: the source's own clip).</summary>
    public (AudioSource? Source, AudioClip? Clip, bool OwnClip) Route(SoundClips soundClip) => soundClip switch
    {
        SoundClips.MainMenuModesClick => (audioSource, mainMenuBtnClick, false),
        SoundClips.MainMenuSettingsClick => (audioSource, mainMenuSettingsClick, false),
        SoundClips.ModeMergeSound => (modesMergeSource, null, true),
        SoundClips.CharacterSelectionOpeningSound => (characterSelectionOpeningSound, selectYourCharacter, false),
        SoundClips.CharacterSelectionNextClick => (audioSource, characterSelectionNextClick, false),
        SoundClips.VsScreenOpeningSound => (vsScreenSound, null, true),
        SoundClips.StartingBattleSound => (startingBattleSound, null, true),
        SoundClips.VsScreenFightBtnClicked => (audioSource, vsScreenFightBtnClicked, false),
        SoundClips.SwooshLightPunch => (FightingSwooshAudio, swooshLightPunch, false),
        SoundClips.LevelsBtnPressed => (audioSource, lvlBtnPressed, false),
        SoundClips.OpponentSelectionOpeningSound => (characterSelectionOpeningSound, selectYourOpponent, false),
        SoundClips.YouWinSound => (characterSelectionOpeningSound, youwin, false),
        SoundClips.YouLoseSound => (characterSelectionOpeningSound, youlose, false),
        SoundClips.CountDown => (characterSelectionOpeningSound, countdown, false),
        SoundClips.Coins => (characterSelectionOpeningSound, coin, false),
        SoundClips.SoundMusicClick => (audioSource, soundMusicClick, false),
        SoundClips.UpgradePlayer => (audioSource, playerUpgrade, false),
        SoundClips.Blast => (audioSource, blast, false),
        SoundClips.Fight => (audioSource, fight, false),
        _ => (null, null, true),
    };

    public void PlaySound(SoundClips soundClip)
    {
        var (source, clip, own) = Route(soundClip);
        // Covers both a source left unset and an id without a row in Route, whose default returns
        // a null source.
        if (source is null) return;
        // Rows marked as own return a null clip, so assigning it would wipe the clip the source
        // already holds. For Coins, the coin clip replaces whatever the shared source last held.
        if (!own) source.clip = clip;
        source.Play();
    }

    public void StopSound(SoundClips soundClip)
    {
        // Only the countdown can be stopped; other ids are ignored. The stop acts on the shared
        // source, so it ends whichever clip is playing there at that moment.
        if (soundClip == SoundClips.CountDown) characterSelectionOpeningSound?.Stop();
    }
}
