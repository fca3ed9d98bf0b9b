/*
 * Plays the built scene and a native Table side by side and checks that the two agree after each
 * round. xUnit creates one BootedTableFixture for the class, so the tests share a single running
 * game and must leave it as the others expect it. Input goes in as clicks and key presses; results
 * come back through scene labels, object names, log lines and reflection on the interpreted view.
 * Settle has to run after each deal or move, before the screen is read.
 */
using HotUpdateScripts.Blackjack;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;

namespace Ordane.CardGame.Tests;

/// <summary>The built game scene booted through the framework and played with clicks.</summary>
public sealed class GameSceneTests : IClassFixture<BootedTableFixture>
{
    private const int Seed = 20270102;
    private readonly BootedTable _game;

    public GameSceneTests(BootedTableFixture fixture)
    {
        _game = fixture.Game;
    }

    [Fact]
    public void ScriptedSeededRoundsEndWithThePurseTheRulesPredict()
    {
        // The seed has to be set before the first deal: the native shoe below is built from the
        // same number, and the comparison holds only while both deal the same cards.
        _game.Domain.Invoke("HotUpdateScripts.Program", "SetSeed", null, Seed);
        HotInstance view = BootedTable.Hot("Table", "HotUpdateScripts.TableView");
        // The purse object is fetched once and its Value read again after each round, so the
        // checks follow the live balance.
        var purse = (BindableProperty<long>)view.ReflectionType.GetProperty("Purse")!.GetValue(view)!;
        Assert.Equal(1000, purse.Value);
        Assert.Equal("筹码  1000", BootedTable.Label("Canvas/Purse"));

        // The same rules natively, with the same shoe, say what each round must come to.
        var native = new Table(new Shoe(6, Seed), 1000);
        for (int round = 1; round <= 4; round++)
        {
            // 25 + 25 + 5 on the first round; the bet stays for the next ones.
            if (round == 1)
            {
                _game.Click("Canvas/Chips/Chip25");
                _game.Click("Canvas/Chips/Chip25");
                _game.Click("Canvas/Chips/Chip5");
                native.AddChip(25);
                native.AddChip(25);
                native.AddChip(5);
            }
            Assert.Equal("下注  55", BootedTable.Label("Canvas/Bet"));
            // The last two rounds are played on the keyboard.
            bool keys = round > 2;
            if (keys)
            {
                _game.Press(KeyCode.Space);
            }
            else
            {
                // The button and the Space key must lead to the same deal; the native table is
                // dealt in step right after either.
                _game.Click("Canvas/Buttons/Deal");
            }
            native.Deal();
            Settle(view);
            // A round that is over as soon as it is dealt, for example by a blackjack, skips this
            // loop and goes straight to the checks.
            while (native.Phase == Phase.PlayerTurn)
            {
                // The dealer's bust chance comes from the worker for what the player sees.
                string odds = "庄家爆牌概率  " + (native.DealerBustChance() * 100).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%";
                // The message is put together before the wait starts, so the label it reports as
                // shown is the one from before the first frame of waiting.
                _game.Until(() => BootedTable.Label("Canvas/Odds") == odds, "the odds " + odds + ", shown: " + BootedTable.Label("Canvas/Odds"));

                // Double on 10 or 11, hit below 17, stand otherwise.
                string move = native.Player.Count == 2 && native.Player.Total is 10 or 11 && native.CanDouble ? "Double" : native.Player.Total < 17 ? "Hit" : "Stand";
                if (move == "Double")
                {
                    native.Double();
                }
                else if (move == "Hit")
                {
                    native.Hit();
                }
                else
                {
                    native.Stand();
                }
                if (keys)
                {
                    _game.Press(move == "Double" ? KeyCode.D : move == "Hit" ? KeyCode.H : KeyCode.S);
                }
                else
                {
                    _game.Click("Canvas/Buttons/" + move);
                }
                Settle(view);
            }

            Assert.Equal(native.Purse, purse.Value);
            Assert.Equal("筹码  " + native.Purse, BootedTable.Label("Canvas/Purse"));
            // Cards are compared by name and in order, so a card missing, left over from the
            // previous round or dealt to the wrong side fails here.
            Assert.Equal(native.Player.Cards.Select(c => c.ToString()), Shown("Canvas/PlayerArea"));
            Assert.Equal(native.Dealer.Cards.Select(c => c.ToString()), Shown("Canvas/DealerArea"));
            // The log counts rounds from 1 as this loop does, so no other test of the shared game
            // may play a round.
            Assert.Contains(_game.Lines, l => l.StartsWith("[Ordane] Blackjack: round " + round + " " + native.Outcome + ",", StringComparison.Ordinal) && l.Contains("purse " + native.Purse, StringComparison.Ordinal));
            Assert.DoesNotContain("[invalid", BootedTable.Label("Canvas/Message"), StringComparison.Ordinal);
            Assert.NotEqual("", BootedTable.Label("Canvas/Message"));
        }
        // Guards against rounds that move no money. It depends on the seed: one whose four rounds
        // cancel out would fail here.
        Assert.NotEqual(1000, native.Purse);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void TheLanguageButtonRelabelsEveryLocalizedText()
    {
        string[] labels = ["Canvas/Title", "Canvas/Buttons/Deal/Label", "Canvas/Buttons/Hit/Label", "Canvas/DealerLabel", "Canvas/Language/Label"];
        // The button names the language it switches to, so it reads English while the game is in
        // Chinese.
        Assert.Equal(["二十一点", "发牌", "要牌", "庄家", "English"], labels.Select(BootedTable.Label));
        NoMissingTexts();
        _game.Click("Canvas/Language");
        _game.Frames(10);
        Assert.Equal("en-us", Localization.CurrentLanguage);
        Assert.Equal(["Blackjack", "Deal", "Hit", "Dealer", "中文"], labels.Select(BootedTable.Label));
        NoMissingTexts();
        // Only the prefix is checked, because the amount depends on whether the rounds were played
        // earlier in the shared game.
        Assert.StartsWith("Purse  ", BootedTable.Label("Canvas/Purse"), StringComparison.Ordinal);
        // The second click also restores the language the other tests expect in the shared game.
        _game.Click("Canvas/Language");
        _game.Frames(10);
        Assert.Equal("二十一点", BootedTable.Label("Canvas/Title"));
        Assert.StartsWith("筹码  ", BootedTable.Label("Canvas/Purse"), StringComparison.Ordinal);
    }

    [Fact]
    public void TheSceneBindsEveryKindOfField()
    {
        HotInstance view = BootedTable.Hot("Table", "HotUpdateScripts.TableView");
        Assert.Equal(1000L, view["startPurse"]);
        Assert.Equal(0.28f, view["dealSeconds"]);
        Assert.Equal("Assets/HotUpdateResources/UI/Cards/", view["cardFolder"]);
        Assert.Equal(true, view["showOdds"]);
        // Same, not Equal: a bound reference must be the very object or component in the scene.
        Assert.Same(GameObject.Find("Canvas/DealerArea"), view["dealerArea"]);
        Assert.Same(GameObject.Find("Canvas/Buttons/Deal")!.GetComponent<Button>(), view["dealButton"]);
        Assert.Equal(140, ((Texture2D)view["cardBack"]!).width);
        HotInstance chip = BootedTable.Hot("Canvas/Chips/Chip100", "HotUpdateScripts.ChipButton");
        Assert.Equal(100L, chip["value"]);
        // A reference from one interpreted object to another must resolve to the same instance
        // too.
        Assert.Same(view, chip["table"]);
        Assert.Null(GameObject.Find("Table")!.GetComponent<ClassBind>());
    }

    // Every label of the scene has its key in the table, in the current language.
    private static void NoMissingTexts()
    {
        string[] texts = [.. GameObject.Find("Canvas")!.GetComponentsInChildren<Text>(true).Select(t => t.text)];
        // Without a minimum count, the next check would pass on an empty list.
        Assert.True(texts.Length > 20);
        Assert.DoesNotContain(texts, t => t.Contains("[invalid", StringComparison.Ordinal));
    }

    // Runs frames until the view has dealt what the move drew (and, in the player's turn, shown the odds from the worker).
    private void Settle(HotInstance view)
    {
        _game.Until(() => !(bool)view.ReflectionType.GetProperty("Dealing")!.GetValue(view)!, "the cards to land");
        _game.Frames(2);
    }

    /// <summary>
    /// Names the children of an area in transform order, which is the order the cards are compared
    /// in.
    /// </summary>
    private static IEnumerable<string> Shown(string area) =>
        GameObject.Find(area)!.transform.Cast<Transform>().Select(t => t.gameObject.name);
}

public sealed class BootedTableFixture : IDisposable
{
    public BootedTable Game { get; } = new();

    public void Dispose() => Game.Dispose();
}
