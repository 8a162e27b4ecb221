using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.InstallCrashChild;

// Usage: Orrinet.InstallCrashChild DATA_DIR SERVER_DIR CRC_A CRC_B
// Starts the download queue as the game does (which settles an install a kill cut short), then installs a
// newer version of one bundle after another from the server folder until it is killed. Prints "ready V" with
// the recorded version once started and "installed V" after each install is recorded.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: Orrinet.InstallCrashChild DATA_DIR SERVER_DIR CRC_A CRC_B");
    return 2;
}

Log.EchoToStderr = false;
DataFolder.Set(args[0]);
Preferences.Use(new PreferenceStore(args[0]));
var host = new HeadlessHost();
var transport = new FolderTransport(args[1]);
SettingsController.dlcHost = transport.BaseAddress;
var queue = new GameObject("DLCUploader").AddComponent<DLCUploader>();
queue.Transport = transport;
host.Step();

int Recorded() => DLCVersionController.GetDlcVersion(InstallCrashPlan.Directory)?["data"].Children
    .Where(e => e["name"].Value == InstallCrashPlan.Name).Select(e => DLCVersionController.ParseVersion(e["version"].Value)).DefaultIfEmpty(0).Last() ?? 0;

Console.Out.WriteLine($"ready {Recorded()}");
Console.Out.Flush();
while (true)
{
    int next = Recorded() + 1;
    DLCVersionController.DlcVersionServer = InstallCrashPlan.VersionFile(next, args[2], args[3]);
    DLCCommand? finished = null;
    var command = new DLCCommand(DLCCommandType.Silent, DLCResourceType.milk, c => finished = c);
    command.AddPack(InstallCrashPlan.Directory, InstallCrashPlan.Name);
    queue.AddCommand(command);
    while (finished == null)
    {
        host.Step();
        Thread.Yield();
    }
    if (finished.Failed || Recorded() != next) return 1;
    Console.Out.WriteLine($"installed {next}");
    Console.Out.Flush();
}
