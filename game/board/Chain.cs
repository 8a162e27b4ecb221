/*
 * Shows a chain picture chosen by colour name and breaks together with its group. When the hidden
 * ball goes, OnBallDestroy asks the grid to remove the whole group. DestroyMe starts a break
 * animation, and DestroyMeCallback does the actual removal once it ends.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>A chain over a hidden ball; when that ball goes, its whole chain group breaks.</summary>
public class Chain : StaticItem
{
    [TemplateField] public SpriteRenderer? sprite;
    public int chainGroup;
    [TemplateField] public BallMaterial ballMaterial;
    [TemplateField] public Sprite[] sprites1 = [];
    [TemplateField] public Sprite[] sprites2 = [];
    [TemplateField] public Sprite[] sprites3 = [];
    [TemplateField] public Sprite[] sprites4 = [];
    [TemplateField] public Sprite[] sprites5 = [];
    [TemplateField] public Sprite[] sprites6 = [];
    [TemplateField] public Sprite[] sprites7 = [];
    [TemplateField] public Sprite[] sprites8 = [];
    [TemplateField] public Sprite[] sprites9 = [];
    [TemplateField] public Sprite[] sprites10 = [];
    [TemplateField] public ClipPlayer? anim;

    /// <summary>
    /// Set by the first DestroyMe and not cleared here, so repeated calls cannot restart the break.
    /// </summary>
    private bool _breaking;

    protected override void Awake()
    {
        base.Awake();
        // Fills only what the template left unset.
        sprite ??= GetComponentInChildren<SpriteRenderer>(true);
        anim ??= GetComponent<ClipPlayer>();
    }

    /// <summary>The picture variants for a colour name "gem1" … "gem10"; none for any other name.</summary>
    public Sprite[]? SpritesFor(string? colourName) => colourName switch
    {
        "gem1" => sprites1,
        "gem2" => sprites2,
        "gem3" => sprites3,
        "gem4" => sprites4,
        "gem5" => sprites5,
        "gem6" => sprites6,
        "gem7" => sprites7,
        "gem8" => sprites8,
        "gem9" => sprites9,
        "gem10" => sprites10,
        _ => null,
    };

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        SetKind(ItemType.chain, false, false, false, false);
        this.chainGroup = chainGroup;
        var set = SpritesFor(spriteName);
        // "gem3" picks at random from sprites3; an unknown name or an empty set leaves the current
        // picture.
        if (set is { Length: > 0 } && sprite.Exists()) sprite!.Sprite = set[GameRandom.Range(0, set.Length)];
    }

    public override void OnBallDestroy() => Grid.instance?.RemoveChainGroup(chainGroup, ballMaterial);

    /// <summary>Plays the break; its end calls <see cref="DestroyMeCallback"/>.</summary>
    public override void DestroyMe()
    {
        if (_breaking) return;
        _breaking = true;
        // Three ways are tried in order: a clip, an animator with a "destroy" parameter, then
        // immediate removal, so a chain with neither still goes.
        if (anim != null && anim.ClipCount > 0 && anim.Play())
            return;
        var animator = GetComponent<Animator>();
        if (animator is { Controller: not null } && animator.HasParameter("destroy"))
        {
            animator.SetTrigger("destroy");
            return;
        }
        DestroyMeCallback();
    }

    /// <summary>
    /// Calls the base version on purpose: this class's own DestroyMe would return at once, as
    /// _breaking is already set.
    /// </summary>
    [Message]
    public void DestroyMeCallback() => base.DestroyMe();
}
