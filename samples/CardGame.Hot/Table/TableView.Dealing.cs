using System.Collections;
using System.Globalization;

using HotUpdateScripts.Blackjack;

using Ordane.Core;
using Ordane.Engine;

namespace HotUpdateScripts;

public sealed partial class TableView
{
    /// <summary>
    /// Brings the screen up to the table after a move: new cards slide out of the shoe one after the
    /// other (in the order they were drawn), the hole card turns over when the dealer plays, and a
    /// finished round shows its result and pays the purse.
    /// </summary>
    private IEnumerator Present(bool dealt)
    {
        _dealing = true;
        if (dealt)
        {
            _messageKey = "msg_dealing";
        }
        Relabel();
        Table table = Game;
        if (dealt)
        {
            // Player, dealer, player, dealer: the dealer's second card face down.
            for (int i = 0; i < 2; i++)
            {
                yield return Slide(table.Player.Cards[i], _playerCards, playerArea!, faceUp: true);
                yield return Slide(table.Dealer.Cards[i], _dealerCards, dealerArea!, faceUp: i == 0);
            }
        }
        while (_playerCards.Count < table.Player.Count)
        {
            yield return Slide(table.Player.Cards[_playerCards.Count], _playerCards, playerArea!, faceUp: true);
        }
        if (table.HoleShown && _dealerCards.Count > 1 && !_dealerCards[1].FaceUp)
        {
            yield return Flip(_dealerCards[1]);
        }
        while (_dealerCards.Count < table.Dealer.Count)
        {
            yield return Slide(table.Dealer.Cards[_dealerCards.Count], _dealerCards, dealerArea!, faceUp: true);
        }
        _dealing = false;
        if (table.Phase == Phase.Settled)
        {
            Finish(table);
        }
        else
        {
            _messageKey = "msg_your_turn";
            StartOdds(table);
        }
        Relabel();
    }

    private IEnumerator Slide(Card card, List<CardView> hand, GameObject area, bool faceUp)
    {
        var go = new GameObject(card.ToString());
        go.transform.SetParent(area.transform, false);
        Image image = go.AddComponent<Image>();
        image.raycastTarget = false;
        var view = new CardView(card, image) { FaceUp = faceUp };
        image.texture = faceUp ? _art!.Face(card) : cardBack;
        RectTransform rect = view.Rect;
        rect.sizeDelta = CardSize;
        int index = hand.Count;
        hand.Add(view);
        Vector2 target = new(((index - 2) * CardSpacing) - 40f, 0f);
        Vector2 from = target;
        if (shoe != null && shoe.transform is RectTransform shoeRect && area.transform is RectTransform areaRect)
        {
            Rect r = shoeRect.worldRect;
            from = areaRect.ScreenToLocal(new Vector2(r.x + (r.width / 2f), r.y + (r.height / 2f)));
        }
        float time = 0f;
        float seconds = Math.Max(0.01f, dealSeconds);
        while (time < seconds)
        {
            float t = time / seconds;
            // Eased out: fast from the shoe, settling on its place.
            float eased = 1f - ((1f - t) * (1f - t));
            rect.anchoredPosition = Vector2.LerpUnclamped(from, target, eased);
            yield return null;
            time += Time.deltaTime;
        }
        rect.anchoredPosition = target;
        Relabel();
    }

    private IEnumerator Flip(CardView view)
    {
        RectTransform rect = view.Rect;
        float half = Math.Max(0.01f, dealSeconds / 2f);
        for (float time = 0f; time < half; time += Time.deltaTime)
        {
            rect.localScale = new Vector3(1f - (time / half), 1f, 1f);
            yield return null;
        }
        view.FaceUp = true;
        view.Image.texture = _art!.Face(view.Card);
        for (float time = 0f; time < half; time += Time.deltaTime)
        {
            rect.localScale = new Vector3(time / half, 1f, 1f);
            yield return null;
        }
        rect.localScale = Vector3.one;
        Relabel();
    }

    private void Finish(Table table)
    {
        _messageKey = table.Outcome switch
        {
            Outcome.Blackjack => "result_blackjack",
            Outcome.Win => "result_win",
            Outcome.DealerBust => "result_dealer_bust",
            Outcome.Push => "result_push",
            Outcome.Bust => "result_bust",
            Outcome.DealerBlackjack => "result_dealer_blackjack",
            _ => "result_lose",
        };
        Purse.Value = table.Purse;
        Log.Print("Blackjack: round " + _round + " " + table.Outcome + ", player " + table.Player + " (" + table.Player.Describe() + "), dealer " + table.Dealer + " (" + table.Dealer.Describe()
            + "), stake " + table.Stake.ToString(CultureInfo.InvariantCulture) + ", " + (table.LastWin >= 0 ? "+" : "") + table.LastWin.ToString(CultureInfo.InvariantCulture) + ", purse " + table.Purse.ToString(CultureInfo.InvariantCulture));
        KeepRecord(table);
    }

    /// <summary>Keeps the round in the history as its encoded record, and says what reading it back gives.</summary>
    private void KeepRecord(Table table)
    {
        byte[] bytes = RoundRecord.Of(_round, table).ToBytes();
        _history.Add(bytes);
        if (_history.Count > HistoryLength)
        {
            _history.RemoveAt(0);
        }
        Log.Print("Blackjack: round record of " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes reads back as " + RoundRecord.FromBytes(bytes));
    }

    /// <summary>Works out the dealer's bust chance on a worker; the answer is shown on the main thread if the round is still the same.</summary>
    private void StartOdds(Table table)
    {
        if (!showOdds || table.Dealer.Count == 0)
        {
            return;
        }
        int request = ++_oddsRequest;
        int up = table.Dealer.Cards[0].Points;
        // The worker gets its own copy of what the player can see: the table stays on the main thread.
        int[] unseen = table.UnseenCounts();
        Loom.RunAsync(() =>
        {
            double chance = Blackjack.Dealer.BustChance(up, unseen, noNatural: true);
            Loom.QueueOnMainThread(result => ShowOdds(request, (double)result!), chance);
        });
    }

    private void ShowOdds(int request, double chance)
    {
        if (request != _oddsRequest || _table?.Phase != Phase.PlayerTurn)
        {
            return;
        }
        _odds = chance;
        Relabel();
    }
}