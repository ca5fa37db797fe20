namespace Velmora.Game.State;

/// <summary>
/// The names of the scenes the flow moves between. Their build indices live in one place only,
/// content/scenes.yaml; the flow loads scenes by name.
/// </summary>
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
}
