using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.DevTools;

/// <summary>Shows its debug content only while level verification is on.</summary>
public sealed class DebugElements : Behaviour
{
    public GameObject? content;

    protected override void Start() => content?.SetActive(Managers.settings?.LevelVerification ?? false);
}
