using System.Globalization;
using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>The floating item: shows the amount, starts its animation, and goes when the animation ends.</summary>
public sealed class CurrencyChangeItem : Behaviour
{
    public const string SpawnTrigger = "spawn";

    /// <summary>Whether the item has a value label.</summary>
    public bool hasValueLabel = true;

    /// <summary>The text of the value label: "-45" for a decrease, "5" for an increase.</summary>
    public string valueText = "";

    /// <summary>The animator trigger last fired.</summary>
    public string? firedTrigger;

    /// <summary>The label that shows <see cref="valueText"/>, when the item has one.</summary>
    public Orrinet.Engine.UI.Text? valueLabel;

    /// <summary>The item's animator; its "spawn" trigger starts the float.</summary>
    public Orrinet.Engine.Animation.Animator? animator;

    public void LaunchAnimation(int value)
    {
        if (hasValueLabel)
        {
            valueText = value.ToString(CultureInfo.InvariantCulture);
            if (valueLabel.Exists()) valueLabel!.Content = valueText;
        }
        firedTrigger = SpawnTrigger;
        if (animator.Exists()) animator!.SetTrigger(SpawnTrigger);
    }

    /// <summary>Called by the end of the item's animation.</summary>
    [Message]
    public void DestroyMe() => Destroy(GameObject);
}
