/*
 * Builds the shop list once, at start: each skin number from zero up becomes a copy of the
 * template, which is told its number, hung under this object and placed. The content's height then
 * follows from the same offset and spacing, so items and height stay in step.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Simulation;

namespace Coil.Game.Shell;

/// <summary>
/// Fills the skin shop's scrolling content with one item per skin, top to bottom, each <see cref="ySpacing"/>
/// below the last, and makes the content tall enough to scroll through them all.
/// </summary>
public sealed class UIGenerateSkinShopItems : Component
{
    public Template<SelectSkinButton>? shopItemPrefab;
    public float yOffset;
    public float ySpacing;
    public int numSnakeSkins = GameConfig.NUM_SNAKE_SKINS;

    protected override void Start()
    {
        if (shopItemPrefab is null)
        {
            Log.Error($"UIGenerateSkinShopItems on \"{GameObject.Name}\" has no shop item template; the shop stays empty.");
            return;
        }
        for (int id = 0; id < numSnakeSkins; id++) CreateSnakeSkinItem(id, yOffset - ySpacing * id);
        var content = GetComponent<UiRect>();
        // The height runs one spacing past the last item's position: with offset -50, spacing 100
        // and three skins, items sit at -50, -150 and -250, and the height is 350.
        content?.SetSizeWithCurrentAnchors(1, -(yOffset - ySpacing * numSnakeSkins));
    }

    /// <summary>
    /// The yOffset parameter is this item's own position and hides the field of that name.
    /// </summary>
    public GameObject? CreateSnakeSkinItem(int snakeSkinID, float yOffset)
    {
        if (shopItemPrefab is null) return null;
        var item = shopItemPrefab.Instantiate(Runtime);
        var copy = item.GameObject;
        Vector3 templateScale = copy.Transform.LocalScale;

        var preview = copy.GetComponentInChildren<SnakeState>(includeInactive: true);
        if (preview is not null) preview.snakeSkinID = snakeSkinID;
        var button = copy.GetComponentInChildren<SelectSkinButton>(includeInactive: true);
        if (button is not null) button.skinID = snakeSkinID;

        copy.Transform.SetParent(Transform, worldPositionStays: false);
        var rect = copy.GetComponent<UiRect>();
        if (rect is not null) rect.AnchoredPosition = new Vector2(0f, yOffset);
        // Put back after parenting, so the item keeps the template's scale whatever the new parent
        // did to it.
        copy.Transform.LocalScale = templateScale;
        return copy;
    }
}
