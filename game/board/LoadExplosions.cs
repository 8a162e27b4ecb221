/*
 * Builds the board's named effect pools by registering pool parts with poolSetup and then
 * initialising it. StartLoading does this in one call, while LoadBundle waits for the pack across
 * frames; both then run the same steps. Inactive copies of the scene's lightning samples and of
 * the pack's effects are placed under templatesRoot, and each becomes the template of one pool
 * part. The parts must be added before Initialize, and the templates may go only after it. The
 * pack handle is kept until this component is destroyed.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

/// <summary>
/// Fills the board's effect pools once per level: the three lightning samples of the scene and the ten
/// effects of the "explosion" pack, one named pool each.
/// </summary>
public sealed class LoadExplosions : Behaviour
{
    /// <summary>The board's effect pools; each pool is named after its member.</summary>
    public enum GamePlayExplosions
    {
        /// <summary>
        /// Member names are used as pool names through ToString, and PieceLook asks for "bomb",
        /// "item" and "lightingObject" as plain strings. Renaming a member therefore changes the
        /// pool name without any compile error at those callers.
        /// </summary>
        bomb = 0,
        item = 1,
        cross = 2,
        crossX = 3,
        hammer = 4,
        arrow = 5,
        rectangle = 6,
        rainbow = 7,
        teleport = 8,
        teleportRecicle = 9,
        lightingObject = 10,
        lightingObjectEpidemic = 11,
        lightingObjectPrill = 12,
        lightingStrike = 13,
    }

    /// <summary>The pack effects: asset, pool and initial size, in registration order.</summary>
    public static readonly (string Asset, GamePlayExplosions Pool, int Count)[] PackEffects =
    [
        ("flare5 x100", GamePlayExplosions.bomb, 5),
        ("flare_bomb x50", GamePlayExplosions.item, 5),
        ("cross + x100", GamePlayExplosions.cross, 1),
        ("cross x x100", GamePlayExplosions.crossX, 1),
        ("attack2 x100", GamePlayExplosions.hammer, 1),
        ("slash_straight_group x100", GamePlayExplosions.arrow, 1),
        ("flash_impact x200", GamePlayExplosions.rectangle, 1),
        ("glow1 x100", GamePlayExplosions.rainbow, 1),
        ("charge x100", GamePlayExplosions.teleport, 1),
        ("charge x100 recicle", GamePlayExplosions.teleportRecicle, 1),
    ];

    public PoolSetup? poolSetup;
    public Transform? templatesRoot;
    public GameObject? lightingObject;
    public GameObject? lightingObjectEpidemic;
    public GameObject? lightingObjectPrill;
    public DLCOther? dlcOtherMonoExplosion;

    public void StartLoading()
    {
        // The pack has to be loaded before LoadBusterExplosions looks effects up in it.
        // DestroyTemplates comes last because the registered parts still point at copies under
        // templatesRoot when Initialize reads them.
        LoadBundleImmediately();
        LoadLighting();
        LoadBusterExplosions();
        poolSetup?.Initialize();
        DestroyTemplates();
    }

    /// <summary>The same as <see cref="StartLoading"/> as a routine that waits for the pack a frame at a time.</summary>
    public System.Collections.IEnumerator LoadBundle()
    {
        // Stored in the field before the wait, since LoadExplosion reads the pack from there and
        // OnDestroy unloads it from there.
        dlcOtherMonoExplosion = new DLCOther();
        while (!dlcOtherMonoExplosion.Load("explosion")) yield return null;
        LoadLighting();
        LoadBusterExplosions();
        poolSetup?.Initialize();
        DestroyTemplates();
    }

    public void LoadBundleImmediately()
    {
        dlcOtherMonoExplosion = new DLCOther();
        // A failed load is logged and not thrown, so StartLoading carries on and the lightning
        // samples, which come from the scene, still get their pools.
        if (!dlcOtherMonoExplosion.LoadImmediately("explosion"))
            Log.Error("Board effects: the pack \"explosion\" is not installed; blasts show nothing");
    }

    public void LoadLighting()
    {
        AddSample(lightingObject, GamePlayExplosions.lightingObject, 5);
        AddSample(lightingObjectEpidemic, GamePlayExplosions.lightingObjectEpidemic, 3);
        AddSample(lightingObjectPrill, GamePlayExplosions.lightingObjectPrill, 3);
    }

    // The samples wait under the templates' root, switched off, and go with it once the pools exist.
    private void AddSample(GameObject? template, GamePlayExplosions pool, int count)
    {
        if (template == null)
        {
            Log.Warning($"Board effects: no {pool} template in the scene");
            return;
        }
        var copy = GameObject.Instantiate(template, templatesRoot);
        copy.Name = template.Name;
        copy.SetActive(false);
        var pooled = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
        poolSetup?.AddPoolPart(new PoolManager.PoolPart { name = pool.ToString(), template = pooled, count = count });
    }

    public void LoadBusterExplosions()
    {
        foreach (var (asset, pool, count) in PackEffects) LoadExplosion(asset, pool.ToString(), count);
    }

    /// <summary>
    /// Looks templateName up in the pack and registers a copy under explosionName: the first
    /// PackEffects entry turns "flare5 x100" into pool "bomb" with a count of 5. A missing effect
    /// is logged and adds no part, and the remaining entries are still processed.
    /// </summary>
    public void LoadExplosion(string templateName, string explosionName, int count)
    {
        var template = dlcOtherMonoExplosion?.GetExplosion(templateName);
        if (template == null)
        {
            Log.Warning($"Board effects: the pack \"explosion\" has no \"{templateName}\"; pool \"{explosionName}\" stays empty");
            return;
        }
        var copy = GameObject.Instantiate(template, templatesRoot);
        copy.Name = template.Name;
        var pooled = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
        copy.SetActive(false);
        poolSetup?.AddPoolPart(new PoolManager.PoolPart { name = explosionName, template = pooled, count = count });
    }

    public void DestroyTemplates()
    {
        if (templatesRoot.Exists()) Destroy(templatesRoot!.GameObject);
    }

    protected override void OnDestroy()
    {
        dlcOtherMonoExplosion?.Unload(true);
        dlcOtherMonoExplosion = null;
    }
}
