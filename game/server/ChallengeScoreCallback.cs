using Orrinet.Engine.Json;

namespace Orrinet.Game.Server;

/// <summary>One completion callback of the challenge score upload: reply (none when the request did not finish), uuid, cat id, score.</summary>
public delegate void ChallengeScoreCallback(JSONNode? reply, string uuid, string idCat, int score);
