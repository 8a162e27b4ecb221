using System.Runtime.Versioning;
using Orrinet.Engine;

namespace Orrinet.Engine.Tests.Services;

public class LogRedactionTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // JSON keys that hold secrets
        { """{"uToken":"abc123"}""", """{"uToken":"***"}""" },
        { """{"uToken temporary": "t0k"}""", """{"uToken temporary": "***"}""" },
        { """{"dToken":"x\"y\\z","version":"3"}""", """{"dToken":"***","version":"3"}""" },
        { """{"token":12345}""", """{"token":"***"}""" },
        { """{"Password" : "hunter2", "name":"bob"}""", """{"Password" : "***", "name":"bob"}""" },
        { """{"not sync":{"uToken":"a1","changes":{"uToken temporary":"b2"}},"dToken":"c3"}""",
          """{"not sync":{"uToken":"***","changes":{"uToken temporary":"***"}},"dToken":"***"}""" },
        // a document stored as text inside another document
        { """{"settings":"{\"uToken\":\"abc\",\"coins\":\"5\"}"}""", """{"settings":"{\"uToken\":\"***\",\"coins\":\"5\"}"}""" },
        // queries and forms
        { "GET http://h/x?token=abc&page=2", "GET http://h/x?token=***&page=2" },
        { "password=hunter2", "password=***" },
        { "login user=bob&password=p%40ss#top", "login user=bob&password=***#top" },
        { "http://h/cb?access_token=zz9", "http://h/cb?access_token=***" },
        // the user token as the last path segment of server calls
        { "HTTP request error: https://game.example/api/GetProgress/deadbeef", "HTTP request error: https://game.example/api/GetProgress/***" },
        { "http://127.0.0.1:8080/api/SendScore/12/tok", "http://127.0.0.1:8080/api/SendScore/12/***" },
        { "http://h/api/x/TOKEN/ failed", "http://h/api/x/***/ failed" },
        { "http://h/api/x/TOKEN?token=q", "http://h/api/x/***?token=***" },
        { "https://h/v2/api/user/abc", "https://h/v2/api/user/***" },
        { "two: http://a/api/p/T1 and http://b/api/q/T2", "two: http://a/api/p/*** and http://b/api/q/***" },
        // nothing secret
        { "https://h/content/version.txt", "https://h/content/version.txt" },
        { "https://h/api/", "https://h/api/" },
        { """{"username":"bob","tokens left":"3"}""", """{"username":"bob","tokens left":"3"}""" },
        { "the token count is 3", "the token count is 3" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SecretsAreMasked(string message, string expected) => Assert.Equal(expected, Log.Redact(message));

    // Secrets in the shapes server error replies, addresses and social replies carry them. Each canary must
    // vanish from the redacted text while the words around it stay.
    public static TheoryData<string, string, string> Canaries => new()
    {
        { "standard base64 in a query", "resp: token=Zq9/ab+cd==&x=1", "Zq9/ab+cd==" },
        { "access_token in a JSON reply", """resp: {"access_token":"AT-91b2","expires":3600}""", "AT-91b2" },
        { "user_token in a JSON reply", """resp: {"error":"expired","user_token":"UT-77aa"}""", "UT-77aa" },
        { "refresh_token inside a quoted document", """{"body":"{\"refresh_token\":\"RT-5e5e\"}"}""", "RT-5e5e" },
        { "client_secret", """{"client_secret":"CS-0f0f"}""", "CS-0f0f" },
        { "secret", """{"secret": "S3-abab"}""", "S3-abab" },
        { "bearer header", "resp: Authorization: Bearer eyJhbGci.eyJzdWIi/x+y=", "eyJhbGci.eyJzdWIi/x+y=" },
        { "bearer in prose", "the server wants Bearer BT-4242 again", "BT-4242" },
        { "token: X", "error 401 token: TK-1357 is not valid", "TK-1357" },
        { "token = X", "uToken = UK-2468", "UK-2468" },
        { "single-quoted value", "{'token': 'SQ-8080'}", "SQ-8080" },
        { "markup reply", "<reply><token>MK-6060</token></reply>", "MK-6060" },
        { "password in a form", "login=bob&password=PW-1111", "PW-1111" },
        { "api key header", "X-Api-Key: AK-2222", "AK-2222" },
        { "credentials in the backend address", "HTTP request error: https://admin:CR-3333@game.example/api/settings", "CR-3333" },
        { "user name in the backend address", "https://CU-4444@game.example/api/settings", "CU-4444" },
        { "escaped token with a slash in the path", "HTTP request error: https://h/api/stats/Zq9%2Fab%2Bcd%3D%3D", "Zq9%2Fab" },
        { "friends reply with tokens", """completed {"friends":[{"id":"1","vk_token":"FR-5555"},{"id":"2","access_token":"FR-6666"}]}""", "FR-" },
    };

    [Theory]
    [MemberData(nameof(Canaries))]
    public void NoCanaryPassesTheRedaction(string shape, string message, string canary)
    {
        string redacted = Log.Redact(message);
        Assert.False(redacted.Contains(canary, StringComparison.Ordinal), $"{shape}: {redacted}");
        Assert.Contains(Log.Mask, redacted);
    }

    [Fact]
    public void ListenersOnlyEverSeeTheRedactedText()
    {
        string secret = "s" + Guid.NewGuid().ToString("N");
        using var capture = new LogCapture();
        Log.Warning($$"""profile {"uToken":"{{secret}}"} from http://h/api/Get/{{secret}}""");
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains(secret));
        Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("profile {\"uToken\":\"***\"}", StringComparison.Ordinal));
    }
}

