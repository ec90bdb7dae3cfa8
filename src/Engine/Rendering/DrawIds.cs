namespace Engine;

/// <summary>Process-unique numbers for drawable assets, so a backend can tell one from another without holding them.</summary>
internal static class DrawIds
{
    static long s_last;

    public static long Next() => Interlocked.Increment(ref s_last);
}
