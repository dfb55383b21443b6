namespace Trevan.Cards;

public enum Suit
{
    Spades,
    Hearts,
    Diamonds,
    Clubs,
}

/// <summary>One card; rank 2 to 14 (ace high).</summary>
public readonly record struct Card(int Rank, Suit Suit)
{
    public bool IsRed => Suit is Suit.Hearts or Suit.Diamonds;

    /// <summary>Short face text, e.g. "10H" or "AS" (the table's font holds ASCII only).</summary>
    public override string ToString()
    {
        string rank = Rank switch
        {
            11 => "J",
            12 => "Q",
            13 => "K",
            14 => "A",
            _ => Rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return rank + "SHDC"[(int)Suit];
    }
}

/// <summary>A shuffled 52-card deck that is drawn from the top.</summary>
public sealed class Deck
{
    private readonly List<Card> _cards = new();

    public Deck(Random random)
    {
        if (random == null) throw new ArgumentNullException(nameof(random));
        foreach (Suit suit in Enum.GetValues<Suit>())
        {
            for (int rank = 2; rank <= 14; rank++)
            {
                _cards.Add(new Card(rank, suit));
            }
        }

        // Fisher-Yates, so every order is equally likely for a given generator.
        for (int i = _cards.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (_cards[i], _cards[j]) = (_cards[j], _cards[i]);
        }
    }

    public int Count => _cards.Count;

    /// <summary>The top card, or none when the deck is empty.</summary>
    public Card? Draw()
    {
        if (_cards.Count == 0) return null;
        Card top = _cards[^1];
        _cards.RemoveAt(_cards.Count - 1);
        return top;
    }
}
