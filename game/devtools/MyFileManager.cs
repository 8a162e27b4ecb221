using System.Collections;
using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.DevTools;

/// <summary>A drop-down's value and its change event, as the developer screen draws it.</summary>
public sealed class DevDropdown
{
    public string[] options = [];
    public int value;
    public Action<int>? onValueChanged;

    public void Set(int v)
    {
        if (v == value) return;
        value = v;
        onValueChanged?.Invoke(v);
    }
}

/// <summary>
/// The level-file picker: a level designer picks a level file on the machine, and its text goes into the run-time
/// keys the level set-up reads instead of the pack's level while level verification is on. The drop-down picks
/// the static-items pack of the test levels.
/// </summary>
public sealed class MyFileManager : Behaviour
{
    public const string Title = "Pick level";
    public const string Masks = "*.txt;*.json";
    public static readonly string[] Statics = ["static_01", "static_02", "static_03"];

    public DevDropdown drop = new() { options = Statics };
    public FileBrowser? fileBrowser;

    protected override void Start()
    {
        if (Managers.settings is { } s) s.settings_runtime[GameInitiator.TestStaticKey] = Statics[0];
        drop.onValueChanged = OnStaticChanged;
    }

    private void Pick(FileBrowser.FinishedCallback done)
    {
        if (fileBrowser == null) return;
        fileBrowser.inputMustExist = true;
        fileBrowser.fileMasks = Masks;
        fileBrowser.ShowBrowser(Title, done);
    }

    public void ChangeLevel() => Pick(AudioPickedCallback);

    public void ChangeLevelCookie() => Pick(AudioPickedCallbackCookie);

    public void ChangeLevelFortune() => Pick(AudioPickedCallbackFortune);

    public void ChangeLevelFatcat() => Pick(AudioPickedCallbackFatcat);

    public void AudioPickedCallback(string? file) => StartRoutine(Read(file, GameInitiator.TestLevelKey, LevelType.milk, classic: true));

    public void AudioPickedCallbackCookie(string? file) => StartRoutine(Read(file, GameInitiator.TestLevelCookieKey, LevelType.cookie, classic: false));

    public void AudioPickedCallbackFortune(string? file) => StartRoutine(Read(file, GameInitiator.TestLevelFortuneKey, LevelType.fortune, classic: false));

    public void AudioPickedCallbackFatcat(string? file) => StartRoutine(Read(file, GameInitiator.TestLevelFatcatKey, LevelType.challenge, classic: false));

    private static IEnumerator Read(string? path, string key, LevelType type, bool classic)
    {
        if (classic) Log.Info("changeLevel path: " + FileNames.Escape(path ?? "null"));
        if (string.IsNullOrEmpty(path)) yield break;
        if (!classic) Log.Info("path: " + FileNames.Escape(path));
        if (!HasLevelEnding(path)) yield break;
        yield return null;
        if (Managers.settings is not { } s) yield break;
        if (ReadLevelText(path, type, out string problem) is not { } text)
        {
            Log.Warning($"Level file {FileNames.Escape(path)} {problem}; the test level is left as it was");
            yield break;
        }
        s.settings_runtime[key] = text;
        if (classic) Log.Info("changeLevel level: " + text);
    }

    /// <summary>The exact, case-sensitive endings a level file may have.</summary>
    public static bool HasLevelEnding(string path) => path.EndsWith(".txt", StringComparison.Ordinal) || path.EndsWith(".json", StringComparison.Ordinal);

    /// <summary>
    /// The text of a level file when it is an ordinary file of a level's size holding a layout the board can build;
    /// null with the reason otherwise. A leading byte-order mark is dropped, as the usual readers do.
    /// </summary>
    public static string? ReadLevelText(string path, LevelType type, out string problem)
    {
        var bytes = SafeFile.ReadAllBytes(path, DeveloperLevel.MaxLevelFileBytes, out problem);
        if (bytes == null) return null;
        int skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        string text = Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
        var node = JSONNode.Parse(text);
        if (node is not { IsObject: true })
        {
            problem = "is not a JSON object";
            return null;
        }
        if (LevelLayout.Read(node, type, LayoutLimits.Default, out string? error) == null)
        {
            problem = "is not a level the board can build: " + error;
            return null;
        }
        return text;
    }

    /// <summary>
    /// The command line's level file (<c>--level FILE</c>): read as a picked classic level is, then played as the
    /// developer's milk level.
    /// </summary>
    public static bool ApplyLevelFile(SettingsController settings, string path)
    {
        if (ReadLevelText(path, LevelType.milk, out string problem) is not { } text)
        {
            Log.Warning($"{DeveloperLevel.Flag} {FileNames.Escape(path)} {problem}");
            return false;
        }
        DeveloperLevel.Store(settings, LevelType.milk, text, null, path);
        return true;
    }

    public void OnStaticChanged(int index)
    {
        int value = drop.value;
        Log.Info("index: " + value);
        if (value < 0 || value >= Statics.Length || Managers.settings is not { } s) return;
        s.settings_runtime[GameInitiator.TestStaticKey] = Statics[value];
    }
}
