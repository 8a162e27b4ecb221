using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Desktop;

/// <summary>
/// Developer check of the share pictures in the real window: with "--share-shot NAME" the window also holds
/// a share rig (a camera of its own on a layer no other camera draws, and a test card shown only for the
/// shot) and takes a shot into NAME in the data folder one second after start. Window tests read the file.
/// </summary>
internal static class ShareShotCheck
{
    public const string Flag = "--share-shot";
    public const int Layer = 30;
    /// <summary>The card: red on the left, blue on the right, a yellow square in the top-left corner.</summary>
    public const int CardSize = 520, MarkSize = 100;

    public static void Build(LaunchOptions options)
    {
        if (options.Value(Flag) is not { } name) return;
        var shots = ShareRig.Create("share rig", new Vector3(5000, 0, 0), CardSize, Layer, new Color(0.1f, 0.3f, 0.1f));
        var card = new GameObject("share card") { Layer = Layer };
        card.Transform.Position = new Vector3(5000, 0, 0);
        card.AddComponent<SpriteRenderer>().Sprite = new Sprite(Card(), pixelsPerUnit: 1f, name: "share card");
        card.SetActive(false);
        shots.targetObjects = [card];
        shots.shotTaken += (path, ok) => { if (!ok) Log.Error($"The share shot {path} could not be taken"); };
        shots.GameObject.AddComponent<ShootLater>().Set(shots, name);
    }

    private static Texture2D Card()
    {
        var t = new Texture2D(CardSize, CardSize, "share card");
        for (int y = 0; y < CardSize; y++)
            for (int x = 0; x < CardSize; x++)
                t.SetPixel(x, y, x < MarkSize && y < MarkSize ? Color.Yellow : x < CardSize / 2 ? Color.Red : Color.Blue);
        t.Apply();
        return t;
    }

    private sealed class ShootLater : Behaviour
    {
        private HiResScreenShots? _shots;
        private string _name = "";
        private bool _asked;

        public void Set(HiResScreenShots shots, string name) => (_shots, _name) = (shots, name);

        protected override void Update()
        {
            if (_asked || Time.Elapsed < 1f || _shots == null) return;
            _asked = true;
            if (!_shots.TakeHiResShot(_name)) Log.Error($"The share shot name \"{_name}\" was refused");
        }
    }
}
