using System.Globalization;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>Writes a coin balance into a label, formatting only when the value changed since the last write.</summary>
internal struct CoinText
{
    private int _shown;
    private Text? _label;

    public void Show(Text? label, int coins)
    {
        if (label is null) return;
        if (ReferenceEquals(label, _label) && coins == _shown && label.text.Length > 0) return;
        _label = label;
        _shown = coins;
        label.text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
