using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>A strip of four promotion icons shown one at a time, two seconds each, round and round.</summary>
public sealed class icon : Component
{
    /// <summary>The promotion icons.</summary>
    public GameObject[] icons = [];

    /// <summary>Seconds each icon stays up.</summary>
    public float seconds = 2f;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        World.Log.Line("co");
        StartCoroutine(Rotate());
    }

    private IEnumerator<Wait> Rotate()
    {
        if (icons.Length == 0) yield break;
        for (int i = 0; ; i = (i + 1) % icons.Length)
        {
            icons[i]?.SetActive(true);
            yield return Wait.Seconds(seconds);
            icons[i]?.SetActive(false);
        }
    }

    public void Game1() => PromotedGames.Open(World, 0, needsNetwork: false);
    public void Game2() => PromotedGames.Open(World, 1, needsNetwork: false);
    public void Game3() => PromotedGames.Open(World, 2, needsNetwork: false);
    public void Game4() => PromotedGames.Open(World, 3, needsNetwork: false);
}
