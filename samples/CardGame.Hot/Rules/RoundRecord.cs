using System.Globalization;

using ProtoBuf;

namespace HotUpdateScripts.Blackjack;

/// <summary>
/// One settled round as a protocol-buffer message: what the table keeps of its history and what a
/// game server would be sent. Declared in the game's own code, so it is read and written through
/// the framework's hot-message support, the same in the native player as under the JIT.
/// </summary>
[ProtoContract]
public sealed class RoundRecord
{
    [ProtoMember(1)] public int Round { get; set; }
    [ProtoMember(2)] public Outcome Outcome { get; set; }
    [ProtoMember(3)] public List<string> PlayerCards { get; set; } = new List<string>();
    [ProtoMember(4)] public List<string> DealerCards { get; set; } = new List<string>();
    [ProtoMember(5)] public long Stake { get; set; }

    /// <summary>Zigzag-coded, since a lost round's win is negative.</summary>
    [ProtoMember(6, DataFormat = DataFormat.ZigZag)] public long Win { get; set; }

    [ProtoMember(7)] public long Purse { get; set; }

    /// <summary>The record of a settled table.</summary>
    public static RoundRecord Of(int round, Table table)
    {
        var record = new RoundRecord { Round = round, Outcome = table.Outcome, Stake = table.Stake, Win = table.LastWin, Purse = table.Purse };
        foreach (Card card in table.Player.Cards)
        {
            record.PlayerCards.Add(card.ToString());
        }
        foreach (Card card in table.Dealer.Cards)
        {
            record.DealerCards.Add(card.ToString());
        }
        return record;
    }

    public byte[] ToBytes()
    {
        var stream = new MemoryStream();
        Serializer.Serialize(stream, this);
        return stream.ToArray();
    }

    /// <exception cref="ProtoException">The bytes are not a round record.</exception>
    public static RoundRecord FromBytes(byte[] bytes) => Serializer.Deserialize<RoundRecord>(new MemoryStream(bytes));

    public override string ToString()
        => "round " + Round.ToString(CultureInfo.InvariantCulture) + " " + Outcome + ", player " + string.Join(",", PlayerCards) + ", dealer " + string.Join(",", DealerCards)
            + ", stake " + Stake.ToString(CultureInfo.InvariantCulture) + ", " + (Win >= 0 ? "+" : "") + Win.ToString(CultureInfo.InvariantCulture) + ", purse " + Purse.ToString(CultureInfo.InvariantCulture);
}