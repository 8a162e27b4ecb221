using Orrinet.CrashChild;
using Orrinet.Engine;

// Usage: Orrinet.CrashChild DATA_DIR
// Continues from the step stored in DATA_DIR and saves step after step until it is killed.
// Prints "ready" once loaded and "saved" after its first save, so the killer can aim at either phase.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Orrinet.CrashChild DATA_DIR");
    return 2;
}

Log.EchoToStderr = false;
var store = new PreferenceStore(args[0]);
long n = store.GetLong(CrashPayload.StepKey, -1);
Console.Out.WriteLine($"ready {n} {store.LoadedFrom}");
Console.Out.Flush();

for (long i = n + 1; ; i++)
{
    string big = CrashPayload.Big(i);
    store.SetLong(CrashPayload.StepKey, i);
    store.SetString(CrashPayload.BigKey, big);
    store.SetString(CrashPayload.SumKey, CrashPayload.Sum(i, big));
    if (!store.Save()) return 1;
    if (i == n + 1)
    {
        Console.Out.WriteLine("saved");
        Console.Out.Flush();
    }
}
