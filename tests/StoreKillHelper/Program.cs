using Engine.Storage;

// Child process for the crash test: commits a numbered generation of values in a loop and
// reports each one on stdout, until the test kills it with SIGKILL part-way through a later one.
// Usage: StoreKillHelper <data-dir>
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreKillHelper <data-dir>");
    return 2;
}

var store = PersistentStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.WriteLine("failed " + store.StartupProblem);
    return 1;
}

// Never outlive a test that failed to kill us.
var lifetime = System.Diagnostics.Stopwatch.StartNew();
for (int generation = 1; lifetime.Elapsed < TimeSpan.FromMinutes(2); generation++)
{
    store.SetInt("generation", generation);
    store.SetString("label", "gen" + generation);
    store.SetFloat("nan", float.NaN);
    for (int i = 0; i < 20; i++) store.SetInt("slot" + i, generation);
    store.Commit();
    Console.WriteLine("committed " + generation);
}
return 3;
