using Orrinet.Engine;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Server;

/// <summary>A completed exchange: the status and the answer text.</summary>
public sealed record ServerResponse(int Status, string Text);
