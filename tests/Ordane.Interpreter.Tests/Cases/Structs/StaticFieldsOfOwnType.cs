using System;

// A struct may keep values of its own type in static fields (a zero, a cache): its statics are
// made while it is being laid out, and must not lay it out again.
struct Money
{
    public static Money Zero;
    public static readonly Money Cent = new Money(1);
    public long Cents;
    public Money(long cents) { Cents = cents; }
    public override string ToString() => $"{Cents / 100}.{Cents % 100:00}";
}

struct Hand
{
    public Card First;
    public int Count;
}

struct Card
{
    // A static of a struct that holds this one by value.
    public static Hand Empty;
    public int Rank;
}

static class Program
{
    static void Main()
    {
        Money.Zero.Cents += 5;
        Console.WriteLine($"{Money.Zero} {Money.Cent} {new Money(1234)}");
        var hand = new Hand { Count = 1 };
        hand.First.Rank = 12;
        Card.Empty.Count = 3;
        Console.WriteLine($"{hand.First.Rank} {hand.Count} {Card.Empty.Count} {Card.Empty.First.Rank}");
    }
}
