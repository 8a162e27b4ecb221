using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>
/// The content download queue. One copy lives for the whole run. So far it only keeps the content
/// language that language-dependent packs are picked by; the queue itself comes with the downloads.
/// </summary>
public sealed class DLCUploader : Behaviour
{
    private static RunInstance<DLCUploader> s_instance;

    public static DLCUploader? instance => s_instance.Value;

    public DLCLanguage Language { get; private set; } = DLCLanguage.def;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(this);
            Destroy(GameObject);
            return;
        }
        s_instance.Set(this);
        SurviveSceneLoads(GameObject);
    }

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    public void SetLanguage(DLCLanguage language) => Language = language;
}
