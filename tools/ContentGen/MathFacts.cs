namespace MathRace.ContentGen;

/// <summary>
/// The 144 facts of each operation type (a, b from 1 to 12) and how hard each is.
///
/// Rule: every fact of a type gets a hardness score; the 144 facts, sorted by score, split into terciles of 48:
/// Easy, Medium, Hard. The sub-level comes from the hidden term: result hidden = 1, right operand hidden = 2, left
/// operand hidden = 3 (finding a missing operand is harder than finding a result). So Easy1 … Hard3 are all populated
/// for every type, and the grade presets (result hidden only) find Easy1, Medium1 and Hard1 records.
///
/// Scores: addition a + b, plus 6 when the units cross ten, minus 6 when a term is 1 or 10; subtraction (a+b) − a
/// scores as the addition it undoes; multiplication a × b, times 0.2 with a factor 1 or 10, times 0.5 with a factor
/// 2, 5 or 11, times 0.9 for squares; division (a×b) ÷ a scores as the multiplication it undoes.
/// </summary>
public static class MathFacts
{
    public static readonly string[] Types = ["Addition", "Substraction", "Multiplication", "Division"];
    public static readonly string[] MissingEntries = ["MissingResult", "MissingRightOperand", "MissingLeftOperand"];
    public static readonly string[] Bands = ["Easy", "Medium", "Hard"];

    public sealed record Fact(string Type, int A, int B, int Left, int Right, int Result, double Score);

    public static double AdditionScore(int a, int b)
    {
        double score = a + b;
        if (a % 10 + b % 10 >= 10) score += 6;
        if (a is 1 or 10 || b is 1 or 10) score -= 6;
        return score;
    }

    public static double MultiplicationScore(int a, int b)
    {
        double score = a * b;
        if (a is 1 or 10 || b is 1 or 10) score *= 0.2;
        else if (a is 2 or 5 or 11 || b is 2 or 5 or 11) score *= 0.5;
        if (a == b) score *= 0.9;
        return score;
    }

    public static Fact Make(string type, int a, int b) => type switch
    {
        "Addition" => new Fact(type, a, b, a, b, a + b, AdditionScore(a, b)),
        "Substraction" => new Fact(type, a, b, a + b, a, b, AdditionScore(a, b)),
        "Multiplication" => new Fact(type, a, b, a, b, a * b, MultiplicationScore(a, b)),
        "Division" => new Fact(type, a, b, a * b, a, b, MultiplicationScore(a, b)),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>The facts of one type with their band (0 Easy, 1 Medium, 2 Hard), in (a, b) order.</summary>
    public static IReadOnlyList<(Fact Fact, int Band)> Banded(string type)
    {
        var facts = new List<Fact>();
        for (var a = 1; a <= 12; a++)
        for (var b = 1; b <= 12; b++)
            facts.Add(Make(type, a, b));
        var ranked = facts.OrderBy(f => f.Score).ThenBy(f => Math.Max(f.A, f.B)).ThenBy(f => f.A).ThenBy(f => f.B).ToList();
        var band = new Dictionary<Fact, int>();
        for (var i = 0; i < ranked.Count; i++) band[ranked[i]] = i * 3 / ranked.Count;
        return facts.Select(f => (f, band[f])).ToList();
    }

    /// <summary>Difficulty name: band and sub-level from the hidden term.</summary>
    public static string Difficulty(int band, string missing) =>
        Bands[band] + (Array.IndexOf(MissingEntries, missing) + 1);
}
