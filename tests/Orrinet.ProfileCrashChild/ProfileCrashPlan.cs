namespace Orrinet.ProfileCrashChild;

/// <summary>What the child changes at step n, shared with the test that checks it after each kill.</summary>
public static class ProfileCrashPlan
{
    /// <summary>The profile's step counter, in "details".</summary>
    public const string StepKey = "crash step";

    /// <summary>Filler in "details" so each write takes long enough for a kill to land inside it.</summary>
    public const string PaddingKey = "crash padding";

    public const int PaddingLength = 96 * 1024;

    public const string Pack = "milk_new_york";

    /// <summary>Coins after step n: the new profile's 100 plus one per step, stored with the step.</summary>
    public static int Coins(long n) => 100 + (int)n;

    /// <summary>The score of level 1 after step n.</summary>
    public static int Score(long n) => (int)n;

    /// <summary>Extra levels each step reports, so the progress grows and its writes get longer.</summary>
    public static int LevelOf(long n) => 2 + (int)(n % 200);
}
