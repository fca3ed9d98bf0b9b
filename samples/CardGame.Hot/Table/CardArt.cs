using HotUpdateScripts.Blackjack;

using Ordane.Content;
using Ordane.Engine;

namespace HotUpdateScripts;

/// <summary>Card faces from the content bundles, through the asset facade (which caches them by path).</summary>
public sealed class CardArt
{
    private readonly string _folder;

    public CardArt(string folder)
    {
        _folder = folder.EndsWith('/') ? folder : folder + "/";
    }

    public Texture2D? Face(Card card) => AssetMgr.Load(_folder + card.TextureName + ".png", typeof(Texture2D)) as Texture2D;
}