/*
 * Shows the loss text and the ways on once a level is finally lost. Show picks the wording from
 * gameOverType in its args, keeps them in _args for SetMailLabelText, and runs BannerRule on each
 * path that opens the popup. The retry and map buttons hand over to OrrinetGame directly, while
 * the skip button goes through the shop and moves on only after a successful purchase.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The final loss of a milk or cookie level: the text of the kind of loss with the level number, another
/// try, or the world map.
/// </summary>
public class PopupGameOverFinal : Popup
{
    public Text? LevelLabel;
    public Text? LevelLabelUnderlay;
    public Text? mainLabel;
    public PopupGameOverFinalArgs? _args;
    public string mainLabel1Term = "";
    public string mainLabel2Term = "";

    public override void Show(PopupArgs? args)
    {
        // A repeated call while the popup is open has to stop here, or the banner draw would be
        // made again.
        if (IsOpened) return;
        base.Show(args);
        if (args == null)
        {
            BannerRule();
            return;
        }
        if (args is not PopupGameOverFinalArgs final)
        {
            Log.Warning($"PopupGameOverFinal: opened with {args.GetType().Name}; the texts stay as they are");
            BannerRule();
            return;
        }
        _args = final;
        ShowText(final);
        BannerRule();
    }

    /// <summary>Some final losses show a banner: ads on, five levels done, and two draws in five.</summary>
    public bool BannerRequested { get; private set; }

    /// <summary>
    /// Missing settings mean no banner, and missing progress counts as 0 levels done. The draw runs
    /// from 0 to 99, so 39 shows the banner and 40 does not.
    /// </summary>
    private void BannerRule()
    {
        BannerRequested = false;
        if (Managers.settings is not { NoAds: false }) return;
        if ((ProgressController.instance?.GetLevelDoneCountTotal() ?? 0) < 5) return;
        if (GameRandom.Range(0, 100) >= 40) return;
        BannerRequested = true;
        DisplayAdsController.instance?.ShowBanner();
    }

    private void ShowText(PopupGameOverFinalArgs final)
    {
        // Type 1 uses a sentence without a number; type 2 puts the level number into the label,
        // its underlay and the sentence. Any other type leaves the texts as they are.
        switch (final.gameOverType)
        {
            case 1:
                SetMain(LevelTerms.Get(mainLabel1Term));
                break;
            case 2:
                int number = Managers.settings?.LevelUserNum ?? 0;
                if (LevelLabel.Exists())
                {
                    string level = LevelTerms.Format(LevelTerms.LevelLabel, number);
                    LevelLabel!.Content = level;
                    if (LevelLabelUnderlay.Exists()) LevelLabelUnderlay!.Content = level;
                }
                SetMain(LevelTerms.Format(mainLabel2Term, number));
                break;
        }
    }

    [Message]
    public void SetMailLabelText()
    {
        // Show fills _args only when it gets args of the expected type; until then the label keeps
        // its text.
        if (_args == null) return;
        if (_args.gameOverType == 1) SetMain(LevelTerms.Get(mainLabel1Term));
        else if (_args.gameOverType == 2) SetMain(LevelTerms.Get(mainLabel2Term));
    }

    private void SetMain(string text)
    {
        if (mainLabel.Exists()) mainLabel!.Content = text;
    }

    public void OnClickRetryClassic() => OrrinetGame.instance?.RestartLevel();

    public void OnClickRetryCookie() => OrrinetGame.instance?.RestartLevel();

    public void OnClickWorldMap() => OrrinetGame.instance?.GoToWorldMap();

    public void OnClickMenu() => OrrinetGame.instance?.GoToWorldMap();

    /// <summary>The paid skip: the level counts as passed and the map goes on to the next one.</summary>
    public void OnClickSkipLevel()
    {
        if (Managers.iap is not { } shop)
        {
            Log.Error("PopupGameOverFinal: the shop is not there; the level is not skipped");
            return;
        }
        var result = shop.PurchuseVirtualProduct(SkipProduct);
        // A failed purchase passes its result to the store popup and ends here, so nothing is
        // skipped without payment.
        if (!result.success)
        {
            PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(result));
            return;
        }
        OrrinetGame.instance?.SkipLevel();
        OrrinetGame.instance?.RunNextLevel(true);
    }

    public const string SkipProduct = "game_milk_skip_level";
}
