using Orrinet.Engine;

namespace Orrinet.Game.Content;

/// <summary>
/// The content download queue. One copy lives for the whole run. So far it only keeps the content
/// language that language-dependent packs are picked by; the queue itself comes with the downloads.
/// </summary>
public sealed class DLCUploader : Behaviour
{
    private static DLCUploader? s_instance;

    public static DLCUploader? instance => s_instance.Exists() ? s_instance : null;

    public DLCLanguage Language { get; private set; } = DLCLanguage.def;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(this);
            Destroy(GameObject);
            return;
        }
        s_instance = this;
        SurviveSceneLoads(GameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void SetLanguage(DLCLanguage language) => Language = language;
}
