using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The end of the tutorial level, won or lost: the player's cat standing in its idle animation, the victory
/// music, and two ways on: the lesson again (free) or the world map.
/// </summary>
public class PopupTutorialEnd : Popup
{
    public const string Announcer = "announcer_vo_2";

    public Transform? catSource;
    public DLCCat? catDLC;
    public bool isInitiated;

    /// <summary>The cat shown, once the set-up has placed it.</summary>
    public GameObject? Cat { get; private set; }

    public override void Show(PopupArgs? args)
    {
        if (IsOpened) return;
        base.Show(args);
        if (!isInitiated) StartRoutine(Init());
        GameSounds.FadeOutMusic();
        GameSounds.Dictor(Announcer);
        Invoke(PlayVictoryLoop, 1.5f);
    }

    public void PlayVictoryLoop() => GameSounds.VictoryLoop();

    public IEnumerator Init()
    {
        isInitiated = true;
        catDLC = new DLCCat();
        string cat = Managers.settings?.LastCat ?? "";
        while (!catDLC.Load(cat)) yield return null;
        var template = catDLC.GetCatPrevWithAnimation();
        if (template == null)
        {
            Log.Warning($"PopupTutorialEnd: cat pack \"{cat}\" has no animated preview; no cat is shown");
            yield break;
        }
        var go = GameObject.Instantiate(template, catSource);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        UiPictures.ShowOnCanvas(go);
        go.AddComponent<CatAnimations>();
        if (go.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.SetBool("isStay", true);
        }
        Cat = go;
    }

    /// <summary>The lesson again, without paying for it.</summary>
    public void OnClickRetry() => Load(SceneList.GamePlay);

    public void OnClickExit() => Load(SceneList.WorldMap);

    private static void Load(string scene)
    {
        if (LoadingScreen.instance is { } screen) screen.LoadLevel(scene);
        else SceneManager.LoadScene(scene);
    }

    protected override void OnDestroy()
    {
        if (catDLC is { isLoaded: true }) catDLC.Unload(true);
    }
}

/// <summary>Pack templates drawn as world sprites, shown on an interface canvas instead.</summary>
public static class UiPictures
{
    /// <summary>
    /// Gives each sprite of <paramref name="root"/> an interface image of the same picture, size and tint, and
    /// switches the sprite off; the object's animations drive the image from then on.
    /// </summary>
    public static void ShowOnCanvas(GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(true))
        {
            var go = r.GameObject;
            var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            var size = r.Sprite?.Size ?? new Vector2(100, 100);
            rect.SizeDelta = size;
            // The picture keeps its own pivot, so it sits where the sprite sat.
            if (r.Sprite != null) rect.Pivot = r.Sprite.Pivot;
            var image = go.AddComponent<Image>();
            image.Sprite = r.Sprite;
            image.Color = r.Color;
            image.RaycastTarget = false;
            image.PreserveAspect = true;
            r.Enabled = false;
            EngineObject.Destroy(r);
        }
        foreach (var a in root.GetComponentsInChildren<Animator>(true)) a.Rebind();
    }
}
