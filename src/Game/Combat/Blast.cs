using Velmora.Engine.Animation;
using Velmora.Engine.Core;

namespace Velmora.Game.Combat;

// What the two bomb scripts share.
internal static class Blast
{
    // Guards whose animators stop fall where they stand.
    public static void AnimatorsOff(GameObject[] guards)
    {
        foreach (var g in guards)
            if (g?.GetComponentInChildren<Animator>() is { } a) a.Enabled = false;
    }
}
