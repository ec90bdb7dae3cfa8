/// <summary>
/// A bag of exactly totalCount indices dealt without replacement: each index gets its weight's share of the
/// bag (rounded down), the places left over go to random indices.
/// </summary>
public sealed class WeightRandom
{
    static System.Random? _random;

    // Shared by every bag; seeded from the clock once, when the class is first used (seeded runs call InitState).
#pragma warning disable RS0030 // the bags' time-based default seed is intended
    static System.Random random => _random ??= new System.Random(Environment.TickCount);
#pragma warning restore RS0030

    public List<int> items = new();

    /// <summary>Reseeds the generator all bags share (tests and repeatable runs).</summary>
    public static void InitState(int seed) => _random = new System.Random(seed);

    public WeightRandom(List<int> weights, int totalCount)
    {
        ArgumentNullException.ThrowIfNull(weights);
        int sum = 0;
        foreach (var w in weights) sum += w;
        int added = 0;
        for (int j = 0; j < weights.Count; j++)
        {
            int n = sum == 0 ? 0 : (int)(weights[j] / (float)sum * totalCount);
            for (int k = 0; k < n; k++) items.Add(j);
            added += n;
        }
        for (int k = added; k < totalCount && weights.Count > 0; k++) items.Add(random.Next(0, weights.Count));
    }

    public int Next()
    {
        if (items.Count == 0) return 0;
        int at = random.Next(0, items.Count);
        int value = items[at];
        items.RemoveAt(at);
        return value;
    }
}
