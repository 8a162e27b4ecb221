/*
 * Jumps to the reset scene or adds 100 to each of four currencies through CurrencyOperations; the
 * two actions share no state.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.DevTools;

/// <summary>Two developer buttons: the reset scene, and a handful of every currency.</summary>
public sealed class TestFunctions : Behaviour
{
    public void Reset()
    {
        // Without a loading screen instance the scene manager loads the scene directly.
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(SceneList.Reset);
        else SceneManager.LoadScene(SceneList.Reset);
    }

    public void Rich()
    {
        CurrencyOperations.AddCoin(100);
        CurrencyOperations.AddEnergy(100);
        CurrencyOperations.AddFish(100);
        CurrencyOperations.AddCookie(100);
    }
}
