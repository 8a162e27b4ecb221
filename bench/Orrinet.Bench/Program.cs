/*
 * Entry point of the benchmarks, with two ways to run them. Normally the arguments go to
 * BenchmarkDotNet's switcher, which picks benchmarks from this assembly. With --probe, one method
 * is instead found by reflection and called in a plain loop in this process, with its set-up and
 * clean-up methods called around it as their attributes ask.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Orrinet.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // The count is read by position, so property settings can follow only when it is given;
        // without it the loop runs 100,000 times.
        if (args.Length >= 2 && args[0] == "--probe") { Probe(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 100_000, args.Skip(3).ToArray()); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Runs one benchmark's set-up and then its method <paramref name="times"/> times in a plain loop, for a
    /// profiler or an allocation trace: --probe CLASS.METHOD [TIMES] [PROPERTY=VALUE ...]. Prints the bytes the
    /// thread allocated per call.
    /// </summary>
    private static void Probe(string target, int times, string[] settings)
    {
        int dot = target.LastIndexOf('.');
        var type = typeof(Program).Assembly.GetTypes().Single(t => t.Name == target[..dot]);
        var method = type.GetMethod(target[(dot + 1)..]) ?? throw new ArgumentException($"no method {target}");
        var bench = Activator.CreateInstance(type)!;
        foreach (var s in settings)
        {
            var (name, value) = (s[..s.IndexOf('=')], s[(s.IndexOf('=') + 1)..]);
            var prop = type.GetProperty(name) ?? throw new ArgumentException($"no property {name}");
            // Set before the global set-up runs, because set-ups read these properties. The text
            // is converted to the property's type, so Sprites=500 arrives as an int.
            prop.SetValue(bench, Convert.ChangeType(value, prop.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
        }
        Call<GlobalSetupAttribute>(type, bench);
        // A delegate, because calling through reflection could allocate and be counted against the
        // benchmark.
        var run = method.CreateDelegate<Action>(bench);
        // An iteration set-up of the method runs before each call, outside the count.
        var setup = type.GetMethods().FirstOrDefault(m => m.GetCustomAttribute<IterationSetupAttribute>() is { } a && (a.Targets.Length == 0 || a.Targets.Contains(method.Name)));
        // A method that does 256 operations per call has its bytes divided by 256 as well.
        int perCall = method.GetCustomAttribute<BenchmarkAttribute>()?.OperationsPerInvoke ?? 1;
        setup?.Invoke(bench, null);
        // One uncounted call first, so that one-time allocations of the first run stay out of the
        // figure.
        run();
        long bytes = 0;
        for (int i = 0; i < times; i++)
        {
            setup?.Invoke(bench, null);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine($"{target}: {times} calls, {(double)bytes / times / perCall:0.##} B allocated per operation");
        Call<GlobalCleanupAttribute>(type, bench);
    }

    private static void Call<TAttribute>(Type type, object bench) where TAttribute : Attribute
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.GetCustomAttribute<TAttribute>() != null) m.Invoke(bench, null);
    }
}
