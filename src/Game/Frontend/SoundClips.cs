/*
 * Gives each sound a fixed number that SoundManager.Route maps to a source and clip; a member
 * without an arm there falls to the default and plays nothing.
 */
namespace Velmora.Game.Frontend;

/// <summary>The sounds <see cref="SoundManager.PlaySound"/> knows.</summary>
public enum SoundClips
{
    MainMenuModesClick = 0,
    MainMenuSettingsClick = 1,
    ModeMergeSound = 2,
    CharacterSelectionOpeningSound = 3,
    CharacterSelectionNextClick = 4,
    VsScreenOpeningSound = 5,
    StartingBattleSound = 6,
    VsScreenFightBtnClicked = 7,
    SwooshLightPunch = 8,
    LevelsBtnPressed = 9,
    OpponentSelectionOpeningSound = 10,
    YouWinSound = 11,
    YouLoseSound = 12,
    CountDown = 13,
    Coins = 14,
    SoundMusicClick = 15,
    UpgradePlayer = 16,
    Blast = 17,
    Fight = 18,
}
