using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Game.Core;
using Orrinet.ProfileCrashChild;

// Usage: Orrinet.ProfileCrashChild DATA_DIR
// Starts the game's profile and level progress as the start scene does, then changes both step after
// step until it is killed. Prints "ready" once loaded, then "profile N" after step N of the profile is
// flushed and "progress N" after step N of the progress is, so the killer knows what was committed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Orrinet.ProfileCrashChild DATA_DIR");
    return 2;
}

Log.EchoToStderr = false;
var host = new HeadlessHost();
DataFolder.Set(args[0]);
Preferences.Use(new PreferenceStore(args[0]));
Managers.addOpenedCat = _ => { };
var progress = new GameObject("progress").AddComponent<ProgressController>();
host.Step();
var settings = new GameObject("managers").AddComponent<SettingsController>();
Managers.settings = settings;
Console.Out.WriteLine("starting");
Console.Out.Flush();
settings.Init();
progress.Init();

var details = settings.settings["details"];
if (!details.HasKey(ProfileCrashPlan.PaddingKey)) details[ProfileCrashPlan.PaddingKey] = new string('~', ProfileCrashPlan.PaddingLength);
long n = details[ProfileCrashPlan.StepKey].AsLong;
Console.Out.WriteLine($"ready {n}");
Console.Out.Flush();

for (long i = n + 1; ; i++)
{
    details = settings.settings["details"];
    details[ProfileCrashPlan.StepKey] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    CurrencyOperations.AddCoin(1);
    settings.Set();
    if (!Preferences.Save()) return 1;
    Console.Out.WriteLine($"profile {i}");
    Console.Out.Flush();

    progress.ReportGamepackProgress(ProfileCrashPlan.Pack, "l1", 1, ProfileCrashPlan.Score(i), 1);
    progress.ReportGamepackProgress(ProfileCrashPlan.Pack, "l", ProfileCrashPlan.LevelOf(i), (int)i, 2);
    if (Preferences.Store.HasUnsavedChanges) return 1;
    Console.Out.WriteLine($"progress {i}");
    Console.Out.Flush();
}
