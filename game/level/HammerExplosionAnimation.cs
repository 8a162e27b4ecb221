using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The hammer's strike on its cell: the hammer swings down, and a moment later the pooled second blast
/// and the hammer's sound follow; then the strike removes itself.
/// </summary>
public class HammerExplosionAnimation : Behaviour
{
    public const string Sound = "bstr_hammer";

    public float timeDestroy = 0.7f;
    public float timeSound = 0.6f;
    public float timeSecond = 0.6f;
    public int _secondX, _secondY;

    /// <summary>The swinging picture; it turns from raised to struck over the time before the second blast.</summary>
    public Transform? swing;
    private float started = -1;

    [Message]
    public void SetPosForSecondExplosion(Vector2 cell)
    {
        _secondX = (int)cell.X;
        _secondY = (int)cell.Y;
    }

    public void SetPosForSecondExplosion(int x, int y) => SetPosForSecondExplosion(new Vector2(x, y));

    protected override void Start()
    {
        started = Time.Elapsed;
        Invoke(SecondExplosion, timeSecond);
        Invoke(PlaySound, timeSound);
        Destroy(GameObject, timeDestroy);
    }

    protected override void Update()
    {
        if (!swing.Exists() || started < 0) return;
        float t = timeSecond > 0 ? Math.Clamp((Time.Elapsed - started) / timeSecond, 0f, 1f) : 1f;
        // Raised at 60 degrees, down on the cell by the time the blast shows.
        swing!.LocalEulerAngles = new Vector3(0, 0, 60f * (1 - t * t));
    }

    public void SecondExplosion() => ScoreSpawner.instance?.SpawnHammerExplosion2(_secondX, _secondY);

    public void PlaySound() => GameSounds.Play(Sound);
}
