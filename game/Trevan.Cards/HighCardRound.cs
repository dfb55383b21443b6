namespace Trevan.Cards;

/// <summary>What picking a card did.</summary>
public enum PickOutcome
{
    /// <summary>Nothing: no round, or no card at that place.</summary>
    None,
    Win,
    Tie,
    Loss,
}

/// <summary>
/// A round of "beat the table": the player holds five cards and picks one against the open table
/// card; a higher rank scores a point. The picked card becomes the new table card and the hand is
/// refilled from the deck until it runs out.
/// </summary>
public sealed class HighCardRound
{
    public const int HandSize = 5;

    private readonly Random _random;
    private readonly Card?[] _hand = new Card?[HandSize];
    private Deck? _deck;

    public HighCardRound(Random random)
    {
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    public IReadOnlyList<Card?> Hand => _hand;

    public Card? TableCard { get; private set; }

    public int Score { get; private set; }

    public int CardsLeft => _deck?.Count ?? 0;

    /// <summary>True while the hand holds a card.</summary>
    public bool InProgress => _hand.Any(c => c != null);

    /// <summary>Starts a new round with a fresh deck: a table card and a full hand.</summary>
    public void Deal()
    {
        _deck = new Deck(_random);
        Score = 0;
        TableCard = _deck.Draw();
        for (int i = 0; i < HandSize; i++)
        {
            _hand[i] = _deck.Draw();
        }
    }

    /// <summary>Plays the hand's card at <paramref name="index"/> against the table card.</summary>
    public PickOutcome Pick(int index)
    {
        if (index < 0 || index >= HandSize || _hand[index] is not Card picked || TableCard is not Card table)
        {
            return PickOutcome.None;
        }

        PickOutcome outcome = picked.Rank > table.Rank ? PickOutcome.Win : picked.Rank == table.Rank ? PickOutcome.Tie : PickOutcome.Loss;
        if (outcome == PickOutcome.Win) Score++;
        TableCard = picked;
        _hand[index] = _deck!.Draw();
        return outcome;
    }
}
