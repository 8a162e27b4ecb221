using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Board;

/// <summary>
/// Turns a press of the primary button into an "OnClick" message to the nearest tap target under the
/// pointer: a collider tagged "Clicable" or "Player". Presses the interface took are left alone, and
/// colliders with other tags (trigger areas, backlights) neither take nor hide a tap.
/// </summary>
public sealed class InputController : Behaviour
{
    public const string ClickableTag = "Clicable";
    public const string PlayerTag = "Player";

    private readonly List<Collider2D> hits = new();

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || EventSystem.PointerConsumedThisFrame) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(Input.MousePosition);
        hits.Clear();
        Physics2D.OverlapPointNonAlloc(new Vector2(world.X, world.Y), hits);
        foreach (var hit in hits)
        {
            if (!hit.CompareTag(ClickableTag) && !hit.CompareTag(PlayerTag)) continue;
            hit.GameObject.SendMessage("OnClick");
            break;
        }
        hits.Clear();
    }
}

/// <summary>
/// An input lock over the board: while its collider is enabled it is the nearest tap target under the
/// pointer, and it takes the tap without doing anything.
/// </summary>
public sealed class InputLock : Behaviour
{
    public int taken;

    [Message]
    public void OnClick() => taken++;

    /// <summary>A lock covering the view of <paramref name="camera"/>, in front of the board, starting disabled.</summary>
    public static BoxCollider2D Create(string name, Transform camera)
    {
        var go = new GameObject(name) { Tag = InputController.ClickableTag };
        go.Transform.SetParent(camera, false);
        go.Transform.LocalPosition = new Vector3(0, 0, 500);
        var collider = go.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(1_000_000, 1_000_000);
        collider.IsTrigger = true;
        collider.Enabled = false;
        go.AddComponent<InputLock>();
        return collider;
    }
}
