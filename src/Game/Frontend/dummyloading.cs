using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.Ads;

namespace Velmora.Game.Frontend;

/// <summary>
/// The "LOADING AD" overlay: while an interstitial loads it animates its dots for seven seconds
/// of real time (so it also runs while the game is frozen), then shows the interstitial.
/// </summary>
public sealed class dummyloading : Component
{
    /// <summary>The animated label.</summary>
    public Text? loadingTxt = null;

    /// <summary>The ad service, found whenever the overlay opens; may be absent.</summary>
    [NonSerialized] public MediationHandler? mediation;

    /// <summary>Hide the overlay when done (or at once when no ad can be shown).</summary>
    public bool gameobjectdisable = false;

    private static readonly string[] Frames = ["LOADING AD", "LOADING AD .", "LOADING AD . .", "LOADING AD . . ."];

    protected override void OnEnable()
    {
        mediation = AdGate.Find(World);
        if (AdGate.Open(World, mediation))
        {
            mediation!.LoadInterstitial();
            StartCoroutine(Animate());
        }
        else if (gameobjectdisable) GameObject.SetActive(false);
    }

    private IEnumerator<Wait> Animate()
    {
        for (int counter = 0; counter < 14; counter += 2)
            foreach (var frame in Frames)
            {
                if (loadingTxt is not null) loadingTxt.text = frame;
                yield return Wait.RealSeconds(0.25f);
            }
        ShowInterstitial();
    }

    public void ShowInterstitial()
    {
        if (AdGate.Open(World, mediation)) mediation!.ShowInterstitial();
        if (gameobjectdisable) GameObject.SetActive(false);
    }
}
