using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The score model of one level: points, and for challenge levels the eaten mice by size and the ham, with
/// their weights in grams. Listeners hear after every addition, even one of nothing.
/// </summary>
public class ScoreController : Behaviour
{
    private static RunInstance<ScoreController> s_instance;

    public static ScoreController? instance => s_instance.Value;

    /// <summary>Raised after every addition.</summary>
    public event Action? ChangeScoreEventHandler;

    private int _points;
    private int _fish;
    private int _mouse1Count;
    private int _mouse2Count;
    private int _mouse3Count;
    private int _miceWight;
    private int _hamCount;
    private int _hamWight;

    public int Points => _points;
    public int Fish => _fish;
    public int Mouse1Count => _mouse1Count;
    public int Mouse2Count => _mouse2Count;
    public int Mouse3Count => _mouse3Count;
    public int HamCount => _hamCount;
    public int MiceWight => _miceWight;
    public int HamWight => _hamWight;
    public int Weight => _miceWight + _hamWight;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One ScoreController Destroyed", surviveLoads: false)) return;
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    public void AddPoints(int value)
    {
        _points += value;
        OnChangeScore();
    }

    public void AddFish(int value)
    {
        _fish += value;
        OnChangeScore();
    }

    /// <summary>One eaten mouse of size 0, 1 or 2 (small to large); another size still adds its weight.</summary>
    public void AddMouseWight(int value, int mouseType)
    {
        switch (mouseType)
        {
            case 2: _mouse3Count++; break;
            case 1: _mouse2Count++; break;
            case 0: _mouse1Count++; break;
        }
        _miceWight += value;
        OnChangeScore();
    }

    /// <summary>The same, with the board's own enumeration of mouse sizes.</summary>
    public void AddMouseWight<TSize>(int value, TSize mouseType) where TSize : struct, Enum =>
        AddMouseWight(value, Convert.ToInt32(mouseType, CultureInfo.InvariantCulture));

    public void AddHamWight(int value)
    {
        _hamCount++;
        _hamWight += value;
        OnChangeScore();
    }

    protected virtual void OnChangeScore()
    {
        var handler = ChangeScoreEventHandler;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception("ScoreController: a score listener failed", e); }
        }
    }
}

/// <summary>The gold stars gathered on the board; no display of its own.</summary>
public class StarCounter : Behaviour
{
    private static RunInstance<StarCounter> s_instance;

    public static StarCounter? instance => s_instance.Value;

    private int _count;

    public int Count => _count;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One StarCounter Destroyed", surviveLoads: false)) return;
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    public void AddStar() => _count++;
}

/// <summary>The fish gathered in the level, paid into the wallet when it is won.</summary>
public class FishCounter : Behaviour
{
    private static RunInstance<FishCounter> s_instance;

    public static FishCounter? instance => s_instance.Value;

    public Text? countText;
    public int count;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One FishCounter Destroyed", surviveLoads: false)) return;
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    protected override void Start() => Show();

    public void AddFish()
    {
        count++;
        Show();
    }

    public int GetResult() => count;

    private void Show()
    {
        if (countText.Exists()) countText!.Content = count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The keys of a fortune level against the keys the chest needs, shown as "2/5".</summary>
public class KeysCounter : Behaviour
{
    private static RunInstance<KeysCounter> s_instance;

    public static KeysCounter? instance => s_instance.Value;

    public Text? countText;
    public int count;
    public int needed;

    public bool IsWon => count >= needed;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One KeysCounter Destroyed", surviveLoads: false)) return;
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    public void Init(int needed)
    {
        this.needed = needed;
        Show();
    }

    public void AddKey()
    {
        count++;
        Show();
    }

    public string Label => count.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);

    private void Show()
    {
        if (countText.Exists()) countText!.Content = Label;
    }
}

/// <summary>The weight gained in a challenge level, in grams or kilograms and grams; follows the score model while enabled.</summary>
public class WightCounter : Behaviour
{
    public const string GramTerm = "Common/Weight/Gram";
    public const string KilogramTerm = "Common/Weight/Kilogram";

    private static RunInstance<WightCounter> s_instance;

    public static WightCounter? instance => s_instance.Value;

    public Text? countText;
    public int count;
    private ScoreSubscription scoreSubscription;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One WightCounter Destroyed", surviveLoads: false)) return;
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    protected override void Start() => UpdateText();

    protected override void OnEnable() => scoreSubscription.Attach(UpdateWight);

    protected override void OnDisable() => scoreSubscription.Detach();

    public int GetResult() => count;

    public void UpdateText()
    {
        if (countText.Exists()) countText!.Content = Format(count);
    }

    /// <summary>Grams below 1000, else whole kilograms, a space, the kilogram term and the unpadded grams.</summary>
    public static string Format(int grams)
    {
        if (grams < 1000) return Unit(GramTerm, grams);
        int kg = grams / 1000;
        string kilogram = Localization.GetTerm(KilogramTerm);
        // A unit term with a place for the number ("{0} kg") is a format; a bare unit follows the number.
        if (kilogram.Contains("{0}", StringComparison.Ordinal))
            return kilogram.Replace("{0}", kg.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + " " + Unit(GramTerm, grams % 1000);
        return kg.ToString(CultureInfo.InvariantCulture) + " " + kilogram + Unit(GramTerm, grams % 1000);
    }

    private static string Unit(string term, int n)
    {
        string unit = Localization.GetTerm(term), number = n.ToString(CultureInfo.InvariantCulture);
        return unit.Contains("{0}", StringComparison.Ordinal) ? unit.Replace("{0}", number, StringComparison.Ordinal) : number + unit;
    }

    private void UpdateWight()
    {
        if (ScoreController.instance is { } score) count = score.Weight;
        UpdateText();
    }
}

/// <summary>A behaviour's hold on the level's score event, taken while it is enabled and given back when it is not.</summary>
public struct ScoreSubscription
{
    private ScoreController? source;
    private Action? handler;

    public void Attach(Action onChange)
    {
        Detach();
        source = ScoreController.instance;
        handler = onChange;
        if (source != null) source.ChangeScoreEventHandler += onChange;
    }

    public void Detach()
    {
        if (source != null && handler != null) source.ChangeScoreEventHandler -= handler;
        source = null;
        handler = null;
    }
}
