using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// Takes decorations out of (or back into) the pointer's way for a whole subtree at once, then removes
/// itself. Images stay hit targets only where something on the same node reacts to the pointer.
/// </summary>
public class DisableRaycastTarget : Behaviour
{
    public void Disable()
    {
        var targets = new List<Graphic>();
        DisableRecursive(Transform, targets);
        // Buttons' faces last: a face on a child node must not be switched off again by the child's own visit.
        foreach (var target in targets) target.RaycastTarget = true;
        DestroyImmediate(this);
    }

    public void Enable()
    {
        EnableRecursive(Transform);
        DestroyImmediate(this);
    }

    private static void DisableRecursive(Transform node, List<Graphic> targets)
    {
        var go = node.GameObject;
        var button = go.GetComponent<Button>();
        var image = go.GetComponent<Image>();
        if (image != null)
        {
            bool reacts = button != null || go.GetComponent<EventTrigger>() != null || go.GetComponent<ScrollRect>() != null;
            image.RaycastTarget = image.RaycastTarget && reacts;
        }
        if (button?.TargetGraphic is { } target && target.Exists()) targets.Add(target);
        foreach (var label in go.GetComponents<Text>()) label.RaycastTarget = false;
        foreach (var child in node.Children.ToArray()) DisableRecursive(child, targets);
    }

    private static void EnableRecursive(Transform node)
    {
        var go = node.GameObject;
        if (go.GetComponent<Button>() is { } button)
        {
            if (button.TargetGraphic is { } target && target.Exists()) target.RaycastTarget = true;
            if (go.GetComponent<Image>() is { } image) image.RaycastTarget = true;
        }
        foreach (var child in node.Children.ToArray()) EnableRecursive(child);
    }
}
