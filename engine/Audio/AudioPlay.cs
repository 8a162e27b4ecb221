namespace Orrinet.Engine.Audio;

/// <summary>One start of a voice as the recording backend saw it.</summary>
public sealed record AudioPlay(int Voice, string ClipName, float StartOffset, float Volume, float Pitch, bool Loop, string Bus, double At);
