using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>One cat's preview in a fixed slot of the challenge screens.</summary>
public sealed class CatPreviewLoader : Behaviour
{
    public DLCCatPreview? catPreviewDLC;
    public RectTransform? catPosition;
    public GameObject? catGO;
    public bool isBusy;

    public void SetCat(string catPreview)
    {
        if (isBusy) return;
        StartRoutine(Load(catPreview), nameof(Load));
    }

    private IEnumerator Load(string catPreview)
    {
        isBusy = true;
        if (catGO.Exists()) Destroy(catGO!);
        catGO = null;
        catPreviewDLC?.Unload(false);
        catPreviewDLC = new DLCCatPreview();
        while (!catPreviewDLC.Load(catPreview)) yield return null;
        if (catPosition != null) catGO = CatPreviewPicture.Place(catPreviewDLC.GetCatPreview(), catPosition, Vector3.Zero, 1f, receivesPointer: false);
        // A pack that is not there leaves the slot empty and takes the next call.
        isBusy = false;
    }

    protected override void OnDestroy() => catPreviewDLC?.Unload(false);
}