[UnsupportedOSPlatform("windows")]
[Collection(GlobalState.Name)]
public class LogSinkTests
{
    [Fact]
    public void FileAndStderrGetTheRedactedLineAndTheFileIsOwnerOnly()
    {
        using var dir = new TempDir();
        string path = dir.File("game.log");
        var stderr = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(stderr);
        Log.EchoToStderr = true;
        try
        {
            Assert.True(Log.SetFile(path));
            Log.Error("""sync failed {"password":"hunter2"}""");
            Log.SetFile(null);
        }
        finally
        {
            Console.SetError(oldErr);
            Log.EchoToStderr = false;
        }
        string file = File.ReadAllText(path);
        Assert.Contains("""[error] sync failed {"password":"***"}""", file);
        Assert.Contains("""[error] sync failed {"password":"***"}""", stderr.ToString());
        Assert.DoesNotContain("hunter2", file + stderr);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void AKnownSecretIsMaskedInAnyShapeAndSpelling()
    {
        string secret = "Kn0wn/" + Guid.NewGuid().ToString("N") + "+=";
        Log.AddSecret(secret);
        Log.AddSecret("short");
        try
        {
            Assert.Equal("odd reply <<***>>", Log.Redact($"odd reply <<{secret}>>"));
            Assert.Equal("path /x/***/y", Log.Redact($"path /x/{Uri.EscapeDataString(secret)}/y"));
            Assert.Equal("a short word", Log.Redact("a short word"));
        }
        finally
        {
            Log.ForgetSecrets();
        }
    }

    [Fact]
    public void LinesFromManyThreadsStayWhole()
    {
        using var dir = new TempDir();
        string path = dir.File("threads.log");
        Assert.True(Log.SetFile(path));
        const int threads = 8, each = 200;
        var payload = new string('x', 300);
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++) Log.Info($"T{t}-{i} {payload} end");
        });
        Log.SetFile(null);
        var lines = File.ReadAllLines(path).Where(l => l.Contains(" T")).ToArray();
        Assert.Equal(threads * each, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+Z \[info\] T\d+-\d+ x{300} end$", l));
    }

    [Fact]
    public void AFailingOrEchoingListenerDoesNotBreakLogging()
    {
        string marker = Guid.NewGuid().ToString("N");
        Action<LogLevel, string> thrower = (_, _) => throw new InvalidOperationException("listener broke");
        Action<LogLevel, string> echo = (_, t) => { if (t.Contains(marker)) Log.Info("echo " + t); };
        Log.Written += thrower;
        Log.Written += echo;
        var capture = new LogCapture();
        try
        {
            Log.Info(marker);
            Log.Info(marker);
        }
        finally
        {
            Log.Written -= thrower;
            Log.Written -= echo;
            capture.Dispose();
        }
        // The capture listens after the throwing one and still saw both messages.
        Assert.Equal(2, capture.Containing(marker).Count(l => l.Text == marker));
        Assert.DoesNotContain(capture.Lines, l => l.Text == "echo " + marker);
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsRefused()
    {
        using var dir = new TempDir();
        Assert.False(Log.SetFile(dir.File("no/such/folder/game.log")));
        Assert.Null(Log.FilePath);
        Log.Info("still logging");
    }
}
