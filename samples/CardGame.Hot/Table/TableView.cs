using System.Collections;
using System.Globalization;

using HotUpdateScripts.Blackjack;

using Ordane.Core;
using Ordane.Engine;

namespace HotUpdateScripts;

/// <summary>
/// The blackjack table on screen: it turns button clicks into moves of the <see cref="Blackjack.Table"/>,
/// deals the cards out of the shoe with a sliding animation, keeps the purse in a bindable property
/// that the purse label follows, and shows the dealer's bust chance worked out on a worker thread.
/// Its settings and its scene objects are bound from the game scene.
/// </summary>
public sealed partial class TableView : MonoBehaviour
{
    // Bound from the scene.
    public long startPurse = 1000;
    public long minimumBet = 5;
    public int decks = 6;
    public int seed;
    public float dealSeconds = 0.3f;
    public string cardFolder = "Assets/HotUpdateResources/UI/Cards/";
    public bool showOdds = true;
    public GameObject? dealerArea;
    public GameObject? playerArea;
    public GameObject? shoe;
    public Button? dealButton;
    public Button? hitButton;
    public Button? standButton;
    public Button? doubleButton;
    public Button? clearButton;
    public Text? purseLabel;
    public Text? betLabel;
    public Text? messageLabel;
    public Text? oddsLabel;
    public Text? dealerTotalLabel;
    public Text? playerTotalLabel;
    public Texture2D? cardBack;

    private const float CardSpacing = 64f;
    private static readonly Vector2 CardSize = new(100, 140);

    private readonly List<CardView> _dealerCards = [];
    private readonly List<CardView> _playerCards = [];
    private CardArt? _art;
    private Table? _table;
    private bool _dealing;
    private int _round;

    /// <summary>The encoded records of the last rounds, oldest first (see <see cref="RoundRecord"/>).</summary>
    private readonly List<byte[]> _history = [];
    private const int HistoryLength = 20;
    private int _oddsRequest;
    private string _messageKey = "msg_place_bet";
    private string? _labelsLanguage;
    private string _labelsWord = "";
    private double? _odds;

    /// <summary>The purse the labels show; every change of it repaints the purse label.</summary>
    public BindableProperty<long> Purse { get; private set; } = new(0);

    /// <summary>The rules' table (made at the first chip or deal, from the seed then in force).</summary>
    public Table Game => _table ??= NewTable();

    /// <summary>True while cards are on their way.</summary>
    public bool Dealing => _dealing;

    private void Awake()
    {
        if (dealerArea == null || playerArea == null)
        {
            Log.PrintError("Blackjack: the table view on " + gameObject.name + " needs its dealerArea and playerArea");
            enabled = false;
            return;
        }
        _art = new CardArt(cardFolder);
        Purse = new BindableProperty<long>(startPurse);
        Purse.OnChange += _ => ShowPurse();
        Purse.OnChangeWithOldVal += (before, after) =>
        {
            if (after < before && after == 0)
            {
                Log.PrintWarning("Blackjack: the purse is empty");
            }
        };
        dealButton?.onClick.AddListener(Deal);
        hitButton?.onClick.AddListener(Hit);
        standButton?.onClick.AddListener(Stand);
        doubleButton?.onClick.AddListener(Double);
        clearButton?.onClick.AddListener(ClearBet);
        Relabel();
    }

