using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Server;

/// <summary>
/// Receives the social network's answers as text messages and raises the matching event; waiting parts
/// subscribe, call the facade, and unsubscribe when the answer came or when they go.
/// </summary>
public sealed class SocialApiListener : Behaviour
{
    private static RunInstance<SocialApiListener> s_instance;

    public static SocialApiListener? instance => s_instance.Value;

    /// <summary>A wall post succeeded; the argument is the network's answer.</summary>
    public event Action<string>? OnWallShared;

    protected override void Awake() => s_instance.Claim(this, "One SocialApiListener Destroyed", surviveLoads: true);

    protected override void OnDestroy() => s_instance.Clear(this);

    /// <summary>The network's answer to a wall post; answers beginning with "error" are failures and raise nothing.</summary>
    [Message]
    public void OnWallShare(string? response)
    {
        if (response == null || response.StartsWith("error", StringComparison.Ordinal))
        {
            Log.Info("OnWallShare error");
            return;
        }
        Log.Info("OnWallShare");
        OnWallShared?.Invoke(response);
    }
}
