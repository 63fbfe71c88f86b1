namespace PencilWorks.Game.Shell;

/// <summary>
/// The game state that outlives scenes: the replay counters of the repeating stages and a set of
/// carried fields. One instance, made on first use through <see cref="Instance"/>, kept for the life of
/// the process; nothing of it is saved.
/// </summary>
public sealed partial class GameManager
{
    private static GameManager? instance;

    /// <summary>The one instance, made with its start values on the first call.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>Forgets the instance (a fresh process); only the reset point of the game's statics calls it.</summary>
    internal static void ResetForNewRun() => instance = null;

    // The fields the game uses, in their order. The carried ones, which nothing in the game reads, are in
    // GameManager.Carried.cs; in the whole order texture, link and boolyesno come between Stamp and
    // currentaddnumber, and every other carried field after currentaddnumber.
    public bool TreeCut = true;          // tree cutting is played twice in a row after the menu's Play
    public int BucketCount;              // mould cutting passes finished
    public int WoodCarve;                // log carving passes finished
    public int LeadsCount;               // pencil assembly passes finished; also picks the lead shown
    public int PencilCutCount;           // pencil cutting passes finished
    public int SharpCount;               // pencil sharpening passes finished
    public int Stamp;                    // stamping passes finished
    public int currentaddnumber;         // working copy of the stored "rateUsCheck"

    /// <summary>What every start of tree cutting does: each run repeats the stages afresh.</summary>
    public void ResetRunCounters()
    {
        BucketCount = 0;
        LeadsCount = 0;
        PencilCutCount = 0;
        SharpCount = 0;
        WoodCarve = 0;
        Stamp = 0;
    }
}
