using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>Where kept pictures go for the player to find outside the game.</summary>
public interface IGallery
{
    /// <summary>Adds a copy of the picture file under <paramref name="title"/>; the copy's path, or null when it did not get there.</summary>
    string? Add(string picturePath, string title);
}
