using Velmora.Backend;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Benchmark;

/// <summary>
/// The bare loops' interface: the game's laid-out HUD copied once into plain records, then
/// painted each frame with the same primitives, its changing texts and fills worked out by the
/// HUD's own formulas — no layout, no draw list.
/// </summary>
internal sealed class BareHud
{
    private readonly UiPainter _painter;
    private readonly UiItem[] _items;

    public BareHud(UiPainter painter, World world, StressHud hud)
    {
        _painter = painter;
        _items = world.Ui.DrawList.Select(item => new UiItem(
            item.Rect, item.Color, item.Image?.sprite ?? "", (item.Image?.cornerRadius ?? 0) * item.Scale,
            item.Image?.fillMethod ?? ImageFill.None, item.Image?.fillAmount ?? 1, item.Image?.preserveAspect ?? false,
            item.Text?.text, (item.Text?.fontSize ?? 0) * item.Scale, item.Text?.bold ?? false, item.Text?.alignment ?? TextAlign.Center,
            item.Text is null ? -1 : hud.texts.IndexOf(item.Text), item.Image is null ? -1 : hud.fills.IndexOf(item.Image),
            item.Raw?.Shown, item.Raw?.uvRect ?? default)).ToArray();
    }

    /// <summary>Paints the HUD as it stands at <paramref name="frame"/> and <paramref name="time"/>; returns the draw batches.</summary>
    public int Draw(long frame, float time)
    {
        _painter.Begin();
        foreach (var item in _items)
        {
            if (item.Text is not null)
            {
                var text = item.TextSlot >= 0 ? StressHud.Format(item.TextSlot, frame, time) : item.Text;
                _painter.Text(text, item.Rect, item.Pixels, item.Bold, item.Align, item.Color);
            }
            else if (item.Texture is not null) _painter.RawTexture(item.Rect, item.Color, item.Texture, item.Uv);
            else
            {
                float amount = item.FillSlot >= 0 ? StressHud.Fill(item.FillSlot, time) : item.Amount;
                _painter.DrawImage(item.Rect, item.Color, item.Sprite, item.Radius, item.Fill, amount, item.PreserveAspect);
            }
        }
        _painter.End();
        return _painter.Batches;
    }

    private readonly record struct UiItem(Rect Rect, Color Color, string Sprite, float Radius, ImageFill Fill, float Amount, bool PreserveAspect,
        string? Text, float Pixels, bool Bold, TextAlign Align, int TextSlot, int FillSlot, RenderTexture? Texture, Rect Uv);
}
