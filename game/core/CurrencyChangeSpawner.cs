/*
 * Turns a signed balance change into a floating item: the sign picks the template and parent, then
 * one shared helper clones, places and launches it through its CurrencyChangeItem.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>Pops a floating item for a balance change: one template for decreases, one for increases.</summary>
public sealed class CurrencyChangeSpawner : Behaviour
{
    public GameObject? minusTemplate;
    public GameObject? plusTemplate;
    public Transform? minusSource;
    public Transform? plusSource;

    public void Spawn(int value)
    {
        // Zero matches neither branch and shows nothing; -45 goes to the minus template with its
        // sign kept, so the label reads "-45".
        if (value < 0) SpawnMinus(value);
        else if (value > 0) SpawnPlus(value);
    }

    public void SpawnMinus(int value) => SpawnFrom(minusTemplate, minusSource, value);

    public void SpawnPlus(int value) => SpawnFrom(plusTemplate, plusSource, value);

    private static void SpawnFrom(GameObject? template, Transform? source, int value)
    {
        if (template == null)
        {
            Log.Warning("Balance change: no template to show the change with");
            return;
        }
        var item = GameObject.Instantiate(template);
        // Activated explicitly, so the item shows even if its template is kept inactive.
        item.SetActive(true);
        // A missing or destroyed source becomes a null parent; local scale and position are reset
        // afterwards because they are relative to that parent.
        item.Transform.SetParent(source.Exists() ? source : null, worldPositionStays: false);
        item.Transform.LocalScale = Vector3.One;
        item.Transform.LocalPosition = Vector3.Zero;
        item.GetComponent<CurrencyChangeItem>()?.LaunchAnimation(value);
    }
}
