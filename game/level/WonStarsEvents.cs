/*
 * Forwards the two messages this behaviour receives to the popup held in its field; while that
 * field is null both calls do nothing, so the row can play without a popup.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Level;

/// <summary>Passes the stars row's animation events on to its popup.</summary>
public sealed class WonStarsEvents : Behaviour
{
    public PopupWonClassicPink? popup;

    [Message] public void OnStarShowed() => popup?.OnStarShowed();
    [Message] public void PlaySoundStar() => popup?.PlaySoundStar();
}
