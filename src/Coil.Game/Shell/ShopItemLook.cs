using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>Names a shop item after its skin ("Tiger", not a number) and marks the item of the skin in use: its card edge glows in the accent colour.</summary>
public sealed class ShopItemLook : Component
{
    public SelectSkinButton? item;
    public UiImage? edge;
    public Vector4 normalEdge;
    public Vector4 activeEdge;
    public UiText? nameText;

    protected override void Start()
    {
        if (IsAlive(item) && IsAlive(nameText)) nameText!.Text = SkinName(item!.skinID);
    }

    /// <summary>The skin's own name; a number the shop does not know reads as one.</summary>
    public static string SkinName(int skinId) =>
        (uint)skinId < (uint)Assets.SnakeSkinArt.Names.Count ? Assets.SnakeSkinArt.Names[skinId] : "Skin " + (skinId + 1);

    protected override void Update()
    {
        if (!IsAlive(item) || !IsAlive(edge)) return;
        var profile = PlayerProfile.Of(Runtime);
        edge!.Color = profile is not null && profile.skin == item!.skinID ? activeEdge : normalEdge;
    }
}
