using Orrinet.Game.Server;

namespace Orrinet.Game.Tests.Server;

/// <summary>Records requests; each waits until the test answers it (a response, or null for no answer).</summary>
public sealed class FakeTransport : IServerTransport
{
    public readonly List<(ServerRequest Request, Action<ServerResponse?> Done)> Pending = [];
    public readonly List<ServerRequest> Sent = [];

    /// <summary>When set, requests are answered at once with what this gives.</summary>
    public Func<ServerRequest, ServerResponse?>? AutoAnswer;

    public void Send(ServerRequest request, Action<ServerResponse?> done)
    {
        Sent.Add(request);
        if (AutoAnswer != null) done(AutoAnswer(request));
        else Pending.Add((request, done));
    }

    public void Answer(int status, string text) => Answer(new ServerResponse(status, text));

    public void Answer(ServerResponse? response)
    {
        var (_, done) = Pending[0];
        Pending.RemoveAt(0);
        done(response);
    }
}
