using System.Text;
using System.Text.RegularExpressions;

namespace Orrinet.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The one log of the process. Every message passes <see cref="Redact"/> before any sink sees it,
/// so tokens and passwords never reach stderr, the log file or a listener.
/// </summary>
public static partial class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static bool echoToStderr = true;

    [ThreadStatic] private static bool writing;

    /// <summary>Raised with every message after redaction; listeners must not rely on order across threads.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Whether messages also go to stderr (on by default; tests of noisy paths may turn it off).</summary>
    public static bool EchoToStderr
    {
        get { lock (Gate) return echoToStderr; }
        set { lock (Gate) echoToStderr = value; }
    }

    /// <summary>The current log file, or null when there is none.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return filePath; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string? message)
    {
        string text = Redact(message ?? "");
        lock (Gate)
        {
            // A listener that logs from inside the event would recurse forever; drop the echo instead.
            if (writing) return;
            writing = true;
            try
            {
                string line = $"{Tag(level)} {text}";
                if (echoToStderr)
                {
                    try { Console.Error.WriteLine(line); } catch (IOException) { }
                }
                if (file != null)
                {
                    try
                    {
                        file.WriteLine($"{WallClock.Current.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
                        file.Flush();
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException)
                    {
                        CloseFile();
                        ToStderr($"Log file write failed: {Redact(e.Message)}");
                    }
                }
                // One listener at a time, so a failing one does not silence the others.
                if (Written is { } listeners)
                {
                    foreach (var listener in listeners.GetInvocationList())
                    {
                        try { ((Action<LogLevel, string>)listener)(level, text); }
                        catch (Exception e)
                        {
                            ToStderr($"Log listener failed: {Redact(e.Message)}");
                        }
                    }
                }
            }
            finally
            {
                writing = false;
            }
        }
    }

    /// <summary>
    /// Appends every later message to <paramref name="path"/> (created owner-only); null closes the file.
    /// Returns false, with a message on stderr, when the file cannot be opened.
    /// </summary>
    public static bool SetFile(string? path)
    {
        lock (Gate)
        {
            CloseFile();
            if (string.IsNullOrEmpty(path)) return true;
            try
            {
                file = new StreamWriter(AtomicFile.OpenAppendOwnerOnly(path), new UTF8Encoding(false));
                filePath = path;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ToStderr($"Log file {Redact(path)} cannot be opened: {Redact(e.Message)}");
                return false;
            }
        }
    }

    // Trouble with the log itself can only go to stderr (when echoing).
    private static void ToStderr(string text)
    {
        if (!echoToStderr) return;
        try { Console.Error.WriteLine($"{Tag(LogLevel.Error)} {text}"); } catch (IOException) { }
    }

    private static void CloseFile()
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
        filePath = null;
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning]",
        LogLevel.Error => "[error]",
        _ => "[info]",
    };

    public const string Mask = "***";

    private const int MatchTimeoutMs = 250;

    // Names under which secrets travel (uToken, access_token, client_secret, "uToken temporary", X-Api-Key).
    // The secret word ends the name, so "tokens left" is not one.
    private const string SecretName = """[A-Za-z0-9_ .-]{0,40}?(?:token|password|passwd|secret|authorization|api[_-]?key|credentials?)(?: temporary)?""";

    // "key":"value" with the secret keys; the value may hold escaped characters.
    [GeneratedRegex(@"(?<head>""" + SecretName + @"""\s*:\s*)(?:""(?:[^""\\]|\\.)*""|[^\s,}\]""]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex JsonSecret();

    // The same inside a JSON string that was itself quoted: \"key\":\"value\".
    [GeneratedRegex(@"(?<head>\\""" + SecretName + @"\\""\s*:\s*)\\""(?:[^""\\]|\\[^""])*\\""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex QuotedJsonSecret();

    // token=... and password=... in a query or form body (also access_token=, uToken= and the like).
    [GeneratedRegex(@"(?<head>(?:^|[?&;\s""'])" + SecretName + @"=)[^&\s#""']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex QuerySecret();

    // Plain text and header shapes: "token: X", "secret = X", "Authorization: Bearer X".
    [GeneratedRegex(@"(?<head>(?<![A-Za-z0-9_])" + SecretName + @"['""]?\s*[:=]\s*)(?!\*\*\*)(?:'[^'\r\n]*'|(?:(?:Bearer|Basic|Token)\s+)?[^\s,;&""'{}\[\]<>]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex PlainSecret();

    // <token>X</token> in markup replies.
    [GeneratedRegex(@"(?<head><(?<name>" + SecretName + @")>)[^<]*(?=</\k<name>>)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex MarkupSecret();

    // "Bearer X" wherever it stands.
    [GeneratedRegex("""(?<head>(?<![A-Za-z0-9_])(?:Bearer|Basic)\s+)(?!\*\*\*)[A-Za-z0-9._~+/=-]+""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex BearerSecret();

    // Credentials inside an address: scheme://user:password@host.
    [GeneratedRegex("""(?<head>[A-Za-z][A-Za-z0-9+.-]*://)[^/\s"'<>@]+@""", RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex UrlCredentials();

    // Server addresses carry the user token as the last path segment below /api/.
    [GeneratedRegex("""(?<head>[A-Za-z][A-Za-z0-9+.-]*://[^/\s"'<>]+(?:/[^/\s"'<>?#]*)*?/api/(?:[^/\s"'<>?#]+/)*)(?<last>[^/\s"'<>?#]+)(?<tail>/?)""", RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex ApiUrl();

    // Secret values this run knows (the user's tokens): masked wherever they appear, whatever the shape around them.
    private static readonly object SecretsGate = new();
    private static string[] knownSecrets = [];

    /// <summary>Shortest value <see cref="AddSecret"/> takes: shorter ones would mask ordinary words.</summary>
    public const int MinSecretLength = 6;

    /// <summary>Masks <paramref name="value"/> in every later message, in its plain and its address-escaped spelling.</summary>
    public static void AddSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < MinSecretLength || value == "null") return;
        lock (SecretsGate)
        {
            var set = new HashSet<string>(knownSecrets, StringComparer.Ordinal) { value, Uri.EscapeDataString(value) };
            // Longest first, so a secret that holds another is masked whole.
            knownSecrets = set.OrderByDescending(s => s.Length).ToArray();
        }
    }

    /// <summary>Forgets the secrets given to <see cref="AddSecret"/> (tests).</summary>
    public static void ForgetSecrets()
    {
        lock (SecretsGate) knownSecrets = [];
    }

    /// <summary>True when a key of that name holds a secret (token, password, ...).</summary>
    public static bool IsSecretName(string? name) =>
        !string.IsNullOrEmpty(name) && SecretNameOnly().IsMatch(name);

    [GeneratedRegex("""^""" + SecretName + """$""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex SecretNameOnly();

    /// <summary>Masks tokens and passwords in <paramref name="message"/> with "***".</summary>
    public static string Redact(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        try
        {
            string text = message;
            foreach (string secret in knownSecrets) text = text.Replace(secret, Mask, StringComparison.Ordinal);
            text = JsonSecret().Replace(text, m => m.Groups["head"].Value + "\"" + Mask + "\"");
            text = QuotedJsonSecret().Replace(text, m => m.Groups["head"].Value + "\\\"" + Mask + "\\\"");
            text = QuerySecret().Replace(text, m => m.Groups["head"].Value + Mask);
            text = BearerSecret().Replace(text, m => m.Groups["head"].Value + Mask);
            text = PlainSecret().Replace(text, m => m.Groups["head"].Value + Mask);
            text = MarkupSecret().Replace(text, m => m.Groups["head"].Value + Mask);
            text = UrlCredentials().Replace(text, m => m.Groups["head"].Value + Mask + "@");
            text = ApiUrl().Replace(text, m => m.Groups["head"].Value + Mask + m.Groups["tail"].Value);
            return text;
        }
        catch (RegexMatchTimeoutException)
        {
            // Better to lose the message than to leak it.
            return "(message withheld: redaction timed out)";
        }
    }
}
