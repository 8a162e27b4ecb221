using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Level;

/// <summary>
/// The tutorial player of a level: it steps through the frames of the level's "tutorial" script. The board
/// lets only the tutorial's own taps through while it is active.
/// </summary>
public class TutorialController : Behaviour, ILevelTutorial
{
    private static RunInstance<TutorialController> s_instance;

    public static TutorialController? instance => s_instance.Value;

    private JSONNode? _script;
    private int _frame = -1;
    private bool _active;

    protected override void Awake() => s_instance.Claim(this, "One TutorialController Destroyed", surviveLoads: false);

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    /// <summary>True while the level's tutorial frames run.</summary>
    public virtual bool IsTutorialActive => _active;

    /// <summary>The frame now shown (from 0), or −1 before the first.</summary>
    public int Frame => _frame;

    /// <summary>Takes the level's script; a level without one has no tutorial.</summary>
    public virtual void Init(JSONNode? script)
    {
        _script = script is { IsArray: true, Count: > 0 } ? script : null;
        _frame = -1;
        _active = _script != null;
    }

    /// <summary>Shows the next frame; after the last one the tutorial ends.</summary>
    public virtual void NextFrame()
    {
        if (_script == null) return;
        _frame++;
        if (_frame >= _script.Count)
        {
            _active = false;
            Log.Info("Tutorial: ended");
        }
    }
}
