using Vosta;

namespace HotUpdateScripts;

/// <summary>Cards are numbers 0..51: rank = n / 4 + 1 (ace low, king 13), suit = n % 4.</summary>
public static class Cards
{
    static readonly string[] RankNames = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };
    static readonly string[] SuitNames = { "spades", "hearts", "diamonds", "clubs" };

    /// <summary>The rank of <paramref name="card"/>, 1 (ace) to 13 (king).</summary>
    public static int Rank(int card) => card / 4 + 1;
    /// <summary>The suit of <paramref name="card"/>, 0 to 3 (spades, hearts, diamonds, clubs).</summary>
    public static int Suit(int card) => card % 4;
    /// <summary>The rank as printed on the card: "A", "2" … "10", "J", "Q", "K".</summary>
    public static string RankName(int card) => RankNames[card / 4];
    /// <summary>The suit's name in English, which is also its face texture's file name.</summary>
    public static string SuitName(int card) => SuitNames[card % 4];
    /// <summary>True for hearts and diamonds.</summary>
    public static bool IsRed(int card) => Suit(card) == 1 || Suit(card) == 2;

    /// <summary>Content path of a suit's face texture.</summary>
    public static string FacePath(int suit) => "Assets/HotUpdateResources/UI/Cards/" + SuitNames[suit] + ".png";

    /// <summary>A shuffled deck (Fisher–Yates); the top card is the last one.</summary>
    public static List<int> Shuffled(int seed)
    {
        var random = new Random(seed);
        var deck = new List<int>();
        for (int i = 0; i < 52; i++) deck.Add(i);
        for (int i = deck.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        return deck;
    }

    /// <summary>The colour the rank is printed in: red for hearts and diamonds, near-black otherwise.</summary>
    public static Color Ink(int card) => IsRed(card) ? new Color(0.78f, 0.09f, 0.15f, 1f) : new Color(0.1f, 0.1f, 0.12f, 1f);
}
