namespace TestSupport;

/// <summary>
/// Counts what the calling thread allocates, for the tests that require no allocation.
/// <para>
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/> counts the thread's whole allocation
/// context as allocated when it is handed out and subtracts the unused rest when read. A
/// background collection that another thread started throws every thread's context away at the
/// end of its mark phase without giving that rest back, so a thread that allocates nothing
/// reads up to a few kilobytes more (seen under load, when parallel tests collect often). A
/// blocking gen0 collection hands the rest back and leaves the context empty; a thread that
/// then allocates nothing keeps it empty, and an empty context cannot be thrown away. A real
/// allocation still counts at least its own size.
/// </para>
/// </summary>
static class ThreadAllocations
{
    /// <summary>The counter, read with an empty allocation context. Call it after the warm-up,
    /// immediately before the code measured, and again after anything in between allocated.</summary>
    public static long Begin()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>What the thread allocated since <paramref name="start"/> (from <see cref="Begin"/>).</summary>
    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;
}
