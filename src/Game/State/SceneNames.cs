namespace Velmora.Game.State;

/// <summary>The scene names and fixed build indices the flow moves between.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Start = "Start";
    public const string Night1 = "Night 1";
    public const string Main_Menu = "Main_Menu";
    public const string MainMenu = "MainMenu";
    public const string PlayerSelectionPrison = "PlayerSelectionPrison";
    public const string Night = "Night";
    public const string snipermode = "snipermode";
    public const string DirUdozid = "Dir Udozid";
    public const string PlayerSelection = "PlayerSelection";
    public const string MainGamePlayFIRST = "MainGamePlayFIRST";
    public const string MainGamePlay = "MainGamePlay";

    public const int SplashIndex = 0;
    public const int StartIndex = 1;
    public const int Main_MenuIndex = 2;
    public const int MainMenuIndex = 3;
    public const int PlayerSelectionPrisonIndex = 4;
}
