using HotUpdateScripts.Blackjack;

using Ordane.Engine;

namespace HotUpdateScripts;

/// <summary>One card on the table: its picture and whether its face shows.</summary>
public sealed class CardView
{
    public CardView(Card card, Image image)
    {
        Card = card;
        Image = image;
    }

    public Card Card { get; }

    public Image Image { get; }

    public RectTransform Rect => Image.rectTransform!;

    public bool FaceUp { get; set; }
}