    private void Update()
    {
        // The string table arrives after the first frames, and the language can change at any click:
        // the labels this view writes itself follow either.
        string? language = Localization.CurrentLanguage;
        string word = Localization.GetString("label_purse");
        if (!ReferenceEquals(language, _labelsLanguage) || word != _labelsWord)
        {
            _labelsLanguage = language;
            _labelsWord = word;
            Relabel();
        }

        // The keyboard plays too: Space or Enter deals, H hits, S stands, D doubles.
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return))
        {
            Deal();
        }
        else if (Input.GetKeyDown(KeyCode.H))
        {
            Hit();
        }
        else if (Input.GetKeyDown(KeyCode.S))
        {
            Stand();
        }
        else if (Input.GetKeyDown(KeyCode.D))
        {
            Double();
        }
    }

    public void AddChip(long chips)
    {
        if (_dealing)
        {
            return;
        }
        if (Game.Phase == Phase.Settled)
        {
            ClearTable();
        }
        // A purse that cannot cover the smallest bet any more starts again.
        if (Game.Purse < minimumBet && Game.Bet == 0 && Game.Phase != Phase.PlayerTurn)
        {
            Game.Refill(startPurse);
            Purse.Value = Game.Purse;
            Log.Print("Blackjack: the purse is refilled to " + startPurse.ToString(CultureInfo.InvariantCulture));
        }
        if (Game.AddChip(chips))
        {
            _messageKey = "msg_deal";
        }
        else
        {
            _messageKey = "msg_no_funds";
        }
        Relabel();
    }

    public void ClearBet()
    {
        if (_dealing)
        {
            return;
        }
        Game.ClearBet();
        _messageKey = "msg_place_bet";
        Relabel();
    }

    public void Deal()
    {
        if (_dealing || !enabled || !Game.CanDeal)
        {
            return;
        }
        ClearTable();
        Game.Deal();
        _round++;
        Purse.Value = Game.Purse;
        StartCoroutine(Present(dealt: true));
    }

    public void Hit()
    {
        if (_dealing || Game.Phase != Phase.PlayerTurn)
        {
            return;
        }
        Game.Hit();
        StartCoroutine(Present(dealt: false));
    }

    public void Stand()
    {
        if (_dealing || Game.Phase != Phase.PlayerTurn)
        {
            return;
        }
        Game.Stand();
        StartCoroutine(Present(dealt: false));
    }

    public void Double()
    {
        if (_dealing || !Game.CanDouble)
        {
            return;
        }
        Game.Double();
        Purse.Value = Game.Purse;
        StartCoroutine(Present(dealt: false));
    }

    /// <summary>Writes every label this view owns in the current language.</summary>
    public void Relabel()
    {
        ShowPurse();
        Table? table = _table;
        long bet = table?.Phase == Phase.PlayerTurn ? table.Stake : table?.Bet ?? 0;
        SetText(betLabel, Localization.GetString("label_bet") + "  " + bet.ToString(CultureInfo.InvariantCulture));
        SetText(messageLabel, Localization.GetString(_messageKey));
        SetText(playerTotalLabel, TotalText(_playerCards, hideHole: false));
        SetText(dealerTotalLabel, TotalText(_dealerCards, hideHole: true));
        if (oddsLabel != null)
        {
            oddsLabel.text = showOdds && _odds is double p && table?.Phase == Phase.PlayerTurn
                ? Localization.GetString("label_odds") + "  " + (p * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%"
                : "";
        }
        RefreshButtons();
    }

    private void ShowPurse() => SetText(purseLabel, Localization.GetString("label_purse") + "  " + Purse.Value.ToString(CultureInfo.InvariantCulture));

    private static void SetText(Text? label, string text)
    {
        if (label != null && label.text != text)
        {
            label.text = text;
        }
    }

    private string TotalText(List<CardView> cards, bool hideHole)
    {
        if (cards.Count == 0)
        {
            return "";
        }
        var hand = new Hand();
        foreach (CardView view in cards)
        {
            if (view.FaceUp || !hideHole)
            {
                hand.Add(view.Card);
            }
        }
        if (hand.IsBlackjack)
        {
            return "21";
        }
        int total = hand.Total;
        return hand.IsSoft ? (total - 10).ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture) : total.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshButtons()
    {
        Table? table = _table;
        bool turn = !_dealing && table?.Phase == Phase.PlayerTurn;
        bool betting = !_dealing && table?.Phase != Phase.PlayerTurn;
        SetInteractable(dealButton, betting && (table?.CanDeal ?? false));
        SetInteractable(clearButton, betting && (table?.Bet ?? 0) > 0);
        SetInteractable(hitButton, turn);
        SetInteractable(standButton, turn);
        SetInteractable(doubleButton, turn && table!.CanDouble);
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button != null)
        {
            button.interactable = on;
        }
    }

    private Table NewTable()
    {
        int s = Program.Seed != 0 ? Program.Seed : seed != 0 ? seed : Environment.TickCount;
        Log.Print("Blackjack: " + decks + " decks shuffled with seed " + s);
        var table = new Table(new Shoe(decks, s), startPurse);
        Purse.Value = table.Purse;
        return table;
    }

    private void ClearTable()
    {
        foreach (CardView view in _dealerCards.Concat(_playerCards))
        {
            Destroy(view.Image.gameObject);
        }
        _dealerCards.Clear();
        _playerCards.Clear();
        _odds = null;
    }
}