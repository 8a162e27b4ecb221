using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>The "cat list" scene's driver: builds the carousel with the player's current cat first.</summary>
public sealed class CatListLogic : Behaviour
{
    public CatListMenu? catList;

    protected override void Start() => catList?.Init(Managers.settings?.LastCatPreview ?? "");
}
